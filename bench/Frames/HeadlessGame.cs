using System.Diagnostics;
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// The game as the headless app runs it (physics, input, silent audio, animation, particles, the
/// renderer's frame work on a device that draws nothing, the interface, the console), started in one
/// level in a fresh data folder, the keys scripted.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string _dir;
    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();

    /// <summary>
    /// Starts in <paramref name="level"/> as the authoring start does, or with null as a player's game
    /// starts (the first level); the renderer draws through <paramref name="device"/> (default: nothing).
    /// </summary>
    public HeadlessGame(string? level, IRenderDevice? device = null)
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench").FullName;
        Host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        // The home system's opening cinematic has played: the walk starts at once.
        HomeSystemScene.SkipCinematic();
        Host.AddSystem(new PhysicsWorld());
        Host.AddSystem(new InputSystem(Input));
        Host.AddSystem(new AudioSystem());
        Host.AddSystem(new AnimationSystem());
        Host.AddSystem(new ParticleSimulationSystem());
        Host.AddSystem(new RenderSystem(device ?? new NullRenderDevice()));
        Host.AddSystem(new UiSystem());
        Host.AddSystem(new DevConsoleSystem());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(level);
        string expected = level ?? ContentRegistry.FirstLevelName;
        Host.RunUntil(() => IsPlaying(expected), 900, Frame, expected + " is active");
    }

    /// <summary>Whether <paramref name="level"/> is the active scene with nothing loading.</summary>
    public static bool IsPlaying(string level) =>
        GameManager.postLoadLevel == -1 && Scenes.Active.Name == level && GameManager.Instance != null && !GameManager.Instance.IsLoadingInProgress();

    /// <summary>
    /// <paramref name="level"/> walked right for the 120 frames before a measurement, the work started
    /// ahead of need done (<see cref="AwaitBackgroundWork"/>): what the allocation modes measure from.
    /// </summary>
    public static HeadlessGame Walking(string level)
    {
        var game = new HeadlessGame(level);
        game.Input.Press(Key.D);
        game.Host.RunFrames(120, Frame);
        AwaitBackgroundWork();
        return game;
    }

    /// <summary>
    /// Waits until the work started ahead of need (the sound bank's clips, the fonts) is done, so that
    /// the frames measured next do not fill those caches themselves when the workers lag (on a busy
    /// machine a clip the main thread needs first is made there: a cache filled once, not a frame's garbage).
    /// </summary>
    public static void AwaitBackgroundWork()
    {
        var wait = Stopwatch.StartNew();
        while (BackgroundWork.Unfinished > 0)
        {
            if (wait.Elapsed.TotalSeconds > 120) throw new TimeoutException($"{BackgroundWork.Unfinished} pieces of background work still running after 120 s");
            Thread.Sleep(5);
        }
    }

    /// <summary>Whether a level is active with nothing loading or queued.</summary>
    public static bool IsSettled() =>
        GameManager.postLoadLevel == -1 && GameManager.Instance != null && !GameManager.Instance.IsLoadingInProgress() && Scenes.Active.BuildIndex > 0;

    public void Dispose()
    {
        Host.Shutdown();
        App.IsAuthoring = false;
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>
/// Every frame's CPU time, kept beside a benchmark run in this process so a column
/// can show the worst frames BenchmarkDotNet's per-iteration statistics average away.
/// </summary>
internal static class FrameRecord
{
    private const int Capacity = 1 << 17;
    private static readonly Dictionary<string, Record> Records = new();

    internal sealed class Record
    {
        public readonly long[] Ticks = new long[Capacity];
        public long Count;

        public double Percentile(double p)
        {
            int n = (int)Math.Min(Count, Capacity);
            if (n == 0) return double.NaN;
            var sorted = Ticks.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1);
            return sorted[i] * 1000.0 / Stopwatch.Frequency;
        }
    }

    public static Record Start(string key)
    {
        var r = new Record();
        Records[key] = r;
        return r;
    }

    public static Record? Find(string key) => Records.TryGetValue(key, out var r) ? r : null;

    /// <summary>Runs one frame and keeps its time.</summary>
    public static void Frame(Record r, EngineHost host, double delta)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.RunFrame(delta);
        r.Ticks[r.Count++ & (Capacity - 1)] = Stopwatch.GetTimestamp() - t0;
    }
}
