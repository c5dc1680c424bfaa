using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Authoring;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A pipe that carries an actor, normally the player, along its path while the game is paused. An
/// enter pipe takes the player in at its mouth (node 0) on confirmation and, at the far end, either
/// starts the level change to its target scene or hands the actor to its target pipe, which carries
/// it backward out of its own mouth. A blocked or misaligned target, a target scene that is not a
/// level of the game (or a level change already running), and a pipe with no target at all send
/// the actor back out through the pipe it entered.
/// </summary>
[ed_InspectorName("Teleport Pipe")]
public class TeleportPipe : Behaviour
{
    public enum TeleportMode
    {
        /// <summary>Takes actors in at the mouth and walks the path forward.</summary>
        Enter = 0,

        /// <summary>Carries an actor backward and releases it at the mouth.</summary>
        Exit = 1,
    }

    public enum TeleportFilter
    {
        None = 0,
        Astronaut = 1,
        Kitten = 2,
    }

    [Serializable]
    public class EnterPipeEvent : SceneEvent
    {
    }

    [Serializable]
    public class ExitPipeEvent : SceneEvent
    {
    }

    /// <summary>Physics layer mask a receiving mouth must be clear of (the ground).</summary>
    public const int ExitBlockMask = 1 << Layers.Ground;

    /// <summary>Radius of the receiving mouth's clearance test.</summary>
    public const float ExitClearance = 0.6f;

    public const string TeleportSound = "TELEPORT";

    /// <summary>The mover on the pipe's path; it runs on the unscaled clock.</summary>
    public FollowPath? pathMover;

    public TeleportMode teleportMode;
    public TeleportFilter teleportFilter;
    public SceneController? sceneController;

    /// <summary>The spawn request for the level the pipe leads to (empty scene = none).</summary>
    public SceneController.SceneSpawnParam teleportToScene = new();

    /// <summary>A pipe in the same level to hand the actor to.</summary>
    public TeleportPipe? teleportToPipe;

    public bool checkExitCollision;
    public bool checkExitAlignment;
    public EnterPipeEvent enterPipe = new();
    public ExitPipeEvent exitPipe = new();

    [NotStored, ed_InspectorIgnore] public SceneObject? externalRequested;
    [NotStored, ed_InspectorIgnore] public SceneObject? externalControled;
    [NotStored, ed_InspectorIgnore] public UITouchInteract? touchInteract;
    [NotStored, ed_InspectorIgnore] public int requestControlFrame;

    protected internal override void OnCreate()
    {
        touchInteract = Interaction.ContextButton();
        if (pathMover != null) pathMover.pathEnd.AddListener(OnPathEnd);
    }

    protected internal override void OnEnabled() => Messenger.AddListener(SceneObject, "LoadLevel", OnLoadLevel);

    protected internal override void OnDisabled() => Messenger.RemoveListener(SceneObject, "LoadLevel", OnLoadLevel);

    /// <summary>A trigger's stay at the mouth: in exit mode the actor is taken at once, in enter mode it becomes the request.</summary>
    [Bindable]
    public void RequestControl(Collider col)
    {
        if (col == null) return;
        Request(col.SceneObject);
        requestControlFrame = Clock.FrameCount;
    }

    /// <summary>The object form, for scene events and the scene controller; the request's frame is left as it was.</summary>
    [Bindable]
    public void RequestControl(SceneObject obj)
    {
        if (obj == null) return;
        Request(obj);
    }

    private void Request(SceneObject actor)
    {
        if (teleportMode == TeleportMode.Exit) ExternalControl(actor);
        else externalRequested = actor;
    }

    protected internal override void OnFrame()
    {
        if (touchInteract == null) touchInteract = Interaction.ContextButton();
        bool confirmed = Interaction.Confirmed(touchInteract, UITouchAction.TouchActionId.EnterPipe);
        if (externalRequested == null) return;
        if (teleportMode == TeleportMode.Enter && Admits())
        {
            if (confirmed)
            {
                var actor = externalRequested;
                externalRequested = null;
                ExternalControl(actor);
            }
            else if (touchInteract != null) touchInteract.RequestAction(UITouchAction.TouchActionId.EnterPipe);
        }
        if (externalRequested != null && Interaction.Lapses(requestControlFrame)) externalRequested = null;
    }

    /// <summary>Whether the filter lets the player's current body in.</summary>
    public bool Admits()
    {
        if (teleportFilter == TeleportFilter.None) return true;
        var gm = GameManager.Instance;
        var model = gm != null && gm.player != null ? gm.player.playerModel : null;
        if (model == null) return false;
        return teleportFilter == TeleportFilter.Astronaut
            ? model.archetype == PlayerModel.Archetype.Astronaut
            : model.archetype == PlayerModel.Archetype.Kitten;
    }

