using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Core;

/// <summary>
/// The game's flow on the bootstrap scene: the top-level states run as routines on its own
/// scheduler (ticked with the unscaled clock), the per-frame global work, world gravity turned with
/// the camera, the reference-counted pause with the game time scale and the three clocks, level
/// loading, and the player's bodies, the buddy's figure and the lives with their save record. It
/// owns the player and the lander, and expects the other managers of the bootstrap scene beside it.
/// </summary>
[ExecutionOrder(-90)]
public partial class GameManager : Behaviour, IGameSerializable
{
    public enum State
    {
        InGame = 0,
        UniverseMap = 1,
    }

    /// <summary>The save record kept in "Preload": lives, the player's oxygen bubbles and the buddy.</summary>
    [Engine.Serialization.NrbfRecord("GameManager+SerializeStorage", "life", "bubble", "buddyAvailable")]
    public class SerializeStorage
    {
        public int life;
        public int bubble;
        public bool buddyAvailable;
    }

    // ---- state and routines ----

    /// <summary>The current top-level state; changed only by the map's open and close routine.</summary>
    public State state = State.InGame;

    /// <summary>Times fades and the map zoom.</summary>
    public UnscaledTimer transitionTimer = new();

    /// <summary>Runs while the game is paused.</summary>
    public UnscaledTimer pauseTimer = new();

    /// <summary>Runs the state routines, the load, reload and map routines and the buddy's appearance.</summary>
    public RoutineScheduler routineScheduler = new();

    // ---- levels (see the loading part) ----

    /// <summary>Build index of the level queued for the frame loop to load; -1 = none. The app sets it for a start in a level.</summary>
    public static int postLoadLevel = -1;

    /// <summary>Build index of the current level scene; -1 = none.</summary>
    public int loadedLevel = -1;

    /// <summary>The current level was entered by the unfaded level switch.</summary>
    public bool isLoadedLevelAdditive;

    /// <summary>Scene name to scene entry for every level scene (scene data).</summary>
    public SceneInfoMap sceneInfos = new();

    /// <summary>The scene controller created last.</summary>
    public SceneController? loadedSceneController;

    // ---- universe map ----

    public bool isUniverseMapOpen;

    /// <summary>The main camera's (x, y, 0), taken after each frame's updates while the map is closed.</summary>
    public Vector3 cameraRefPosition;

    /// <summary>The main camera's rotation in play when the universe map opened; the map itself is upright.</summary>
    [NotStored] public Quaternion cameraPlayRotation = Quaternion.Identity;

    /// <summary>The follow camera on the main camera, looked up once.</summary>
    [NotStored] private CameraControl? followCamera;

    /// <summary>Camera settings pushed while the map is open.</summary>
    public CameraModifierValue cameraModifierUniverseMap = new();

    // ---- time ----

    /// <summary>The time scale the game wants; applied whenever the game is not paused.</summary>
    public float gameTimeScale = 1f;

    /// <summary>Seconds spent paused in finished pauses.</summary>
    public float pauseTimeSinceStartup;

    /// <summary>Pause nesting count; 0 = running.</summary>
    public int pauseRefCount;

    /// <summary>
    /// The sequences holding the game paused mid-way ("the opening cinematic"), in the order they took
    /// hold; empty in play. While one holds, the scene is half way through a scripted change, so the end
    /// keeps the saves last taken instead of a snapshot. Changed through <see cref="HoldSequencePause"/>
    /// and <see cref="ReleaseSequencePause"/>.
    /// </summary>
    public IReadOnlyList<string> sequencesHoldingPause => _sequencesHoldingPause;
    private readonly List<string> _sequencesHoldingPause = new();

    /// <summary>True from this object's physics step until after the frame's updates: a physics step ran in this frame.</summary>
    public bool physicsStepThisFrame;

    // ---- player ----

    /// <summary>Remaining lives; saved.</summary>
    public int life = 3;

    /// <summary>The buddy cat has joined the player; saved.</summary>
    public bool isBuddyAvailable;

    /// <summary>The cat is only lent to the current level (a test level): saves record it as not yet found.</summary>
    public bool isBuddyLent;

    public PlayerControl? player;
    public LanderControl? lander;

    /// <summary>The main camera, and the camera drawing the universe backdrop and the map.</summary>
    public Camera? mainCamera;
    public Camera? backgroundCamera;

    /// <summary>The player's bodies; index 0 is the body at start.</summary>
    public PlayerModel[] playerModels = Array.Empty<PlayerModel>();

    /// <summary>One figure per body (same order), showing that body in the world while the player does not control it.</summary>
    public Transform[] playerCines = Array.Empty<Transform>();

