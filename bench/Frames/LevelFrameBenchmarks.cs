using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Input;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// One headless frame (1/60 s) of each level with every system the headless app runs, the player
/// holding right (walking round its planet, or across the room). Mean is the CPU time per frame,
/// Allocated the bytes per frame; P99 frame and Max frame are single frames' times over every frame
/// the run made (BenchmarkDotNet collects between iterations, so collection counts come from
/// --alloc-trace, see <see cref="AllocationTrace"/>). A steady frame should allocate nothing.
/// Run (about a minute a level): dotnet run -c Release --project bench -- --filter '*LevelFrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[InProcess]
[Config(typeof(FrameColumnsConfig))]
[WarmupCount(3)]
[IterationCount(15)]
public class LevelFrameBenchmarks
{
    private HeadlessGame _game = null!;
    private FrameRecord.Record _record = null!;

    [Params("HomeSystem", "Reef", "Caverns", "Forge", "Spires", "InsideBestiary", "InsideLagoon", "BenchArena")]
    public string Level { get; set; } = "HomeSystem";

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame(Level);
        _game.Input.Press(Key.D);
        // Past the first steps, into a steady walk.
        _game.Host.RunFrames(120, HeadlessGame.Frame);
        _record = FrameRecord.Start(nameof(LevelFrameBenchmarks) + "/" + Level);
    }

    [Benchmark(Description = "one frame, walking")]
    public void Frame() => FrameRecord.Frame(_record, _game.Host, HeadlessGame.Frame);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
