/*
 * Checks that 2D and 3D rays keep a unit direction, so that the parameter of GetPoint is a
 * distance. The theory evaluates each row's delegate and compares through MathAssert.Close.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class RayTests
{
    /// <summary>
    /// With direction (0, 0, 5), GetPoint(2) ends at z = 1 + 2 = 3, not 1 + 10. A zero direction
    /// cannot be normalised and has to stay exactly zero, hence Equals instead of the tolerant
    /// vector comparison.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "Ray normalises", () => new Ray(Vector3.One, new Vector3(0f, 0f, 5f)).direction, Vector3.Forward },
        { "Ray GetPoint", () => new Ray(Vector3.One, new Vector3(0f, 0f, 5f)).GetPoint(2f), new Vector3(1f, 1f, 3f) },
        { "Ray set normalises", () => { var r = new Ray(Vector3.Zero, Vector3.Up); r.direction = new Vector3(3f, 4f, 0f); return r.direction; }, new Vector3(0.6f, 0.8f, 0f) },
        { "Ray zero direction stays zero", () => new Ray(Vector3.Zero, Vector3.Zero).direction.Equals(Vector3.Zero), true },
        { "Ray2D normalises", () => new Ray2D(Vector2.Zero, new Vector2(-2f, 0f)).direction, Vector2.Left },
        { "Ray2D GetPoint", () => new Ray2D(new Vector2(1f, 1f), new Vector2(0f, 9f)).GetPoint(3f), new Vector2(1f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
