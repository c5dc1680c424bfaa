using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Something the player works with the context button or "Use" while standing in its zone: it keeps
/// the one pending request (the object that asked and the frame), which a trigger's stay renews at
/// every physics step through <see cref="RequestInteract"/>.
/// </summary>
public abstract class InteractionTarget : Behaviour
{
    [NotStored] public UITouchInteract? touchInteract;

    /// <summary>The object with a pending request, renewed at every physics step while it stays.</summary>
    [NotStored] public SceneObject? requestInteract;

    /// <summary>The frame of the last renewal (contacts run in the frame's physics steps).</summary>
    [NotStored] public int requestInteractFrame;

    protected internal override void OnCreate() => touchInteract = Interaction.ContextButton();

    /// <summary>The player (the collider's object) asks to work this; renewed at every physics step while it stays.</summary>
    [Bindable]
    public void RequestInteract(Collider col)
    {
        if (col == null) return;
        requestInteract = col.SceneObject;
        requestInteractFrame = Clock.FrameCount;
    }
}
