using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.World.Corvex;

/// <summary>
/// The one tolerance of the terrain's boolean operations and the point and line predicates built on it.
/// Points closer than <see cref="eps"/> in both coordinates are the same point.
/// </summary>
public static class MathEpsilon
{
    /// <summary>The tolerance, 1e-6 world units; constant.</summary>
    public static readonly float eps = 1e-6f;

    /// <summary>|p1.x − p2.x| &lt; eps.</summary>
    public static bool PointsSameX(Vector2 p1, Vector2 p2) => MathF.Abs(p1.x - p2.x) < eps;

    /// <summary>|p1.y − p2.y| &lt; eps.</summary>
    public static bool PointsSameY(Vector2 p1, Vector2 p2) => MathF.Abs(p1.y - p2.y) < eps;

    /// <summary>Same x and same y within eps.</summary>
    public static bool PointsSame(Vector2 p1, Vector2 p2) => PointsSameX(p1, p2) && PointsSameY(p1, p2);

    /// <summary>Sweep order of points: by x, then by y for the same x; 0 for the same point.</summary>
    public static int PointsCompare(Vector2 p1, Vector2 p2)
    {
        if (PointsSameX(p1, p2))
        {
            if (PointsSameY(p1, p2)) return 0;
            return p1.y < p2.y ? -1 : 1;
        }
        return p1.x < p2.x ? -1 : 1;
    }

    /// <summary>pt lies on the left of (or on) the directed line from left to right, within eps.</summary>
    public static bool PointAboveOrOnLine(Vector2 pt, Vector2 left, Vector2 right) =>
        (pt.y - left.y) * (right.x - left.x) - (pt.x - left.x) * (right.y - left.y) >= -eps;

    /// <summary>For a p on the line, true when p lies strictly between left and right.</summary>
    public static bool PointBetween(Vector2 p, Vector2 left, Vector2 right)
    {
        Vector2 d = right - left;
        float dot = Vector2.Dot(p - left, d);
        if (dot < eps) return false;
        if (dot - Vector2.Dot(d, d) > -eps) return false;
        return true;
    }

    /// <summary>The three points lie on one line, within eps of the cross-product test.</summary>
    public static bool PointsCollinear(Vector2 pt1, Vector2 pt2, Vector2 pt3) =>
        MathF.Abs((pt1.x - pt2.x) * (pt2.y - pt3.y) - (pt1.y - pt2.y) * (pt2.x - pt3.x)) < eps;

    /// <summary>
    /// Crossing of the lines through segment A (a0 to a1) and segment B (b0 to b1). False for parallel lines
    /// (pt = (0, 0), both positions 0). Otherwise pt is the crossing and alongA / alongB say where it lies on
    /// each segment: −2 before the first end, −1 on it, 0 strictly inside, 1 on the second end, 2 after it.
    /// </summary>
    public static bool LinesIntersect(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 pt, out int alongA, out int alongB)
    {
        Vector2 ad = a1 - a0, bd = b1 - b0;
        float axb = ad.x * bd.y - ad.y * bd.x;
        if (MathF.Abs(axb) < eps)
        {
            pt = Vector2.Zero;
            alongA = 0;
            alongB = 0;
            return false;
        }
        float dx = a0.x - b0.x, dy = a0.y - b0.y;
        float a = (bd.x * dy - bd.y * dx) / axb;
        float b = (ad.x * dy - ad.y * dx) / axb;
        pt = new Vector2(a0.x + a * ad.x, a0.y + a * ad.y);
        alongA = Classify(a);
        alongB = Classify(b);
        return true;
    }

    private static int Classify(float along)
    {
        if (along <= -eps) return -2;
        if (along < eps) return -1;
        if (along - 1f <= -eps) return 0;
        if (along - 1f < eps) return 1;
        return 2;
    }
}