    /// <summary>Index of the body the player controls.</summary>
    public int playerModelId;

    /// <summary>Scaled-clock time of the last body switch.</summary>
    public float playerSwitchTime;

    public RoutineNode? loadRoutineNode;
    public RoutineNode? mapRoutineNode;
    public RoutineNode? spawnBuddyNode;

    // ---- gravity ----

    /// <summary>Current direction of world gravity.</summary>
    public Vector2 gravityDir = new(0f, -1f);

    /// <summary>Strength of world gravity.</summary>
    public float gravityForce = 30f;

    static GameManager() => EngineHost.ResetState += () => postLoadLevel = -1;

    public static GameManager? Instance => Singleton<GameManager>.Instance;

    /// <summary>The same as <see cref="physicsStepThisFrame"/>.</summary>
    public bool fixedUpdateThisUpdate => physicsStepThisFrame;

    /// <summary>The follow camera on the main camera's object, or null.</summary>
    public CameraControl? MainCameraControl => mainCamera.OrNull()?.Get<CameraControl>();

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        if (!Singleton<GameManager>.Register(this)) return;
        App.Ending += SaveAtEnd;
        NextState();
    }

    protected internal override void OnEnabled() => Messenger.AddListener<bool>(SceneObject, "LanderControl", OnLanderControl);

    protected internal override void OnDisabled() => Messenger.RemoveListener<bool>(SceneObject, "LanderControl", OnLanderControl);

    protected internal override void OnDestroyed()
    {
        App.Ending -= SaveAtEnd;
        Singleton<GameManager>.Unregister(this);
    }

    /// <summary>Prepares the bodies, reads world gravity, restores the "Preload" save and queues the first level.</summary>
    protected internal override void OnFirstStart()
    {
        if (Singleton<GameManager>.Instance != this) return;

        foreach (var model in playerModels)
            if (model != null) model.InitParams();
        if (player != null && playerModels.Length > 0) player.SwapModel(null, playerModels[0]);

        var g = Physics2D.Gravity;
        gravityForce = MathHelper.Vector2GetMagnitudeAndNormalize(ref g);
        gravityDir = g;

        var saves = SaveManager.Instance;
        if (saves != null) saves.LoadGame(SaveManager.PreloadSaveName);

        var universe = UniverseManager.Instance;
        if (!App.IsAuthoring || postLoadLevel == -1)
        {
            if (saves != null) RestoreAtStart(saves);
            if (universe != null)
            {
                universe.ResetCurrentWorldSystem();
                var spawn = universe.GetSpawnWorldSystem();
                if (spawn != null && sceneInfos.TryGetValue(spawn.scene, out var info)) postLoadLevel = info.sceneBuildId;
            }
            if (postLoadLevel == -1) postLoadLevel = 1;
        }
        else if (universe != null)
        {
            foreach (var (name, info) in sceneInfos)
            {
                if (info.sceneBuildId != postLoadLevel) continue;
                universe.InitWorldSystem(name);
                break;
            }
        }

        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.initLifeCount(life);
            ui.InitBubbleCount(PlayerBubbles);
        }
    }

    /// <summary>
    /// Restores the bootstrap objects from the "Preload" save. A save that does not fit them (a
    /// record of another type, too few records, a repeated or malformed GUID) stops the restore at
    /// that object; the error is logged and the start goes on, so the game still reaches its first
    /// level instead of standing in the empty bootstrap scene.
    /// </summary>
    private void RestoreAtStart(SaveManager saves)
    {
        try
        {
            saves.LoadObjectsFromSave();
        }
        catch (Exception e)
        {
            SaveManager.LogRestoreFailure(e, SaveManager.PreloadSaveName, this);
        }
    }

    /// <summary>Queued load, a reset that waited for a load, back action, map button, this object's routines, then the dithering clock.</summary>
    protected internal override void OnFrame()
    {
        if (postLoadLevel != -1) AdvanceQueuedLoad();
        if (ResetAfterLoad()) return;

        if (Input.KeyReleased(Key.Escape) || Input.ButtonReleased("Cancel"))
        {
            var ui = UIManager.Instance;
            if (ui != null) ui.OnEscape();
        }

        var input = InputManager.Instance;
        if (input != null && input.GetButtonDown("Map"))
        {
            var ui = UIManager.Instance;
            if (ui == null || ui.PanelStack.Count == 0) OpenUniverseMap();
        }

        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.UnscaledTime);

        SetDitheredTime();
    }

    /// <summary>
    /// World gravity follows the main camera's downward screen direction (leaving out the view's
    /// turn with the player, see <see cref="CameraControl.GravityRotation"/>); written only when it changed.
    /// </summary>
    protected internal override void OnPhysicsStep()
    {
        physicsStepThisFrame = true;
        if (mainCamera == null) return;
        if (followCamera == null || followCamera.SceneObject != mainCamera.SceneObject) followCamera = mainCamera.Get<CameraControl>();
        var up = followCamera == null ? mainCamera.Transform.Up : followCamera.GravityRotation * Vector3.Up;
        var down = new Vector2(-up.x, -up.y);
        if (down == gravityDir) return;
        gravityDir = down;
        Physics2D.Gravity = down * gravityForce;
    }

    protected internal override void OnAfterFrame()
    {
        if (!isUniverseMapOpen && mainCamera != null)
        {
            var p = mainCamera.Transform.Position;
            cameraRefPosition = new Vector3(p.x, p.y, 0f);
        }
        physicsStepThisFrame = false;
    }

    /// <summary>Quits the application; the game's end keeps the session (<see cref="SaveAtEnd"/>).</summary>
    public void QuitGame() => App.Quit();

    /// <summary>
    /// The game ends normally (a quit, the window closed, the end of a timed run, a termination
    /// signal): what the player has is written to disk, so the next start goes on from here. In
    /// play both saves are taken afresh and written. A reset asked for is what the disk keeps. With
    /// the player down, what the death leads to is written (see <see cref="PlayerHealth.SettleDeath"/>).
    /// While a level loads, fades or restores, or while the opening cinematic holds the game, the
    /// scene is no whole state to snapshot: the saves last snapshotted are written as they are.
    /// </summary>
    public void SaveAtEnd()
    {
        if (Singleton<GameManager>.Instance != this) return;
        var saves = SaveManager.Instance;
        if (saves == null) return;
        if (EndAfterReset(saves)) return;
        var health = player.OrNull()?.Get<PlayerHealth>();
        if (health != null && health.dead)
        {
            // Before any wait for a load: the reload that follows a death is one, and the life it
            // takes is taken by the revival at its end, which this end comes before.
            Log.Info("The game ends with the player down: saving what the death leads to");
            health.SettleDeath();
            SavePlayer();
            return;
        }
        var unfinished = UnfinishedChange();
        if (unfinished == SceneChange.None)
        {
            Log.Info("The game ends: saving the session");
            SaveGame(true);
            return;
        }
        Log.Info($"The game ends {During(unfinished)}: keeping the saves last taken");
        try
        {
            saves.WriteNewerSaves();
        }
        catch (Exception e)
        {
            LogSaveFailure(e);
        }
    }

    /// <summary>
    /// A reset asked for before the end holds, whatever ended the game: one carried out in the last
    /// frame left this manager, and the game it wiped, in place until the frame's end, so nothing is
    /// written; one still waiting for a level load deletes the saves now. True when it did either.
    /// </summary>
    private bool EndAfterReset(SaveManager saves)
    {
        if (_wipedByReset)
        {
            Log.Info("The game ends after a reset: nothing is saved");
            return true;
        }
        if (!_resetAfterLoad) return false;
        Log.Info("The game ends with a reset waiting for its level load: the saves are deleted");
        try
        {
            saves.ResetGame();
        }
        catch (Exception e)
        {
            LogSaveFailure(e);
        }
        return true;
    }

    /// <summary>A change the scene is half way through, which keeps it from being a whole state to snapshot.</summary>
    private enum SceneChange
    {
        None,
        LevelNotIn,
        LevelLoad,
        Restore,
        Sequence,
    }

    /// <summary>The change the scene is half way through now, or None in play.</summary>
    private SceneChange UnfinishedChange()
    {
        if (postLoadLevel != -1 || loadedLevel < 0) return SceneChange.LevelNotIn;
        if (IsLoadingInProgress()) return SceneChange.LevelLoad;
        if (SaveManager.Instance is { isLoadingObjectFromSave: true }) return SceneChange.Restore;
        if (_sequencesHoldingPause.Count > 0) return SceneChange.Sequence;
        return SceneChange.None;
    }

    /// <summary>When the game ends, for the end's log line ("during a level load" ...).</summary>
    private string During(SceneChange change) => change switch
    {
        SceneChange.LevelNotIn => "before its level is in",
        SceneChange.LevelLoad => "during a level load",
        SceneChange.Restore => "during a restore",
        SceneChange.Sequence => "during " + string.Join(" and ", _sequencesHoldingPause),
        _ => "in play",
    };

    /// <summary>The player's oxygen bubbles (0 without a player).</summary>
    private int PlayerBubbles
    {
        get
        {
            var health = player.OrNull()?.Get<PlayerHealth>();
            return health == null ? 0 : health.health;
        }
    }
}
