using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content;

/// <summary>The game's own content on a headless host with physics and scripted input, in a fresh data folder.</summary>
public sealed class ContentGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string _dir;
    private readonly bool _ownDir;
    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();

    /// <summary>
    /// Starts a new game, in <paramref name="scene"/> as the authoring start does, or in the saved spawn system;
    /// with <paramref name="animation"/> the animators run too, and <paramref name="beforeStart"/> runs first on the new host.
    /// The home system's opening cinematic counts as played unless <paramref name="cinematic"/> asks for it.
    /// With <paramref name="dataDir"/> the game runs on that data folder (a restart), which stays afterwards.
    /// </summary>
    public ContentGame(string? scene = null, double frame = Frame, bool animation = false, Action? beforeStart = null, bool cinematic = false, string? dataDir = null)
    {
        _ownDir = dataDir == null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("orbitkin-content").FullName;
        Host = EngineHost.Create();
        beforeStart?.Invoke();
        App.PersistentDataPath = _dir;
        if (!cinematic) HomeSystemScene.SkipCinematic();
        Host.AddSystem(new InputSystem(Input));
        Host.AddSystem(new PhysicsWorld());
        if (animation) Host.AddSystem(new AnimationSystem());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(scene);
        string expected = scene ?? ContentRegistry.FirstLevelName;
        Host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == expected && !GameManager.Instance!.IsLoadingInProgress(), 600, frame, expected + " is active");
    }

    public GameManager Gm => GameManager.Instance!;

    public void Step(int frames = 1, double frame = Frame) => Host.RunFrames(frames, frame);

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

    public void Dispose()
    {
        Host.Shutdown();
        App.IsAuthoring = false;
        App.PersistentDataPath = "";
        if (_ownDir) Directory.Delete(_dir, recursive: true);
    }
}
