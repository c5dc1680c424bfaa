using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content;

/// <summary>The game's own content on a headless host with physics and scripted input, in a fresh data folder.</summary>
public sealed class ContentGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string _dir;
    private readonly bool _ownDir;
    private bool _disposed;
    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();

    /// <summary>
    /// Starts a new game, in <paramref name="scene"/> as the authoring start does, or in the saved spawn system;
    /// with <paramref name="animation"/> the animators run too, and <paramref name="beforeStart"/> runs first on the new host.
    /// The home system's opening cinematic counts as played unless <paramref name="cinematic"/> asks for it.
    /// With <paramref name="dataDir"/> the game runs on that data folder (a restart), which stays afterwards.
    /// The physics world runs unless <paramref name="physics"/> is off, and <paramref name="systems"/> run beside the
    /// game's own. The constructor returns once the level is in, or, without <paramref name="loaded"/>, just after the
    /// start was asked for (no frame has run).
    /// </summary>
    public ContentGame(string? scene = null, double frame = Frame, bool animation = false, Action? beforeStart = null, bool cinematic = false, string? dataDir = null,
        bool physics = true, bool loaded = true, EngineSystem[]? systems = null)
        : this(scene, frame, animation, beforeStart, cinematic, dataDir, menus: null, physics, loaded, systems)
    {
    }

    private ContentGame(string? scene, double frame, bool animation, Action? beforeStart, bool cinematic, string? dataDir, InputMode? menus, bool physics,
        bool loaded = true, EngineSystem[]? systems = null)
    {
        _ownDir = dataDir == null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("orbitkin-content").FullName;
        Host = EngineHost.Create();
        if (menus == null) beforeStart?.Invoke();
        App.PersistentDataPath = _dir;
        if (!cinematic) HomeSystemScene.SkipCinematic();
        if (menus is InputMode mode)
        {
            // The menus are laid out for the window's size and answer a pad as well as the pointer.
            Screen.Width = 1280;
            Screen.Height = 720;
            Input.ConnectGamepad(0, "Test Pad");
            Host.AddSystem(new InputSystem(Input, mode));
            Host.AddSystem(new UiSystem());
        }
        else
        {
            Host.AddSystem(new InputSystem(Input));
        }
        if (physics) Host.AddSystem(new PhysicsWorld());
        if (animation) Host.AddSystem(new AnimationSystem());
        foreach (var system in systems ?? Array.Empty<EngineSystem>()) Host.AddSystem(system);
        // The menus' set-up (a system language, files in the data folder) runs on the host as it will play.
        if (menus != null) beforeStart?.Invoke();
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(scene);
        if (loaded) WaitForLevel(scene ?? ContentRegistry.FirstLevelName, 600, frame);
    }

    /// <summary>
    /// The game as a player meets its menus: the UI runs, input comes as <paramref name="mode"/> (the mouse by
    /// default) with a pad connected, and the first level has faded in. The physics world runs only with
    /// <paramref name="physics"/>, so the menus' tests see the player where it was placed.
    /// </summary>
    public static ContentGame Menus(InputMode mode = InputMode.Mouse, string? dataDir = null, Action? beforeStart = null, bool physics = false)
    {
        var game = new ContentGame(null, Frame, false, beforeStart, false, dataDir, mode, physics);
        // The fade in after the load.
        game.Step(60);
        return game;
    }

    /// <summary>The data folder the game's saves and files go to.</summary>
    public string DataDir => _dir;

    public UIManager Ui => UIManager.Instance!;
    public LocalizationManager Localization => LocalizationManager.Instance!;

    /// <summary>Every level a player plays: the home system, the world systems and the Inside levels.</summary>
    public static TheoryData<string> PlayedLevels => new()
    {
        ContentRegistry.FirstLevelName,
        ContentRegistry.SecondLevelName,
        WorldSystemScenes.Reef,
        WorldSystemScenes.Caverns,
        WorldSystemScenes.Forge,
        WorldSystemScenes.Spires,
        InsideLagoonScene.SceneName,
        Orbitkin.Content.Armory.InsideArmoryScene.SceneName,
        Orbitkin.Content.Workshop.InsideWorkshopScene.SceneName,
        InsideBestiaryScene.SceneName,
    };

    /// <summary>Every played level with each of <paramref name="values"/> (both bodies, both crates), level by level.</summary>
    public static TheoryData<string, T> PlayedLevelsWith<T>(params T[] values)
    {
        var data = new TheoryData<string, T>();
        foreach (var row in (IEnumerable<object[]>)PlayedLevels)
            foreach (var value in values)
                data.Add((string)row[0], value);
        return data;
    }

    public GameManager Gm => GameManager.Instance!;

    public void Step(int frames = 1, double frame = Frame) => Host.RunFrames(frames, frame);

    /// <summary>
    /// Runs frames until the level named <paramref name="level"/> is the active one and no load is on its way,
    /// within <paramref name="frames"/> frames of <paramref name="frame"/> seconds.
    /// </summary>
    public void WaitForLevel(string level, int frames = 900, double frame = Frame) =>
        Host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == level && !GameManager.Instance!.IsLoadingInProgress(), frames, frame, level + " is loaded");

    /// <summary>Asks the game manager for <paramref name="level"/> and waits until it is loaded.</summary>
    public void Load(string level, int frames = 900, double frame = Frame)
    {
        Gm.LoadLevel(level);
        WaitForLevel(level, frames, frame);
    }

    /// <summary>Puts the player's body at a place in the play plane, at rest.</summary>
    public void Put(Engine.Mathematics.Vector2 at)
    {
        var body = Gm.player!.rigidBody2D!;
        body.Position = at;
        body.Velocity = Engine.Mathematics.Vector2.Zero;
        Gm.player.Transform.Position = new Engine.Mathematics.Vector3(at.x, at.y, 0f);
    }

    /// <summary>
    /// Stands the player in the mouth of the pipe named <paramref name="pipeName"/>, confirms its action with
    /// "Use" and waits until the player is out of a pipe again in <paramref name="nextLevel"/>, at 0.02 s frames.
    /// </summary>
    public void GoThroughPipe(string pipeName, string nextLevel)
    {
        var pipe = SceneObject.FindByName(pipeName)!.Get<Orbitkin.Game.Actors.TeleportPipe>()!;
        var mouth = pipe.pathMover!.path!.nodes![0];
        Host.RunUntil(() =>
        {
            Gm.player!.Transform.Position = mouth.Position;
            return pipe.externalRequested != null && Orbitkin.Game.Actors.Interaction.ContextButton()!.TouchActionId == Orbitkin.Game.Ui.UITouchAction.TouchActionId.EnterPipe;
        }, 60, 0.02, pipeName + " offers its action");
        Input.Press(Key.E);
        Host.RunFrames(1, 0.02);
        Input.Release(Key.E);
        Host.RunFrames(1, 0.02);
        Xunit.Assert.NotNull(pipe.externalControled);
        Xunit.Assert.True(Gm.pauseRefCount > 0);
        Host.RunUntil(() => Scenes.Active.Name == nextLevel && !Gm.IsLoadingInProgress() && Gm.pauseRefCount == 0
            && Gm.player!.state != Orbitkin.Game.Player.PlayerControl.State.ExternalControl, 400, 0.02, "out in " + nextLevel);
    }

    /// <summary>How far the player stands from the mouth of the pipe named <paramref name="pipeName"/>.</summary>
    public float DistanceToPipe(string pipeName)
    {
        var pipe = SceneObject.FindByName(pipeName)!.Get<Orbitkin.Game.Actors.TeleportPipe>()!;
        return Engine.Mathematics.Vector3.Distance(Gm.player!.Transform.Position, pipe.pathMover!.path!.nodes![0].Position);
    }

    public void Tap(Key key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
        Step();
    }

    public void Tap(GamepadButton button)
    {
        Input.SetGamepadButton(0, button, true);
        Step();
        Input.SetGamepadButton(0, button, false);
        Step();
    }

    /// <summary>Pushes the pad's stick for one move and lets it go.</summary>
    public void Stick(float x, float y)
    {
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, x).SetGamepadAxis(0, GamepadAxis.LeftY, y);
        Step();
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f).SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        Step(12);
    }

    /// <summary>Clicks the middle of the active UI object named <paramref name="name"/>.</summary>
    public void Click(string name)
    {
        // A page that just opened is laid out in the next frame.
        Step();
        var target = Find(name);
        Input.MoveMouse(target.Get<UiRect>()!.WorldRect.center);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    public static SceneObject Find(string name) => SceneObject.FindByName(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public static T Get<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    /// <summary>The UI object the event system has selected.</summary>
    public string? Selected => UiEventSystem.Current!.SelectedObject?.Name;

    public string SaveFile(string name) => Path.Combine(DataDir, "save_games", name + ".sav");

    /// <summary>Every object of a loaded scene, active or not, in hierarchy order.</summary>
    public static IEnumerable<SceneObject> ObjectsOf(Scene scene)
    {
        var stack = new Stack<Transform>(scene.GetRootObjects().Select(o => o.Transform).Reverse());
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Ends the game (a second call does nothing) and deletes the data folder it made.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Shutdown();
        App.IsAuthoring = false;
        App.PersistentDataPath = "";
        if (_ownDir) Directory.Delete(_dir, recursive: true);
    }
}
