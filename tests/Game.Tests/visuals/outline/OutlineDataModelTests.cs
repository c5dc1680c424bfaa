/*
 * Checks the outline point array and the layer settings against results worked out by hand. The
 * first tests cover winding, copying, reversing, scaling and merging of point arrays. The others
 * give a layer directions or whole outlines and check its direction range, size, angle and offset
 * rules. Points are mutable objects held in an array, so several checks ask whether a call shares
 * them or leaves its source unchanged.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;

namespace Orbitkin.Game.Tests.Visuals.Outline;

/// <summary>
/// The size test seeds the static Rng, and xUnit does not run classes of one collection in
/// parallel, so other members of the collection cannot disturb its draws.
/// </summary>
[Collection("Rng")]
public class OutlineDataModelTests
{
    [Fact]
    public void Windings_are_positive_clockwise_and_zero_for_too_few_points()
    {
        Approx.Equal(1f, UnitSquareClockwise().ClosedWinding());
        Approx.Equal(-1f, UnitSquareCounterClockwise().ClosedWinding());
        Assert.Equal(0f, Closed((0, 0), (1, 1)).ClosedWinding());
        Approx.Equal(1f, MakeOutline(false, (0, 0), (0, 1), (1, 1)).Winding());
        Assert.Equal(0f, MakeOutline(false, (0, 0), (0, 1)).Winding());
    }

    [Fact]
    public void Copies_are_deep_and_reverse_keeps_each_point_its_flags()
    {
        var a = Closed((0, 0), (0, 1), (1, 1));
        a.points[1].ignoreEdge = true;
        var copy = new VeldrinPointArray(a);
        copy.points[0].position = new Vector3(9, 9, 0);
        Assert.Equal(Vector3.Zero, a.points[0].position);
        // Reversing three points leaves index 1 in place and brings the old last point (1, 1) to
        // index 0; the moved (9, 9) goes to the end.
        copy.Reverse();
        Assert.True(copy.points[1].ignoreEdge);
        Assert.Equal(new Vector3(1, 1, 0), copy.points[0].position);
    }

    [Fact]
    public void Scale_and_merge_work_on_positions_and_shared_points()
    {
        var a = new VeldrinPointArray { points = new[] { new VeldrinPoint(new Vector3(0, 0, 5)), new VeldrinPoint(new Vector3(2, 0, 5)) } };
        // Scaling works about the centre, here x = 1: 1 + (0 - 1) * 2 = -1 and 1 + (2 - 1) * 2 =
        // 3. Depth stays at 5.
        a.Scale(new Vector2(2, 2));
        Approx.Equal(new Vector3(-1, 0, 5), a.points[0].position);
        Approx.Equal(new Vector3(3, 0, 5), a.points[1].position);

        var abc = Closed((1, 0), (2, 0), (3, 0));
        var xyz = Closed((10, 0), (20, 0), (30, 0));
        var x = xyz.points[0];
        // The other outline goes in after index 0, starting at its own index 0 and walking
        // backwards with wrap-around: 10, 30, 20. The point objects themselves move over, with no
        // copies made.
        abc.Merge(xyz, 0, 0);
        Assert.Equal(new float[] { 1, 10, 30, 20, 2, 3 }, abc.points.Select(p => p.position.x).ToArray());
        Assert.Same(x, abc.points[1]);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 180f, true)]
    [InlineData(0.5f, 89.9f, true)]
    [InlineData(0.5f, 91f, false)]
    [InlineData(0.5f, -89.9f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 10f, false)]
    public void A_layer_exists_within_its_range_of_directions(float range, float degreesFromNatural, bool exists)
    {
        // Range 0 accepts every direction tried, 0.5 about 90 degrees to either side of the
        // natural angle, and 1 just the natural angle itself.
        var layer = new VeldrinLayer { naturalAngle = 30f, angularPlacementRange = range };
        float a = (30f + degreesFromNatural) * Mathf.Deg2Rad;
        Assert.Equal(exists, layer.ExistsInDirection(new Vector2(MathF.Cos(a), MathF.Sin(a))));
    }

    [Fact]
    public void Size_never_reaches_zero()
    {
        // sizeVariation 1 with size 1 can draw r = 1; force it by a range of one value.
        var layer = new VeldrinLayer { size = 1f, sizeVariation = 1f };
        Rng.InitState(1);
        for (int i = 0; i < 200; i++) Assert.True(MathF.Abs(layer.GetSize()) >= 0.001f);
        var exact = new VeldrinLayer { size = -0.0005f, sizeVariation = 0f };
        // The lower limit of 0.001 applies to the magnitude and keeps the sign; a size of exactly
        // 0 becomes positive.
        Assert.Equal(-0.001f, exact.GetSize());
        var zero = new VeldrinLayer { size = 0f };
        Assert.Equal(0.001f, zero.GetSize());
    }

    [Fact]
    public void Directions_turn_clockwise_and_alternate_on_odd_items()
    {
        var layer = new VeldrinLayer { followPath = false, angle = 90f };
        // Without followPath the given normal (5, 5) has no effect: the angle turns clockwise from
        // straight up, so 90 degrees points right.
        Approx.Equal(new Vector3(1, 0, 0), layer.GetDirection(new Vector3(5, 5, 0), 0));
        var alternate = new VeldrinLayer { alternateAngles = true, angle = 30f };
        var up = new Vector3(0, 1, 0);
        float a150 = 150f * Mathf.Deg2Rad, a30 = 30f * Mathf.Deg2Rad;
        // Odd items use 180 - 30 = 150 degrees, which mirrors the direction top to bottom; even
        // items keep 30.
        Approx.Equal(new Vector3(MathF.Sin(a150), MathF.Cos(a150), 0), alternate.GetDirection(up, 3));
        Approx.Equal(new Vector3(MathF.Sin(a30), MathF.Cos(a30), 0), alternate.GetDirection(up, 2));
        Approx.Equal(new Vector3(MathF.Sin(a150), MathF.Cos(a150), 0), alternate.GetDirection(up, -3 + 6));
    }

    [Fact]
    public void Offsets_shift_by_pos_offset_and_mitre_only_real_corners()
    {
        var outline = Closed((0, 0), (0, 1), (0, 2), (2, 2), (2, 0));
        outline.points[0].position.z = 7f;
        var layer = new VeldrinLayer { posOffset = new Vector3(10, 0, 3) };
        var flat = layer.GetOffset(outline);
        // The outline's own depth of 7 is replaced by the layer's z of 3, not added to it.
        Approx.Equal(new Vector3(10, 0, 3), flat[0]);
        Approx.Equal(new Vector3(12, 2, 3), flat[3]);

        layer.dirOffset = 1f;
        var grown = layer.GetOffset(outline);
        // The vertex at (0, 1) lies on a straight edge and gets just posOffset, while the corner
        // at (0, 0) also moves out by 1 on both axes.
        Approx.Equal(new Vector3(10, 1, 3), grown[1]);
        Approx.Equal(new Vector3(9, -1, 3), grown[0]);

        var copy = layer.GetPointArrayWithOffset(outline, -1f, out float length);
        Approx.Equal(new Vector3(9, -1, 3), copy.points[^1].position);
        // The straight vertex stays, so the path dents in to it: 12 + 2√5.
        Approx.Equal(12f + 2f * MathF.Sqrt(5f), length, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 7), outline.points[0].position);
    }
}
