using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Core;

public static partial class MathHelper
{
    /// <summary>Interval of point · axis over the first anum points (at least the first is read); axis not normalised.</summary>
    private static void PolygonInterval(Vector2 axis, IReadOnlyList<Vector2> a, int anum, out float min, out float max)
    {
        min = max = Vector2.Dot(a[0], axis);
        for (int i = 1; i < anum; i++)
        {
            float d = Vector2.Dot(a[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    private static void CircleInterval(Vector2 axis, Vector2 c, float r, out float min, out float max)
    {
        float d = Vector2.Dot(c, axis);
        float reach = axis.Magnitude * r;
        min = d - reach;
        max = d + reach;
    }

    /// <summary>The two polygons' intervals on axis overlap or touch.</summary>
    private static bool IntersectPolygonPolygonAxis(Vector2 axis, IReadOnlyList<Vector2> a, int anum, IReadOnlyList<Vector2> b, int bnum)
    {
        PolygonInterval(axis, a, anum, out float minA, out float maxA);
        PolygonInterval(axis, b, bnum, out float minB, out float maxB);
        return maxB >= minA && maxA >= minB;
    }

    /// <summary>
    /// Separating-axis overlap of the first anum points of a and the first bnum points of b, closed rings.
    /// Touching counts as overlapping. Exact for convex polygons; a concave one may report a false overlap.
    /// Both arrays must hold at least one point.
    /// </summary>
    public static bool IntersectPolygonPolygon(IReadOnlyList<Vector2> a, int anum, IReadOnlyList<Vector2> b, int bnum)
    {
        for (int i = 0; i < anum; i++)
        {
            Vector2 e = a[i] - a[i == 0 ? anum - 1 : i - 1];
            if (!IntersectPolygonPolygonAxis(new Vector2(-e.y, e.x), a, anum, b, bnum)) return false;
        }
        for (int i = 0; i < bnum; i++)
        {
            Vector2 e = b[i] - b[i == 0 ? bnum - 1 : i - 1];
            if (!IntersectPolygonPolygonAxis(new Vector2(-e.y, e.x), a, anum, b, bnum)) return false;
        }
        return true;
    }

    private static bool IntersectPolygonCircleAxis(Vector2 axis, IReadOnlyList<Vector2> a, int anum, Vector2 c, float r)
    {
        PolygonInterval(axis, a, anum, out float minA, out float maxA);
        CircleInterval(axis, c, r, out float minC, out float maxC);
        return maxC >= minA && maxA >= minC;
    }

    /// <summary>
    /// Separating-axis overlap of a convex ring (first anum points) and a circle of centre c and radius r, on the
    /// ring's edge normals and on the axes from each vertex to the centre. Touching counts; anum ≤ 0 gives true.
    /// </summary>
    public static bool IntersectPolygonCircle(IReadOnlyList<Vector2> a, int anum, Vector2 c, float r)
    {
        if (anum <= 0) return true;
        for (int i = 0; i < anum; i++)
        {
            Vector2 e = a[i] - a[i == 0 ? anum - 1 : i - 1];
            if (!IntersectPolygonCircleAxis(new Vector2(-e.y, e.x), a, anum, c, r)) return false;
        }
        for (int k = 0; k < anum; k++)
        {
            if (!IntersectPolygonCircleAxis(c - a[k], a, anum, c, r)) return false;
        }
        return true;
    }

    /// <summary>P lies inside the counter-clockwise triangle A, B, C or on its edges (false inside a clockwise one).</summary>
    public static bool IntersectPointTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P) =>
        Vector2.Cross(C - B, P - B) >= 0f && Vector2.Cross(A - C, P - C) >= 0f && Vector2.Cross(B - A, P - A) >= 0f;

    /// <summary>
    /// Area centroid of a counter-clockwise ring, with its area. A clockwise or degenerate ring has no positive area:
    /// area is then 0 and the undivided moment sum is returned.
    /// </summary>
    public static Vector2 ComputeCentroid(IReadOnlyList<Vector2> vs, out float area)
    {
        area = 0f;
        Vector2 sum = Vector2.Zero;
        int count = vs.Count;
        for (int i = 0; i < count; i++)
        {
            Vector2 pi = vs[i], pj = vs[i + 1 < count ? i + 1 : 0];
            float t = (pi.x * pj.y - pj.x * pi.y) / 2f;
            area += t;
            sum += (pi + pj) * t * 0.33333334f;
        }
        if (area > Mathf.Epsilon) return sum / area;
        area = 0f;
        return sum;
    }

    /// <summary>p lies strictly left of the directed line cp1 → cp2.</summary>
    private static bool Inside(Vector2 cp1, Vector2 cp2, Vector2 p) =>
        (cp2.x - cp1.x) * (p.y - cp1.y) > (cp2.y - cp1.y) * (p.x - cp1.x);

    /// <summary>Crossing of the lines through cp1, cp2 and s, e (never called for parallel lines).</summary>
    private static Vector2 Intersection(Vector2 cp1, Vector2 cp2, Vector2 s, Vector2 e)
    {
        Vector2 dc = cp1 - cp2;
        Vector2 dp = s - e;
        float k1 = cp1.x * cp2.y - cp1.y * cp2.x;
        float k2 = s.x * e.y - s.y * e.x;
        float k3 = 1f / (dc.x * dp.y - dc.y * dp.x);
        return new Vector2((k1 * dp.x - k2 * dc.x) * k3, (k1 * dp.y - k2 * dc.y) * k3);
    }

    /// <summary>
    /// Clips the ring vA by the convex counter-clockwise ring vB (at least one point). True with the clipped ring,
    /// in vA's orientation, when anything is left; a point on a clip edge counts as outside. A ring that empties
    /// before the last clip edge leaves intersection null; one that empties at the last edge gives an empty array.
    /// </summary>
    public static bool ComputeIntersection(IReadOnlyList<Vector2> vA, IReadOnlyList<Vector2> vB, out Vector2[]? intersection)
    {
        intersection = null;
        var output = new List<Vector2>(vA);
        var scratch = new List<Vector2>(vA.Count);
        ReadOnlySpan<Vector2> clip = vB switch
        {
            Vector2[] array => array,
            List<Vector2> list => CollectionsMarshal.AsSpan(list),
            _ => vB.ToArray(),
        };
        if (!ClipByConvex(output, scratch, clip)) return false;
        intersection = output.ToArray();
        return intersection.Length > 0;
    }

    /// <summary>
    /// <see cref="ComputeIntersection(IReadOnlyList{Vector2}, IReadOnlyList{Vector2}, out Vector2[])"/> into lists the
    /// caller keeps, for clipping every physics step without allocating: <paramref name="ring"/> holds vA on entry and
    /// the clipped ring on return; <paramref name="scratch"/> is working space. True when anything is left.
    /// </summary>
    public static bool ComputeIntersection(List<Vector2> ring, List<Vector2> scratch, ReadOnlySpan<Vector2> vB) =>
        ClipByConvex(ring, scratch, vB) && ring.Count > 0;

    private static bool AllInside(Vector2 cp1, Vector2 cp2, ReadOnlySpan<Vector2> ring)
    {
        foreach (Vector2 p in ring)
            if (!Inside(cp1, cp2, p)) return false;
        return true;
    }

    /// <summary>Sutherland-Hodgman passes of output by each edge of vB; false when output emptied before the last edge.</summary>
    private static bool ClipByConvex(List<Vector2> output, List<Vector2> input, ReadOnlySpan<Vector2> vB)
    {
        Vector2 cp1 = vB[^1];
        for (int c = 0; c < vB.Length; c++)
        {
            Vector2 cp2 = vB[c];
            if (output.Count == 0) return false;
            // A ring wholly inside this edge passes it unchanged: skip the copy (the common case far from the cut).
            if (AllInside(cp1, cp2, CollectionsMarshal.AsSpan(output)))
            {
                cp1 = cp2;
                continue;
            }
            input.Clear();
            input.AddRange(output);
            output.Clear();
            Vector2 s = input[^1];
            foreach (Vector2 e in CollectionsMarshal.AsSpan(input))
            {
                bool eInside = Inside(cp1, cp2, e);
                bool sInside = Inside(cp1, cp2, s);
                if (eInside)
                {
                    if (!sInside) output.Add(Intersection(cp1, cp2, s, e));
                    output.Add(e);
                }
                else if (sInside)
                {
                    output.Add(Intersection(cp1, cp2, s, e));
                }
                s = e;
            }
            cp1 = cp2;
        }
        return true;
    }

    /// <summary>
    /// Convex hull, counter-clockwise from the point of lowest x (then lowest y), without repeating it; collinear
    /// and duplicate points are dropped. With sortInPlace the caller's list is sorted, otherwise a copy is.
    /// </summary>
    public static Vector2[] ComputeConvexHull(List<Vector2> points, bool sortInPlace)
    {
        List<Vector2> sorted = sortInPlace ? points : new List<Vector2>(points);
        sorted.Sort(static (p, q) => p.x != q.x ? p.x.CompareTo(q.x) : p.y.CompareTo(q.y));
        int count = sorted.Count;
        if (count < 2) return sorted.ToArray();

        var hull = new Vector2[2 * count];
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = sorted[i];
            while (k >= 2 && Vector2.Cross(hull[k - 1] - hull[k - 2], p - hull[k - 2]) <= 0f) k--;
            hull[k++] = p;
        }
        int lowerEnd = k + 1;
        for (int i = count - 2; i >= 0; i--)
        {
            Vector2 p = sorted[i];
            while (k >= lowerEnd && Vector2.Cross(hull[k - 1] - hull[k - 2], p - hull[k - 2]) <= 0f) k--;
            hull[k++] = p;
        }
        return hull.Subarray(0, k - 1);
    }

    // ---------------------------------------------------------------- springs

    /// <summary>
    /// One implicit-Euler step of a damped spring: value x with velocity v pulled towards xt, damping ratio zeta,
    /// angular frequency omega (radians per second), time step h (seconds).
    /// </summary>
    public static void Spring(ref float x, ref float v, float xt, float zeta, float omega, float h)
    {
        float f = 1f + 2f * h * zeta * omega;
        float hoo = h * omega * omega;
        float hhoo = h * hoo;
        float detInv = 1f / (f + hhoo);
        float newX = (f * x + h * v + hhoo * xt) * detInv;
        v = (v + hoo * (xt - x)) * detInv;
        x = newX;
    }

    /// <summary>One semi-implicit Euler step of the same spring: velocity first, then the value with the new velocity.</summary>
    public static void SpringSemiImplicitEuler(ref float x, ref float v, float xt, float zeta, float omega, float h)
    {
        v = v - 2f * h * zeta * omega * v + h * omega * omega * (xt - x);
        x = x + h * v;
    }
}
