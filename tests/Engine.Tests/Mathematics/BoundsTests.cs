/*
 * Checks how a box reports its corners and how it grows, tests points, meets other boxes and is
 * hit by rays. Each row of the table holds a name, a delegate that computes a value and the value
 * expected; the theory runs the delegate and hands both values to MathAssert.Close. The boxed type
 * of the expected value picks the comparison there: floats and vectors get a tolerance, bools must
 * match exactly.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class BoundsTests
{
    /// <summary>
    /// Built from centre and full size, so the extents are half the size: (1, 2, 1). Rows share
    /// this box, so a row that calls Encapsulate does it on a local.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(1f, 1f, 1f), new Vector3(2f, 4f, 2f)); // 0..2, -1..3, 0..2

    /// <summary>
    /// Ray distances are in world units whatever the length of the direction passed: from x = -5
    /// along (3, 0, 0) the face at x = 0 is 5 away, not 5/3. The diagonal ray reaches x = 0 and y =
    /// -1 together after one step of (1, 1, 0), hence the square root of 2.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "min", () => Box.min, new Vector3(0f, -1f, 0f) },
        { "max", () => Box.max, new Vector3(2f, 3f, 2f) },
        { "extents", () => Box.extents, new Vector3(1f, 2f, 1f) },
        { "Contains face", () => Box.Contains(new Vector3(2f, 3f, 1f)), true },
        { "Contains outside", () => Box.Contains(new Vector3(2.01f, 0f, 1f)), false },
        { "Encapsulate point", () => { var b = Box; b.Encapsulate(new Vector3(-3f, 0f, 1f)); return b.min; }, new Vector3(-3f, -1f, 0f) },
        { "Encapsulate keeps max", () => { var b = Box; b.Encapsulate(new Vector3(-3f, 0f, 1f)); return b.max; }, new Vector3(2f, 3f, 2f) },
        { "Encapsulate bounds", () => { var b = Box; b.Encapsulate(new Bounds(new Vector3(5f, 5f, 5f), Vector3.One)); return b.max; }, new Vector3(5.5f, 5.5f, 5.5f) },
        { "Intersects touching", () => Box.Intersects(new Bounds(new Vector3(3f, 1f, 1f), new Vector3(2f, 2f, 2f))), true },
        { "Intersects apart", () => Box.Intersects(new Bounds(new Vector3(4f, 1f, 1f), new Vector3(2f, 2f, 2f))), false },
        { "ClosestPoint outside", () => Box.ClosestPoint(new Vector3(5f, -5f, 1f)), new Vector3(2f, -1f, 1f) },
        { "ClosestPoint inside", () => Box.ClosestPoint(new Vector3(1f, 0f, 1f)), new Vector3(1f, 0f, 1f) },
        { "IntersectRay hit", () => Box.IntersectRay(new Ray(new Vector3(-5f, 1f, 1f), Vector3.Right)), true },
        { "IntersectRay distance", () => { Box.IntersectRay(new Ray(new Vector3(-5f, 1f, 1f), new Vector3(3f, 0f, 0f)), out float d); return d; }, 5f },
        { "IntersectRay from inside", () => { bool hit = Box.IntersectRay(new Ray(Vector3.One, Vector3.Up), out float d); return hit && d == 0f; }, true },
        { "IntersectRay behind", () => Box.IntersectRay(new Ray(new Vector3(-5f, 1f, 1f), Vector3.Left)), false },
        { "IntersectRay parallel outside", () => Box.IntersectRay(new Ray(new Vector3(-5f, 10f, 1f), Vector3.Right)), false },
        { "IntersectRay diagonal", () => { Box.IntersectRay(new Ray(new Vector3(-1f, -2f, 1f), new Vector3(1f, 1f, 0f)), out float d); return d; }, MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
