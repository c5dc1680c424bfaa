using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Core;

/// <summary>
/// A small game for the flow tests: a bootstrap scene with the managers, the player with two bodies
/// and their figures, the lander and a camera, plus the levels a test asks for. Every level gets a
/// scene controller with a player and a lander spawn point; the first level is the spawn world
/// system. Frames are 0.02 s, one physics step each. Save files go to a temporary folder.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const double Frame = 0.02;

    /// <summary>The persistent data folder; a fixture started in another's folder leaves it to that one.</summary>
    public readonly string DataDir;
    private readonly bool _ownsDataDir;
    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();

    /// <summary>Broadcasts of "LoadLevel" heard, with the pause count at that moment.</summary>
    public readonly List<int> LoadLevelPauseCounts = new();

    private GameFixture(Level[] levels, Action<SceneObject>? preload, string? dataDir)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("orbitkin-game").FullName;
        Host = EngineHost.Create();
        Host.AddSystem(new InputSystem(Input));
        App.PersistentDataPath = DataDir;
        // A fixture is a normal game: a test that started the game with a scene named left authoring on.
        App.IsAuthoring = false;
        BuildList.Register(0, "Preload", _ => BuildPreload(levels, preload));
        for (int i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            int index = i + 1;
            BuildList.Register(index, level.Name, _ => BuildLevel(level, index));
        }
    }

    /// <summary>A level scene: its name and what the test adds under its root (the controller is on the root).</summary>
    public sealed record Level(string Name, Action<SceneObject, SceneController>? Build = null);

    /// <summary>The bootstrap scene and the levels, started and run until a level (the first, or the saved spawn one) is active.</summary>
    public static GameFixture Start(params Level[] levels) => Start(null, levels);

    public static GameFixture Start(Action<SceneObject>? preload, params Level[] levels) => Start(preload, null, levels);

    /// <summary>As <see cref="Start(Action{SceneObject}?, Level[])"/>, with the saves of an earlier run's data folder.</summary>
    public static GameFixture Start(Action<SceneObject>? preload, string? dataDir, params Level[] levels)
    {
        var f = new GameFixture(levels, preload, dataDir);
        Scenes.Load(0);
        f.Host.RunUntil(() => GameManager.Instance != null && !f.Gm.IsLoadingInProgress() && GameManager.postLoadLevel == -1 && Scenes.Active.BuildIndex > 0, 20, Frame, "a level is active");
        return f;
    }

    public GameManager Gm => GameManager.Instance!;
    public PlayerControl Player => Gm.player!;
    public LanderControl Lander => Gm.lander!;

    public void Step(int frames = 1) => Host.RunFrames(frames, Frame);

    /// <summary>Runs until no load routine runs (and at least one frame).</summary>
    public void FinishLoading(int maxFrames = 30)
    {
        Step();
        Host.RunUntil(() => !Gm.IsLoadingInProgress(), maxFrames, Frame, "the load is done");
    }

    public static SceneController ControllerOf(string scene) =>
        Scenes.FindAll<SceneController>().Single(c => c.scene == scene && c.SceneObject.Scene.IsLoaded && !c.SceneObject.Scene.IsUnloading);

    public string SaveFile(string name) => Path.Combine(DataDir, "save_games", name + ".sav");

    public void Dispose()
    {
        App.PersistentDataPath = "";
        if (_ownsDataDir) Directory.Delete(DataDir, recursive: true);
    }

    private void BuildPreload(Level[] levels, Action<SceneObject>? extra)
    {
        var managers = new SceneObject("Managers");
        var controller = managers.AddComponent<SceneController>();
        controller.scene = "Preload";
        controller.dontDestroyOnLoad = true;

        var player = new SceneObject("Player") { Tag = Tags.Player };
        var control = player.AddComponent<PlayerControl>();
        player.AddComponent<PlayerHealth>();
        var body0 = new SceneObject("Astronaut").AddComponent<PlayerModel>();
        body0.Transform.SetParent(player.Transform);
        var body1 = new SceneObject("Kitten").AddComponent<PlayerModel>();
        body1.archetype = PlayerModel.Archetype.Kitten;
        body1.Transform.SetParent(player.Transform);
        body1.SceneObject.SetActive(false);
        var figure0 = new SceneObject("AstronautFigure");
        figure0.SetActive(false);
        var figure1 = new SceneObject("BuddyFigure");
        figure1.SetActive(false);

        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        var landerControl = lander.AddComponent<LanderControl>();
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<CameraControl>();
        var cameraComponent = camera.AddComponent<Engine.Rendering.Camera>();

        var gmObject = new SceneObject("GameManager");
        gmObject.Transform.SetParent(managers.Transform);
        var gm = gmObject.AddComponent<GameManager>();
        gm.player = control;
        gm.lander = landerControl;
        gm.mainCamera = cameraComponent;
        gm.playerModels = new[] { body0, body1 };
        gm.playerCines = new[] { figure0.Transform, figure1.Transform };
        for (int i = 0; i < levels.Length; i++) gm.sceneInfos.Add(levels[i].Name, new SceneInfo { sceneBuildId = i + 1 });
        gm.AddComponent<LoadLevelProbe>().Counts = LoadLevelPauseCounts;

        var uiObject = new SceneObject("UIManager");
        uiObject.Transform.SetParent(managers.Transform);
        var ui = uiObject.AddComponent<UIManager>();
        ui.bubbles = new SceneObject("Bubbles").AddComponent<Engine.UI.UiText>();
        ui.lives = new SceneObject("Lives").AddComponent<Engine.UI.UiText>();
        var pause = new SceneObject("PausePanel");
        pause.Transform.SetParent(uiObject.Transform);
        pause.SetActive(false);
        ui.pausePanel = pause.AddComponent<UIPanel>();

        var universeObject = new SceneObject("UniverseManager");
        universeObject.Transform.SetParent(managers.Transform);
        var universe = universeObject.AddComponent<UniverseManager>();
        var constellation = new SceneObject("Constellation").AddComponent<Constellation>();
        constellation.Transform.SetParent(universeObject.Transform);
        constellation.detected = true;
        var systems = new List<WorldSystem>();
        foreach (var level in levels)
        {
            var ws = new SceneObject(level.Name).AddComponent<WorldSystem>();
            ws.Transform.SetParent(constellation.Transform);
            ws.scene = level.Name;
            systems.Add(ws);
        }
        constellation.worldSystems = systems.ToArray();
        universe.constellations = new[] { constellation };

        foreach (var (type, name) in new[] { (typeof(SaveManager), "SaveManager"), (typeof(InputManager), "InputManager"), (typeof(MessengerManager), "MessengerManager") })
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(managers.Transform);
            o.AddComponent(type);
        }

        controller.savedObjects = new[] { Id(gmObject, "00000000-0000-0000-0000-0000000000a1", 0), Id(universeObject, "00000000-0000-0000-0000-0000000000a2", 0) };
        extra?.Invoke(managers);
    }

    private static void BuildLevel(Level level, int index)
    {
        var root = new SceneObject(level.Name);
        root.Transform.Position = new Vector3(100f * index, 0f, 0f);
        var playerSpawn = new SceneObject("PlayerSpawn");
        playerSpawn.Transform.SetParent(root.Transform, worldPositionStays: false);
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(root.Transform, worldPositionStays: false);
        landerSpawn.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var controller = root.AddComponent<SceneController>();
        controller.scene = level.Name;
        controller.playerSpawnPoints = new[] { playerSpawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
        controller.savedObjects = Array.Empty<ObjectUniqueID>();
        level.Build?.Invoke(root, controller);
    }

    public static ObjectUniqueID Id(SceneObject o, string guid, ObjectUniqueID.SerializableFlags flags = ObjectUniqueID.SerializableFlags.Transform | ObjectUniqueID.SerializableFlags.ActiveSelf)
    {
        var id = o.AddComponent<ObjectUniqueID>();
        id.guidAsString = guid;
        id.serializableFlags = flags;
        return id;
    }

    /// <summary>Hears "LoadLevel" and notes the pause count at that moment.</summary>
    public sealed class LoadLevelProbe : Behaviour
    {
        public List<int> Counts = new();

        protected internal override void OnEnabled() => Messenger.AddListener(SceneObject, "LoadLevel", OnLoadLevel);

        protected internal override void OnDisabled() => Messenger.RemoveListener(SceneObject, "LoadLevel", OnLoadLevel);

        private void OnLoadLevel() => Counts.Add(GameManager.Instance!.pauseRefCount);
    }
}
