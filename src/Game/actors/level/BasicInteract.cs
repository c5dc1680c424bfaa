using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Actors;

/// <summary>
/// An interaction point: while the player stands in its trigger it offers its action on the HUD's
/// context button, and acts when that button (or "Use") is released with the action showing. The
/// satellite's point starts a scan of the <see cref="Satellite"/> among its parents.
/// </summary>
public class BasicInteract : Behaviour
{
    public enum InteractAction
    {
        None = 0,
        Satellite = 1,
    }

    /// <summary>What the point does (scene data).</summary>
    public InteractAction interactAction = InteractAction.Satellite;

    /// <summary>The player is in the trigger: the action is offered until a physics step passes without the player.</summary>
    [NotStored] public bool requested;

    /// <summary>The frame of the last renewal of the request (contacts run in the frame's physics steps).</summary>
    [NotStored] public int requestFrame = -1;

    protected internal override void OnTriggerBegin(Collider other) => PlayerStays(other);

    protected internal override void OnTriggerStay(Collider other) => PlayerStays(other);

    protected internal override void OnDisabled() => requested = false;

    private void PlayerStays(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tags.Player)) return;
        requested = true;
        requestFrame = Clock.FrameCount;
    }

    protected internal override void OnFrame()
    {
        var gm = GameManager.Instance;
        // A frame with a physics step in which the player was not in the trigger drops the offer.
        if (requested && gm != null && gm.physicsStepThisFrame && requestFrame != Clock.FrameCount) requested = false;
        if (!requested) return;

        var action = TouchAction();
        if (action == UITouchAction.TouchActionId.None) return;
        var button = ContextButton();
        if (button == null) return;
        button.RequestAction(action);
        var input = InputManager.Instance;
        bool released = button.TouchedUp() || (input != null && input.GetButtonUp("Use"));
        if (released && button.TouchActionId == action) Act();
    }

    /// <summary>Does the point's action.</summary>
    public void Act()
    {
        switch (interactAction)
        {
            case InteractAction.Satellite:
                var satellite = FindInParents<Satellite>();
                if (satellite != null) satellite.Scan(true);
                break;
        }
    }

    private UITouchAction.TouchActionId TouchAction() => interactAction switch
    {
        InteractAction.Satellite => UITouchAction.TouchActionId.Satellite,
        _ => UITouchAction.TouchActionId.None,
    };

    private static UITouchInteract? ContextButton()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.touchArea.Length <= 4) return null;
        var button = ui.touchArea[4] as UITouchInteract;
        return button == null ? null : button;
    }
}
