using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// A smooth curve through an ordered list of node objects placed in a level: cubic Bezier segments from node to
/// node, each node's up direction giving the curve's direction through it. Gameplay samples it with t from 0 to 1
/// (spawners, the achievement sequence, planet bubbles, waves). Needs no sibling components.
/// </summary>
public class Spline : Behaviour
{
    /// <summary>Drawing form of the editor outline. Sampling always uses the Bezier form.</summary>
    public enum eSplineType
    {
        /// <summary>Outline drawn from the Bezier segments.</summary>
        Bezier = 0,

        /// <summary>Outline drawn as a Catmull-Rom chain through the nodes.</summary>
        CatmullRom = 1,
    }

    /// <summary>Shortest segment length the handles are scaled from, world units.</summary>
    private const float MinHandleBase = 0.1f;

    /// <summary>Longest segment length the handles are scaled from, world units.</summary>
    private const float MaxHandleBase = 15f;

    /// <summary>Drawing form of the editor outline.</summary>
    public eSplineType splineType = eSplineType.Bezier;

    /// <summary>The node objects in curve order.</summary>
    public List<Transform> nodes = new();

    private int sampleResolution = 10;

    /// <summary>Handle length as a fraction of the segment length (clamped to 0.1..15 units before scaling).</summary>
    public float bezierCPOffset = 0.5f;

    /// <summary>Samples per segment of the editor outline; writes are clamped to 1..32.</summary>
    public int SampleResolution
    {
        get => sampleResolution;
        set => sampleResolution = Math.Clamp(value, 1, 32);
    }

    /// <summary>
    /// The point of the curve at t (0 at the first node; callers stay below 1). Outside [0, 1) the first or last
    /// segment is extended. With one node, that node's position; with none, the spline object's own position.
    /// </summary>
    public Vector3 GetSplinePosition(float t)
    {
        if (nodes.Count < 2) return nodes.Count == 1 ? nodes[0].Position : Transform.Position;
        SelectSegment(t, out int k, out float localT);
        GetSegment(k, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        return MathHelper.PointOnBezierCurve(p0, p1, p2, p3, localT);
    }

    /// <summary>
    /// The point and unit tangent of the curve at t. From t = 1 on: the last node's position and up direction.
    /// The tangent is zero where the curve's derivative is at most 1e-5 long.
    /// </summary>
    public void GetSplinePositionAndTangent(float t, out Vector3 position, out Vector3 tangent)
    {
        if (nodes.Count < 2)
        {
            Transform single = nodes.Count == 1 ? nodes[0] : Transform;
            position = single.Position;
            tangent = single.Up;
            return;
        }
        if (t >= 1f)
        {
            Transform last = nodes[^1];
            position = last.Position;
            tangent = last.Up;
            return;
        }
        SelectSegment(t, out int k, out float localT);
        GetSegment(k, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        position = MathHelper.PointOnBezierCurve(p0, p1, p2, p3, localT);
        tangent = MathHelper.TangentOnBezierCurve(p0, p1, p2, p3, localT);
    }

    /// <summary>
    /// Samples the editor outline: drops node entries whose object is gone, then samples the Bezier segments or a
    /// Catmull-Rom chain through the nodes at <see cref="SampleResolution"/> per segment. Empty with fewer than two nodes.
    /// </summary>
    public List<Vector3> SampleOutline()
    {
        if (nodes.Count < 2) return new List<Vector3>();
        nodes.RemoveAll(node => node == null);
        if (nodes.Count < 2) return new List<Vector3>();

        List<Vector3>? samples;
        if (splineType == eSplineType.CatmullRom)
        {
            var positions = new List<Vector3>(nodes.Count + 2);
            foreach (Transform node in nodes) positions.Add(node.Position);
            MathHelper.CatmullRom(positions, out samples, sampleResolution, includeEndPoints: true);
        }
        else
        {
            var controls = new List<Vector3>(3 * nodes.Count);
            for (int k = 0; k + 1 < nodes.Count; k++)
            {
                GetSegment(k, out Vector3 p0, out Vector3 p1, out Vector3 p2, out _);
                controls.Add(p0);
                controls.Add(p1);
                controls.Add(p2);
            }
            controls.Add(nodes[^1].Position);
            MathHelper.Bezier(controls, out samples, sampleResolution);
        }
        return samples ?? new List<Vector3>();
    }

    /// <summary>Editor outline: red lines between consecutive samples of <see cref="SampleOutline"/>.</summary>
    protected internal override void OnDrawGizmos()
    {
        List<Vector3> samples = SampleOutline();
        Gizmos.Color = Color.red;
        for (int i = 1; i < samples.Count; i++) Gizmos.DrawLine(samples[i - 1], samples[i]);
    }

    /// <summary>
    /// Which segment t falls in and where inside it: n − 1 segments of equal parameter length. The segment index is
    /// kept inside the curve so that t outside [0, 1) extends the end segments instead of reading past the list.
    /// </summary>
    internal void SelectSegment(float t, out int k, out float localT)
    {
        int n = nodes.Count;
        if (n <= 2)
        {
            k = 0;
            localT = t;
            return;
        }
        float s = 1f / (n - 1);
        k = Math.Clamp((int)MathF.Floor(t / s), 0, n - 2);
        localT = (t - k * s) / s;
    }

    /// <summary>The four control points of the segment from node k to node k + 1.</summary>
    internal void GetSegment(int k, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        Transform start = nodes[k], end = nodes[k + 1];
        p0 = start.Position;
        p3 = end.Position;
        float handle = bezierCPOffset * Mathf.Clamp(Vector3.Distance(p0, p3), MinHandleBase, MaxHandleBase);
        p1 = p0 + start.Up * handle;
        p2 = p3 - end.Up * handle;
    }
}