    /// <summary>Takes control of the actor and carries it along the path, the game paused; nothing while one is carried.</summary>
    public void ExternalControl(SceneObject? actor)
    {
        if (actor == null || externalControled != null) return;
        enterPipe.Invoke();
        if (pathMover != null)
        {
            pathMover.Enabled = true;
            pathMover.directionPath = teleportMode == TeleportMode.Enter ? 1 : -1;
            pathMover.Reset();
        }
        Messenger.Send<SceneObject, bool>(actor, "ExternalControl", pathMover != null ? pathMover.SceneObject : SceneObject, true);
        externalControled = actor;
        if (teleportMode == TeleportMode.Enter)
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.Play(TeleportSound, null);
        }
        var gm = GameManager.Instance;
        if (gm != null) gm.PauseGame(true);
        // A pipe without a path to walk delivers at once.
        if (pathMover == null || pathMover.path == null) OnPathEnd();
    }

    /// <summary>Gives the actor back and resumes the game.</summary>
    public void ReleaseControl()
    {
        if (externalControled == null) return;
        Messenger.Send<SceneObject, bool>(externalControled, "ExternalControl", SceneObject, false);
        externalRequested = null;
        externalControled = null;
        if (pathMover != null) pathMover.Enabled = false;
        var gm = GameManager.Instance;
        if (gm != null) gm.PauseGame(false);
    }

    private void OnPathEnd()
    {
        if (externalControled == null) return;
        exitPipe.Invoke();
        if (teleportMode == TeleportMode.Exit)
        {
            ReleaseControl();
            teleportMode = TeleportMode.Enter;
            return;
        }
        var target = teleportToScene != null ? teleportToScene.scene : "";
        if (!string.IsNullOrEmpty(target))
        {
            if (CanLoad(target))
            {
                SceneController.spawnParam = new SceneController.SceneSpawnParam
                {
                    scene = teleportToScene!.scene,
                    spawnPointId = teleportToScene.spawnPointId,
                    teleportPipeId = teleportToScene.teleportPipeId,
                };
                if (sceneController != null) sceneController.LoadScene(target);
                else GameManager.Instance!.LoadLevel(target);
                return;
            }
            HandOver(this);
            return;
        }
        if (teleportToPipe == null)
        {
            Log.Error($"Teleport pipe '{PathOf(this)}' has neither a target scene nor a target pipe; the actor comes back out.", this);
            HandOver(this);
            return;
        }
        var receiver = teleportToPipe;
        if (checkExitCollision && receiver.MouthBlocked()) receiver = this;
        if (checkExitAlignment && Vector3.Dot(Transform.Up, teleportToPipe.Transform.Up) > -0.995f) receiver = this;
        HandOver(receiver);
    }

    /// <summary>Gives the actor back for a moment and lets <paramref name="receiver"/> carry it out of its mouth.</summary>
    private void HandOver(TeleportPipe receiver)
    {
        var actor = externalControled;
        ReleaseControl();
        receiver.teleportMode = TeleportMode.Exit;
        receiver.ExternalControl(actor);
    }

    private bool CanLoad(string scene)
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.sceneInfos.ContainsKey(scene))
        {
            Log.Error($"Teleport pipe '{PathOf(this)}': \"{scene}\" is not a level of the game; the actor comes back out.", this);
            return false;
        }
        if (gm.IsLoadingInProgress())
        {
            Log.Error($"Teleport pipe '{PathOf(this)}': a level change is already running; the actor comes back out.", this);
            return false;
        }
        return true;
    }

    private static readonly List<Collider> MouthHits = new();

    /// <summary>
    /// Whether ground overlaps this pipe's mouth (the first node of its path). A loose prop there (a
    /// crate on the ground layer, its body moved by physics) does not block it: the actor coming out
    /// pushes it aside, where a crate parked in the mouth would otherwise close the pipe.
    /// </summary>
    public bool MouthBlocked()
    {
        var nodes = pathMover != null && pathMover.path != null ? pathMover.path.nodes : null;
        Vector3 mouth = nodes != null && nodes.Length > 0 && nodes[0] != null ? nodes[0].Position : Transform.Position;
        Physics2D.OverlapCircleNonAlloc(mouth, ExitClearance, MouthHits, ExitBlockMask);
        foreach (var hit in MouthHits)
        {
            var body = hit.AttachedBody;
            if (body == null || body.BodyType != BodyType.Dynamic) return true;
        }
        return false;
    }

    private void OnLoadLevel()
    {
        var gm = GameManager.Instance;
        if ((gm != null && gm.isLoadedLevelAdditive) || externalControled == null) return;
        var actor = externalControled;
        var at = actor.Transform.Position;
        ReleaseControl();
        actor.Transform.Position = at;
    }

    private static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}
