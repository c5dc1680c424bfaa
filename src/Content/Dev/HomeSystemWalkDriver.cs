using System.Diagnostics;
using System.Globalization;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Dev;

/// <summary>
/// Plays <see cref="HomeSystemWalk"/> over and over (the app's --walk, for soak runs): in a new
/// game the opening cinematic plays, then the scripted keys walk the route; once the sun is out
/// (or the walk gives up) the game is wiped and started afresh, and the walk begins again. Its
/// keys are the only input. Every <see cref="ReportEvery"/> frames it logs the walks so far, the
/// process's peak memory, and the slowest frames in CPU time of the main thread: the slowest of
/// the last stretch and of the whole run after the first frame, and of the whole run after start-up
/// (frame 1 builds the bootstrap scene and frame 2 the first level; without that last figure the
/// first stretch's slowest is always frame 2 and its other frames go unseen).
/// </summary>
public sealed class HomeSystemWalkDriver : EngineSystem
{
    /// <summary>Frames between two reports.</summary>
    public const int ReportEvery = 10_000;

    /// <summary>Seconds of running game time after which a walk without the sun starts over.</summary>
    public const float GiveUpAfter = 30f;

    /// <summary>Seconds the game runs on with the sun out before the next walk.</summary>
    public const float RestAfterSun = 2f;

    /// <summary>The scripted keys; plug an <see cref="InputSystem"/> on it in after the others.</summary>
    public readonly ScriptedInputSource Input = new();

    /// <summary>Walks finished, and how many of them brought out the sun.</summary>
    public int Walks { get; private set; }
    public int Suns { get; private set; }

    // Seconds into the walk; below 0 while the cinematic is still to come or playing.
    private float _t = -1f;
    private float _rest;
    private int _frames;

    // Main-thread CPU seconds when the last frame began; the slowest frames seen (seconds, frame).
    private double _frameStart = -1;
    private double _slowest, _slowestSinceReport;
    private int _slowestFrame, _slowestFrameSinceReport;
    private double _slowestAfterStartUp;
    private int _slowestFrameAfterStartUp;

    /// <summary>The frames of start-up: the bootstrap scene's, then the first level's.</summary>
    public const int StartUpFrames = 2;

    /// <summary>The slowest frame after the first in main-thread CPU seconds, and its number.</summary>
    public (double Seconds, int Frame) Slowest => (_slowest, _slowestFrame);

    /// <summary>The slowest frame after start-up (<see cref="StartUpFrames"/>) in main-thread CPU seconds, and its number.</summary>
    public (double Seconds, int Frame) SlowestAfterStartUp => (_slowestAfterStartUp, _slowestFrameAfterStartUp);

    /// <summary>Before the input is sampled, so the keys hold from this frame on.</summary>
    public override int Order => -950;

    public override void BeginFrame()
    {
        TimeLastFrame();
        if (++_frames % ReportEvery == 0) Report();
        var gm = GameManager.Instance;
        if (gm == null || gm.IsLoadingInProgress() || Engine.SceneManagement.Scenes.Active.Name != ContentRegistry.FirstLevelName)
        {
            HomeSystemWalk.Apply(Input, -1f);
            return;
        }
        bool running = gm.pauseRefCount == 0 && Clock.TimeScale > 0f;
        if (_t < 0f)
        {
            var cinematic = Engine.SceneManagement.Scenes.FindFirst<CinematicIntro>();
            HomeSystemWalk.Apply(Input, -1f);
            if (cinematic == null || !cinematic.cinematicPlayed || !running) return;
            _t = 0f;
        }
        HomeSystemWalk.Apply(Input, _t);
        _t += Clock.Delta;
        var achievement = Engine.SceneManagement.Scenes.FindFirst<WorldController>();
        bool sun = achievement != null && achievement.worldAchievement;
        if (sun && running) _rest += Clock.Delta;
        if (_rest < RestAfterSun && _t < GiveUpAfter) return;

        Walks++;
        if (sun) Suns++;
        else Log.Warning($"walk {Walks}: the sun did not come out within {GiveUpAfter} s; starting over");
        _t = -1f;
        _rest = 0f;
        HomeSystemWalk.Apply(Input, -1f);
        gm.ResetGame();
    }

    // A frame runs from one BeginFrame to the next: the first frame measured is frame 2.
    private void TimeLastFrame()
    {
        double now = ThreadCpuClock.Now;
        if (_frameStart >= 0 && _frames >= 2)
        {
            double cost = now - _frameStart;
            if (cost > _slowestSinceReport) (_slowestSinceReport, _slowestFrameSinceReport) = (cost, _frames);
            if (cost > _slowest) (_slowest, _slowestFrame) = (cost, _frames);
            if (_frames > StartUpFrames && cost > _slowestAfterStartUp) (_slowestAfterStartUp, _slowestFrameAfterStartUp) = (cost, _frames);
        }
        _frameStart = now;
    }

    private void Report()
    {
        using var process = Process.GetCurrentProcess();
        double peak = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        double heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        // What the collector holds from the system (the heap's live objects and the room it keeps
        // between them), of it the large-object heap's live size after the last collection.
        var gc = GC.GetGCMemoryInfo();
        double committed = gc.TotalCommittedBytes / (1024.0 * 1024.0);
        double large = gc.GenerationInfo.Length > 3 ? gc.GenerationInfo[3].SizeAfterBytes / (1024.0 * 1024.0) : 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "walk: frame {0}, {1} walks, {2} suns, peak memory {3:F1} MB (now {11:F1} MB), managed heap {4:F1} MB ({12:F1} MB committed, {13:F1} MB large objects), slowest frame {5:F1} ms CPU (frame {6}), of the run {7:F1} ms (frame {8}), after start-up {9:F1} ms (frame {10})",
            _frames, Walks, Suns, peak, heap, _slowestSinceReport * 1000, _slowestFrameSinceReport, _slowest * 1000, _slowestFrame,
            _slowestAfterStartUp * 1000, _slowestFrameAfterStartUp, process.WorkingSet64 / (1024.0 * 1024.0), committed, large));
        _slowestSinceReport = 0;
        _slowestFrameSinceReport = 0;
    }
}
