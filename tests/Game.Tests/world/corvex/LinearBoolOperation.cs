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
        List<Segment> combined = new LinearIntersecter(false).Calculate(Segments(a), false, Segments(b), false);
        List<Segment> kept;
        switch (op)
        {
            case PolygonData.BooleanOperation.Union: SegmentSelector.Union(combined, out kept); break;
            case PolygonData.BooleanOperation.Intersect: SegmentSelector.Intersect(combined, out kept); break;
            case PolygonData.BooleanOperation.Difference: SegmentSelector.Difference(combined, out kept); break;
            case PolygonData.BooleanOperation.DifferenceRev: SegmentSelector.DifferenceRev(combined, out kept); break;
            default: SegmentSelector.Xor(combined, out kept); break;
        }
        return LinearSegmentChainer.ConvertToRegions(kept);
    }

    private static List<Segment> Segments(List<List<Vector2>> rings)
    {
        var pass = new LinearIntersecter(true);
        foreach (List<Vector2> ring in rings) pass.AddRegion(ring);
        return pass.Calculate(false);
    }
}
