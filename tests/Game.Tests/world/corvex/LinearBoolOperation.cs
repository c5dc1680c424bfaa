using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// Union and difference through the reference sweep and chainer (every walk linear): what the game's
/// <see cref="BoolOperation"/> is compared with, point for point, and timed beside in the benchmarks.
/// </summary>
public static class LinearBoolOperation
{
    public static List<List<Vector2>> Union(List<List<Vector2>> a, List<List<Vector2>> b) => Operate(a, b, SegmentSelector.Union);

    public static List<List<Vector2>> Difference(List<List<Vector2>> a, List<List<Vector2>> b) => Operate(a, b, SegmentSelector.Difference);

    private delegate void Selection(List<Segment> segments, out List<Segment> result);

    private static List<List<Vector2>> Operate(List<List<Vector2>> a, List<List<Vector2>> b, Selection select)
    {
        List<Segment> combined = new LinearIntersecter(false).Calculate(Segments(a), false, Segments(b), false);
        select(combined, out List<Segment> kept);
        return LinearSegmentChainer.ConvertToRegions(kept);
    }

    private static List<Segment> Segments(List<List<Vector2>> rings)
    {
        var pass = new LinearIntersecter(true);
        foreach (List<Vector2> ring in rings) pass.AddRegion(ring);
        return pass.Calculate(false);
    }
}
