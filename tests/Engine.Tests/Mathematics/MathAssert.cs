/*
 * Compares an expected and an actual value for the table tests, choosing the rule from the runtime
 * type of the expected one. Vectors share Dist, quaternions go by their dot product, and types
 * without a branch must be equal.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

/// <summary>Tolerant comparison for the math tables: floats and vectors within a tolerance, rotations by the rotation they make.</summary>
internal static class MathAssert
{
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// The type of expected decides how strict the check is, so a row expecting the int 0 is exact
    /// while one expecting 0f is tolerant.
    /// </summary>
    public static void Close(object expected, object actual, string name, float tolerance = Tolerance)
    {
        switch (expected)
        {
            case float e:
                // Convert.ToSingle also takes a boxed int or double, where a plain unboxing cast
                // to float would throw. The vector and quaternion branches do cast, so there a
                // result of another type throws.
                float a = Convert.ToSingle(actual);
                Assert.False(float.IsNaN(a), $"{name}: got NaN, expected {e}");
                // The e == a test is needed for infinities: infinity minus infinity is NaN, which
                // is never <= tolerance.
                Assert.True(e == a || MathF.Abs(e - a) <= tolerance, $"{name}: expected {e:R}, got {a:R}");
                break;
            case Vector2 e2:
                Vector2 a2 = (Vector2)actual;
                Assert.True(Dist(e2.x, a2.x, e2.y, a2.y, 0, 0, 0, 0) <= tolerance, $"{name}: expected {e2:R}, got {a2:R}");
                break;
            case Vector3 e3:
                Vector3 a3 = (Vector3)actual;
                Assert.True(Dist(e3.x, a3.x, e3.y, a3.y, e3.z, a3.z, 0, 0) <= tolerance, $"{name}: expected {e3:R}, got {a3:R}");
                break;
            case Vector4 e4:
                Vector4 a4 = (Vector4)actual;
                Assert.True(Dist(e4.x, a4.x, e4.y, a4.y, e4.z, a4.z, e4.w, a4.w) <= tolerance, $"{name}: expected {e4:R}, got {a4:R}");
                break;
            case Quaternion eq:
                Quaternion aq = (Quaternion)actual;
                // q and -q make the same rotation, so the sign of the dot product is dropped. For
                // unit quaternions it is the cosine of half the angle between them, so a tolerance
                // of 1e-4 admits about 1.6 degrees.
                float dot = MathF.Abs(Quaternion.Dot(eq, aq));
                Assert.True(dot > 1f - tolerance, $"{name}: expected rotation {eq}, got {aq}");
                break;
            default:
                // Bools, ints, bytes and strings land here; neither name nor tolerance plays a
                // part.
                Assert.Equal(expected, actual);
                break;
        }
    }

    /// <summary>
    /// Takes up to four expected/actual pairs and returns the Euclidean distance, so the tolerance
    /// bounds the combined error and not each component. Shorter vectors pass zeros for the pairs
    /// they lack.
    /// </summary>
    private static float Dist(float a, float b, float c, float d, float e, float f, float g, float h)
    {
        float r = MathF.Sqrt((a - b) * (a - b) + (c - d) * (c - d) + (e - f) * (e - f) + (g - h) * (g - h));
        // A NaN in any component makes the root NaN; infinity is beyond any finite tolerance, so
        // the check fails.
        return float.IsNaN(r) ? float.PositiveInfinity : r;
    }
}
