namespace Orbitkin.Triangulation.Tests;

/// <summary>Cases where plain floating-point evaluation gets the sign wrong or cannot tell zero.</summary>
public class PredicatesTests
{
    [Fact]
    public void OrientSeesTheSmallestStepOffALine()
    {
        // Points on y = x are exactly collinear whatever their rounding.
        Assert.Equal(0, Predicates.Orient(0.1, 0.1, 0.3, 0.3, 0.7, 0.7));
        Assert.Equal(1, Predicates.Orient(0.1, 0.1, 0.3, 0.3, 0.7, Math.BitIncrement(0.7)));
        Assert.Equal(-1, Predicates.Orient(0.1, 0.1, 0.3, 0.3, 0.7, Math.BitDecrement(0.7)));
    }

    [Fact]
    public void OrientIsExactFarFromTheOrigin()
    {
        // Large coordinates with a tiny offset: the products lose the offset, the exact stage keeps it.
        double big = 1e15;
        Assert.Equal(0, Predicates.Orient(big, big, big + 2, big + 2, big + 4, big + 4));
        Assert.Equal(1, Predicates.Orient(big, big, big + 2, big + 2, big + 4, big + 4.25));
        Assert.Equal(-1, Predicates.Orient(big + 4, big + 4.25, big + 2, big + 2, big, big));
    }

    [Fact]
    public void OrientIsConsistentUnderPermutation()
    {
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Nearly collinear triples: the third point is a rounding of a point on the line.
            double ax = random.NextDouble(), ay = random.NextDouble(), bx = 10 + random.NextDouble(), by = 10 + random.NextDouble();
            double t = random.NextDouble();
            double cx = ax + t * (bx - ax), cy = ay + t * (by - ay);
            int abc = Predicates.Orient(ax, ay, bx, by, cx, cy);
            Assert.Equal(abc, Predicates.Orient(bx, by, cx, cy, ax, ay));
            Assert.Equal(abc, Predicates.Orient(cx, cy, ax, ay, bx, by));
            Assert.Equal(-abc, Predicates.Orient(bx, by, ax, ay, cx, cy));
        }
    }

    [Fact]
    public void InCircleTellsOnFromJustInsideAndJustOutside()
    {
        Assert.Equal(0, Predicates.InCircle(1, 0, 0, 1, -1, 0, 0, -1));
        Assert.Equal(1, Predicates.InCircle(1, 0, 0, 1, -1, 0, 0, Math.BitIncrement(-1.0)));
        Assert.Equal(-1, Predicates.InCircle(1, 0, 0, 1, -1, 0, 0, Math.BitDecrement(-1.0)));
        Assert.Equal(1, Predicates.InCircle(1, 0, 0, 1, -1, 0, 0, 0));
    }

    [Fact]
    public void InCircleIsExactForALatticeFarOut()
    {
        double o = 1e12;
        Assert.Equal(0, Predicates.InCircle(o, o, o + 3, o, o + 3, o + 3, o, o + 3));
        Assert.Equal(1, Predicates.InCircle(o, o, o + 3, o, o + 3, o + 3, o, o + 2.9990234375));
    }
}
