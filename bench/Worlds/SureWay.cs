using System.Diagnostics;
using System.Globalization;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.World.Corvex;
using Orbitkin.Game.Worlds.Corvex;
using Shape = Orbitkin.Bench.Worlds.BooleanOperationBenchmarks.Shape;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// What the slow sure way costs beside the sweep, where an operation takes it (the sweep's result showed it went wrong):
/// the median time of each on the boolean cases, in turn. The sure way runs on no level's load; this says how long a frame
/// that needs it would take.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --boolean-sure [ROUNDS]
/// </summary>
internal static class SureWay
{
    public static void Run(int rounds)
    {
        var cases = new List<(string Name, List<Vector2> A, List<Vector2> B, bool Union)>();
        foreach (var shape in new[] { Shape.RoughUnion, Shape.RoughDifference, Shape.ReefLagoon })
            foreach (int points in new[] { 100, 1000 })
            {
                var (a, b) = BooleanOperationBenchmarks.Rings(shape, points);
                cases.Add((shape.ToString(), a, b, shape == Shape.RoughUnion));
            }
        var random = new System.Random(5);
        foreach (int points in new[] { 9, 30, 100 })
            cases.Add(("Scribbles", CorvexFixtures.RandomScribble(random, points, 0, 0, 10), CorvexFixtures.RandomScribble(random, points, 2.5f, 1.5f, 10), true));

        var ops = new BoolOperation();
        foreach (var (name, a, b, union) in cases)
        {
            int[] table = union ? SegmentSelector.UnionTable : SegmentSelector.DifferenceTable;
            int n = Math.Max(20, a.Count >= 1000 ? rounds / 10 : rounds);
            double[] sweep = new double[n], sure = new double[n];
            long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            for (int k = -n / 5; k < n; k++)
            {
                if (k == 0 && Stopwatch.GetTimestamp() < warmUntil) k = -1;
                var p1 = new Polygon { regions = { new List<Vector2>(a) } };
                var p2 = new Polygon { regions = { new List<Vector2>(b) } };
                long t0 = Stopwatch.GetTimestamp();
                _ = union ? ops.Union(p1, p2) : ops.Difference(p1, p2);
                long t1 = Stopwatch.GetTimestamp();
                Arrangement.Operate(new() { a }, false, new() { b }, false, table);
                long t2 = Stopwatch.GetTimestamp();
                if (k < 0) continue;
                sweep[k] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                sure[k] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
            }
            Array.Sort(sweep);
            Array.Sort(sure);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-15} {1,6}: sweep {2,9:F1} µs, sure way {3,9:F1} µs (medians, {4:F1}×)",
                name, a.Count, sweep[n / 2], sure[n / 2], sure[n / 2] / sweep[n / 2]));
        }
    }
}
