using System.Diagnostics;
using System.Globalization;
using Clipper2Lib;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.World.Corvex;
using Orbitkin.Game.Worlds.Corvex;
using Shape = Orbitkin.Bench.Worlds.BooleanOperationBenchmarks.Shape;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The game's sweep against Clipper2 one operation each in turn, for the cases of
/// <see cref="BooleanOperationBenchmarks"/> (100 points and up; Reef's shape has 48 at the smallest), a bite at a small
/// disc's rim (48 points less 16), and for rings that are not simple: a bow-tie (a figure eight crossing itself once) and
/// a ring touching itself at one corner, each of 100 points against a rough ring, and random scribbles of 9, 30 and 100
/// points against each other. On a shared
/// machine a run's speed can change by half for seconds at a time with the same code and no collection, so separate
/// measurements of the two can land in different spells; a pair taken back to back shares one. Prints each side's
/// median and the median of the pairs' ratios with its 10th and 90th percentiles.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --boolean-pairs [ROUNDS]
/// </summary>
internal static class BooleanPairs
{
    internal sealed record Case(string Name, List<Vector2> A, List<Vector2> B, bool Union);

    internal static IEnumerable<Case> Cases(bool warmUpOnly)
    {
        foreach (var shape in new[] { Shape.RoughUnion, Shape.RoughDifference, Shape.ReefLagoon })
            foreach (int points in warmUpOnly ? new[] { 100, 1000 } : new[] { 100, 1000, 5000, 10000 })
            {
                var (a, b) = BooleanOperationBenchmarks.Rings(shape, points);
                yield return new Case(shape.ToString(), a, b, shape == Shape.RoughUnion);
            }
        // A bite at the rim, as Reef's lagoon, with a small disc: a 48-point disc of radius 10 less one of 16 points and
        // radius 4 centred on the rim's top.
        yield return new Case("RimBite", BooleanOperationBenchmarks.Disc(Vector2.Zero, 10f, 48), BooleanOperationBenchmarks.Disc(new Vector2(0f, 11f), 4f, 16), false);
        var random = new System.Random(5);
        // A rough ring of radius 0.95..1, the size of the bow-tie.
        List<Vector2> rough = BooleanOperationBenchmarks.Blob(random, 100, 120, 30).Select(p => p * 0.01f).ToList();
        yield return new Case("BowTie", BowTie(100), rough, false);
        yield return new Case("TouchingItself", TouchingItself(100), rough, false);
        foreach (int points in new[] { 9, 30, 100 })
            yield return new Case("Scribbles", CorvexFixtures.RandomScribble(random, points, 0, 0, 10), CorvexFixtures.RandomScribble(random, points, 2.5f, 1.5f, 10), true);
    }

