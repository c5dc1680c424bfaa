using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The pieces of the interaction request shared by the levers, the interaction points, the pipes and
/// the end point: a trigger's stay renews the request at every physics step (stamped with the frame
/// number); each frame the object acts when the player confirmed with its action showing on the
/// context button, else offers that action; a request not renewed in a frame with a physics step lapses.
/// </summary>
public static class Interaction
{
    /// <summary>The context action button (touch slot 4 of the UI manager), or none.</summary>
    public static UITouchInteract? ContextButton()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.touchArea.Length <= 4) return null;
        var button = ui.touchArea[4] as UITouchInteract;
        return button.OrNull();
    }

    /// <summary>
    /// The player confirmed this frame: the context button was released, or "Use" was released while
    /// game input is allowed, and the button shows <paramref name="action"/> (or <paramref name="alternative"/>).
    /// </summary>
    public static bool Confirmed(UITouchInteract? button, UITouchAction.TouchActionId action,
        UITouchAction.TouchActionId alternative = UITouchAction.TouchActionId.None)
    {
        if (button == null) return false;
        var input = InputManager.Instance;
        bool released = button.TouchedUp() || (input != null && input.GetButtonUp("Use"));
        if (!released) return false;
        var shown = button.TouchActionId;
        return shown == action || (alternative != UITouchAction.TouchActionId.None && shown == alternative);
    }

    /// <summary>Whether a request stamped in <paramref name="requestFrame"/> lapses at the end of this frame.</summary>
    public static bool Lapses(int requestFrame)
    {
        var gm = GameManager.Instance;
        bool stepped = gm != null ? gm.physicsStepThisFrame : Clock.PhysicsStepRanThisFrame;
        return stepped && requestFrame != Clock.FrameCount;
    }

    /// <summary>
    /// One frame of a lever's request: true when the player confirmed (the request is then spent and the
    /// lever works), else the context button offers "Interact"; a request not renewed lapses.
    /// </summary>
    public static bool ServeLever(ref UITouchInteract? touch, ref Engine.Objects.SceneObject? request, int requestFrame)
    {
        if (touch == null) touch = ContextButton();
        bool confirmed = Confirmed(touch, UITouchAction.TouchActionId.Interact);
        if (request == null) return false;
        if (confirmed)
        {
            request = null;
            return true;
        }
        if (touch != null) touch.RequestAction(UITouchAction.TouchActionId.Interact);
        if (Lapses(requestFrame)) request = null;
        return false;
    }
}
