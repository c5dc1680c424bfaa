/*
 * Checks the order in which a path hands out its nodes and the control points of its curves. A
 * helper lays nodes in a row on the x axis, and a second one walks the path's enumerator and turns
 * each node into its index, so that a whole walk can be compared as short text. The mover tests
 * build their paths with the same first helper. Nothing here runs a frame, but a host is created
 * before any object.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Tests.Core;

namespace Orbitkin.Game.Tests.Actors;

public class PathTests
{
    /// <summary>A path of nodes at (0,0), (10,0), (20,0), ... on an inactive holder.</summary>
    internal static PathDefinition MakePath(PathDefinition.ePathType kind, int count, float spacing = 10f)
    {
        var o = new SceneObject("Path");
        var path = o.AddComponent<PathDefinition>();
        path.pathType = kind;
        // Array order is the order along the path, and a count of 0 gives an empty array, not
        // null. Positions are world positions set after parenting.
        path.nodes = Enumerable.Range(0, count).Select(i =>
        {
            var node = new SceneObject("Node" + i);
            node.Transform.SetParent(o.Transform);
            node.Transform.Position = new Vector3(i * spacing, 0f, 0f);
            return node.Transform;
        }).ToArray();
        return path;
    }

    /// <summary>
    /// Returns the indices of the visited nodes. It stops early only when the enumerator ends; if
    /// the advances run out first, finished stays false, which is how endless walks are cut off.
    /// </summary>
    private static List<int> Walk(PathDefinition path, int direction, bool loop, Vector3? from, int advances, out bool finished)
    {
        var p = new PathRuntimeParams { direction = direction };
        using var e = path.GetPathEnumerator(from, loop, p);
        var seen = new List<int>();
        finished = false;
        for (int i = 0; i < advances; i++)
        {
            if (!e.MoveNext())
            {
                finished = true;
                break;
            }
            seen.Add(Array.IndexOf(path.nodes!, e.Current));
        }
        return seen;
    }

    /// <summary>
    /// Lines turn round at their ends when looping, and polygons wrap. Without a position a walk
    /// with direction -1 starts at the last node; with one it starts at the nearest, so 19 gives
    /// node 2, and the tie at 15 goes to the lower node 1. Direction 0 also starts at the last node
    /// and stays there, except on a looping line, which turns back. A single node repeats without
    /// ending, even without a loop.
    /// </summary>
    [Theory]
    // kind, nodes, direction, loop, start x (NaN = no position), expected nodes, finished
    [InlineData(PathDefinition.ePathType.Line, 3, 1, true, float.NaN, "0,1,2,1,0,1,2", false)]
    [InlineData(PathDefinition.ePathType.Line, 4, -1, false, float.NaN, "3,2,1,0", true)]
    [InlineData(PathDefinition.ePathType.Line, 4, 1, false, 19f, "2,3", true)]
    [InlineData(PathDefinition.ePathType.Line, 4, 1, false, 15f, "1,2,3", true)]
    [InlineData(PathDefinition.ePathType.Polygon, 4, -1, true, 0f, "0,3,2,1,0,3", false)]
    [InlineData(PathDefinition.ePathType.Polygon, 3, 1, true, float.NaN, "0,1,2,0,1", false)]
    [InlineData(PathDefinition.ePathType.Bezier, 3, 1, false, float.NaN, "0,1,2", true)]
    [InlineData(PathDefinition.ePathType.BezierLine, 2, 1, true, float.NaN, "0,1,0,1,0", false)]
    [InlineData(PathDefinition.ePathType.Line, 1, 1, false, float.NaN, "0,0,0,0", false)]
    [InlineData(PathDefinition.ePathType.Polygon, 3, 0, true, float.NaN, "2,2,2", false)]
    [InlineData(PathDefinition.ePathType.Line, 3, 0, false, float.NaN, "2,2,2", false)]
    [InlineData(PathDefinition.ePathType.Line, 3, 0, true, float.NaN, "2,1,0,1", false)]
    [InlineData(PathDefinition.ePathType.Line, 0, 1, true, float.NaN, "", true)]
    public void Walks_follow_the_kind_direction_loop_and_start(PathDefinition.ePathType kind, int count, int direction, bool loop,
        float startX, string expected, bool finishes)
    {
        EngineHost.Create();
        var path = MakePath(kind, count);
        Vector3? from = float.IsNaN(startX) ? null : new Vector3(startX, 0f, 0f);
        // A walk that should finish gets one advance more than it has nodes, so that the ending
        // itself is seen: "2,3" takes three. Empty text is handled apart, because splitting it
        // would still count one entry.
        int advances = expected.Length == 0 ? 1 : expected.Split(',').Length + (finishes ? 1 : 0);
        var seen = Walk(path, direction, loop, from, advances, out bool finished);
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(finishes, finished);
    }

    [Fact]
    public void A_finished_walk_keeps_its_last_node_and_restart_is_refused()
    {
        EngineHost.Create();
        var path = MakePath(PathDefinition.ePathType.Line, 3);
        var e = path.GetPathEnumerator(null, false, new PathRuntimeParams());
        while (e.MoveNext()) { }
        // The loop above has already met the end once; asking again must give false again and
        // leave the last node as the current one.
        Assert.False(e.MoveNext());
        Assert.Same(path.nodes![2], e.Current);
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Bezier_segments_leave_and_reach_along_the_nodes_up_or_their_children()
    {
        EngineHost.Create();
        var path = MakePath(PathDefinition.ePathType.Bezier, 2);
        var a = path.nodes![0];
        var b = path.nodes[1];
        // With nodes 10 apart and a factor of 0.5 the control points lie 5 units off: above the
        // first node and below the second.
        PathDefinition.BezierSegment(a, b, 0.5f, false, out var p0, out var p1, out var p2, out var p3);
        Approx.Equal(new Vector3(0f, 5f, 0f), p1);
        Approx.Equal(new Vector3(10f, -5f, 0f), p2);
        Approx.Equal(b.Position, p3);
        // Far nodes: the control points are clamped to 15 × the factor.
        b.Position = new Vector3(40f, 0f, 0f);
        // 40 units times 0.5 would give 20, but the distance counts for 15 at most, which leaves
        // 7.5.
        PathDefinition.BezierSegment(a, b, 0.5f, false, out _, out p1, out _, out _);
        Approx.Equal(new Vector3(0f, 7.5f, 0f), p1);
        var tangent = new SceneObject("Tangent");
        // Only the first node gets a child, so the call below shows both cases: the child's own
        // position for the first control point, and the clamped 7.5 below the second node, which
        // has none.
        tangent.Transform.SetParent(a);
        tangent.Transform.Position = new Vector3(3f, 3f, 0f);
        PathDefinition.BezierSegment(a, b, 0.5f, true, out _, out p1, out p2, out _);
        Approx.Equal(new Vector3(3f, 3f, 0f), p1);
        Approx.Equal(new Vector3(40f, -7.5f, 0f), p2);
        Assert.Equal(p0, a.Position);
    }
}
