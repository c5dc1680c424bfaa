using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;
using Xunit;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>The chainer against the linear reference on random heaps of segments: spikes, repeats, collinear runs.</summary>
public class ChainerSoupTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(100f)]
    public void Random_segments_on_a_small_grid_chain_into_the_rings_the_linear_chainer_gives(float scale)
    {
        // A three by three grid makes segments that double back, repeat, run straight on and close rings of two points.
        var random = new System.Random(7);
        for (int round = 0; round < 20000; round++)
        {
            var segments = new List<Segment>();
            for (int i = random.Next(1, 9); i > 0; i--)
            {
                var start = new Vector2(random.Next(0, 3), random.Next(0, 3)) * scale;
                var end = new Vector2(random.Next(0, 3), random.Next(0, 3)) * scale;
                segments.Add(new Segment { start = start, end = end });
            }
            List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(segments), reference = LinearSegmentChainer.ConvertToRegions(segments);
            Assert.Equal(reference.Count, rings.Count);
            for (int r = 0; r < rings.Count; r++) Assert.Equal(reference[r], rings[r]);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(1000f)]
    public void Many_segments_with_ends_worked_out_off_their_points_chain_into_the_rings_the_linear_chainer_gives(float scale)
    {
        // Up to a few hundred segments on grids of 2 to 12 points a side: dozens of chains open at once (the grid of
        // their ends), chains closing and opening again, and a quarter of the segments with an end worked out within
        // half the tolerance of its grid point but stored a float step to either side of it (a crossing rounded), so
        // that from coordinates of 10 up some ends meet only as worked out.
        var random = new System.Random(11);
        for (int round = 0; round < 1500; round++)
        {
            int size = random.Next(2, 13);
            var segments = new List<Segment>();
            for (int i = random.Next(1, 300); i > 0; i--)
            {
                var seg = new Segment { start = GridPoint(random, size, scale), end = GridPoint(random, size, scale) };
                if (random.Next(4) == 0)
                {
                    bool atStart = random.Next(2) == 0;
                    Vector2 point = atStart ? seg.start : seg.end;
                    var at = new SweepPoint(point.x + (random.NextDouble() - 0.5) * 1e-6, point.y + (random.NextDouble() - 0.5) * 1e-6);
                    var stored = new Vector2(Nudge(point.x, random.Next(-1, 2)), Nudge(point.y, random.Next(-1, 2)));
                    if (atStart) seg.SetStart(at, stored);
                    else seg.SetEnd(at, stored);
                }
                segments.Add(seg);
            }
            AssertChainsAsTheLinearChainer(segments);
        }
    }

    // x moved by a float step up or down (or not at all).
    private static float Nudge(float x, int steps) => steps > 0 ? MathF.BitIncrement(x) : steps < 0 ? MathF.BitDecrement(x) : x;

    [Fact]
    public void A_long_ring_fed_in_runs_out_of_order_and_direction_chains_as_the_linear_chainer_does()
    {
        // Runs of a ring of hundreds of points joined head to head, tail to tail and head to tail, the shorter or the
        // longer reversed: long chains (arrays lent by the pool) appended both ways round.
        var random = new System.Random(3);
        for (int round = 0; round < 40; round++)
        {
            List<Vector2> ring = CorvexFixtures.RandomStar(random, random.Next(300, 1200), new Vector2(0, 0), 50, 100);
            var runs = new List<List<Segment>>();
            for (int i = 0; i < ring.Count;)
            {
                int length = Math.Min(ring.Count - i, random.Next(1, 400));
                bool backwards = random.Next(2) == 0;
                var run = new List<Segment>();
                for (int k = i; k < i + length; k++)
                {
                    Vector2 a = ring[k], b = ring[(k + 1) % ring.Count];
                    run.Add(backwards ? new Segment { start = b, end = a } : new Segment { start = a, end = b });
                }
                if (random.Next(2) == 0) run.Reverse();
                runs.Add(run);
                i += length;
            }
            AssertChainsAsTheLinearChainer(runs.OrderBy(_ => random.Next()).SelectMany(run => run).ToList());
        }
    }

    private static Vector2 GridPoint(System.Random random, int size, float scale) =>
        new Vector2(random.Next(0, size), random.Next(0, size)) * scale;

    private static void AssertChainsAsTheLinearChainer(List<Segment> segments)
    {
        List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(segments, out bool closed);
        List<List<Vector2>> reference = LinearSegmentChainer.ConvertToRegions(segments, out bool referenceClosed);
        Assert.Equal(referenceClosed, closed);
        Assert.Equal(reference.Count, rings.Count);
        for (int r = 0; r < rings.Count; r++) Assert.Equal(reference[r], rings[r]);
    }
}
