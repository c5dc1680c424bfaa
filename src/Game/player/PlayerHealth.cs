using Orbitkin.Engine.Objects;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Player;

/// <summary>
/// The player's oxygen, counted in bubbles; saved with the lives in the game manager's record. Hits,
/// oxygen use and death are not built yet: this holds the stock and shows it on the HUD.
/// Sits beside <see cref="PlayerControl"/>.
/// </summary>
public class PlayerHealth : Behaviour
{
    /// <summary>Current bubbles of oxygen.</summary>
    public int health = 100;

    /// <summary>The health a revived player gets; copied from <see cref="health"/> at creation.</summary>
    public int healthInit;

    protected internal override void OnCreate() => healthInit = health;

    /// <summary>Shows <see cref="health"/> on the HUD bubble counter.</summary>
    public void UpdateHealthBar()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.SetBubbleCount(health);
    }
}
