/*
 * Checks how a Spline turns one parameter t from 0 to 1 into a position and a tangent along nodes
 * held as child transforms. Make builds the spline. The tests then follow the sampling path:
 * SelectSegment splits t into a segment index and a local parameter, GetSegment gives that
 * segment's four Bezier points, and GetSplinePosition evaluates them. The last tests cover the
 * sampled outline and the gizmo lines drawn from it. A new engine host is created before any scene
 * object is built.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class SplineTests
{
    /// <summary>A spline whose nodes sit at the given points, each node's up turned to the given angle (degrees about z).</summary>
    private static Spline Make(params (float x, float y, float upAngle)[] nodes)
    {
        // An up angle of -90 turns +y to +x, so nodes laid out along x with that angle give a
        // straight curve. Calling this with no arguments gives a spline with an empty node list.
        var spline = new SceneObject("spline").AddComponent<Spline>();
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = new SceneObject("node" + i).Transform;
            node.SetParent(spline.Transform);
            node.Position = new Vector3(nodes[i].x, nodes[i].y, 0f);
            node.Rotation = Quaternion.Euler(0f, 0f, nodes[i].upAngle);
            spline.nodes.Add(node);
        }
        return spline;
    }

    [Fact]
    public void ThreeNodesSampledAtThreeQuartersUseTheSecondSegmentHalfway()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (4f, 0f, -90f), (8f, 2f, 0f));

        // Three nodes make two segments, so 0.75 * 2 = 1.5: the whole part picks segment 1 and the
        // remainder 0.5 is the position inside it.
        spline.SelectSegment(0.75f, out int k, out float localT);
        Assert.Equal(1, k);
        Equal(0.5f, localT);

        spline.GetSegment(1, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        Equal(MathHelper.PointOnBezierCurve(p0, p1, p2, p3, 0.5f), spline.GetSplinePosition(0.75f));
        Equal(new Vector3(0f, 0f, 0f), spline.GetSplinePosition(0f));
        // 0.5 * 2 = 1 falls exactly on the middle node, where segment 0 ends and segment 1 begins.
        Equal(new Vector3(4f, 0f, 0f), spline.GetSplinePosition(0.5f));
    }

    [Theory]
    [InlineData(40f, 7.5f)]   // clamped to 15 units, times 0.5
    [InlineData(0.01f, 0.05f)] // clamped to 0.1 units, times 0.5
    [InlineData(6f, 3f)]
    public void HandlesAreHalfTheSegmentWithinLimits(float distance, float handle)
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (distance, 0f, 0f));

        // The handle length comes from the distance between the two nodes: 6 gives 6 * 0.5 = 3,
        // while 40 and 0.01 hit the upper and lower limits first.
        spline.GetSegment(0, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        Equal(new Vector3(handle, 0f, 0f), p1 - p0); // along the first node's up (turned to +x)
        Equal(new Vector3(0f, -handle, 0f), p2 - p3); // against the second node's up (+y)
    }

    [Fact]
    public void TangentFollowsTheNodesUpAndEndsOnTheLastNode()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (4f, 0f, -90f), (8f, 0f, -90f));

        spline.GetSplinePositionAndTangent(0f, out Vector3 position, out Vector3 tangent);
        Equal(Vector3.Zero, position);
        Equal(Vector3.Right, tangent);

        spline.GetSplinePositionAndTangent(0.25f, out position, out tangent);
        // Segment 0 at its halfway point: nodes 4 apart give handles of 2, so the x values 0, 2,
        // 2, 4 weigh in as (0 + 3*2 + 3*2 + 4) / 8 = 2.
        Equal(new Vector3(2f, 0f, 0f), position, 1e-4f);
        Equal(Vector3.Right, tangent);

        // At t = 1: the last node's position and its up, not the curve's derivative.
        spline.nodes[2].Rotation = Quaternion.Euler(0f, 0f, 30f);
        spline.GetSplinePositionAndTangent(1f, out position, out tangent);
        Equal(new Vector3(8f, 0f, 0f), position);
        Equal(spline.nodes[2].Up, tangent);
    }

    [Fact]
    public void TwoNodesUseTheirSegmentWithTheParameterUnchanged()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, 0f), (0f, 10f, 0f));
        spline.SelectSegment(0.3f, out int k, out float localT);
        // With a single segment there is nothing to scale, so 0.3 must come back bit for bit; the
        // comparison is exact, without a tolerance.
        Assert.Equal((0, 0.3f), (k, localT));
        Assert.Equal(Vector3.Zero, spline.GetSplinePosition(0f));
    }

    [Fact]
    public void SamplingOutsideTheCurveStaysOnTheEndSegments()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (4f, 0f, -90f), (8f, 0f, -90f));
        Equal(new Vector3(8f, 0f, 0f), spline.GetSplinePosition(1f));
        // Unclamped, 1.2 * 2 = 2.4 would pick segment 2, which three nodes do not have; the index
        // stays on the last segment, 1.
        spline.SelectSegment(1.2f, out int k, out _);
        Assert.Equal(1, k);

        // One node forms no segment at all, so its own position is the answer for t = 0.5.
        Spline lonely = Make((3f, 4f, 0f));
        Assert.Equal(new Vector3(3f, 4f, 0f), lonely.GetSplinePosition(0.5f));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(100, 32)]
    [InlineData(12, 12)]
    public void SampleResolutionIsClamped(int written, int stored)
    {
        EngineHost.Create();
        Spline spline = Make();
        // The default of 10 is read before the write, so the stored value checked below comes from
        // the setter, which limits it to 1 through 32.
        Assert.Equal(10, spline.SampleResolution);
        spline.SampleResolution = written;
        Assert.Equal(stored, spline.SampleResolution);
    }

    [Fact]
    public void OutlineDropsMissingNodesAndSamplesBothForms()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (4f, 0f, -90f), (8f, 0f, -90f));
        // The destroyed node's transform stays in the list until SampleOutline prunes it, which is
        // why the count is checked only after sampling.
        EngineObject.DestroyNow(spline.nodes[1].SceneObject);
        spline.SampleResolution = 5;

        List<Vector3> bezier = spline.SampleOutline();
        Assert.Equal(2, spline.nodes.Count);
        Assert.Equal(6, bezier.Count); // one segment of 5 samples, then the last node
        Equal(new Vector3(8f, 0f, 0f), bezier[^1]);

        spline.splineType = Spline.eSplineType.CatmullRom;
        List<Vector3> catmull = spline.SampleOutline();
        Assert.Equal(6, catmull.Count);
        Equal(Vector3.Zero, catmull[0]);
        Equal(new Vector3(8f, 0f, 0f), catmull[^1]);
        Assert.Equal(2, spline.nodes.Count); // node positions are copied, not grown in place
    }

    [Fact]
    public void GizmoPassDrawsTheOutlineInRed()
    {
        EngineHost.Create();
        Spline spline = Make((0f, 0f, -90f), (4f, 0f, -90f), (8f, 0f, -90f));
        spline.SampleResolution = 4;

        // Collect runs the gizmo pass itself, so no frame has to be run first.
        IReadOnlyList<GizmoShape> shapes = Gizmos.Collect();
        Assert.Equal(8, shapes.Count); // 2 segments × 4 samples + the last node = 9 points, 8 lines
        Assert.All(shapes, s => Assert.Equal((GizmoKind.Line, Color.red), (s.Kind, s.Color)));
        Equal(Vector3.Zero, shapes[0].A);
        Equal(new Vector3(8f, 0f, 0f), shapes[^1].B);
    }
}
