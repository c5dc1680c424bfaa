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
