using BenchmarkDotNet.Attributes;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Bench.Physics;

/// <summary>
/// The 500-body pile of <see cref="PileScene"/> stepped 10 times at 0.02 s: once through our physics
/// layer (sync, gravity per body, step, write-back to transforms, contact events) and once on the
/// solver directly with world gravity. The Ratio column is facade time over raw time (goal: ≤ 1.05).
/// Benchmarks measured apart may land in different spells of a shared machine: --physics-step-pairs
/// times the two in turn.
/// Run: dotnet run -c Release --project bench -- --filter '*PhysicsStep*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int StepsPerCall = 10;

    private PhysicsWorld _facade = null!;
    private AetherWorld _raw = null!;

    [GlobalSetup(Target = nameof(Facade))]
    public void SetupFacade() => _facade = PileScene.BuildFacade().World;

    [GlobalSetup(Target = nameof(Raw))]
    public void SetupRaw() => _raw = PileScene.BuildRaw();

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        for (int i = 0; i < StepsPerCall; i++) _raw.Step(PileScene.Dt);
    }

    [Benchmark]
    public void Facade()
    {
        for (int i = 0; i < StepsPerCall; i++) PileScene.StepFacade(_facade);
    }
}
