using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Core;

/// <summary>Small helpers on vectors and point arrays shared by the terrain, the outline mesh builder and gameplay.</summary>
public static class Vector3Extensions
{
    /// <summary>(v.x, v.y).</summary>
    public static Vector2 XY(this Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// The axis-aligned box around the points in x and y; both corners take the z of the first point, so the box is
    /// flat. The array must not be empty.
    /// </summary>
    public static Bounds GetBounds(this Vector3[] points)
    {
        if (points.Length == 0) throw new ArgumentException("GetBounds needs at least one point.", nameof(points));

        float z = points[0].z;
        float minX = points[0].x, maxX = minX, minY = points[0].y, maxY = minY;
        for (int i = 1; i < points.Length; i++)
        {
            Vector3 p = points[i];
            if (p.x < minX) minX = p.x;
            if (p.x > maxX) maxX = p.x;
            if (p.y < minY) minY = p.y;
            if (p.y > maxY) maxY = p.y;
        }
        var bounds = new Bounds();
        bounds.SetMinMax(new Vector3(minX, minY, z), new Vector3(maxX, maxY, z));
        return bounds;
    }

    /// <summary>Sum of the distances between consecutive points, plus last-to-first when closed; 0 for no points.</summary>
    public static float PathLength(this Vector3[] path, bool closed)
    {
        if (path.Length == 0) return 0f;
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector3.Distance(path[i - 1], path[i]);
        if (closed) length += Vector3.Distance(path[^1], path[0]);
        return length;
    }

    /// <summary>Sum of the distances between consecutive points, plus last-to-first when closed; 0 for no points.</summary>
    public static float PathLength(this Vector2[] path, bool closed)
    {
        if (path.Length == 0) return 0f;
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector2.Distance(path[i - 1], path[i]);
        if (closed) length += Vector2.Distance(path[^1], path[0]);
        return length;
    }
}
