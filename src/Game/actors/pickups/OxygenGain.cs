using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>What bubbles and health crates do to the player's oxygen: 200 or more becomes 100 and one more life.</summary>
public static class OxygenGain
{
    /// <summary>Oxygen at which the player trades 100 for a life.</summary>
    public const int HealthForLife = 200;

    /// <summary>
    /// Adds <paramref name="amount"/> (not below 0 in the end). Reaching <see cref="HealthForLife"/> gives
    /// 100 and a life while the count is below <paramref name="lifeCap"/>; a count above the cap is kept.
    /// The new count is shown and saved with the player.
    /// </summary>
    public static void Give(PlayerHealth health, int amount, int lifeCap)
    {
        int h = health.health + amount;
        if (h >= HealthForLife)
        {
            health.health = 100;
            var gm = GameManager.Instance;
            if (gm != null)
            {
                if (gm.life < lifeCap) gm.life += 1;
                var ui = UIManager.Instance;
                if (ui != null) ui.SetLifeCount(gm.life);
                gm.SavePlayer();
            }
        }
        else
        {
            health.health = Math.Max(h, 0);
        }
        health.UpdateHealthBar();
    }
}
