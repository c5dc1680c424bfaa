using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The end point: while enabled it takes control of the player (resending until the player is in
/// its taken-over state), then offers the pipe action and, on confirmation, hands the player to its
/// pipe, which carries it away.
/// </summary>
public class TheEnd : Behaviour
{
    public TeleportPipe? teleportPipe;
    [NotStored] public bool externalRequestControl = true;
    [NotStored] public SceneObject? externalControled;
    [NotStored] public UITouchInteract? touchInteract;

    protected internal override void OnEnabled()
    {
        externalControled = null;
        externalRequestControl = true;
        touchInteract = Interaction.ContextButton();
    }

    protected internal override void OnFrame()
    {
        var gm = GameManager.Instance;
        var player = gm != null ? gm.player : null;
        if (externalRequestControl && player != null)
        {
            Messenger.Send<SceneObject, bool>(player.SceneObject, "ExternalControl", SceneObject, true);
            if (player.state == PlayerControl.State.ExternalControl)
            {
                externalRequestControl = false;
                externalControled = player.SceneObject;
            }
        }
        if (touchInteract == null) touchInteract = Interaction.ContextButton();
        bool confirmed = Interaction.Confirmed(touchInteract, UITouchAction.TouchActionId.EnterPipe);
        if (externalControled == null) return;
        if (confirmed)
        {
            if (teleportPipe != null) teleportPipe.ExternalControl(externalControled);
            externalControled = null;
        }
        else if (touchInteract != null) touchInteract.RequestAction(UITouchAction.TouchActionId.EnterPipe);
    }
}
