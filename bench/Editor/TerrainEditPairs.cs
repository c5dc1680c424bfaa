using System.Diagnostics;
using System.Globalization;
using Orbitkin.Bench.Physics;

namespace Orbitkin.Bench.Editor;

/// <summary>
/// The editor's terrain work against raw Aether's 10 steps of the 500-body pile, in turn in one
/// process so that both meet the same spells of a shared machine: a point drag's move on the
/// 4 × 250-point terrain (<see cref="TerrainPointEditBenchmarks.MoveOneMarker"/>) and the 1,000 +
/// 1,000-point planet's rebuild after a point move (<see cref="PlanetRebuildBenchmarks.RebuildAfterPointMove"/>).
/// Each pair times one of each; the lines give the medians, the median of the pairs' ratios, the
/// bytes a call allocates and the gen-2 collections per 1,000 calls; the drag out and back also its
/// pairs' 90th percentile and slowest ratio (the frames that meet new interior points).
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --terrain-edit-pairs 400
/// </summary>
internal static class TerrainEditPairs
{
    public static void Run(int pairs)
    {
        var raw = new PhysicsStepBenchmarks();
        raw.SetupRaw();
        var drag = new TerrainPointEditBenchmarks();
        drag.Setup();
        Measure("point drag (4 x 250 points)", pairs, raw.Raw, drag.MoveOneMarker);
        Measure("  a drag 5 units out and back, 0.05 a frame", pairs, raw.Raw, drag.SweepOneMarker, slowest: true);
        Measure("  its fold alone", pairs, raw.Raw, drag.Fold);
        Measure("  its fill alone", pairs, raw.Raw, () => drag.Fill());
        drag.Cleanup();
        var rebuild = new PlanetRebuildBenchmarks();
        rebuild.Setup();
        Measure("rebuild after a point move (1,000 + 1,000 points)", pairs, raw.Raw, () => rebuild.RebuildAfterPointMove());
        rebuild.Cleanup();
    }

    private static void Measure(string what, int pairs, Action reference, Action work, bool slowest = false)
    {
        // Warmed for a second each, so both are compiled and their buffers grown.
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1;) reference();
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1;) work();
        var refMs = new double[pairs];
        var workMs = new double[pairs];
        var ratios = new double[pairs];
        long bytes = 0;
        int gen2 = 0;
        for (int i = 0; i < pairs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            reference();
            refMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(2);
            t0 = Stopwatch.GetTimestamp();
            work();
            workMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            gen2 += GC.CollectionCount(2) - g0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            ratios[i] = workMs[i] / refMs[i];
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1:F2} ms (raw Aether's 10 steps {2:F2} ms), ratio {3:F3} (median of {4} pairs), {5:F0} KB a call, {6:F0} gen-2 collections per 1,000 calls",
            what, Median(workMs), Median(refMs), Median(ratios), pairs, bytes / 1024.0 / pairs, gen2 * 1000.0 / pairs));
        if (slowest)
        {
            var sorted = (double[])ratios.Clone();
            Array.Sort(sorted);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    its pairs' ratios: 90th percentile {0:F3}, slowest {1:F3}",
                sorted[(int)(0.9 * (sorted.Length - 1))], sorted[^1]));
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