    public static void Run(int rounds, string[]? only = null)
    {
        var ops = new BoolOperation();
        // Every small case runs a while before any is timed: the run-time compiler's final code is shaped by what ran
        // before it, so the first case timed would otherwise get code made for it alone and the others code made for
        // the mix.
        foreach (Case c in Cases(warmUpOnly: true))
        {
            var (clipA, clipB) = (Paths(c.A), Paths(c.B));
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 4;
            while (Stopwatch.GetTimestamp() < until) Time(ops, c, clipA, clipB);
        }

        foreach (Case c in Cases(warmUpOnly: false))
        {
            if (only != null && !only.Contains(c.Name)) continue;
            var (clipA, clipB) = (Paths(c.A), Paths(c.B));
            // The larger cases take milliseconds: fewer rounds keep the whole run to a minute or so.
            int n = Math.Max(20, c.A.Count >= 5000 ? rounds / 10 : rounds);
            double[] ours = new double[n], peer = new double[n], ratio = new double[n];
            // The first fifth warms both up, and at least a second: the smallest cases take microseconds, and the run-time
            // compiler replaces its first code (twice, the second time from what the first measured) only after pauses.
            long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            for (int k = -n / 5; k < n; k++)
            {
                if (k == 0 && Stopwatch.GetTimestamp() < warmUntil) k = -1;
                var (o, p) = Time(ops, c, clipA, clipB);
                if (k < 0) continue;
                (ours[k], peer[k], ratio[k]) = (o, p, o / p);
            }
            Array.Sort(ours);
            Array.Sort(peer);
            Array.Sort(ratio);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-15} {1,6}: sweep {2,8:F1} µs, Clipper2 {3,8:F1} µs (medians), sweep/Clipper2 per pair {4:F2} (p10 {5:F2}, p90 {6:F2}), {7} pairs",
                c.Name, c.A.Count, ours[n / 2], peer[n / 2], ratio[n / 2], ratio[n / 10], ratio[n * 9 / 10], n));
        }
    }

    /// <summary>
    /// Runs the sweep alone on one case (by name and point count, as the pairs print them) for some seconds, for a
    /// sampling profiler: dotnet-trace collect -- dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --boolean-loop
    /// ReefLagoon 48 10.
    /// </summary>
    public static void Loop(string name, int points, double seconds)
    {
        Case? c = Cases(warmUpOnly: false).FirstOrDefault(k => k.Name == name && k.A.Count == points);
        if (c == null)
        {
            Console.Error.WriteLine($"No case {name} of {points} points; the cases: " +
                string.Join(", ", Cases(warmUpOnly: false).Select(k => $"{k.Name} {k.A.Count}")));
            return;
        }
        var ops = new BoolOperation();
        long until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long runs = 0, refused = 0;
        long start = Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread();
        while (Stopwatch.GetTimestamp() < until)
        {
            if (!Operate(ops, c)) refused++;
            runs++;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2} runs ({5} refused), {3:F2} µs and {4} bytes allocated each (means)",
            name, points, runs, Stopwatch.GetElapsedTime(start).TotalMicroseconds / runs, (GC.GetAllocatedBytesForCurrentThread() - allocated) / runs, refused));
    }

    /// <summary>
    /// Where one case's time goes: the steps of an operation on two single rings (the try as simple rings, each shape's
    /// own pass, the combine pass with the selection, the chaining) run and timed one by one, as the operation runs them,
    /// many times over; prints each step's median in microseconds and the bytes it allocates (the mean).
    /// </summary>
    public static void Stages(string name, int points, int rounds)
    {
        Case? c = Cases(warmUpOnly: false).FirstOrDefault(k => k.Name == name && k.A.Count == points);
        if (c == null)
        {
            Console.Error.WriteLine($"No case {name} of {points} points.");
            return;
        }
        int[] table = c.Union ? SegmentSelector.UnionTable : SegmentSelector.DifferenceTable;
        // The whole way's combine pass on many segments takes what the chainer reads of each one it keeps, as it keeps it.
        string[] names = { "try as simple rings", "first shape's own pass", "second shape's own pass", "combine and select", "chaining, the result" };
        var times = new double[names.Length][];
        for (int s = 0; s < names.Length; s++) times[s] = new double[rounds];
        var allocated = new long[names.Length];
        // At least two seconds of warming up: the run-time compiler replaces its first code only after pauses.
        long warmUntil = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
        for (int r = -rounds / 5; r < rounds; r++)
        {
            if (r == 0 && Stopwatch.GetTimestamp() < warmUntil) r = -1;
            var lap = new double[names.Length];
            var lapBytes = new long[names.Length];
            long t = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            void Lap(int s)
            {
                long now = Stopwatch.GetTimestamp(), nowBytes = GC.GetAllocatedBytesForCurrentThread();
                lap[s] = Stopwatch.GetElapsedTime(t, now).TotalMicroseconds;
                lapBytes[s] = nowBytes - bytes;
                t = now;
                bytes = nowBytes;
            }
            var pa = new Polygon { regions = { new List<Vector2>(c.A) } };
            var pb = new Polygon { regions = { new List<Vector2>(c.B) } };
            List<Segment>? quick = null;
            Intersecter? pieces = null;
            double areaA = BoolOperation.Outline(c.A, out bool notSimpleA), areaB = BoolOperation.Outline(c.B, out bool notSimpleB);
            if (!notSimpleA && !notSimpleB)
            {
                var tryPass = new Intersecter(false);
                tryPass.ShareFills(new SharedFills());
                tryPass.SelectAsSegmentsEnd(table);
                quick = tryPass.CalculateOnSimpleRings(c.A, areaA > 0, false, c.B, areaB > 0, false);
            }
            Lap(0);
            List<Segment> kept;
            if (quick == null)
            {
                var fills = new SharedFills();
                var self1 = new Intersecter(true);
                self1.ShareFills(fills);
                self1.UseSpareSegments(keepDropped: false);
                self1.AddRegion(pa.regions[0]);
                List<Segment> s1 = self1.Calculate(false, out Intersecter.EventOrder o1);
                Lap(1);
                var self2 = new Intersecter(true);
                self2.ShareFills(fills);
                self2.UseSpareSegments(keepDropped: false);
                self2.AddRegion(pb.regions[0]);
                List<Segment> s2 = self2.Calculate(false, out Intersecter.EventOrder o2);
                Lap(2);
                var combine = new Intersecter(false);
                combine.ShareFills(fills);
                combine.SelectAsSegmentsEnd(table);
                combine.UseSpareSegments(keepDropped: true);
                if (s1.Count + s2.Count >= BoolOperation.PiecesFrom)
                {
                    combine.TakeKeptPieces();
                    pieces = combine;
                }
                kept = combine.Calculate(s1, false, o1, s2, false, o2);
                o1.Return();
                o2.Return();
                Lap(3);
            }
            else
            {
                kept = quick;
            }
            if (pieces != null)
            {
                // As the operation: the result keeps the kept segments' values, and they become spares for the next round.
                pieces.KeptRings(out _, out _);
                Intersecter.KeepAsSpares(kept);
            }
            else
            {
                SegmentChainer.ConvertToRegions(kept);
            }
            Lap(4);
            if (r >= 0)
                for (int s = 0; s < names.Length; s++)
                {
                    times[s][r] = lap[s];
                    allocated[s] += lapBytes[s];
                }
        }
        for (int s = 0; s < names.Length; s++)
        {
            Array.Sort(times[s]);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2,-24} {3,9:F1} µs {4,9} bytes", name, points, names[s], times[s][rounds / 2], allocated[s] / rounds));
        }
    }

    // One operation of the case, kept out of line so that a profile shows the sweep's own calls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Operate(BoolOperation ops, Case c)
    {
        var pa = new Polygon { regions = { new List<Vector2>(c.A) } };
        var pb = new Polygon { regions = { new List<Vector2>(c.B) } };
        try
        {
            if (c.Union) ops.Union(pa, pb);
            else ops.Difference(pa, pb);
            return true;
        }
        catch (ZeroLengthSegmentException)
        {
            // A scribble the sweep refuses costs what it cost to find out.
            return false;
        }
    }

    private static PathsD Paths(List<Vector2> ring) => new() { new PathD(ring.Select(p => new PointD(p.x, p.y))) };

    // One pair: the sweep's operation, then Clipper2's, each in microseconds.
    private static (double Sweep, double Peer) Time(BoolOperation ops, Case c, PathsD clipA, PathsD clipB)
    {
        long start = Stopwatch.GetTimestamp();
        Operate(ops, c);
        double o = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        start = Stopwatch.GetTimestamp();
        Clipper.BooleanOp(c.Union ? ClipType.Union : ClipType.Difference, clipA, clipB, FillRule.EvenOdd, 4);
        return (o, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    }

    // A figure eight of n points, crossing itself once at the middle, 2 wide.
    private static List<Vector2> BowTie(int n)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            double t = (i + 0.5) * 2 * Math.PI / n;
            ring.Add(new Vector2((float)Math.Cos(t), (float)(0.6 * Math.Sin(2 * t))));
        }
        return ring;
    }

    // Two round lobes of n points in all that meet at one corner, the ring passing through it twice.
    private static List<Vector2> TouchingItself(int n)
    {
        var ring = new List<Vector2>(n);
        int half = n / 2;
        for (int lobe = 0; lobe < 2; lobe++)
        {
            double cx = lobe == 0 ? -0.5 : 0.5, from = lobe == 0 ? 0 : Math.PI;
            for (int i = 0; i < half; i++)
            {
                double t = from + i * 2 * Math.PI / half;
                ring.Add(new Vector2((float)(cx + 0.5 * Math.Cos(t)), (float)(0.5 * Math.Sin(t))));
            }
        }
        return ring;
    }
}
