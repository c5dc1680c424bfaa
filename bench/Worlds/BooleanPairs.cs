using System.Diagnostics;
using System.Globalization;
using Clipper2Lib;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;
using Shape = Orbitkin.Bench.Worlds.BooleanOperationBenchmarks.Shape;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The game's sweep against Clipper2 one operation each in turn, for the cases of
/// <see cref="BooleanOperationBenchmarks"/> (100 points and up; Reef's shape has 48 at the smallest). On a shared machine a run's speed can change by half for
/// seconds at a time with the same code and no collection, so separate measurements of the two can
/// land in different spells; a pair taken back to back shares one. Prints each side's median and the
/// median of the pairs' ratios with its 10th and 90th percentiles.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --boolean-pairs [ROUNDS]
/// </summary>
internal static class BooleanPairs
{
    private static readonly Shape[] Shapes = { Shape.RoughUnion, Shape.RoughDifference, Shape.ReefLagoon };

    public static void Run(int rounds)
    {
        var ops = new BoolOperation();
        // Every small case runs a while before any is timed: the run-time compiler's final code is shaped by what ran
        // before it, so the first case timed would otherwise get code made for it alone and the others code made for
        // the mix.
        foreach (var shape in Shapes)
        foreach (int points in new[] { 100, 1000 })
        {
            var (a, b) = BooleanOperationBenchmarks.Rings(shape, points);
            var clipA = new PathsD { new PathD(a.Select(p => new PointD(p.x, p.y))) };
            var clipB = new PathsD { new PathD(b.Select(p => new PointD(p.x, p.y))) };
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 4;
            while (Stopwatch.GetTimestamp() < until) Time(ops, shape == Shape.RoughUnion, a, b, clipA, clipB);
        }

        foreach (var shape in Shapes)
        foreach (int points in new[] { 100, 1000, 5000, 10000 })
        {
            var (a, b) = BooleanOperationBenchmarks.Rings(shape, points);
            var clipA = new PathsD { new PathD(a.Select(p => new PointD(p.x, p.y))) };
            var clipB = new PathsD { new PathD(b.Select(p => new PointD(p.x, p.y))) };
            bool union = shape == Shape.RoughUnion;
            // The larger cases take milliseconds: fewer rounds keep the whole run to a minute or so.
            int n = Math.Max(20, points >= 5000 ? rounds / 10 : rounds);
            double[] ours = new double[n], peer = new double[n], ratio = new double[n];
            // The first fifth warms both up, and at least a second: the smallest cases take microseconds, and the run-time
            // compiler replaces its first code (twice, the second time from what the first measured) only after pauses.
            long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            for (int k = -n / 5; k < n; k++)
            {
                if (k == 0 && Stopwatch.GetTimestamp() < warmUntil) k = -1;
                var (o, c) = Time(ops, union, a, b, clipA, clipB);
                if (k < 0) continue;
                (ours[k], peer[k], ratio[k]) = (o, c, o / c);
            }
            Array.Sort(ours);
            Array.Sort(peer);
            Array.Sort(ratio);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-15} {1,6}: sweep {2,8:F0} µs, Clipper2 {3,8:F0} µs (medians), sweep/Clipper2 per pair {4:F2} (p10 {5:F2}, p90 {6:F2}), {7} pairs",
                shape, a.Count, ours[n / 2], peer[n / 2], ratio[n / 2], ratio[n / 10], ratio[n * 9 / 10], n));
        }
    }

    // One pair: the sweep's operation, then Clipper2's, each in microseconds.
    private static (double Sweep, double Peer) Time(BoolOperation ops, bool union, List<Vector2> a, List<Vector2> b, PathsD clipA, PathsD clipB)
    {
        long start = Stopwatch.GetTimestamp();
        var pa = new Polygon { regions = { new List<Vector2>(a) } };
        var pb = new Polygon { regions = { new List<Vector2>(b) } };
        if (union) ops.Union(pa, pb);
        else ops.Difference(pa, pb);
        double o = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        start = Stopwatch.GetTimestamp();
        Clipper.BooleanOp(union ? ClipType.Union : ClipType.Difference, clipA, clipB, FillRule.EvenOdd, 4);
        return (o, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    }
}
