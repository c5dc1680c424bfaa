/*
 * Runs the triangulator end to end on a unit square and on 50 seeded stars with two holes each,
 * handing every result to MeshChecks.
 */
namespace Orbitkin.Triangulation.Tests;

public class SmokeTests
{
    [Fact]
    public void Square()
    {
        var p = new Polygon(Shapes.Rectangle(0, 0, 1, 1));
        P2T.Triangulate(p);
        Assert.Equal(2, p.Triangles.Count);
        MeshChecks.AssertValid(p);
    }

    [Fact]
    public void RandomWithHoles()
    {
        var random = new Random(1);
        for (int iter = 0; iter < 50; iter++)
        {
            var p = new Polygon(Shapes.RandomStar(random, 0, 0, 100, 60));
            p.AddHole(new Polygon(Shapes.Circle(-20, 0, 8, 12)));
            p.AddHole(new Polygon(Shapes.Circle(20, 5, 8, 9)));
            for (int i = 0; i < 500; i++)
            {
                // Drawn from the whole 200 by 200 square with no inside test, so points may fall
                // outside the outline or in a hole.
                p.AddSteinerPoint(new TriangulationPoint(random.NextDouble() * 200 - 100, random.NextDouble() * 200 - 100));
            }
            P2T.Triangulate(p);
            MeshChecks.AssertValid(p);
        }
    }
}
