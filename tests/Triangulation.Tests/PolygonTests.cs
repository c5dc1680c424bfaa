/*
 * Checks Polygon on its own, without triangulating: how the constructor cleans its ring, what the
 * bounds cover, how the inside test decides, and which polygons AddHole refuses.
 */
namespace Orbitkin.Triangulation.Tests;

public class PolygonTests
{
    /// <summary>
    /// Flat x, y pairs. The last two cases have three and four points but only two once repeats are
    /// dropped, so the minimum applies after that cleaning.
    /// </summary>
    public static TheoryData<double[]> ShortRings => new()
    {
        Array.Empty<double>(),
        new double[] { 0, 0 },
        new double[] { 0, 0, 1, 0 },
        new double[] { 0, 0, 1, 0, 0, 0 },       // closing repeat of the first point
        new double[] { 0, 0, 0, 0, 1, 1, 1, 1 }, // repeats in a row
    };

    [Theory]
    [MemberData(nameof(ShortRings))]
    public void FewerThanThreeDistinctPointsIsRejected(double[] xy)
    {
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new PolygonPoint(xy[2 * i], xy[2 * i + 1])).ToList();

        var error = Assert.Throws<ArgumentException>(() => new Polygon(points));

        Assert.Equal("List has fewer than 3 points", error.Message);
    }

    [Fact]
    public void RepeatedAndClosingPointsAreDropped()
    {
        var ring = Shapes.Ring((0, 0), (0, 0), (4, 0), (4, 3), (4, 3), (0, 3), (0, 0));

        var polygon = new Polygon(ring);

        // Seven points lose three: the second (0, 0), the second (4, 3) and the closing (0, 0).
        Assert.Equal(4, polygon.Points.Count);
        // The first point of a run of repeats is the object kept, so ring[2] moves up to index 1.
        Assert.Same(ring[0], polygon.Points[0]);
        Assert.Same(ring[2], polygon.Points[1]);
    }

    [Fact]
    public void BoundsCoverTheOuterRingOnly()
    {
        var polygon = new Polygon(Shapes.Ring((-2, 1), (5, -3), (4, 7)));
        polygon.AddHole(new Polygon(Shapes.Rectangle(0, 0, 1, 1)));
        polygon.AddSteinerPoint(new TriangulationPoint(100, -100));

        Assert.Equal((-2.0, -3.0, 5.0, 7.0), (polygon.MinX, polygon.MinY, polygon.MaxX, polygon.MaxY));
    }

    [Theory]
    [InlineData(1, 1, true)]    // left arm of the U
    [InlineData(5, 1, true)]    // right arm
    [InlineData(3, 0.5, true)]  // base
    [InlineData(3, 3, false)]   // the notch between the arms
    [InlineData(-1, 1, false)]
    [InlineData(7, 5, false)]
    public void InsideTestIsEvenOddOnTheOutline(double x, double y, bool inside)
    {
        // At (3, 3) a ray to the right crosses x = 4 and x = 6, an even count, so the notch is
        // outside. The arm points at y = 1 are level with the notch's floor, a horizontal edge the
        // crossing count must cope with.
        var u = new Polygon(Shapes.Ring((0, 0), (6, 0), (6, 4), (4, 4), (4, 1), (2, 1), (2, 4), (0, 4)));

        Assert.Equal(inside, u.IsPointInside(x, y));
        Assert.Equal(inside, u.IsPointInside(new TriangulationPoint(x, y)));
    }

    [Fact]
    public void InsideTestIgnoresHoles()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
        polygon.AddHole(new Polygon(Shapes.Rectangle(4, 4, 6, 6)));

        // The point is in the middle of the hole and still counts as inside, so code that cares
        // about holes has to test them separately.
        Assert.True(polygon.IsPointInside(5, 5));
    }

    [Fact]
    public void AHoleMustBeAPlainRing()
    {
        var outer = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
        var withHole = new Polygon(Shapes.Rectangle(1, 1, 9, 9));
        withHole.AddHole(new Polygon(Shapes.Rectangle(4, 4, 6, 6)));
        var withSteiner = new Polygon(Shapes.Rectangle(1, 1, 9, 9));
        withSteiner.AddSteinerPoint(new TriangulationPoint(5, 5));

        // At this point outer has no holes or Steiner points, so being added to itself is the only
        // ground for refusal.
        Assert.Throws<ArgumentException>(() => outer.AddHole(outer));
        Assert.Throws<ArgumentException>(() => outer.AddHole(withHole));
        Assert.Throws<ArgumentException>(() => outer.AddHole(withSteiner));
    }
}
