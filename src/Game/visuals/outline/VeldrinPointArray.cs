using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>One authored outline: its vertices in drawing order, whether it is a hole in the outline before it, and whether it closes.</summary>
[Serializable]
public class VeldrinPointArray
{
    public VeldrinPoint[] points = Array.Empty<VeldrinPoint>();
    public bool isHole;
    public bool closed = true;

    public VeldrinPointArray()
    {
    }

    /// <summary>A deep copy: every point copied.</summary>
    public VeldrinPointArray(VeldrinPointArray source)
    {
        points = new VeldrinPoint[source.points.Length];
        for (int i = 0; i < points.Length; i++) points[i] = new VeldrinPoint(source.points[i]);
        isHole = source.isHole;
        closed = source.closed;
    }

    /// <summary>Signed area of the outline taken as closed: positive when clockwise, 0 below three points.</summary>
    public float ClosedWinding()
    {
        int n = points.Length;
        if (n < 3) return 0f;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = points[i].position, b = points[(i + 1) % n].position;
            sum += (b.x - a.x) * (b.y + a.y) * 0.5f;
        }
        return sum;
    }

    /// <summary>Summed turn of the outline taken as open: clockwise turns count positive; 0 below three points.</summary>
    public float Winding()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < points.Length; i++)
        {
            Vector3 mid = points[i + 1].position;
            sum += Vector3.Cross(points[i].position - mid, points[i + 2].position - mid).z;
        }
        return sum;
    }

    /// <summary>Reverses the order of the points in place.</summary>
    public void Reverse() => ArrayExtensions.Reverse(points);

    /// <summary>Scales the positions about origin, or about their mean when none is given; every z becomes the origin's.</summary>
    public void Scale(Vector2 s, Vector3? origin = null)
    {
        if (points.Length == 0) return;
        Vector3 o;
        if (origin.HasValue)
        {
            o = origin.Value;
        }
        else
        {
            o = Vector3.Zero;
            foreach (var p in points) o += p.position;
            o /= points.Length;
        }
        foreach (var p in points)
            p.position = o + new Vector3((p.position.x - o.x) * s.x, (p.position.y - o.y) * s.y, 0f);
    }

    /// <summary>
    /// Splices the other outline in after point srcIndex, starting at its point dstIndex and walking it backwards.
    /// The point objects are shared, not copied.
    /// </summary>
    public void Merge(VeldrinPointArray pointArray, int srcIndex, int dstIndex)
    {
        int n = points.Length, m = pointArray.points.Length;
        var merged = new List<VeldrinPoint>(n + m);
        for (int i = 0; i <= srcIndex && i < n; i++) merged.Add(points[i]);
        for (int k = 0; k < m; k++) merged.Add(pointArray.points[MathHelper.Modulo(dstIndex - k, m)]);
        for (int i = srcIndex + 1; i < n; i++) merged.Add(points[i]);
        points = merged.ToArray();
    }
}
