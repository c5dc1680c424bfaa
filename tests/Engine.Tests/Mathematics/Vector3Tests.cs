/*
 * Checks the three-component vector with one table of named calculations and a theory that
 * evaluates each row and compares it through MathAssert.Close. Besides the arithmetic, the rows
 * pin down conventions that other code relies on: the axis directions, the sign of angles, the
 * length limit for normalising, and what happens to the extra component in conversions. Rows about
 * equality return a bool, so the operator itself is judged.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class Vector3Tests
{
    /// <summary>
    /// The cross product rows fix the axes: right (1, 0, 0) crossed with up (0, 1, 0) gives forward
    /// (0, 0, 1), and swapping the operands would flip the sign. Projection must not depend on the
    /// target's length: (1, 2, 3) onto (0, 5, 0) is 10 / 25 * 5 = 2 along y, and ProjectOnPlane
    /// keeps the rest, (1, 0, 3). With a zero normal nothing is removed. In the Min/Max row the
    /// maximum part is zero, so the sum equals the minimum, (1, 3, -1).
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "tiny normalises to zero", () => new Vector3(1e-6f, 1e-6f, 1e-6f).Normalized.Equals(Vector3.Zero), true },
        { "Normalize() zero in place", () => { var v = Vector3.Zero; v.Normalize(); return v.Equals(Vector3.Zero); }, true },
        { "Normalized", () => new Vector3(0f, 3f, 4f).Normalized, new Vector3(0f, 0.6f, 0.8f) },
        { "== approximate", () => new Vector3(1f, 2f, 3f) == new Vector3(1f, 2f, 3f + 5e-6f), true },
        { "== outside", () => new Vector3(1f, 2f, 3f) == new Vector3(1f, 2f, 3.001f), false },
        { "Equals exact", () => new Vector3(1f, 2f, 3f).Equals(new Vector3(1f, 2f, 3f + 5e-6f)), false },
        { "Cross right-up is forward", () => Vector3.Cross(Vector3.Right, Vector3.Up), Vector3.Forward },
        { "Cross up-forward is right", () => Vector3.Cross(Vector3.Up, Vector3.Forward), Vector3.Right },
        { "Back", () => -Vector3.Forward, Vector3.Back },
        { "Lerp clamps", () => Vector3.Lerp(Vector3.Zero, Vector3.One, 1.5f), Vector3.One },
        { "LerpUnclamped", () => Vector3.LerpUnclamped(Vector3.Zero, Vector3.One, -1f), -Vector3.One },
        { "MoveTowards", () => Vector3.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 4f), new Vector3(0f, 0f, 4f) },
        { "MoveTowards arrives", () => Vector3.MoveTowards(Vector3.Zero, Vector3.One, 4f), Vector3.One },
        { "Angle degrees", () => Vector3.Angle(Vector3.Up, Vector3.Forward), 90f },
        { "Angle with zero", () => Vector3.Angle(Vector3.Zero, Vector3.Forward), 0f },
        { "SignedAngle about +z", () => Vector3.SignedAngle(Vector3.Right, Vector3.Down, Vector3.Forward), -90f },
        { "Reflect", () => Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.Up), new Vector3(1f, 1f, 0f) },
        { "Project", () => Vector3.Project(new Vector3(1f, 2f, 3f), new Vector3(0f, 5f, 0f)), new Vector3(0f, 2f, 0f) },
        { "ProjectOnPlane", () => Vector3.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, 5f, 0f)), new Vector3(1f, 0f, 3f) },
        { "ProjectOnPlane zero normal", () => Vector3.ProjectOnPlane(new Vector3(1f, 2f, 3f), Vector3.Zero), new Vector3(1f, 2f, 3f) },
        { "Scale", () => Vector3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, -1f)), new Vector3(2f, 4f, -3f) },
        { "Distance", () => Vector3.Distance(Vector3.Zero, new Vector3(2f, 3f, 6f)), 7f },
        { "ClampMagnitude", () => Vector3.ClampMagnitude(new Vector3(0f, 0f, 10f), 2f), new Vector3(0f, 0f, 2f) },
        { "Min/Max", () => Vector3.Min(new Vector3(1f, 5f, 0f), new Vector3(2f, 3f, -1f)) + Vector3.Max(Vector3.Zero, -Vector3.One), new Vector3(1f, 3f, -1f) },
        { "to Vector4 w=0", () => (Vector4)new Vector3(1f, 2f, 3f), new Vector4(1f, 2f, 3f, 0f) },
        { "from Vector4 drops w", () => (Vector3)new Vector4(1f, 2f, 3f, 4f), new Vector3(1f, 2f, 3f) },
        { "numerics round trip", () => Vector3.FromNumerics(new Vector3(1f, 2f, 3f).ToNumerics()), new Vector3(1f, 2f, 3f) },
        { "ToString invariant", () => new Vector3(1f, 2.5f, -3f).ToString(), "(1.00, 2.50, -3.00)" },
    };

    /// <summary>
    /// The delegate is called here, so an exception in one calculation fails that row alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
