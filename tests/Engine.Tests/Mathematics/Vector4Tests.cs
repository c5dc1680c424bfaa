/*
 * Checks the four-component vector with a table of delegates and expected values, which one theory
 * evaluates row by row through MathAssert.Close.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class Vector4Tests
{
    /// <summary>
    /// Several rows put their values in z and w, so an operation that forgot the last component
    /// would fail. Projecting (1, 2, 3, 4) onto (0, 0, 0, 2) gives 8 / 4 * 2 = 4 in w.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "tiny normalises to zero", () => new Vector4(1e-6f, 0f, 0f, 1e-6f).Normalized.Equals(Vector4.Zero), true },
        { "Normalized", () => new Vector4(0f, 0f, 3f, 4f).Normalized, new Vector4(0f, 0f, 0.6f, 0.8f) },
        { "== approximate", () => new Vector4(1f, 2f, 3f, 4f) == new Vector4(1f, 2f, 3f, 4f + 5e-6f), true },
        { "Equals exact", () => new Vector4(1f, 2f, 3f, 4f).Equals(new Vector4(1f, 2f, 3f, 4f + 5e-6f)), false },
        { "Lerp clamps", () => Vector4.Lerp(Vector4.Zero, Vector4.One, 3f), Vector4.One },
        { "Dot", () => Vector4.Dot(new Vector4(1f, 2f, 3f, 4f), Vector4.One), 10f },
        { "MoveTowards", () => Vector4.MoveTowards(Vector4.Zero, new Vector4(0f, 0f, 0f, 10f), 1f), new Vector4(0f, 0f, 0f, 1f) },
        { "Project", () => Vector4.Project(new Vector4(1f, 2f, 3f, 4f), new Vector4(0f, 0f, 0f, 2f)), new Vector4(0f, 0f, 0f, 4f) },
        { "indexer w", () => new Vector4(1f, 2f, 3f, 4f)[3], 4f },
        { "numerics round trip", () => Vector4.FromNumerics(new Vector4(1f, 2f, 3f, 4f).ToNumerics()), new Vector4(1f, 2f, 3f, 4f) },
    };

    /// <summary>
    /// Equality rows arrive here as bools, so an exact comparison is not softened by the way
    /// vectors are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
