/*
 * Compares floats and vectors within an absolute tolerance, so that rounding in rotations and
 * physics does not fail a test.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Tests.Core;

/// <summary>Float-tolerant asserts for vectors, with the values in the failure message.</summary>
internal static class Approx
{
    public const float Tolerance = 1e-5f;

    /// <summary>
    /// A NaN on either side fails, because the comparison is then false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");

    /// <summary>
    /// Each axis is checked on its own, so the distance between the two points may slightly exceed
    /// the tolerance. "R" prints enough digits to show a tiny difference.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance,
            $"expected {expected.ToString("R")}, got {actual.ToString("R")}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.z - actual.z) <= tolerance,
            $"expected {expected.ToString("R")}, got {actual.ToString("R")}");

    public static Vector2 V(float x, float y) => new(x, y);
}
