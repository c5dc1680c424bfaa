using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>
/// The player's bomb stock: "Fire2" lays one where the player stands, and the HUD icon shows while bombs
/// are left. One laid bomb lives at a time: <see cref="bombLaid"/> clears when that bomb explodes, by its fuse or a shot.
/// </summary>
public class LayBombs : Behaviour
{
    public const string HudName = "ui_bombHUD";

    public bool bombLaid;
    public int bombCount;
    public AudioClip? bombsAway;
    public SceneObject? bomb;
    [NotStored] public UiImage? bombHUD;

    protected internal override void OnCreate() => FindHud();

    // The HUD may be built after the player: a second look once everything has started.
    protected internal override void OnFirstStart()
    {
        if (bombHUD == null) FindHud();
    }

    private void FindHud()
    {
        var hud = SceneObject.FindByName(HudName);
        bombHUD = hud.OrNull()?.Get<UiImage>();
    }

    /// <summary>The bomb this component laid has exploded: the next one may be laid.</summary>
    internal void OnBombExploded() => bombLaid = false;

    protected internal override void OnFrame()
    {
        var input = InputManager.Instance;
        if (input != null && input.GetButtonDown("Fire2") && !bombLaid && bombCount >= 1)
        {
            bombLaid = true;
            bombCount -= 1;
            Audio.PlayAt(bombsAway, Transform.Position);
            var laid = bomb == null ? null : Instantiate(bomb, Transform.Position, Transform.Rotation).Get<Bomb>();
            // A template without a bomb never reports back, so the stock stays spent as before.
            if (laid != null) laid.layer = this;
        }
        if (bombHUD != null) bombHUD.Enabled = bombCount > 0;
    }
}
