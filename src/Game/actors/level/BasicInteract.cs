using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Actors;

/// <summary>
/// An interaction point: while the player stands in its zone it offers its action on the HUD's
/// context button, and acts when that button (or "Use") is released with the action showing. It
/// opens one of the three tutorial panels, starts a scan of the <see cref="Satellite"/> among its
/// parents, or switches the playable character (offered only while switching is possible). The
/// request comes from a trigger's stay (<see cref="RequestInteract"/>) or from a trigger collider of its own.
/// </summary>
public class BasicInteract : InteractionTarget
{
    public enum InteractAction
    {
        TutorialPlayer = 0,
        Satellite = 1,
        TutorialLander = 2,
        TutorialSatellite = 3,
        SwitchPlayer = 4,
        Count = 5,
    }

    /// <summary>What the point does (scene data).</summary>
    public InteractAction interactAction = InteractAction.TutorialPlayer;

    protected internal override void OnTriggerBegin(Collider other) => OwnZone(other);

    protected internal override void OnTriggerStay(Collider other) => OwnZone(other);

    protected internal override void OnDisabled() => requestInteract = null;

    private void OwnZone(Collider other)
    {
        if (other != null && other.SceneObject.CompareTag(Tags.Player)) RequestInteract(other);
    }

    protected internal override void OnFrame()
    {
        if (touchInteract == null) touchInteract = Interaction.ContextButton();
        var (action, alternative) = Expected();
        bool confirmed = Interaction.Confirmed(touchInteract, action, alternative);
        if (requestInteract == null) return;
        if (confirmed) Act();
        else Offer();
        if (requestInteract != null && Interaction.Lapses(requestInteractFrame)) requestInteract = null;
    }

    private void Offer()
    {
        if (touchInteract == null) return;
        if (interactAction != InteractAction.SwitchPlayer)
        {
            var (action, _) = Expected();
            if (action != UITouchAction.TouchActionId.None) touchInteract.RequestAction(action);
            return;
        }
        var gm = GameManager.Instance;
        if (gm == null || !gm.CanSwitchPlayer() || gm.player == null || gm.player.playerModel == null) return;
        touchInteract.RequestAction(gm.player.playerModel.archetype == PlayerModel.Archetype.Kitten
            ? UITouchAction.TouchActionId.SwitchPlayerAstronaut
            : UITouchAction.TouchActionId.SwitchPlayerKitten);
    }

    /// <summary>Does the point's action.</summary>
    public void Act()
    {
        var ui = UIManager.Instance;
        switch (interactAction)
        {
            case InteractAction.TutorialPlayer:
                if (ui != null) ui.OpenPanel(UIManager.UIPanelType.Tutorial);
                break;
            case InteractAction.TutorialLander:
                if (ui != null) ui.OpenPanel(UIManager.UIPanelType.LanderTutorial);
                break;
            case InteractAction.TutorialSatellite:
                if (ui != null) ui.OpenPanel(UIManager.UIPanelType.SatelliteTutorial);
                break;
            case InteractAction.Satellite:
                var satellite = FindInParents<Satellite>();
                if (satellite != null) satellite.Scan(true);
                break;
            case InteractAction.SwitchPlayer:
                var gm = GameManager.Instance;
                if (gm != null) gm.SwitchPlayer();
                break;
        }
    }

    private (UITouchAction.TouchActionId, UITouchAction.TouchActionId) Expected() => interactAction switch
    {
        InteractAction.Satellite => (UITouchAction.TouchActionId.Satellite, UITouchAction.TouchActionId.None),
        InteractAction.SwitchPlayer => (UITouchAction.TouchActionId.SwitchPlayerAstronaut, UITouchAction.TouchActionId.SwitchPlayerKitten),
        InteractAction.Count => (UITouchAction.TouchActionId.None, UITouchAction.TouchActionId.None),
        _ => (UITouchAction.TouchActionId.Interact, UITouchAction.TouchActionId.None),
    };
}
