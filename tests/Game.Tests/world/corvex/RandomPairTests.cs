using Clipper2Lib;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using Xunit.Abstractions;
using static Orbitkin.Game.Tests.World.Corvex.CorvexFixtures;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// Thousands of pairs of ordinary shapes, every operation's area checked against an independent clipper:
/// random simple 12-point stars at unit scale, centres up to 1 apart, free or snapped to a grid.
/// </summary>
public class RandomPairTests
{
    private const double Tolerance = 1e-4;
    private const int PairsPerSeed = 1000;
    private readonly ITestOutputHelper _output;

    public RandomPairTests(ITestOutputHelper output) => _output = output;

    public static List<Vector2> Star(System.Random random, Vector2 centre, float snap)
    {
        var ring = RandomStar(random, 12, centre, 0.5f, 1.5f);
        if (snap > 0f)
        {
            for (int i = 0; i < ring.Count; i++)
                ring[i] = new Vector2(MathF.Round(ring[i].x / snap) * snap, MathF.Round(ring[i].y / snap) * snap);
        }
        return ring;
    }

    public static IEnumerable<(int, List<Vector2>, List<Vector2>)> Pairs(int seed, int count, float snap)
    {
        var random = new System.Random(seed);
        for (int i = 0; i < count; i++)
        {
            var a = Star(random, Vector2.Zero, snap);
            double angle = random.NextDouble() * 2 * Math.PI, distance = random.NextDouble();
            var b = Star(random, new Vector2((float)(distance * Math.Cos(angle)), (float)(distance * Math.Sin(angle))), snap);
            yield return (i, a, b);
        }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.125f)]
    [InlineData(3, 0.05f)]
    [InlineData(6, 0f)]
    public void Every_operation_on_random_star_pairs_matches_the_clipper(int seed, float snap)
    {
        var failures = new List<string>();
        foreach (var (i, a, b) in Pairs(seed, PairsPerSeed, snap))
        {
            string? problem = Check(a, b);
            if (problem != null) failures.Add($"pair {i}: {problem}\n  a = {Dump(a)}\n  b = {Dump(b)}");
        }
        foreach (string f in failures.Take(5)) _output.WriteLine(f);
        Assert.True(failures.Count == 0, $"{failures.Count} of {PairsPerSeed} pairs failed; first: {failures.FirstOrDefault()}");
    }

    [Theory]
    [InlineData(11, 0f, 1f)]
    [InlineData(12, 0.05f, 1f)]
    // Squeezed in x to a few tolerances wide: long runs of points each within the tolerance of the next in x,
    // where the opening queue has to decide the order as one-by-one queueing does.
    [InlineData(13, 0f, 3e-6f)]
    [InlineData(14, 0.125f, 3e-6f)]
    public void The_sorted_opening_queue_gives_the_segments_of_one_by_one_queueing(int seed, float snap, float squeeze)
    {
        static string Describe(List<Segment> segments) => string.Join(" ", segments.Select(s =>
            $"{s.start.x:R},{s.start.y:R}>{s.end.x:R},{s.end.y:R}:{s.myFill.above}{s.myFill.below}{s.otherFill?.above}{s.otherFill?.below}"));
        List<Segment> Fast(List<Vector2> ring)
        {
            var pass = new Intersecter(true);
            pass.AddRegion(ring);
            return pass.Calculate(false);
        }
        List<Segment> FastOrdered(List<Vector2> ring, out Intersecter.EventOrder order)
        {
            var pass = new Intersecter(true);
            pass.AddRegion(ring);
            return pass.Calculate(false, out order);
        }
        List<Segment> Slow(List<Vector2> ring)
        {
            var pass = new LinearIntersecter(true);
            pass.AddRegion(ring);
            return pass.Calculate(false);
        }
        // And one pair of planet-sized rough rings of 1,000 points each, a pair of overlapping ladders (rectangles
        // with 200 points up each slightly zigzagging side), whose events crowd into two narrow bands of x, and Reef's
        // disc and lagoon, whose mirrored points share their x.
        var random = new System.Random(seed);
        static List<Vector2> Ladder(float x0, float x1, float y0, int rungs) =>
            Enumerable.Range(0, rungs).Select(i => new Vector2(x0 + i % 5 * 1e-5f, y0 + i * 0.5f))
                .Concat(Enumerable.Range(0, rungs).Select(i => new Vector2(x1 + i % 5 * 1e-5f, y0 + (rungs - 1 - i) * 0.5f))).ToList();
        var large = new[]
        {
            (-1, RandomStar(random, 1000, Vector2.Zero, 95, 100), RandomStar(random, 1000, new Vector2(30, 10), 95, 100)),
            (-2, Ladder(0f, 1f, 0f, 200), Ladder(0.5f, 2f, 0.25f, 200)),
            (-3, Planets.Disc(Vector2.Zero, 10f, 1000), Planets.Disc(new Vector2(0f, 11f), 4f, 666)),
        };
        static string Run(Func<string> pass)
        {
            try
            {
                return pass();
            }
            catch (ZeroLengthSegmentException)
            {
                return "zero-length segment";
            }
        }
        static List<Vector2> Squeeze(List<Vector2> ring, float by) => ring.Select(p => new Vector2(p.x * by, p.y)).ToList();
        foreach (var (i, a0, b0) in Pairs(seed, PairsPerSeed / 2, snap).Concat(squeeze == 1f ? large : Array.Empty<(int, List<Vector2>, List<Vector2>)>()))
        {
            List<Vector2> a = Squeeze(a0, squeeze), b = Squeeze(b0, squeeze);
            Assert.Equal(Run(() => Describe(Slow(a))), Run(() => Describe(Fast(a))));
            string fast = Run(() => Describe(new Intersecter(false).Calculate(Fast(a), false, Fast(b), false)));
            string slow = Run(() => Describe(new LinearIntersecter(false).Calculate(Slow(a), false, Slow(b), false)));
            Assert.True(slow == fast, $"pair {i}: the combine passes differ");
            // The combine pass of an operation opens its queue from the order the shapes' own passes handled events.
            string ordered = Run(() =>
            {
                List<Segment> sa = FastOrdered(a, out Intersecter.EventOrder oa), sb = FastOrdered(b, out Intersecter.EventOrder ob);
                return Describe(new Intersecter(false).Calculate(sa, false, oa, sb, false, ob));
            });
            Assert.True(slow == ordered, $"pair {i}: the combine pass opened from the first passes' orders differs");
        }
    }

    [Theory]
    [InlineData(21, 0f)]
    [InlineData(22, 0.05f)]
    [InlineData(23, 0.125f)]
    public void Every_operation_gives_the_rings_of_the_reference_sweep_point_for_point(int seed, float snap)
    {
        var ops = new BoolOperation();
        // And planet-sized shapes: rough rings of 2,000 points, whose union leaves pockets, and Reef's disc minus lagoon.
        var random = new System.Random(seed);
        var large = new[]
        {
            (-1, RandomStar(random, 2000, Vector2.Zero, 95, 100), RandomStar(random, 2000, new Vector2(30, 10), 95, 100)),
            (-2, Planets.Disc(Vector2.Zero, 10f, 2000), Planets.Disc(new Vector2(0f, 11f), 4f, 1333)),
        };
        foreach (var (i, a, b) in Pairs(seed, PairsPerSeed / 4, snap).Concat(large)) AssertRingsOfTheReferenceSweep(ops, $"pair {i}", a, b);
    }

    /// <summary>
    /// Single rings that are not simple, each against a plain square and its mirror image: an operation on two single
    /// rings first tries them as simple shapes, and each of these must send it the whole way (its own passes first).
    /// </summary>
    public static TheoryData<string, Vector2[]> NotSimple => new()
    {
        { "crossing itself", new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) } },
        { "crossing itself at a corner", new Vector2[] { new(0, 0), new(1, 1), new(3, 3), new(3, -1), new(1, 1), new(0, 2) } },
        { "two loops touching at a corner", new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(2, 2), new(1, 1), new(0, 2) } },
        { "a corner on its own edge", new Vector2[] { new(0, 0), new(4, 0), new(4, 2), new(2, 0), new(1, 2), new(0, 2) } },
        { "a spike back along an edge", new Vector2[] { new(0, 0), new(3, 0), new(3, 2), new(1, 2), new(2, 2), new(0, 2) } },
        { "a slit in and out", new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(1, 0), new(2, 0), new(2, 2), new(0, 2) } },
        { "a loop around twice", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(0, 0), new(2, 0), new(2, 2), new(0, 2) } },
        { "a zero-area fold", new Vector2[] { new(0, 0), new(2, 0), new(1, 0) } },
    };

    [Theory]
    [MemberData(nameof(NotSimple))]
    public void Rings_that_are_not_simple_give_the_rings_of_the_reference_sweep(string name, Vector2[] ring)
    {
        var ops = new BoolOperation();
        List<Vector2> a = ring.ToList(), mirrored = ring.Select(p => new Vector2(p.x, -p.y)).ToList();
        foreach (List<Vector2> other in new[] { Square(-0.5f, 0.5f, 1.5f, 1.5f), Square(0.5f, -1f, 3.5f, 0.75f) })
        {
            AssertRingsOfTheReferenceSweep(ops, name, a, other);
            AssertRingsOfTheReferenceSweep(ops, name + ", second", other, a);
            AssertRingsOfTheReferenceSweep(ops, name + ", mirrored", mirrored, other);
        }
    }

    [Theory]
    [InlineData(41, 0f, 1f, 3, 200)]
    [InlineData(42, 0.5f, 1f, 3, 200)]
    // A few tolerances across, where sweeps meet pieces too short to place and raise.
    [InlineData(43, 0f, 1e-5f, 3, 200)]
    // Long scribbles cross themselves and each other by the hundred: splits queue their pieces' ends far along a queue
    // of thousands of events (at a few tolerances across, among events within the tolerance of each other).
    [InlineData(44, 0f, 1f, 30, 6)]
    [InlineData(45, 0.25f, 1f, 30, 6)]
    [InlineData(46, 0f, 1e-5f, 30, 6)]
    public void Random_scribbles_give_the_rings_of_the_reference_sweep(int seed, float snap, float scale, int fewestPoints, int pairs)
    {
        var ops = new BoolOperation();
        var random = new System.Random(seed);
        List<Vector2> Snapped(List<Vector2> ring) =>
            ring.Select(p => (snap > 0f ? new Vector2(MathF.Round(p.x / snap) * snap, MathF.Round(p.y / snap) * snap) : p) * scale).ToList();
        List<Vector2> Scribble(float x0) =>
            Snapped(RandomScribble(random, fewestPoints + random.Next(fewestPoints < 10 ? 8 : 20), x0, 0f, 4f));
        for (int i = 0; i < pairs; i++)
        {
            List<Vector2> a = Scribble(0f);
            // Against a scribble and against a star, either way round.
            AssertRingsOfTheReferenceSweep(ops, $"pair {i}", a, Scribble(1f));
            List<Vector2> star = Snapped(RandomStar(random, 12, new Vector2(2f, 2f), 0.5f, 1.5f));
            AssertRingsOfTheReferenceSweep(ops, $"star pair {i}", star, a);
        }
    }

    // A thick zigzag from x0 to x1 and back, its teeth h apart, jittered: a line across meets two edges a tooth, so the
    // status list runs to hundreds of entries.
    private static List<Vector2> Zigzag(System.Random random, int teeth, float x0, float x1, float h)
    {
        float Jitter() => (float)(random.NextDouble() - 0.5) * 0.2f * h;
        var there = new List<Vector2>();
        var back = new List<Vector2>();
        for (int i = 0; i <= teeth; i++)
        {
            float x = i % 2 == 0 ? x0 : x1;
            there.Add(new Vector2(x + Jitter(), i * h + Jitter()));
            back.Add(new Vector2(x + (i % 2 == 0 ? 1 : -1) * 0.1f * (x1 - x0) + Jitter(), i * h + 0.5f * h + Jitter()));
        }
        back.Reverse();
        return there.Concat(back).ToList();
    }

    [Theory]
    // Side by side: each shape's long list is built, grown and dropped in turn.
    [InlineData(51, 6f, 0f, 1f)]
    // Across each other, one leaning: thousands of crossings among hundreds of active segments.
    [InlineData(52, 1.5f, 0.25f, 1f)]
    [InlineData(54, 1.5f, 0.25f, 1000f)]
    // On a drawing grid: teeth ending in a few columns, where the walk decides many places.
    [InlineData(56, 1.5f, 0.25f, 100f, 0.1f)]
    public void Long_status_lists_give_the_rings_of_the_reference_sweep(int seed, float offset, float lean, float scale, float snap = 0f)
    {
        var random = new System.Random(seed);
        List<Vector2> Placed(List<Vector2> ring) =>
            ring.Select(p => (snap > 0f ? new Vector2(MathF.Round(p.x / snap) * snap, MathF.Round(p.y / snap) * snap) : p) * scale).ToList();
        List<Vector2> a = Placed(Zigzag(random, 150, 0f, 4f, 0.05f));
        List<Vector2> b = Placed(Zigzag(random, 120, 0f, 4f, 0.06f).Select(p => new Vector2(p.x + offset + lean * p.y, p.y - lean * p.x)).ToList());
        AssertRingsOfTheReferenceSweep(new BoolOperation(), $"seed {seed}", a, b);
    }

    [Theory]
    // An edge of each shape from one corner to another, their ends less than the tolerance apart but leaning apart
    // enough that their lines cross well beyond them: one segment, as their ends say.
    [InlineData(10f, 9e-7f, 4e-7f)]
    [InlineData(100f, -9e-7f, -3e-7f)]
    public void Edges_with_the_same_ends_are_one_segment_however_their_lines_cross(float length, float start, float end)
    {
        var ops = new BoolOperation();
        List<Vector2> over = Square(0f, 0f, length, 5f);
        AssertRingsOfTheReferenceSweep(ops, "beside", over, new() { new(0f, start), new(length, end), new(length, -5f), new(0f, -5f) });
        AssertRingsOfTheReferenceSweep(ops, "on top", over, new() { new(0f, start), new(length, end), new(length, 5f), new(0f, 5f) });
    }

    // Every operation on the two rings gives the reference sweep's rings, point for point, or raises as it does.
    private static void AssertRingsOfTheReferenceSweep(BoolOperation ops, string name, List<Vector2> a, List<Vector2> b)
    {
        static string Describe(List<List<Vector2>> rings) =>
            string.Join(" | ", rings.Select(r => string.Join(" ", r.Select(p => $"{p.x:R},{p.y:R}"))));
        foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
        {
            // The game's operation first: the reference looks for points a float step apart where it did.
            List<List<Vector2>>? ours = null;
            try
            {
                ours = Run(ops, op, a, b).regions;
            }
            catch (ZeroLengthSegmentException)
            {
            }
            List<List<Vector2>> reference;
            try
            {
                reference = LinearBoolOperation.Operate(new() { new(a) }, new() { new(b) }, op, ops.NearMissLooks);
            }
            catch (ZeroLengthSegmentException)
            {
                Assert.True(ours == null, $"{name} {op}: the reference raised, the game did not");
                continue;
            }
            Assert.True(ours != null, $"{name} {op}: the game raised, the reference did not");
            Assert.True(Describe(reference) == Describe(ours!), $"{name} {op}: the rings differ");
        }
    }

    [Theory]
    [InlineData(31, 0f)]
    [InlineData(32, 0.125f)]
    public void An_operation_keeps_the_segments_of_the_pipeline_step_by_step(int seed, float snap)
    {
        // An operation selects its segments as its combine pass goes and shares fill records between them; what it
        // keeps must be what the steps run one by one keep (both shapes' own passes, the combine pass, the selection),
        // in the same order and with the same fills.
        static string Describe(List<Segment> segments) => string.Join(" ", segments.Select(s =>
            $"{s.start.x:R},{s.start.y:R}>{s.end.x:R},{s.end.y:R}:{s.myFill.above}{s.myFill.below}{s.otherFill?.above}{s.otherFill?.below}"));
        static string Run(Func<List<Segment>> steps)
        {
            try
            {
                return Describe(steps());
            }
            catch (ZeroLengthSegmentException)
            {
                return "zero-length segment";
            }
        }
        var ops = new BoolOperation();
        var large = new[] { (-1, Planets.Disc(Vector2.Zero, 10f, 1000), Planets.Disc(new Vector2(0f, 11f), 4f, 666)) };
        foreach (var (i, a, b) in Pairs(seed, PairsPerSeed / 4, snap).Concat(large))
            foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
            {
                string fused = Run(() => RandomPairTests.Run(ops, op, a, b).segments);
                string steps = Run(() =>
                {
                    Polygon pa = new() { regions = { new(a) } }, pb = new() { regions = { new(b) } };
                    ops.Segments(pa);
                    ops.Segments(pb);
                    BoolOperation.Combined combined = ops.Combine(pa, pb);
                    List<Segment> kept;
                    if (op == PolygonData.BooleanOperation.Union) ops.SelectUnion(combined, out kept, out _);
                    else if (op == PolygonData.BooleanOperation.Intersect) ops.SelectIntersect(combined, out kept, out _);
                    else if (op == PolygonData.BooleanOperation.Difference) ops.SelectDifference(combined, out kept, out _);
                    else if (op == PolygonData.BooleanOperation.DifferenceRev) ops.SelectDifferenceRev(combined, out kept, out _);
                    else ops.selectXor(combined, out kept, out _);
                    return kept;
                });
                Assert.True(steps == fused, $"pair {i} {op}: the kept segments differ");
            }
    }

    /// <summary>Pairs that once failed: zero-length segments from splits next to short pieces, wrong fills from side
    /// tests on short pieces, and the inner points of a nearly vertical edge ordered before its start.</summary>
    public static TheoryData<string, Vector2[], Vector2[]> Found => new()
    {
        { "zero length, snapped", new Vector2[] { new(0.55f, 0.05f), new(0.8f, 0.75f), new(0.05f, 0.55f), new(-0.15f, 0.6f), new(-0.85f, 1.1f), new(-1.25f, 0.15f), new(-0.6f, -0.25f), new(-1f, -1.0500001f), new(-0.3f, -0.8f), new(0.15f, -1.15f), new(0.55f, -0.6f), new(1f, -0.25f) },
            new Vector2[] { new(0.55f, 0.45000002f), new(-0.2f, 0.6f), new(-0.45000002f, 0.6f), new(-0.85f, 0.75f), new(-1.5500001f, 0.95f), new(-1.6f, 0.25f), new(-1.4f, -0.1f), new(-1.6f, -0.55f), new(-0.85f, -0.6f), new(-0.5f, -1f), new(0.1f, -0.5f), new(0.1f, -0.1f) } },
        { "zero length, split beyond a short piece", new Vector2[] { new(0.5918006f, 0.21863951f), new(0.9614507f, 0.932235f), new(0.38146487f, 0.95975816f), new(-0.3361105f, 1.1062995f), new(-0.6077966f, 0.66935873f), new(-1.4099277f, 0.49458352f), new(-0.8190189f, -0.20559096f), new(-0.7776676f, -0.5621752f), new(-0.114595845f, -0.95052105f), new(0.038865842f, -0.67543614f), new(1.0132154f, -0.7066524f), new(1.0189524f, -0.17383838f) },
            new Vector2[] { new(0.1917188f, 0.06570699f), new(0.16318966f, 0.25409904f), new(-0.017739581f, 0.83859354f), new(-0.7620839f, 1.0136318f), new(-1.3092115f, 0.86243105f), new(-1.5989476f, 0.3093778f), new(-1.4321116f, -0.53094405f), new(-0.9470646f, -0.7085469f), new(-0.6045887f, -0.9041143f), new(0.26876518f, -1.5033346f), new(0.18019763f, -0.5704697f), new(1.0169455f, -0.3727128f) } },
        { "short piece ordered on the wrong side", new Vector2[] { new(0.5550352f, 0.23070283f), new(0.97442305f, 0.70232016f), new(0.09242683f, 1.0137702f), new(-0.13687071f, 0.5205073f), new(-1.1581798f, 0.7641617f), new(-0.81484675f, 0.18270801f), new(-0.87394774f, -0.3891314f), new(-0.48232538f, -0.6434585f), new(-0.28294036f, -1.0815853f), new(0.1818142f, -0.51473755f), new(0.4205993f, -0.30555177f), new(0.9290516f, -0.35647932f) },
            new Vector2[] { new(0.8392199f, 0.04451833f), new(0.9719021f, 0.6995647f), new(0.34719113f, 1.335165f), new(-0.05329014f, 0.68986136f), new(-0.4734051f, 0.74871296f), new(-0.9319701f, 0.47414565f), new(-0.3353639f, -0.07668778f), new(-0.5848453f, -0.78107387f), new(-0.30780572f, -1.0033495f), new(0.48128715f, -0.9375169f), new(0.589875f, -0.40909082f), new(0.6822451f, -0.1230801f) } },
        { "short piece ordered on the wrong side, again", new Vector2[] { new(1.0647293f, 0.50694066f), new(0.9022577f, 0.9565942f), new(0.35425192f, 1.3079393f), new(-0.28451154f, 0.8038577f), new(-0.43028662f, 0.4386296f), new(-0.9952247f, 0.39771864f), new(-0.5723979f, -0.2639613f), new(-0.40231916f, -0.5989996f), new(-0.35936743f, -0.79951966f), new(0.11764898f, -1.2598187f), new(0.47560242f, -0.47910225f), new(1.3575035f, -0.29844472f) },
            new Vector2[] { new(1.2531782f, 0.758645f), new(0.91045696f, 0.94812566f), new(0.6075345f, 1.2573003f), new(0.09042621f, 2.0177717f), new(-0.21570863f, 1.2931161f), new(-0.9116209f, 0.9484562f), new(-0.87375593f, 0.41074684f), new(-0.78914547f, -0.2703108f), new(0.21966213f, 0.03135379f), new(0.7750346f, -0.6646856f), new(0.9028351f, -0.017123321f), new(0.91064054f, 0.47117668f) } },
        { "crossing on a nearly vertical edge", new Vector2[] { new(1.006971f, 0.41037557f), new(0.5003744f, 0.5379364f), new(0.09476795f, 0.95164406f), new(-0.43010646f, 1.4241524f), new(-0.8232842f, 1.1975515f), new(-0.51200664f, 0.048037037f), new(-1.3219686f, -0.23671283f), new(-0.5552032f, -0.83656967f), new(-0.46545187f, -0.96316046f), new(0.5761978f, -1.2094272f), new(0.576121f, -0.4821561f), new(1.2136134f, -0.28793505f) },
            new Vector2[] { new(1.1437527f, 0.43762335f), new(0.9954872f, 1.0005095f), new(0.5596624f, 1.1666354f), new(-0.45017588f, 1.203416f), new(-0.42734152f, 0.30533233f), new(-0.9582567f, 0.34629735f), new(-0.9936985f, -0.2864692f), new(-0.653208f, -0.78940535f), new(-0.21451353f, -0.9417019f), new(0.02765506f, -0.6778832f), new(0.7755659f, -0.88145924f), new(0.45822367f, -0.24850035f) } },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Pairs_that_once_failed_match_the_clipper(string name, Vector2[] a, Vector2[] b)
    {
        _output.WriteLine(name);
        Assert.Null(Check(a.ToList(), b.ToList()));
    }

    /// <summary>Null when all five operations run and match the clipper's areas, else what went wrong.</summary>
    public static string? Check(List<Vector2> a, List<Vector2> b)
    {
        var ops = new BoolOperation();
        foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
        {
            Polygon result;
            try
            {
                result = Run(ops, op, a, b);
            }
            catch (ZeroLengthSegmentException)
            {
                return $"{op}: zero-length segment";
            }
            double ours = EvenOddArea(result.regions);
            double oracle = Oracle(op, a, b);
            if (Math.Abs(ours - oracle) > Tolerance * Math.Max(1.0, Math.Abs(oracle))) return $"{op}: area {ours}, clipper {oracle}";
        }
        return null;
    }

    public static Polygon Run(BoolOperation ops, PolygonData.BooleanOperation op, List<Vector2> a, List<Vector2> b)
    {
        Polygon A() => new() { regions = { new List<Vector2>(a) } };
        Polygon B() => new() { regions = { new List<Vector2>(b) } };
        return op switch
        {
            PolygonData.BooleanOperation.Union => ops.Union(A(), B()),
            PolygonData.BooleanOperation.Intersect => ops.Intersect(A(), B()),
            PolygonData.BooleanOperation.Difference => ops.Difference(A(), B()),
            PolygonData.BooleanOperation.DifferenceRev => ops.DifferenceRev(A(), B()),
            _ => ops.Xor(A(), B()),
        };
    }

    /// <summary>The clipper's area of an operation on two rings, even-odd fill (an empty ring is no path).</summary>
    public static double Oracle(PolygonData.BooleanOperation op, List<Vector2> a, List<Vector2> b)
    {
        PathsD P(List<Vector2> r) => r.Count == 0 ? new PathsD() : new PathsD { new PathD(r.Select(p => new PointD(p.x, p.y))) };
        PathsD result = op switch
        {
            PolygonData.BooleanOperation.Union => Clipper.BooleanOp(ClipType.Union, P(a), P(b), FillRule.EvenOdd, 8),
            PolygonData.BooleanOperation.Intersect => Clipper.BooleanOp(ClipType.Intersection, P(a), P(b), FillRule.EvenOdd, 8),
            PolygonData.BooleanOperation.Difference => Clipper.BooleanOp(ClipType.Difference, P(a), P(b), FillRule.EvenOdd, 8),
            PolygonData.BooleanOperation.DifferenceRev => Clipper.BooleanOp(ClipType.Difference, P(b), P(a), FillRule.EvenOdd, 8),
            _ => Clipper.BooleanOp(ClipType.Xor, P(a), P(b), FillRule.EvenOdd, 8),
        };
        return Math.Abs(Clipper.Area(result));
    }

    /// <summary>The area the rings cover by the even-odd rule, measured by the clipper: a ring that touches itself counts right.</summary>
    public static double EvenOddArea(List<List<Vector2>> rings)
    {
        var paths = new PathsD(rings.Select(r => new PathD(r.Select(p => new PointD(p.x, p.y)))));
        return Math.Abs(Clipper.Area(Clipper.BooleanOp(ClipType.Union, paths, new PathsD(), FillRule.EvenOdd, 8)));
    }

    private static string Dump(List<Vector2> ring) =>
        string.Join(", ", ring.Select(p => $"new({p.x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f, {p.y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f)"));
}
