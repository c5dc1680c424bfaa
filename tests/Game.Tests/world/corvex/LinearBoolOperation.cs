using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// The boolean operations through the reference sweep and chainer (every walk linear): what the game's
/// <see cref="BoolOperation"/> is compared with, point for point, and timed beside in the benchmarks.
/// </summary>
public static class LinearBoolOperation
{
    public static List<List<Vector2>> Union(List<List<Vector2>> a, List<List<Vector2>> b) => Operate(a, b, PolygonData.BooleanOperation.Union);

    public static List<List<Vector2>> Difference(List<List<Vector2>> a, List<List<Vector2>> b) => Operate(a, b, PolygonData.BooleanOperation.Difference);

    public static List<List<Vector2>> Operate(List<List<Vector2>> a, List<List<Vector2>> b, PolygonData.BooleanOperation op) =>
        Operate(a, b, op, (true, true, true));

    /// <summary>
    /// As <see cref="Operate(List{List{Vector2}}, List{List{Vector2}}, PolygonData.BooleanOperation)"/>, with the look for
    /// points a float step apart in each shape's own pass and in the combine pass only where the game's operation looked
    /// (<see cref="BoolOperation.NearMissLooks"/>: its tries as simple rings leave it out).
    /// </summary>
    public static List<List<Vector2>> Operate(List<List<Vector2>> a, List<List<Vector2>> b, PolygonData.BooleanOperation op, (bool Own1, bool Own2, bool Combine) looks)
    {
        int[] table = Table(op);
        // As the game's operation: where the sweep shows it went wrong, the slow sure way answers.
        var combine = new LinearIntersecter(false) { SkipNearMisses = !looks.Combine };
        List<Segment> combined;
        double area1, area2;
        bool ownInDoubt = false;
        try
        {
            List<Segment> segments1 = Segments(a, ref ownInDoubt, !looks.Own1), segments2 = Segments(b, ref ownInDoubt, !looks.Own2);
            (area1, area2) = (FillArea(segments1, true), FillArea(segments2, true));
            combined = combine.Calculate(segments1, false, segments2, false);
        }
        catch (ZeroLengthSegmentException)
        {
            Arrangement.Operate(a, false, b, false, SegmentSelector.UnionTable, out double area, out _);
            if (area == 0) throw;
            return Arrangement.Operate(a, false, b, false, table);
        }
        bool fillsLost = Arrangement.AreasDiffer(FillArea(combined, true) / 2, area1 / 2, a, b) || Arrangement.AreasDiffer(FillArea(combined, false) / 2, area2 / 2, a, b);
        SegmentSelector.Select(combined, table, out List<Segment> kept);
        List<List<Vector2>> rings = LinearSegmentChainer.ConvertToRegions(kept, out bool closed);
        return Arrangement.WhereSweepWentWrong(rings, closed, ownInDoubt || combine.MetCloseCall || fillsLost, kept, a, false, b, false, table);
    }

    /// <summary>The selection table of an operation.</summary>
    public static int[] Table(PolygonData.BooleanOperation op) => op switch
    {
        PolygonData.BooleanOperation.Union => SegmentSelector.UnionTable,
        PolygonData.BooleanOperation.Intersect => SegmentSelector.IntersectTable,
        PolygonData.BooleanOperation.Difference => SegmentSelector.DifferenceTable,
        PolygonData.BooleanOperation.DifferenceRev => SegmentSelector.DifferenceRevTable,
        _ => SegmentSelector.XorTable,
    };

    // Twice the area the segments' fills give a shape (the first's, or the second's after a combine pass).
    private static double FillArea(List<Segment> segments, bool first)
    {
        double sum = 0;
        foreach (Segment seg in segments)
        {
            Segment.Fill? fill = first ? seg.myFill : seg.otherFill;
            if (fill == null) continue;
            int side = (fill.above == true ? 1 : 0) - (fill.below == true ? 1 : 0);
            sum += side * ((double)seg.start.x * seg.end.y - (double)seg.end.x * seg.start.y);
        }
        return sum;
    }

    private static List<Segment> Segments(List<List<Vector2>> rings, ref bool inDoubt, bool skipNearMisses)
    {
        var pass = new LinearIntersecter(true) { SkipNearMisses = skipNearMisses };
        foreach (List<Vector2> ring in rings) pass.AddRegion(ring);
        List<Segment> segments = pass.Calculate(false);
        inDoubt |= pass.MetCloseCall;
        return segments;
    }
}
