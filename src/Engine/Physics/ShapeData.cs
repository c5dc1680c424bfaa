using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

internal enum ShapeKind
{
    Circle,
    Convex,
    Region,
}

/// <summary>
/// A collider's shape mapped into one frame (a body's, or the world): a circle, one convex polygon
/// (a box) or an even-odd region of rings (a polygon collider). Shared by the fixture builder and the
/// exact query tests.
/// </summary>
internal sealed class ShapeData
{
    public ShapeKind Kind;
    public Vector2 Center;
    public float Radius;

    /// <summary>The convex outline, counter-clockwise (<see cref="ShapeKind.Convex"/>).</summary>
    public Vector2[] Convex = Array.Empty<Vector2>();

    /// <summary>The cleaned rings in their own winding (<see cref="ShapeKind.Region"/>).</summary>
    public Vector2[][] Rings = Array.Empty<Vector2[]>();

    public Vector2 Min, Max;

    public static ShapeData Circle(Vector2 center, float radius) => new()
    {
        Kind = ShapeKind.Circle,
        Center = center,
        Radius = radius,
        Min = center - new Vector2(radius, radius),
        Max = center + new Vector2(radius, radius),
    };

    public static ShapeData? ConvexPolygon(Vector2[] points) => ConvexPolygonInto(null, points);

    /// <summary>
    /// <see cref="ConvexPolygon"/> into <paramref name="reuse"/> when given (a collider's world shape
    /// redone for its new pose, the queries' shape of something moving every step).
    /// </summary>
    public static ShapeData? ConvexPolygonInto(ShapeData? reuse, Vector2[] points)
    {
        float area = Geometry2D.SignedArea(points);
        if (MathF.Abs(area) < Geometry2D.MinArea || !AllFinite(points)) return null;
        if (area < 0f) Array.Reverse(points);
        var s = reuse ?? new ShapeData();
        s.Kind = ShapeKind.Convex;
        s.Convex = points;
        s.Rings = Array.Empty<Vector2[]>();
        s.SetBoundsFrom(points);
        return s;
    }

    /// <summary><see cref="Circle"/> into <paramref name="reuse"/> when given.</summary>
    public static ShapeData CircleInto(ShapeData? reuse, Vector2 center, float radius)
    {
        if (reuse == null) return Circle(center, radius);
        reuse.Kind = ShapeKind.Circle;
        reuse.Center = center;
        reuse.Radius = radius;
        reuse.Convex = Array.Empty<Vector2>();
        reuse.Rings = Array.Empty<Vector2[]>();
        reuse.Min = center - new Vector2(radius, radius);
        reuse.Max = center + new Vector2(radius, radius);
        return reuse;
    }

    private static bool AllFinite(Vector2[] points)
    {
        foreach (var p in points)
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return false;
        return true;
    }

    public static ShapeData? Region(List<Vector2[]> rings)
    {
        if (rings.Count == 0) return null;
        return RegionInto(new ShapeData { Kind = ShapeKind.Region, Rings = rings.ToArray() });
    }

    /// <summary>A region whose rings were refilled in place: its box taken again.</summary>
    public static ShapeData RegionInto(ShapeData s)
    {
        s.Min = Vector2.PositiveInfinity;
        s.Max = Vector2.NegativeInfinity;
        foreach (var ring in s.Rings) s.Extend(ring);
        return s;
    }

    private void SetBoundsFrom(Vector2[] points)
    {
        Min = Vector2.PositiveInfinity;
        Max = Vector2.NegativeInfinity;
        Extend(points);
    }

    private void Extend(Vector2[] points)
    {
        foreach (var p in points)
        {
            Min = Vector2.Min(Min, p);
            Max = Vector2.Max(Max, p);
        }
    }

    /// <summary>The edges of a convex or region shape (none for a circle), each ring closed. Walking them allocates nothing.</summary>
    public EdgeList Edges() => new(this);

    internal readonly struct EdgeList(ShapeData shape)
    {
        public EdgeEnumerator GetEnumerator() => new(shape);
    }

    internal struct EdgeEnumerator(ShapeData shape)
    {
        private int _ring;
        private int _index;

        public (Vector2 A, Vector2 B) Current { get; private set; }

        public bool MoveNext()
        {
            if (shape.Kind == ShapeKind.Convex) return Next(shape.Convex);
            if (shape.Kind != ShapeKind.Region) return false;
            while (_ring < shape.Rings.Length)
            {
                if (Next(shape.Rings[_ring])) return true;
                _ring++;
                _index = 0;
            }
            return false;
        }

        private bool Next(Vector2[] ring)
        {
            if (_index >= ring.Length) return false;
            Current = (ring[_index], ring[(_index + 1) % ring.Length]);
            _index++;
            return true;
        }
    }

    public bool Contains(Vector2 p)
    {
        switch (Kind)
        {
            case ShapeKind.Circle:
                return (p - Center).SqrMagnitude <= Radius * Radius;
            case ShapeKind.Convex:
                for (int i = 0; i < Convex.Length; i++)
                    if (Geometry2D.Cross(Convex[(i + 1) % Convex.Length] - Convex[i], p - Convex[i]) < 0f) return false;
                return true;
            default:
                return Geometry2D.InsideRegion(Rings, p);
        }
    }

    /// <summary>True when the circle touches or overlaps the shape.</summary>
    public bool OverlapsCircle(Vector2 c, float r)
    {
        if (Kind == ShapeKind.Circle) return (c - Center).SqrMagnitude <= (r + Radius) * (r + Radius);
        if (Contains(c)) return true;
        float r2 = r * r;
        foreach (var (a, b) in Edges())
            if (Geometry2D.SqrDistanceToSegment(c, a, b) <= r2) return true;
        return false;
    }

    /// <summary>True when the axis-aligned box touches or overlaps the shape.</summary>
    public bool OverlapsBox(Vector2 min, Vector2 max)
    {
        if (Max.x < min.x || Min.x > max.x || Max.y < min.y || Min.y > max.y) return false;
        if (Kind == ShapeKind.Circle)
        {
            var q = new Vector2(Math.Clamp(Center.x, min.x, max.x), Math.Clamp(Center.y, min.y, max.y));
            return (q - Center).SqrMagnitude <= Radius * Radius;
        }
        if (Contains((min + max) * 0.5f)) return true;
        foreach (var (a, b) in Edges())
            if (Geometry2D.SegmentTouchesBox(a, b, min, max)) return true;
        return false;
    }
}
