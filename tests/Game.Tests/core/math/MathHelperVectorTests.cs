/*
 * Checks the scalar and vector helpers: modulo, range mapping, quadratic roots and interception,
 * signed angles, normalising, rotation, projection and quaternion axes. Many cases sit on the edge
 * of a rule, such as an empty range, a zero-length segment or a vector just under the near-zero
 * limit, since that is where callers depend on a defined answer. Angle units differ between
 * helpers: the planar signed angle is in degrees, while rotation and the 3D signed angle use
 * radians.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class MathHelperVectorTests
{
    /// <summary>
    /// The C# remainder takes the sign of the dividend, so -1 % 4 is -1; the helper lifts it into 0
    /// to b - 1, here 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(7, 4, 3)]
    [InlineData(-8, 4, 0)]
    [InlineData(0, 5, 0)]
    public void IntegerModuloIsNeverNegative(int a, int b, int expected) => Assert.Equal(expected, MathHelper.Modulo(a, b));

    [Theory]
    [InlineData(-1.5f, 1f, 0.5f)]
    [InlineData(2.25f, 1f, 0.25f)]
    [InlineData(-0.25f, 2f, 1.75f)]
    public void FloatModuloIsNeverNegative(float a, float b, float expected) => Equal(expected, MathHelper.Modulo(a, b));

    /// <summary>
    /// These bounds, 0.5, 1 and 1.5, are exact in binary, so the inclusive comparison is tested
    /// without rounding getting in the way.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0.5f, true)] // the bound is inclusive
    [InlineData(0.5f, 1f, 0.5f, true)]
    [InlineData(1.6f, 1f, 0.5f, false)]
    [InlineData(0.4f, 1f, 0.5f, false)]
    public void EqualsWithEpsilonIncludesBothBounds(float a, float b, float eps, bool expected) =>
        Assert.Equal(expected, MathHelper.EqualsWithEpsilon(a, b, eps));

    /// <summary>
    /// Equal limits give 0 instead of a division by zero. Reversed limits still work: (2.5 - 10) /
    /// (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 0f)] // empty range
    [InlineData(15f, 0f, 10f, 1f)]
    [InlineData(-3f, 0f, 10f, 0f)]
    [InlineData(2.5f, 0f, 10f, 0.25f)]
    [InlineData(2.5f, 10f, 0f, 0.75f)] // reversed range
    public void RangeToRatioClamped(float v, float min, float max, float expected) =>
        Equal(expected, MathHelper.RangeToRatioClamped(v, min, max));

    [Fact]
    public void RangeFunctionsMapAndClamp()
    {
        Equal(200f, MathHelper.RangeToRangeClamped(15f, 0f, 10f, 100f, 200f));
        Equal(150f, MathHelper.RangeToRangeClamped(5f, 0f, 10f, 100f, 200f));
        Equal(30f, MathHelper.RatioToRange(2f, 10f, 20f)); // not clamped
        Equal(20f, MathHelper.RatioToRangeClamped(2f, 10f, 20f));
        Equal(10f, MathHelper.RatioToRangeClamped(-1f, 10f, 20f));
    }

    [Fact]
    public void LargestRootAndInterceptFollowTheArithmetic()
    {
        // (t - 1)(t - 3) = t² - 4t + 3
        Equal(3f, MathHelper.LargestRootOfQuadraticEquation(1f, -4f, 3f));
        // The discriminant is -4, so there is no real root; the caller gets NaN rather than an
        // exception and has to test for it.
        Assert.True(float.IsNaN(MathHelper.LargestRootOfQuadraticEquation(1f, 0f, 1f)));

        // A target 10 units away moving sideways at 6 u/s, shot at 10 u/s: they meet after 1.25 s.
        Vector3 meet = MathHelper.Intercept(Vector3.Zero, 10f, new Vector3(10f, 0f, 0f), new Vector3(0f, 6f, 0f));
        // Both cover their paths in the same time: 100 + 36t² = 100t² gives t = 1.25, and 6 · 1.25
        // = 7.5 sideways. The helper returns the meeting point itself, not a time or a direction.
        Equal(new Vector3(10f, 7.5f, 0f), meet, 1e-4f);
        Equal(10f * 1.25f, meet.Magnitude, 1e-3f);
    }

    /// <summary>
    /// The sign follows the cross product, positive for a counter-clockwise turn from the first
    /// vector to the second. In the last row it is 0 · (-1) - 1 · (-1) = 1, hence +135.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -1f, 0f, 180f)] // opposite: cross 0 counts as positive
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)] // zero vector
    [InlineData(2f, 0f, 5f, 0f, 0f)]
    [InlineData(0f, 1f, -1f, -1f, 135f)]
    public void Vector2GetAngleIsSignedDegrees(float ax, float ay, float bx, float by, float expected) =>
        Equal(expected, MathHelper.Vector2GetAngle(V(ax, ay), V(bx, by)), 1e-3f);

    [Fact]
    public void MagnitudeAndNormalizeLeavesNearZeroVectorsAlone()
    {
        var tiny = V(1e-6f, 0f);
        // The true length is returned even though the vector is too short to be normalised, so
        // callers can detect the case from the return value.
        Assert.Equal(1e-6f, MathHelper.Vector2GetMagnitudeAndNormalize(ref tiny));
        Assert.Equal(V(1e-6f, 0f), tiny);

        var v = V(3f, 4f);
        Assert.Equal(5f, MathHelper.Vector2GetMagnitudeAndNormalize(ref v));
        Equal(V(0.6f, 0.8f), v);

        var v3 = new Vector3(0f, 3f, 4f);
        Assert.Equal(5f, MathHelper.Vector3GetMagnitudeAndNormalize(ref v3));
        Equal(new Vector3(0f, 0.6f, 0.8f), v3);
        var tiny3 = new Vector3(0f, 0f, 1e-6f);
        MathHelper.Vector3GetMagnitudeAndNormalize(ref tiny3);
        Assert.Equal(new Vector3(0f, 0f, 1e-6f), tiny3);
    }

    [Fact]
    public void PerpendicularsRotationAndReflection()
    {
        Assert.Equal(V(0f, 1f), MathHelper.Vector2GetLeftPerp(V(1f, 0f)));
        Assert.Equal(V(0f, -1f), MathHelper.Vector2GetRightPerp(V(1f, 0f)));
        // Only x and y are turned, from (x, y) to (-y, x); z passes through unchanged.
        Assert.Equal(new Vector3(-2f, 1f, 7f), MathHelper.Vector3GetLeftPerp(new Vector3(1f, 2f, 7f)));
        // 1 · 4 - 2 · 3 = -2; the sign depends on the order of the arguments.
        Assert.Equal(-2f, MathHelper.Vector2GetDeterminant(V(1f, 2f), V(3f, 4f)));

        Equal(V(0f, 1f), MathHelper.Vector2Rotate(V(1f, 0f), MathF.PI / 2f)); // radians, counter-clockwise
        Equal(V(0f, -2f), MathHelper.Vector2Rotate(V(2f, 0f), -MathF.PI / 2f));

        // A ball falling onto a floor bounces up.
        Equal(V(1f, 1f), MathHelper.Vector2GetReflect(V(1f, -1f), V(0f, 1f)));
    }

    [Fact]
    public void RotateTowardsTurnsByAtMostTheStepInRadians()
    {
        Vector2 step = MathHelper.Vector2RotateTowards(V(1f, 0f), V(0f, 1f), 0.1f);
        Equal(V(MathF.Cos(0.1f), MathF.Sin(0.1f)), step);

        Equal(V(0f, 1f), MathHelper.Vector2RotateTowards(V(1f, 0f), V(0f, 1f), MathF.PI / 2f), 1e-4f);
        // The step of 4 radians exceeds the 90° between the vectors, so the turn stops at the
        // target direction. The length stays 1 and does not become the target's 5.
        Equal(V(0f, 1f), MathHelper.Vector2RotateTowards(V(1f, 0f), V(0f, 5f), 4f), 1e-4f);

        Vector2 clockwise = MathHelper.Vector2RotateTowards(V(3f, 0f), V(0f, -1f), 0.2f);
        Equal(V(3f * MathF.Cos(0.2f), -3f * MathF.Sin(0.2f)), clockwise, 1e-4f); // keeps the length of a
    }

    /// <summary>
    /// The angle from Right to Up is 90° in both rows. Their cross product points along +z, and the
    /// sign tells whether the reference vector lies on that side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, MathF.PI / 2f)]
    [InlineData(0f, 0f, -1f, -MathF.PI / 2f)]
    public void Vector3GetAngleIsSignedRadiansAgainstTheReference(float rx, float ry, float rz, float expected) =>
        Equal(expected, MathHelper.Vector3GetAngle(Vector3.Right, Vector3.Up, new Vector3(rx, ry, rz)));

    [Fact]
    public void Vector3NearlyZeroIsStrict()
    {
        // This vector is about 1.27e-5 long, yet it passes while one of length 1e-5 fails next:
        // components are compared one at a time, each strictly below the limit.
        Assert.True(MathHelper.Vector3IsNearlyZero(new Vector3(9e-6f, -9e-6f, 0f)));
        Assert.False(MathHelper.Vector3IsNearlyZero(new Vector3(0f, 1e-5f, 0f)));
    }

    [Fact]
    public void ProjectionsOntoPlanesAndLines()
    {
        Assert.Equal(new Vector3(1f, 0f, 3f), MathHelper.Vector3ProjectOnPlane(new Vector3(1f, 2f, 3f), Vector3.Up));
        // The line runs on beyond its two given points, so x = 5 is kept although they end at 2.
        Equal(new Vector3(5f, 1f, 0f), MathHelper.Vector3ProjectOnLine(new Vector3(5f, 4f, 0f), new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f)));
        // Two equal points define no direction, so the projection falls back to that point.
        Assert.Equal(new Vector3(1f, 1f, 1f), MathHelper.Vector3ProjectOnLine(new Vector3(5f, 4f, 0f), Vector3.One, Vector3.One));
    }

    /// <summary>
    /// The ratio is the position along the segment in segment lengths, 5 / 2 = 2.5 in the second
    /// row. Leaving it unclamped lets the caller see on which side, and how far, the point
    /// overshoots.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 1f, 0f, 0.5f)] // inside
    [InlineData(5f, 1f, 2f, 0f, 2.5f)] // beyond s2: clamped point, ratio > 1
    [InlineData(-1f, 1f, 0f, 0f, -0.5f)] // before s1
    public void ProjectOnSegmentClampsThePointButNotTheRatio(float vx, float vy, float px, float py, float ratio)
    {
        Vector2 p = MathHelper.Vector2ProjectOnSegmentAndGetRatio(V(vx, vy), V(0f, 0f), V(2f, 0f), out float r);
        Equal(V(px, py), p);
        Equal(ratio, r);
        Equal(new Vector3(px, py, 0f), MathHelper.Vector3ProjectOnSegment(new Vector3(vx, vy, 0f), Vector3.Zero, new Vector3(2f, 0f, 0f)));
    }

    /// <summary>
    /// A segment of length 1e-6 already counts as having no length, which avoids dividing by its
    /// tiny square; the start point and ratio 0 are returned.
    /// </summary>
    [Fact]
    public void ProjectOnZeroLengthSegmentIsTheStart()
    {
        Assert.Equal(V(1f, 1f), MathHelper.Vector2ProjectOnSegmentAndGetRatio(V(5f, 5f), V(1f, 1f), V(1f, 1f + 1e-6f), out float ratio));
        Assert.Equal(0f, ratio);
        Assert.Equal(Vector3.One, MathHelper.Vector3ProjectOnSegment(new Vector3(5f, 5f, 5f), Vector3.One, Vector3.One));
    }

    /// <summary>
    /// Each helper must agree with rotating the matching unit axis by the same quaternion. The rows
    /// with mixed angles matter most, because a swapped sign can go unnoticed when components are
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-80f, 200f, 10f)]
    public void QuaternionAxesMatchTheRotatedUnitAxes(float ex, float ey, float ez)
    {
        Quaternion q = Quaternion.Euler(ex, ey, ez);
        Equal(q * Vector3.Forward, MathHelper.QuaternionGetForward(q));
        Equal(q * Vector3.Up, MathHelper.QuaternionGetUp(q));
        Equal(q * Vector3.Right, MathHelper.QuaternionGetRight(q));
    }
}
