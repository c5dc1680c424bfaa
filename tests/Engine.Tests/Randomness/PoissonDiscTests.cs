/*
 * Checks the point lists that PoissonDisc.Sample returns for a rectangle and a minimum distance:
 * spacing, bounds, density, repeatability by seed, and the arguments it refuses. Sample draws from
 * the shared Rng, so the tests that depend on exact points seed it first and the class runs in the
 * "Rng" collection.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Engine.Tests.Randomness;

[Collection("Rng")]
public class PoissonDiscTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 1f)]
    [InlineData(-5f, 3f, 7f, 2f, 0.35f)]
    [InlineData(10f, 10f, -10f, -4f, 1.5f)] // inverted: treated as flipped
    public void PointsKeepTheirDistanceAndStayInTheRect(float x, float y, float w, float h, float r)
    {
        Rng.InitState(12345);
        var rect = new Rect(x, y, w, h);
        List<Vector2> points = PoissonDisc.Sample(rect, r);
        // Width or height may be negative, so the area needs its absolute value. A 10 by 10
        // rectangle with r = 1 must give 35 to 121 points.
        float area = MathF.Abs(w * h);
        // Dense packing of discs of radius r/2 caps the count; dart throwing should reach well over a third of it.
        Assert.InRange(points.Count, (int)(area / (r * r) * 0.35f), (int)(area / (r * r) * 1.2f) + 1);
        // A negative size extends to the other side of the corner: x = 10 with w = -10 covers 0 to
        // 10.
        float xMin = MathF.Min(x, x + w), xMax = MathF.Max(x, x + w), yMin = MathF.Min(y, y + h), yMax = MathF.Max(y, y + h);
        for (int i = 0; i < points.Count; i++)
        {
            Assert.InRange(points[i].x, xMin, xMax);
            Assert.InRange(points[i].y, yMin, yMax);
            for (int j = i + 1; j < points.Count; j++)
                Assert.True(Vector2.Distance(points[i], points[j]) >= r * 0.9999f, $"points {i} and {j} are {Vector2.Distance(points[i], points[j])} apart");
        }
    }

    [Fact]
    public void SameSeedGivesSamePoints()
    {
        var rect = new Rect(0f, 0f, 10f, 10f);
        Rng.InitState(77);
        List<Vector2> first = PoissonDisc.Sample(rect, 1f);
        Rng.InitState(77);
        List<Vector2> second = PoissonDisc.Sample(rect, 1f);
        Assert.True(first.SequenceEqual(second));
        // Without a second seed, a sampler that ignored Rng would pass too.
        Rng.InitState(78);
        Assert.False(first.SequenceEqual(PoissonDisc.Sample(rect, 1f)));
    }

    [Fact]
    public void EmptyRectGivesNoPoints() => Assert.Empty(PoissonDisc.Sample(new Rect(1f, 1f, 0f, 5f), 1f));

    [Theory]
    [InlineData(0f, 30)]
    [InlineData(-1f, 30)]
    [InlineData(float.NaN, 30)]
    [InlineData(float.PositiveInfinity, 30)]
    [InlineData(1f, 0)]
    public void BadArgumentsThrow(float minDistance, int attempts) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PoissonDisc.Sample(new Rect(0f, 0f, 10f, 10f), minDistance, attempts));

    [Fact]
    public void DistanceTooSmallForTheAreaThrows() =>
        Assert.Throws<ArgumentException>(() => PoissonDisc.Sample(new Rect(0f, 0f, 1e4f, 1e4f), 1e-3f));
}
