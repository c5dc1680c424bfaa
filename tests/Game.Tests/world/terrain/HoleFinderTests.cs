using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using static Orbitkin.Game.Tests.World.TerrainFixtures;

namespace Orbitkin.Game.Tests.World;

/// <summary>The fill's hole finder, kept from fill to fill, against testing every pair of rings afresh.</summary>
public class HoleFinderTests
{
    /// <summary>Every ring turned clockwise, then each one's first ring that holds all its points.</summary>
    private static List<int> Afresh(List<List<Vector2>> rings, BoolOperation op)
    {
        var holes = new List<int>();
        for (int i = 0; i < rings.Count; i++)
        {
            HoleFinder.TurnClockwise(rings[i]);
            int holeOf = -1;
            for (int j = 0; j < rings.Count; j++)
            {
                if (j != i && op.IsHoleRegion(rings[i], rings[j]))
                {
                    holeOf = j;
                    break;
                }
            }
            holes.Add(holeOf);
        }
        return holes;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.01f)]
    [InlineData(3, 500f)]
    public void Rings_dragged_point_by_point_get_the_holes_a_fresh_test_of_every_pair_gives(int seed, float scale)
    {
        // An outline with three caves, an island in one of them and a ring outside: a drag moves a point a frame, now and
        // then onto another ring's edge or a cave out of the outline, turns a ring round or gives it another point.
        var random = new Random(seed);
        var rings = new List<List<Vector2>>
        {
            Disc(Vector2.Zero, 30 * scale, 60),
            Disc(new Vector2(12, 0) * scale, 6 * scale, 24),
            Disc(new Vector2(12, 0) * scale, 2 * scale, 12),
            Disc(new Vector2(-12, 6) * scale, 5 * scale, 20),
            Disc(new Vector2(-10, -12) * scale, 4 * scale, 16),
            Disc(new Vector2(50, 0) * scale, 5 * scale, 16),
        };
        var op = new BoolOperation();
        var finder = new HoleFinder();
        var holes = new List<int>();
        int ring = 0, point = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            int what = random.Next(40);
            if (what == 0 || frame % 25 == 0)
            {
                ring = random.Next(rings.Count);
                point = random.Next(rings[ring].Count);
            }
            var r = rings[ring];
            point %= r.Count;
            if (what == 1) r.Reverse();
            else if (what == 2) r.Insert(point, r[point] + new Vector2(0.1f, 0.1f) * scale);
            else if (what == 3 && r.Count > 4) r.RemoveAt(point);
            else if (what == 4) r[point] = rings[(ring + 1) % rings.Count][0];
            else if (what == 5)
            {
                var other = rings[(ring + 1) % rings.Count];
                r[point] = (other[0] + other[1]) * 0.5f;
            }
            else if (what == 6) r[point] = r[point] * 3f;
            else r[point] += new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * (2f * scale);

            var copies = rings.Select(x => x.ToList()).ToList();
            var expected = Afresh(copies, op);
            finder.Find(rings, op, holes);
            Assert.Equal(expected, holes);
            for (int i = 0; i < rings.Count; i++) Assert.Equal(copies[i], rings[i]);
        }
    }

    [Fact]
    public void A_cave_dragged_out_of_the_outline_is_no_hole_and_one_dragged_back_is_again()
    {
        var rings = new List<List<Vector2>> { Disc(Vector2.Zero, 30, 40), Disc(new Vector2(20, 0), 4, 12) };
        var op = new BoolOperation();
        var finder = new HoleFinder();
        var holes = new List<int>();
        finder.Find(rings, op, holes);
        Assert.Equal(new[] { -1, 0 }, holes);
        // The cave's rightmost point out past the outline, a step a frame, and back.
        Vector2 start = rings[1][0];
        foreach (float x in new[] { 28f, 32f, 36f, 29f, start.x })
        {
            rings[1][0] = new Vector2(x, start.y);
            finder.Find(rings, op, holes);
            Assert.Equal(x < 30f ? new[] { -1, 0 } : new[] { -1, -1 }, holes);
        }
    }
}
