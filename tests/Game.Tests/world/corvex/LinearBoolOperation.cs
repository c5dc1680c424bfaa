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

    public static List<List<Vector2>> Operate(List<List<Vector2>> a, List<List<Vector2>> b, PolygonData.BooleanOperation op)
    {
        var combine = new LinearIntersecter(false);
        List<Segment> combined = combine.Calculate(Segments(a), false, Segments(b), false);
        int[] table = op switch
        {
            PolygonData.BooleanOperation.Union => SegmentSelector.UnionTable,
            PolygonData.BooleanOperation.Intersect => SegmentSelector.IntersectTable,
            PolygonData.BooleanOperation.Difference => SegmentSelector.DifferenceTable,
            PolygonData.BooleanOperation.DifferenceRev => SegmentSelector.DifferenceRevTable,
            _ => SegmentSelector.XorTable,
        };
        SegmentSelector.Select(combined, table, out List<Segment> kept);
        // As the game's operation: where the sweep shows it went wrong, the slow sure way answers.
        List<List<Vector2>> rings = LinearSegmentChainer.ConvertToRegions(kept, out bool closed);
        return Arrangement.WhereSweepWentWrong(rings, closed, combine.MetNearlyParallel, kept, a, false, b, false, table);
    }

    private static List<Segment> Segments(List<List<Vector2>> rings)
    {
        var pass = new LinearIntersecter(true);
        foreach (List<Vector2> ring in rings) pass.AddRegion(ring);
        return pass.Calculate(false);
    }
}
