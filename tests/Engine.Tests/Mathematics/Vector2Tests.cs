/*
 * Checks the two-component vector through a table of named cases, plus one separate test for text
 * formatting and the indexer's range. Each row holds a name, a delegate that computes a value and
 * the value expected from it. The theory runs the delegate and passes both values to
 * MathAssert.Close, with the name as the message. Rows about == and Equals return a bool, so they
 * check the operator's own answer and not the helper's way of comparing vectors.
 */
using System.Globalization;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class Vector2Tests
{
    /// <summary>
    /// Each calculation sits in a delegate, so it runs inside its own test case and not while the
    /// table is built. The near-threshold rows depend on their numbers: (1e-6, -1e-6) has a length
    /// of about 1.4e-6 and becomes zero, while 2e-5 is above 1e-5 and becomes a unit vector. For
    /// ==, a gap of 5e-6 squares to 2.5e-11, which is below 1e-10, but a gap of 0.001 squares to
    /// 1e-6, which is not. The operators row works out as (4, 6) * 2 = (8, 12), less (1, 1) / 0.5 =
    /// (2, 2), giving (6, 10).
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // A vector at or below 1e-5 normalises to zero, never NaN.
        { "tiny normalises to zero", () => new Vector2(1e-6f, -1e-6f).Normalized.Equals(Vector2.Zero), true },
        { "zero normalises to zero", () => Vector2.Zero.Normalized.Equals(Vector2.Zero), true },
        { "Normalize() in place", () => { var v = new Vector2(0f, 1e-7f); v.Normalize(); return v.Equals(Vector2.Zero); }, true },
        { "just above threshold normalises", () => new Vector2(2e-5f, 0f).Normalized, new Vector2(1f, 0f) },
        { "Normalized", () => new Vector2(3f, 4f).Normalized, new Vector2(0.6f, 0.8f) },
        { "Magnitude", () => new Vector2(3f, 4f).Magnitude, 5f },
        { "SqrMagnitude", () => new Vector2(3f, 4f).SqrMagnitude, 25f },
        // == is approximate, Equals exact.
        { "== within 1e-10 squared", () => new Vector2(1f, 1f) == new Vector2(1f + 5e-6f, 1f), true },
        { "== outside", () => new Vector2(1f, 1f) == new Vector2(1.001f, 1f), false },
        { "!= outside", () => new Vector2(1f, 1f) != new Vector2(1.001f, 1f), true },
        { "Equals is exact", () => new Vector2(1f, 1f).Equals(new Vector2(1f + 5e-6f, 1f)), false },
        // Lerp clamps.
        { "Lerp t=2 clamps", () => Vector2.Lerp(Vector2.Zero, new Vector2(10f, 0f), 2f), new Vector2(10f, 0f) },
        { "Lerp t=-1 clamps", () => Vector2.Lerp(Vector2.Zero, new Vector2(10f, 0f), -1f), Vector2.Zero },
        { "LerpUnclamped t=2", () => Vector2.LerpUnclamped(Vector2.Zero, new Vector2(10f, 0f), 2f), new Vector2(20f, 0f) },
        { "MoveTowards step", () => Vector2.MoveTowards(Vector2.Zero, new Vector2(10f, 0f), 3f), new Vector2(3f, 0f) },
        { "MoveTowards arrives", () => Vector2.MoveTowards(Vector2.Zero, new Vector2(1f, 1f), 3f), new Vector2(1f, 1f) },
        // Angles in degrees; SignedAngle counter-clockwise positive.
        { "Angle 90", () => Vector2.Angle(Vector2.Right, Vector2.Up), 90f },
        { "Angle 180", () => Vector2.Angle(Vector2.Right, Vector2.Left), 180f },
        { "Angle unsigned", () => Vector2.Angle(Vector2.Right, Vector2.Down), 90f },
        { "Angle with zero", () => Vector2.Angle(Vector2.Zero, Vector2.Up), 0f },
        { "Angle parallel long vectors", () => Vector2.Angle(new Vector2(1000f, 1000f), new Vector2(3f, 3f)), 0f },
        { "SignedAngle ccw", () => Vector2.SignedAngle(Vector2.Right, Vector2.Up), 90f },
        { "SignedAngle cw", () => Vector2.SignedAngle(Vector2.Right, Vector2.Down), -90f },
        { "Cross scalar", () => Vector2.Cross(Vector2.Right, Vector2.Up), 1f },
        { "Perpendicular is ccw", () => new Vector2(1f, 0f).Perpendicular, Vector2.Up },
        { "Dot", () => Vector2.Dot(new Vector2(1f, 2f), new Vector2(3f, 4f)), 11f },
        { "Reflect", () => Vector2.Reflect(new Vector2(1f, -1f), Vector2.Up), new Vector2(1f, 1f) },
        { "Project", () => Vector2.Project(new Vector2(2f, 3f), new Vector2(5f, 0f)), new Vector2(2f, 0f) },
        { "Project on zero", () => Vector2.Project(new Vector2(2f, 3f), Vector2.Zero), Vector2.Zero },
        { "Scale", () => Vector2.Scale(new Vector2(2f, 3f), new Vector2(4f, -1f)), new Vector2(8f, -3f) },
        { "Distance", () => Vector2.Distance(new Vector2(1f, 1f), new Vector2(4f, 5f)), 5f },
        { "Min", () => Vector2.Min(new Vector2(1f, 5f), new Vector2(3f, 2f)), new Vector2(1f, 2f) },
        { "Max", () => Vector2.Max(new Vector2(1f, 5f), new Vector2(3f, 2f)), new Vector2(3f, 5f) },
        { "ClampMagnitude long", () => Vector2.ClampMagnitude(new Vector2(3f, 4f), 1f), new Vector2(0.6f, 0.8f) },
        { "ClampMagnitude short", () => Vector2.ClampMagnitude(new Vector2(0.3f, 0.4f), 1f), new Vector2(0.3f, 0.4f) },
        { "operators", () => (new Vector2(1f, 2f) + new Vector2(3f, 4f)) * 2f - new Vector2(1f, 1f) / 0.5f, new Vector2(6f, 10f) },
        { "unary minus", () => -new Vector2(1f, -2f), new Vector2(-1f, 2f) },
        // Conversions: z = 0 going up, z dropped going down.
        { "to Vector3 z=0", () => (Vector3)new Vector2(1f, 2f), new Vector3(1f, 2f, 0f) },
        { "from Vector3 drops z", () => (Vector2)new Vector3(1f, 2f, 3f), new Vector2(1f, 2f) },
        { "numerics round trip", () => Vector2.FromNumerics(new Vector2(1.5f, -2f).ToNumerics()), new Vector2(1.5f, -2f) },
        { "indexer", () => { var v = new Vector2(1f, 2f); v[1] = 5f; return v[0] + v[1]; }, 6f },
    };

    /// <summary>
    /// Runs once per row of Cases; a new row needs no new method, only a name that identifies it
    /// when it fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);

    /// <summary>
    /// These two checks stay out of the table because one must change the thread's culture and the
    /// other expects an exception instead of a value.
    /// </summary>
    [Fact]
    public void ToStringIgnoresCurrentCultureAndIndexerChecksRange()
    {
        // The current culture is ambient state that other code reads too, so it is kept here to be
        // put back.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting that followed the current culture would
            // put "1,50" in the text and fail the next assertion.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.00)", new Vector2(1.5f, -2f).ToString());
        }
        finally
        {
            // Runs even when the assertion throws, so a failure here does not leave German
            // formatting behind for later code.
            CultureInfo.CurrentCulture = saved;
        }
        // The valid indexes are 0 and 1, so 2 is the first one past the end.
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2(1f, 2f)[2]);
    }
}
