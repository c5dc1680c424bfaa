/*
 * Builds small outlines and paths from coordinate tuples for the outline tests, which import the
 * helpers with a static using. The outline helpers all end in MakeOutline, so each call returns
 * new points at depth 0 that a test may change without affecting another.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Visuals.Outline;

namespace Orbitkin.Game.Tests.Visuals.Outline;

/// <summary>Hand-made outlines for the builder tests.</summary>
internal static class OutlineFixtures
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static VeldrinPointArray MakeOutline(bool closed, params (float x, float y)[] pts)
    {
        var a = new VeldrinPointArray { closed = closed, points = new VeldrinPoint[pts.Length] };
        for (int i = 0; i < pts.Length; i++) a.points[i] = new VeldrinPoint(new Vector3(pts[i].x, pts[i].y, 0f));
        return a;
    }

    public static VeldrinPointArray Closed(params (float x, float y)[] pts) => MakeOutline(true, pts);

    public static VeldrinPointArray Hole(params (float x, float y)[] pts)
    {
        var h = MakeOutline(true, pts);
        // The flag alone marks a hole; the points keep the order given, so the caller chooses the
        // direction.
        h.isHole = true;
        return h;
    }

    /// <summary>The unit square drawn clockwise (y up).</summary>
    public static VeldrinPointArray UnitSquareClockwise() => Closed((0, 0), (0, 1), (1, 1), (1, 0));

    public static VeldrinPointArray UnitSquareCounterClockwise() => Closed((0, 0), (1, 0), (1, 1), (0, 1));

    /// <summary>A rectangle from (x0, y0) to (x1, y1), drawn clockwise or counter-clockwise.</summary>
    public static VeldrinPointArray Rectangle(float x0, float y0, float x1, float y1, bool clockwise) => clockwise
        ? Closed((x0, y0), (x0, y1), (x1, y1), (x1, y0))
        : Closed((x0, y0), (x1, y0), (x1, y1), (x0, y1));

    public static Vector2[] Path(params (float x, float y)[] pts) => pts.Select(p => new Vector2(p.x, p.y)).ToArray();

    /// <summary>
    /// Gives one winding per outline in the same order, as GetMesh takes them beside the outlines;
    /// the closed flag decides whether ClosedWinding or Winding measures it.
    /// </summary>
    public static float[] Windings(IEnumerable<VeldrinPointArray> outlines) =>
        outlines.Select(o => o.closed ? o.ClosedWinding() : o.Winding()).ToArray();
}
