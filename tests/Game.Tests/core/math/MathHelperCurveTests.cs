/*
 * Checks Bézier and Catmull-Rom evaluation, the sampling of whole point chains, the fit that
 * recovers control points, and two spring integrators. Single segments are tested at their ends
 * and midpoint, where the result follows from the control points by hand. Chain tests count
 * samples and look at the joints, because neighbouring segments share an end point that must
 * appear once. The spring tests carry position and velocity by reference from one step to the
 * next, so each integrator needs its own pair of variables.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class MathHelperCurveTests
{
    /// <summary>
    /// P3 leaves the z = 0 plane so that the third component is tested too.
    /// </summary>
    private static readonly Vector3 P0 = new(0f, 0f, 0f), P1 = new(1f, 2f, 0f), P2 = new(3f, 2f, 0f), P3 = new(4f, 0f, 1f);

    /// <summary>
    /// The points lie on y = x², so they are all different and a wrong index shows up as a wrong
    /// point.
    /// </summary>
    private static List<Vector3> Points(int count) =>
        Enumerable.Range(0, count).Select(i => new Vector3(i, i * i, 0f)).ToList();

    [Fact]
    public void BezierSegmentEndsOnItsEndPointsAndHasTheRightSlope()
    {
        Assert.Equal(P0, MathHelper.PointOnBezierCurve(P0, P1, P2, P3, 0f));
        Assert.Equal(P3, MathHelper.PointOnBezierCurve(P0, P1, P2, P3, 1f));
        // At one half the weights are 1/8, 3/8, 3/8 and 1/8, so x = (0 + 3 + 9 + 4) / 8 = 2.
        Equal(new Vector3(2f, 1.5f, 0.125f), MathHelper.PointOnBezierCurve(P0, P1, P2, P3, 0.5f));

        // At either end the derivative of a cubic segment is three times the adjoining control
        // leg.
        Equal(3f * (P1 - P0), MathHelper.SpeedOnBezierCurve(P0, P1, P2, P3, 0f));
        Equal(3f * (P3 - P2), MathHelper.SpeedOnBezierCurve(P0, P1, P2, P3, 1f));
        Equal((P1 - P0).Normalized, MathHelper.TangentOnBezierCurve(P0, P1, P2, P3, 0f));
        // Four equal control points have no direction; the tangent is then zero, not NaN.
        Assert.Equal(Vector3.Zero, MathHelper.TangentOnBezierCurve(P1, P1, P1, P1, 0.3f));
    }

    [Fact]
    public void MoveOnBezierCurveStepsByDistanceOverSpeed()
    {
        // A straight, evenly parameterised segment 3 units long: speed 3 everywhere.
        Vector3 a = Vector3.Zero, b = new(1f, 0f, 0f), c = new(2f, 0f, 0f), d = new(3f, 0f, 0f);
        float t = 0.2f;
        Vector3 p = MathHelper.MoveOnBezierCurve(a, b, c, d, ref t, 0.6f);
        // The parameter advances by distance over speed, 0.6 / 3 = 0.2, starting from 0.2.
        Equal(0.4f, t);
        Equal(new Vector3(1.2f, 0f, 0f), p);

        t = 0.9f;
        MathHelper.MoveOnBezierCurve(a, b, c, d, ref t, 0.6f);
        Equal(1.1f, t); // not clamped
    }

    /// <summary>
    /// Each segment uses four points and starts on the last point of the one before, so a further
    /// full segment takes three more points. It adds the requested number of samples without its
    /// end, and the chain's last point is added once: 2 · 10 + 1 = 21 for seven points.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 21)] // two segments of 10, then the seventh point
    [InlineData(5, 10, 11)] // one segment, then the fifth point directly
    [InlineData(4, 3, 4)]
    [InlineData(4, 0, 1)]   // no samples: only the last point
    public void BezierChainSampleCount(int points, int samples, int expected)
    {
        List<Vector3> input = Points(points);
        Assert.True(MathHelper.Bezier(input, out List<Vector3>? output, samples));
        Assert.Equal(expected, output.Count);
        // With zero samples the output holds only the last point, so the first input point is not
        // there to compare.
        if (samples > 0) Assert.Equal(input[0], output[0]);
        Assert.Equal(input[^1], output[^1]);
    }

    [Fact]
    public void BezierChainSharesSegmentEndsAndNeedsFourPoints()
    {
        List<Vector3> input = Points(7);
        MathHelper.Bezier(input, out List<Vector3>? output, 10);
        Assert.Equal(input[3], output![10]); // the second segment starts at point 3
        Assert.False(MathHelper.Bezier(Points(3), out List<Vector3>? none, 10));
        Assert.Null(none);
    }

    [Fact]
    public void CatmullRomWithEndPointsGrowsTheCallersListAndEndsOnTheLastPoint()
    {
        List<Vector3> input = Points(3);
        Vector3 first = input[0], last = input[^1];
        // The call adds a copy of each end to the list passed in, which gives the outer spans the
        // neighbours they need. A caller that still needs its original points must pass a copy.
        Assert.True(MathHelper.CatmullRom(input, out List<Vector3>? output, 4, includeEndPoints: true));
        Assert.Equal(new[] { first, first, new Vector3(1f, 1f, 0f), last, last }, input);
        // Three points make two spans of 4 samples each, plus the last point: 9. Index 4 is
        // therefore the start of the second span.
        Assert.Equal(9, output.Count);
        Assert.Equal(first, output[0]);
        Assert.Equal(new Vector3(1f, 1f, 0f), output[4]); // passes through the middle point
        Assert.Equal(last, output[^1]);
    }

    [Fact]
    public void CatmullRomRefusesShortLists()
    {
        Assert.False(MathHelper.CatmullRom(Points(3), out List<Vector3>? a, 4, includeEndPoints: false));
        Assert.Null(a);
        List<Vector3> one = Points(1);
        Assert.False(MathHelper.CatmullRom(one, out List<Vector3>? b, 4, includeEndPoints: true));
        Assert.Null(b);
        // The refusal comes before any end point is added, so a rejected list keeps its single
        // entry.
        Assert.Single(one);
    }

    [Fact]
    public void CatmullRomPointPassesThroughTheInnerPoints()
    {
        // The outer points lie far off the b to c span; they may bend the curve between b and c
        // but must not move its ends.
        Vector3 a = new(-1f, 5f, 0f), b = new(0f, 0f, 0f), c = new(2f, 1f, 3f), d = new(7f, 7f, 7f);
        Assert.Equal(b, MathHelper.PointOnCatmulRomCurve(a, b, c, d, 0f));
        Equal(c, MathHelper.PointOnCatmulRomCurve(a, b, c, d, 1f));
    }

    [Fact]
    public void FitRecoversTheControlPointsOfPointsOnACurve()
    {
        var points = new List<Vector3>();
        // The samples sit at t = 0, 1/3, 2/3 and 1. The fit gets no parameters, so it finds P1 and
        // P2 only by assuming the same even spacing by index, although the distances between these
        // samples are uneven.
        for (int k = 0; k < 4; k++) points.Add(MathHelper.PointOnBezierCurve(P0, P1, P2, P3, k / 3f));
        MathHelper.FindBezierControlPoints(points, out Vector3 c1, out Vector3 c2);
        Equal(P1, c1, 1e-4f);
        Equal(P2, c2, 1e-4f);

        var line = new List<Vector3> { new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f) };
        MathHelper.FindBezierControlPoints(line, out c1, out c2);
        Equal(new Vector3(1f, 0f, 0f), c1, 1e-4f);
        Equal(new Vector3(2f, 0f, 0f), c2, 1e-4f);
    }

    /// <summary>
    /// Below four points nothing is fitted: one point serves as both controls, two points are
    /// returned as they are, and of three the middle one is used twice. An empty list throws.
    /// </summary>
    [Fact]
    public void FitOfShortListsUsesThePointsThemselves()
    {
        Vector3 a = new(1f, 0f, 0f), b = new(2f, 0f, 0f), c = new(3f, 0f, 0f);
        MathHelper.FindBezierControlPoints(new List<Vector3> { a }, out Vector3 p1, out Vector3 p2);
        Assert.Equal((a, a), (p1, p2));
        MathHelper.FindBezierControlPoints(new List<Vector3> { a, b }, out p1, out p2);
        Assert.Equal((a, b), (p1, p2));
        MathHelper.FindBezierControlPoints(new List<Vector3> { a, b, c }, out p1, out p2);
        Assert.Equal((b, b), (p1, p2));
        Assert.Throws<ArgumentException>(() => MathHelper.FindBezierControlPoints(new List<Vector3>(), out _, out _));
    }

    [Theory]
    [InlineData(0.5f, 2f, 0.02f)]
    [InlineData(1f, 6f, 0.016f)]
    [InlineData(0.2f, 10f, 0.1f)]
    public void SpringsRestAtTheirTargetAndSettleOnIt(float zeta, float omega, float h)
    {
        float x = 3f, v = 0f;
        MathHelper.Spring(ref x, ref v, 3f, zeta, omega, h);
        // At the target with no velocity there is no force, so a step must leave both values
        // exactly unchanged, without rounding drift.
        Assert.Equal((3f, 0f), (x, v));
        MathHelper.SpringSemiImplicitEuler(ref x, ref v, 3f, zeta, omega, h);
        Assert.Equal((3f, 0f), (x, v));

        float xi = 0f, vi = 0f, xs = 0f, vs = 0f;
        // The first row decays slowest, at zeta · omega = 1 per second. Its 2000 steps of 0.02 s
        // cover 40 s, far more than the 1e-3 tolerance needs.
        for (int i = 0; i < 2000; i++)
        {
            MathHelper.Spring(ref xi, ref vi, 1f, zeta, omega, h);
            MathHelper.SpringSemiImplicitEuler(ref xs, ref vs, 1f, zeta, omega, h);
        }
        Equal(1f, xi, 1e-3f);
        Equal(1f, xs, 1e-3f);
    }

    [Fact]
    public void ImplicitSpringStepMatchesTheClosedForm()
    {
        float x = 0f, v = 2f;
        // The terms come from f = 1 + 2 · h · zeta · omega, hoo = h · omega² and hhoo = h · hoo,
        // and the divisor is f + hhoo. The step gives v ≈ 2.308 and x ≈ 0.231, which is the old x
        // plus h times the new velocity.
        MathHelper.Spring(ref x, ref v, 1f, 0.5f, 4f, 0.1f);
        // f = 1.4, hoo = 1.6, hhoo = 0.16, detInv = 1 / 1.56
        Equal((1.4f * 0f + 0.1f * 2f + 0.16f * 1f) / 1.56f, x);
        Equal((2f + 1.6f * 1f) / 1.56f, v);
    }
}
