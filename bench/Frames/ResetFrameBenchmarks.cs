using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Orbitkin.Content;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// The big frames: a game reset (<see cref="GameManager.ResetGame"/>, back to the bootstrap scene
/// and the first level) and a death reload in the first level, each timed from the call to the first
/// frame of the level with nothing loading; the call is made in the first frame, as a click's is. Mean is that whole stretch; Worst frame is the median
/// over the runs of each run's longest frame and Worst of all the longest of them (the process's
/// first run, which compiles the code, left out), Worst CPU the same in the main thread's CPU time
/// (what the frame cost without the waits of a busy machine), Worst frame KB the frame that allocated most,
/// Total MB what a stretch allocated, Frames how many frames it took. No frame should pass 33 ms or 2 MB.
/// Run (a few minutes): dotnet run -c Release --project bench -- --filter '*ResetFrameBenchmarks*'
/// </summary>
[InProcess]
[Config(typeof(Columns))]
[WarmupCount(2)]
[IterationCount(8)]
[InvocationCount(1)]
public class ResetFrameBenchmarks
{
    private static readonly Dictionary<string, Worst> Results = new();
    private HeadlessGame _game = null!;
    private Worst _worst = null!;

    /// <summary>"reset", or "death reload" followed by the level it starts in.</summary>
    [Params("reset", "death reload HomeSystem", "death reload InsideDome", "death reload Reef", "death reload Caverns", "death reload Forge",
        "death reload Spires", "death reload InsideWorkshop", "death reload InsideLagoon", "death reload InsideArmory", "death reload InsideBestiary",
        "death reload BenchArena")]
    public string What { get; set; } = "reset";

    private bool IsReset => What == "reset";

    private string? StartLevel => IsReset ? null : What.Length > "death reload".Length ? What["death reload ".Length..] : ContentRegistry.FirstLevelName;

    private sealed class Worst
    {
        // Each run's worst frame; the first run of a process pays for compiling the code it meets.
        public readonly List<double> RunMs = new();
        public readonly List<double> RunCpuMs = new();
        public double TotalMb;
        public long FrameBytes;
        public int Frames;
        public readonly List<double> LastFramesCpuMs = new();
        public readonly List<long> LastFramesBytes = new();

        public double FirstCpu => RunCpuMs.Count == 0 ? double.NaN : RunCpuMs[0];
        public double Median => MedianOf(RunMs);
        public double Max => RunMs.Count < 2 ? double.NaN : RunMs.Skip(1).Max();
        public double CpuMedian => MedianOf(RunCpuMs);
        public double CpuMax => RunCpuMs.Count < 2 ? double.NaN : RunCpuMs.Skip(1).Max();

        private static double MedianOf(List<double> runs) => runs.Count < 2 ? double.NaN : runs.Skip(1).Order().ElementAt((runs.Count - 1) / 2);
    }

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame(StartLevel);
        _game.Host.RunFrames(60, HeadlessGame.Frame);
        Results[What] = _worst = new Worst();
    }

    [Benchmark(Description = "to the first frame of the level")]
    public void ToLevel()
    {
        var gm = GameManager.Instance!;
        long start = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        double worst = 0, worstCpu = 0;
        _worst.LastFramesCpuMs.Clear();
        _worst.LastFramesBytes.Clear();
        do
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double cpu0 = ThreadCpuClock.Now;
            // The call is made among the first frame's callbacks, as a pause-menu click's is in the game.
            if (frames == 0) new SceneObject("Call").AddComponent<CallInFrame>().Call = IsReset ? gm.ResetGame : gm.Reload;
            _game.Host.RunFrame(HeadlessGame.Frame);
            double cpuMs = (ThreadCpuClock.Now - cpu0) * 1000;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames++;
            _worst.LastFramesCpuMs.Add(cpuMs);
            _worst.LastFramesBytes.Add(bytes);
            worst = Math.Max(worst, ms);
            worstCpu = Math.Max(worstCpu, cpuMs);
            if (_worst.RunMs.Count > 0) _worst.FrameBytes = Math.Max(_worst.FrameBytes, bytes);
            if (frames > 1200) throw new TimeoutException(What + " did not reach the level within 1,200 frames.");
        }
        // A reset ends in the first level; a death reload in the level again ("Inside" levels) or in the spawn world system.
        while (frames < 2 || (IsReset ? !HeadlessGame.IsPlaying(ContentRegistry.FirstLevelName) : !HeadlessGame.IsSettled()));
        _worst.RunMs.Add(worst);
        _worst.RunCpuMs.Add(worstCpu);
        _worst.Frames = frames;
        _worst.TotalMb = Math.Max(_worst.TotalMb, (GC.GetAllocatedBytesForCurrentThread() - start) / (1024.0 * 1024.0));
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>
    /// Runs <paramref name="count"/> stretches in a row and prints each one's worst frame: a loop to
    /// profile; the first line is the process's first run, which compiles what the stretch runs.
    /// </summary>
    public static void Loop(int count, string what)
    {
        var bench = new ResetFrameBenchmarks { What = what };
        bench.Setup();
        for (int i = 0; i < count; i++)
        {
            var pause = GC.GetTotalPauseDuration();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            bench.ToLevel();
            Console.WriteLine(FormattableString.Invariant($"{what} {i + 1}: GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}, paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms; worst frame {bench._worst.RunCpuMs[^1]:F1} ms CPU, most allocated in a frame {bench._worst.LastFramesBytes.Max() / 1024.0:F0} KB (frame {bench._worst.LastFramesBytes.IndexOf(bench._worst.LastFramesBytes.Max()) + 1}); frames {string.Join(", ", bench._worst.LastFramesCpuMs.Select(t => t.ToString("F1")))} ms"));
        }
        bench.Cleanup();
    }

    /// <summary>Makes its call once, in the frame callbacks.</summary>
    private sealed class CallInFrame : Behaviour
    {
        public Action? Call;

        protected internal override void OnFrame()
        {
            var call = Call;
            Call = null;
            call?.Invoke();
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new Column("First run CPU", w => w.FirstCpu.ToString("F1") + " ms"));
            AddColumn(new Column("Worst frame", w => w.Median.ToString("F1") + " ms"));
            AddColumn(new Column("Worst of all", w => w.Max.ToString("F1") + " ms"));
            AddColumn(new Column("Worst CPU", w => w.CpuMedian.ToString("F1") + " ms"));
            AddColumn(new Column("Worst CPU of all", w => w.CpuMax.ToString("F1") + " ms"));
            AddColumn(new Column("Worst frame KB", w => (w.FrameBytes / 1024.0).ToString("F0")));
            AddColumn(new Column("Total MB", w => w.TotalMb.ToString("F2")));
            AddColumn(new Column("Frames", w => w.Frames.ToString()));
        }
    }

    private sealed class Column(string name, Func<Worst, string> value) : IColumn
    {
        public string Id => nameof(ResetFrameBenchmarks) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " over every run of the stretch";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            Results.TryGetValue((string)benchmarkCase.Parameters["What"], out var w) ? value(w) : "-";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
