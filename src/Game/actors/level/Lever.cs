using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// What the two levers share: the player works one with the context button or "Use" while standing
/// in its zone (a trigger's stay renews the request), and it then does its <see cref="Work"/>.
/// </summary>
public abstract class Lever : Behaviour
{
    [NotStored] public UITouchInteract? touchInteract;
    [NotStored] public SceneObject? requestInteract;
    [NotStored] public int requestInteractFrame;

    protected internal override void OnCreate() => touchInteract = Interaction.ContextButton();

    /// <summary>The player (the collider's object) asks to work the lever; renewed at every physics step while it stays.</summary>
    [Bindable]
    public void RequestInteract(Collider col)
    {
        if (col == null) return;
        requestInteract = col.SceneObject;
        requestInteractFrame = Clock.FrameCount;
    }

    protected internal override void OnFrame()
    {
        if (Interaction.ServeLever(ref touchInteract, ref requestInteract, requestInteractFrame)) Work();
    }

    /// <summary>Working the lever: it flips and does what it does.</summary>
    private protected abstract void Work();
}
