/*
 * Checks that rings of points, meaning outlines, holes and islands, are cut into small convex
 * pieces that together fill the region they enclose. Named shapes feed one theory, which runs each
 * shape through the full decomposition and through the ear clipper alone, then applies the same
 * checks to both results. Size, turning direction, total area and random sample points are tested
 * separately, because a wrong cut can pass one of them and fail another. A second test covers a
 * hole that touches its outline.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

public class ConvexDecompositionTests
{
    private static Vector2[] Box(float x0, float y0, float x1, float y1) =>
        new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };

    /// <summary>
    /// Steps half a point's angle at a time and alternates the two radii, so 7 points give 14
    /// vertices, counterclockwise, with an inward corner between neighbouring tips.
    /// </summary>
    private static Vector2[] Star(int points, float outer, float inner) => Enumerable.Range(0, points * 2)
        .Select(i =>
        {
            float a = i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        // Passes the key rather than the arrays, so a failing case shows a readable name; the test
        // looks the rings up again.
        foreach (var name in Shapes.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    private static readonly Dictionary<string, Vector2[][]> Shapes = new()
    {
        ["square"] = new[] { Box(0, 0, 4, 4) },
        ["notched"] = new[] { new[] { new Vector2(0, 0), new Vector2(6, 0), new Vector2(6, 4), new Vector2(3, 1), new Vector2(0, 4) } },
        ["frame with hole"] = new[] { Box(-5, -5, 5, 5), Box(-2, -2, 2, 2) },
        ["island in a hole"] = new[] { Box(-6, -6, 6, 6), Box(-4, -4, 4, 4), Box(-1, -1, 1, 1) },
        ["two holes, clockwise outline"] = new[] { Box(0, 0, 10, 4).Reverse().ToArray(), Box(1, 1, 3, 3), Box(6, 1, 9, 3) },
        ["star"] = new[] { Star(7, 3f, 1.2f) },
        ["collinear run"] = new[] { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, 0), new Vector2(3, 2), new Vector2(0, 2) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pieces_are_small_convex_and_cover_exactly_the_region(string shape, bool library)
    {
        var rings = Shapes[shape];
        List<Vector2[]> pieces;
        if (library)
        {
            pieces = ConvexDecomposition.Decompose(rings, 8);
        }
        else
        {
            var vertices = new List<Vector2>();
            var triangles = new List<int>();
            // The lists are shared by the groups, so the indices of a later group must count from
            // the start of the whole vertex list. "island in a hole" has two outlines and depends
            // on this.
            foreach (var (outline, holes) in ConvexDecomposition.Nest(rings))
                Assert.True(new EarClipTriangulator().Triangulate(outline, holes, vertices, triangles));
            pieces = Enumerable.Range(0, triangles.Count / 3)
                .Select(t => new[] { vertices[triangles[3 * t]], vertices[triangles[3 * t + 1]], vertices[triangles[3 * t + 2]] })
                .ToList();
        }

        Assert.NotEmpty(pieces);
        float area = 0f;
        foreach (var piece in pieces)
        {
            Assert.InRange(piece.Length, 3, 8);
            for (int i = 0; i < piece.Length; i++)
            {
                var a = piece[i];
                var b = piece[(i + 1) % piece.Length];
                var c = piece[(i + 2) % piece.Length];
                // The small negative allowance lets collinear corners through despite rounding.
                Assert.True(Vector2.Cross(b - a, c - b) >= -1e-5f, $"{shape}: a piece turns clockwise");
            }
            // The area is signed, so a clockwise piece would lower the sum instead of hiding in
            // it.
            area += Geometry2D.SignedArea(piece);
        }
        float expected = RegionArea(rings);
        Assert.Equal(expected, area, 2);

        // Sample points: inside the region exactly when inside one piece.
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector2((float)rng.NextDouble() * 16f - 7f, (float)rng.NextDouble() * 16f - 7f);
            bool inRegion = Geometry2D.InsideRegion(rings, p);
            // A count of 0 inside the region means a gap and 2 means an overlap, even where the
            // two cancel out in the total area.
            int inPieces = pieces.Count(piece => Geometry2D.InsideRing(piece, p));
            Assert.Equal(inRegion ? 1 : 0, inPieces);
        }
    }

    /// <summary>
    /// Takes absolute areas because rings may wind either way, as the reversed outline does. The
    /// island shape gives (144 - 64) + 4 = 84.
    /// </summary>
    private static float RegionArea(Vector2[][] rings) =>
        ConvexDecomposition.Nest(rings).Sum(g => MathF.Abs(Geometry2D.SignedArea(g.Outline)) - g.Holes.Sum(h => MathF.Abs(Geometry2D.SignedArea(h))));

    [Fact]
    public void A_hole_touching_the_outline_falls_back_to_ear_clipping_and_still_decomposes()
    {
        // The hole's corner lies on the outline's bottom edge: the constrained triangulation turns it down.
        var rings = new[] { Box(0, 0, 6, 4), new[] { new Vector2(3, 0), new Vector2(4, 2), new Vector2(2, 2) } };

        // Pins the precondition: if this triangulator accepted the rings, the decomposition below
        // would no longer exercise a refusal.
        Assert.False(new ConstrainedTriangulator().Triangulate(rings[0], new[] { rings[1] }, new List<Vector2>(), new List<int>()));
        var pieces = ConvexDecomposition.Decompose(rings, 8);

        // The 6 by 4 box less a triangle of base 2 and height 2.
        Assert.Equal(24f - 2f, pieces.Sum(Geometry2D.SignedArea), 2);
    }
}
