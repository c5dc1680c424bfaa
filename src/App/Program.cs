using System.Diagnostics;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Desktop;

/// <summary>The game's entry point: parses options, sets up the engine and runs the window or headless loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine("Orbitkin: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // Without a display the window library would crash the process: say so in one line instead.
        string? noWindow = options.Headless ? null : RaylibWindow.DisplayProblem();
        if (noWindow != null)
        {
            Console.Error.WriteLine(RaylibWindow.CannotOpenMessage(noWindow));
            return 1;
        }

        var host = EngineHost.Create();
        // A start scene that is not a level is a wrong argument: say which levels there are, and do not start.
        string? badScene = GameBootstrap.StartSceneProblem(options);
        if (badScene != null)
        {
            host.Shutdown();
            Console.Error.WriteLine("Orbitkin: " + badScene);
            return 2;
        }
        if (options.DataDir != null) App.PersistentDataPath = options.DataDir;
        // One game at a time on a data folder, before anything in it is read or written.
        var folderLock = DataFolderLock.TryTake(App.PersistentDataPath, out _dataFolderLock, out string noLock);
        if (folderLock == DataFolderLockResult.InUse)
        {
            host.Shutdown();
            Console.Error.WriteLine($"Orbitkin: another game is running on the data folder {App.PersistentDataPath}; close it first, or start this one on another folder with --data-dir FOLDER");
            RemoveSessionFolder();
            return FolderInUseExitCode;
        }
        Rng.InitState(options.Seed ?? Environment.TickCount);
        Orbitkin.Engine.Diagnostics.Debug.Enabled = options.DebugDraw;
        Log.Info($"Orbitkin starting; data folder: {App.PersistentDataPath}");
        if (folderLock == DataFolderLockResult.Unavailable) Log.Info($"The data folder cannot hold the lock that keeps a second game off it: {noLock}");
        _holdEndSave = HeldEndSave();

        var game = new GameBootstrap(options);
        // A termination signal (the system shutting down, Ctrl+C, the terminal closed) ends the game
        // like a quit: the loop stops after its frame and the game keeps what the player has. The
        // handlers stay until the process is gone, so a signal after the end-save, while the
        // process shuts down, does not turn a clean end into a killed one.
        _signalHandlers = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, OnSignal)).ToArray();
        try
        {
            int code = options.Headless ? RunHeadless(host, game, options) : RunWindow(host, game, options);
            EndGame();
            return code;
        }
        finally
        {
            host.Shutdown();
            RemoveSessionFolder();
        }
    }

    /// <summary>The exit status of a start on a data folder another running game holds.</summary>
    public const int FolderInUseExitCode = 3;

    // Held from the start to the process's end: the system lets go of it however the process ends.
    private static DataFolderLock? _dataFolderLock;

    // A private folder made for this session alone goes with it: the next start would never find it.
    private static void RemoveSessionFolder()
    {
        string? folder = App.SessionOnlyFolder;
        if (folder == null) return;
        _dataFolderLock?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Orbitkin: could not remove this session's folder {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// The tests' environment setting that holds the end-save at a step of its write for good, for
    /// a test to kill or signal the game there: "staged", "marked" or "between". Nothing a player
    /// types reaches it.
    /// </summary>
    public const string HoldEndSaveVariable = "ORBITKIN_TEST_HOLD_END_SAVE";

    private static WriteStep? _holdEndSave;

    private static WriteStep? HeldEndSave()
    {
        string? value = Environment.GetEnvironmentVariable(HoldEndSaveVariable);
        if (string.IsNullOrEmpty(value)) return null;
        foreach (var step in Enum.GetValues<WriteStep>())
            if (string.Equals(step.ToString(), value, StringComparison.OrdinalIgnoreCase)) return step;
        Log.Error($"{HoldEndSaveVariable}={value}: not a step of a save (staged, marked or between); nothing is held");
        return null;
    }

    // Termination signals so far, counted on the signals' thread (which touches nothing else of the
    // game); the loop reads the count between frames, and the end-save runs on the main thread.
    private static int _signals;
    private static int _firstSignal;
    private static PosixSignalRegistration[]? _signalHandlers;

    /// <summary>
    /// The signal that ends the process at once, unsaved, by that signal's default action (so its
    /// parent sees it killed by that signal, status 128 + its number in a shell), whatever the
    /// signals before it were: the way out of a game that hangs. The one before it may come while
    /// the end-save is still being written (a second Ctrl+C, a shutdown that repeats its signal),
    /// so it is held like the first.
    /// </summary>
    private const int EndAtOnceSignal = 3;

    private static void OnSignal(PosixSignalContext context)
    {
        Interlocked.CompareExchange(ref _firstSignal, (int)context.Signal, 0);
        context.Cancel = true;
        int count = Interlocked.Increment(ref _signals);
        if (count == EndAtOnceSignal - 1)
        {
            // Said from the signals' thread straight to the console, which takes lines from any thread.
            Console.Out.WriteLine($"{context.Signal}: the game is still ending; one more signal ends it at once, unsaved");
            Console.Out.Flush();
        }
        if (count < EndAtOnceSignal) return;
        // The runtime's own handling of a signal left to it ends the process for SIGTERM and SIGHUP
        // but not for SIGINT: the signal's default action is put back and the signal raised again.
        int number = NativeSignalNumber(context.Signal);
        signal(number, SignalDefault);
        kill(Environment.ProcessId, number);
        // Should the signal not end it (blocked by the parent), the same status a shell gives.
        Environment.Exit(128 + number);
    }

    private static int NativeSignalNumber(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    private static readonly IntPtr SignalDefault = IntPtr.Zero;

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int signum, IntPtr handler);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static bool Signalled => Volatile.Read(ref _signals) > 0;

    // The loop stops after this frame: a quit was asked for or a signal came. The game's end
    // itself (App.End, raising App.Ending) follows once the loop has stopped.
    private static bool StopRequested => App.QuitRequested || Signalled;

    /// <summary>The game's normal end, on the main thread after the last frame: what the player has is kept.</summary>
    private static void EndGame()
    {
        if (Signalled) Log.Info($"{(PosixSignal)Volatile.Read(ref _firstSignal)}: the game ends");
        if (_holdEndSave != null) Files.HoldAt = _holdEndSave;
        try
        {
            App.End();
        }
        catch (Exception e)
        {
            Log.Write(new LogEntry(LogLevel.Error, "the game's end did not finish: " + e.Message, null, e));
        }
    }

    private static int RunHeadless(EngineHost host, GameBootstrap game, LaunchOptions options)
    {
        game.Start(host, window: null);
        var clock = Stopwatch.StartNew();
        double last = 0;
        const double frameTime = 1.0 / 60.0;
        for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (options.Fast)
            {
                // Unpaced: every frame is the same 1/60 s of game time, as fast as the machine goes.
                host.RunFrame(frameTime);
                if (frame == 0) StartupReport.FirstFrame();
                if (StopRequested) break;
                continue;
            }
            // Keep real time: wait out the rest of the frame so the headless game runs at 60 frames a second.
            double now = clock.Elapsed.TotalSeconds;
            // The first frame runs at once, as one frame's worth of time.
            if (frame == 0) last = now - frameTime;
            double wait = last + frameTime - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = clock.Elapsed.TotalSeconds;
            host.RunFrame(now - last);
            if (frame == 0) StartupReport.FirstFrame();
            last = now;
            if (StopRequested) break;
        }
        return 0;
    }

    private static int RunWindow(EngineHost host, GameBootstrap game, LaunchOptions options)
    {
        // Draw stats take the frames as fast as they come, so the CPU figure is the frame's work alone.
        var window = new RaylibWindow(options.DrawStats ? new WindowOptions(TargetFps: 0, VSync: false) : new WindowOptions());
        var stats = options.DrawStats ? new DrawStats() : null;
        var pace = options.Pace ? new List<long>(options.Frames ?? 4096) : null;
        // The fonts and the music bake on workers while the window opens.
        GameBootstrap.RegisterContent();
        try
        {
            window.Open();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(RaylibWindow.CannotOpenMessage(e.Message));
            return 1;
        }
        host.AddSystem(window);
        game.Start(host, window);
        var device = host.GetSystem<RenderSystem>() is { Device: RaylibRenderDevice d } ? d : null;
        if (device != null && stats != null) device.MeasureDriver = true;

        for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (window.CloseRequested || StopRequested) break;
            if (options.ScreenshotPath != null && options.Frames == frame + 1) window.RequestScreenshot(options.ScreenshotPath);
            if (stats == null)
            {
                host.RunFrame(frame == 0 ? 1.0 / 60.0 : window.FrameTime);
                pace?.Add(Stopwatch.GetTimestamp());
            }
            else
            {
                stats.BeginFrame();
                host.RunFrame(1.0 / 60.0);
                var work = new FrameWork(TextureGenerator.PaintedCount, TextureGenerator.PaintedMs, device == null ? 0 : device.MeshUploads,
                    device == null ? 0 : device.TextureUploads, device == null ? 0 : device.AtlasUploads, GC.CollectionCount(0), window.ScreenshotsTaken);
                if (device == null) stats.EndFrame(0, 0, 0, work);
                else stats.EndFrame(device.DrawCalls, device.DriverCpuMs, device.PresentCpuMs, work);
            }
            if (frame == 0) StartupReport.FirstFrame();
        }
        // The figures below go to standard output directly: after the log's lines queued so far.
        if (pace != null || stats != null) Log.ConsoleSink.Flush();
        if (pace != null) Console.WriteLine(PaceLine(options.Scene ?? (options.Authoring ? "authoring" : "start"), pace));
        if (stats != null)
        {
            Console.WriteLine(stats.Summary(options.Scene ?? "start"));
            Console.WriteLine(stats.Slowest(options.Scene ?? "start"));
            if (options.FrameLog != null)
            {
                try
                {
                    stats.WriteFrames(options.FrameLog);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"--frame-log: could not write {options.FrameLog}: {e.Message}");
                }
            }
            if (device != null)
                Console.WriteLine(FormattableString.Invariant($"draw stats {options.Scene ?? "start"}: atlas page sent {device.AtlasUploads} times, {device.AtlasUploadMs:F1} ms in all"));
        }
        // A screenshot that was asked for and not written is a failed run.
        return window.ScreenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// The frames a second the paced window kept from its third second on (start-up and the first
    /// uploads left out), with the median and slowest interval between two frames' ends.
    /// </summary>
    private static string PaceLine(string scene, List<long> frameEnds)
    {
        const int skip = 120;
        int n = frameEnds.Count - skip;
        if (n < 2) return $"pace {scene}: too few frames (run more than {skip + 1})";
        var gaps = new double[n - 1];
        for (int i = 0; i < gaps.Length; i++)
            gaps[i] = (frameEnds[skip + i + 1] - frameEnds[skip + i]) * 1000.0 / Stopwatch.Frequency;
        double seconds = (frameEnds[^1] - frameEnds[skip]) / (double)Stopwatch.Frequency;
        Array.Sort(gaps);
        return FormattableString.Invariant($"pace {scene}: {gaps.Length / seconds:F2} fps over {gaps.Length} frames (median {gaps[gaps.Length / 2]:F2} ms, slowest {gaps[^1]:F1} ms)");
    }
}
