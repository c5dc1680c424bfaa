using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Case tables of <see cref="MarchingSquare"/>. A cell spans −1..1 on both axes with corners A (−1, −1),
/// B (1, −1), C (−1, 1) and D (1, 1); the case index has bit 1 for A, 2 for B, 4 for D and 8 for C.
/// Each point's z is its edge code: 0 top C–D, 1 right B–D, 2 bottom A–B, 3 left A–C, −1 a corner.
/// Every triangle runs clockwise; the saddles (5 and 10) are two separate corner triangles.
/// </summary>
public static class MarchingSquareDefs
{
    /// <summary>Points of each case, in table coordinates with the edge code in z.</summary>
    public static readonly Vector3[][] pointLookupTable =
    {
        Array.Empty<Vector3>(),
        new Vector3[] { new(-1, 0, 3), new(0, -1, 2), new(-1, -1, -1) },
        new Vector3[] { new(0, -1, 2), new(1, 0, 1), new(1, -1, -1) },
        new Vector3[] { new(-1, 0, 3), new(1, 0, 1), new(-1, -1, -1), new(1, -1, -1) },
        new Vector3[] { new(0, 1, 0), new(1, 0, 1), new(1, 1, -1) },
        new Vector3[] { new(-1, 0, 3), new(0, -1, 2), new(-1, -1, -1), new(0, 1, 0), new(1, 0, 1), new(1, 1, -1) },
        new Vector3[] { new(0, 1, 0), new(0, -1, 2), new(1, 1, -1), new(1, -1, -1) },
        new Vector3[] { new(-1, 0, 3), new(0, 1, 0), new(1, 1, -1), new(1, -1, -1), new(-1, -1, -1) },
        new Vector3[] { new(-1, 0, 3), new(0, 1, 0), new(-1, 1, -1) },
        new Vector3[] { new(0, 1, 0), new(0, -1, 2), new(-1, 1, -1), new(-1, -1, -1) },
        new Vector3[] { new(0, -1, 2), new(1, 0, 1), new(1, -1, -1), new(-1, 0, 3), new(0, 1, 0), new(-1, 1, -1) },
        new Vector3[] { new(0, 1, 0), new(1, 0, 1), new(-1, 1, -1), new(-1, -1, -1), new(1, -1, -1) },
        new Vector3[] { new(-1, 0, 3), new(1, 0, 1), new(-1, 1, -1), new(1, 1, -1) },
        new Vector3[] { new(0, -1, 2), new(1, 0, 1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, -1) },
        new Vector3[] { new(-1, 0, 3), new(0, -1, 2), new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1) },
        new Vector3[] { new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0) },
    };

    /// <summary>Triangles of each case: indices into that case's points, three per triangle.</summary>
    public static readonly int[][] triangleLookupTable =
    {
        Array.Empty<int>(),
        new[] { 0, 1, 2 },
        new[] { 0, 1, 2 },
        new[] { 0, 1, 2, 1, 3, 2 },
        new[] { 0, 2, 1 },
        new[] { 0, 1, 2, 5, 4, 3 },
        new[] { 0, 2, 1, 1, 2, 3 },
        new[] { 0, 3, 4, 0, 1, 3, 1, 2, 3 },
        new[] { 0, 2, 1 },
        new[] { 0, 1, 2, 1, 3, 2 },
        new[] { 0, 1, 2, 3, 5, 4 },
        new[] { 0, 3, 2, 0, 1, 3, 1, 4, 3 },
        new[] { 0, 2, 1, 1, 2, 3 },
        new[] { 2, 3, 1, 2, 1, 0, 2, 0, 4 },
        new[] { 0, 2, 3, 0, 3, 1, 1, 3, 4 },
        new[] { 0, 1, 3, 1, 2, 3 },
    };
}
