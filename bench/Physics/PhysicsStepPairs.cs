using System.Diagnostics;
using System.Globalization;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Bench.Physics;

/// <summary>
/// The 500-body pile's 10 steps through our physics layer and on the solver directly, in turn in one
/// process so that both meet the same spells of a shared machine (which side goes first alternates,
/// and both piles take one call each in turn from the start, so they stay in the same state and do
/// the same work at every pair). Each round's line gives both sides' medians, the median of the
/// pairs' ratios (ours over raw) with their 10th and 90th percentiles, the library's own step inside
/// ours against raw (the median of those pairs' ratios) and what ours costs apart from it, and the
/// bytes a call allocates on each side; the last line says whether the two piles ended in the same state.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --physics-step-pairs 1000 [ROUNDS]
/// For a sampling profiler, one side alone: --physics-step-loop facade|raw SECONDS. The solver's pile
/// against itself with other objects allocated among its bodies: --physics-step-layout 1000.
/// </summary>
internal static class PhysicsStepPairs
{
    private const int StepsPerCall = 10;

    public static void Run(int pairs, int rounds)
    {
        var raw = PileScene.BuildRaw();
        var (facade, bodies) = PileScene.BuildFacade();
        for (int round = 1; round <= rounds; round++) Measure(round, pairs, raw, facade);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "the two piles' largest difference at the end (positions, angles, velocities): {0}",
            PileScene.LargestDifference(raw, bodies)));
    }

    /// <summary>
    /// The solver alone on the pile against the same pile built with other objects allocated between
    /// its bodies (about what our layer's objects take for each: 40 small arrays), in turn: the same
    /// code and state, only where the solver's objects lie in memory differs.
    /// </summary>
    public static void Layout(int pairs)
    {
        var plain = PileScene.BuildRaw();
        var others = new List<byte[]>();
        var among = PileScene.BuildRaw(between: () =>
        {
            for (int k = 0; k < 40; k++) others.Add(new byte[48]);
        });
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 2;)
        {
            Raw(plain);
            Raw(among);
        }
        var ratios = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            double a, b;
            if (i % 2 == 0)
            {
                a = Time(() => Raw(plain));
                b = Time(() => Raw(among));
            }
            else
            {
                b = Time(() => Raw(among));
                a = Time(() => Raw(plain));
            }
            ratios[i] = b / a;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "load {0}: the solver's pile among {1} other objects against the plain pile: {2:F3} (median of {3} pairs), largest difference {4}",
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?", others.Count, Median(ratios), pairs,
            LargestDifference(plain, among)));
    }

    private static double Time(Action work)
    {
        long t0 = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double LargestDifference(AetherWorld a, AetherWorld b)
    {
        double worst = 0;
        for (int i = 0; i < a.BodyList.Count; i++)
        {
            var p = a.BodyList[i].Position - b.BodyList[i].Position;
            worst = Math.Max(worst, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
        }
        return worst;
    }

    public static void Loop(string side, double seconds)
    {
        Action work;
        if (side == "raw")
        {
            var raw = PileScene.BuildRaw();
            work = () => Raw(raw);
        }
        else
        {
            var facade = PileScene.BuildFacade().World;
            work = () => Facade(facade);
        }
        int calls = 0;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed.TotalSeconds < seconds; calls++) work();
        Console.WriteLine($"{side}: {calls} calls of {StepsPerCall} steps");
    }

    private static void Raw(AetherWorld raw)
    {
        for (int i = 0; i < StepsPerCall; i++) raw.Step(PileScene.Dt);
    }

    private static void Facade(PhysicsWorld facade)
    {
        for (int i = 0; i < StepsPerCall; i++) PileScene.StepFacade(facade);
    }

    private static void Measure(int round, int pairs, AetherWorld raw, PhysicsWorld facade)
    {
        // Warmed for two seconds, so both are compiled at their final tier.
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 2;)
        {
            Raw(raw);
            Facade(facade);
        }
        var scene = PhysicsScene.Current;
        var rawMs = new double[pairs];
        var ourMs = new double[pairs];
        var solverMs = new double[pairs];
        var ratios = new double[pairs];
        var solverRatios = new double[pairs];
        long rawBytes = 0, ourBytes = 0;
        for (int i = 0; i < pairs; i++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool ours = (side == 0) == (i % 2 == 1);
                long bytes = GC.GetAllocatedBytesForCurrentThread(), ticks = scene.SolverStepTicks;
                long t0 = Stopwatch.GetTimestamp();
                if (ours) Facade(facade);
                else Raw(raw);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (ours)
                {
                    ourMs[i] = ms;
                    solverMs[i] = (scene.SolverStepTicks - ticks) * 1000.0 / Stopwatch.Frequency;
                    ourBytes += bytes;
                }
                else
                {
                    rawMs[i] = ms;
                    rawBytes += bytes;
                }
            }
            ratios[i] = ourMs[i] / rawMs[i];
            solverRatios[i] = solverMs[i] / rawMs[i];
        }
        var rest = new double[pairs];
        for (int i = 0; i < pairs; i++) rest[i] = (ourMs[i] - solverMs[i]) / rawMs[i];
        Array.Sort(ratios);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "round {0}, load {1}: ours {2:F3} ms, raw Aether {3:F3} ms (10 steps, medians), ratio {4:F3} (median of {5} pairs; 10th {6:F3}, 90th {7:F3}); "
            + "the library's step inside ours {8:F3} ms, {9:F3} of raw, ours apart from it {10:F3} of raw; {11:F0} B a call ours, {12:F0} B raw",
            round, File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?",
            Median(ourMs), Median(rawMs), ratios[pairs / 2], pairs, ratios[pairs / 10], ratios[pairs * 9 / 10],
            Median(solverMs), Median(solverRatios), Median(rest), (double)ourBytes / pairs, (double)rawBytes / pairs));
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
