/*
 * Checks a plane's normal, signed distances, closest point and ray casts. Nearly all rows query
 * one shared plane; the last builds another from three points. The theory evaluates each delegate
 * and compares through MathAssert.Close.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class PlaneTests
{
    // The plane z = 5 facing -z (towards a camera at the origin looking down +z).
    private static readonly Plane Wall = new(new Vector3(0f, 0f, -3f), new Vector3(7f, 7f, 5f));

    /// <summary>
    /// Distances are positive on the side the normal points to: z = 8 gives -8 + 5 = -3. The
    /// slanted ray (0, 3, 4) has unit z 0.8, so it enters after 5 / 0.8 = 6.25. In the two rows
    /// that miss, a hit would return 1, which matches neither expected value, so one float checks
    /// both the bool and the distance.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "normal normalised", () => Wall.normal, Vector3.Back },
        { "distance", () => Wall.distance, 5f },
        { "distance to point in front", () => Wall.GetDistanceToPoint(Vector3.Zero), 5f },
        { "distance to point behind", () => Wall.GetDistanceToPoint(new Vector3(0f, 0f, 8f)), -3f },
        { "GetSide", () => Wall.GetSide(Vector3.Zero), true },
        { "ClosestPointOnPlane", () => Wall.ClosestPointOnPlane(new Vector3(1f, 2f, 0f)), new Vector3(1f, 2f, 5f) },
        { "Raycast hit", () => Wall.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out _), true },
        { "Raycast enter", () => { Wall.Raycast(new Ray(Vector3.Zero, new Vector3(0f, 3f, 4f)), out float d); return d; }, 6.25f },
        { "Raycast behind reports negative", () => { bool hit = Wall.Raycast(new Ray(Vector3.Zero, Vector3.Back), out float d); return hit ? 1f : d; }, -5f },
        { "Raycast parallel", () => { bool hit = Wall.Raycast(new Ray(Vector3.Zero, Vector3.Up), out float d); return hit ? 1f : d; }, 0f },
        { "three points", () => new Plane(Vector3.Zero, Vector3.Right, Vector3.Up).normal, Vector3.Forward },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
