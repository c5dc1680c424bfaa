using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

/// <summary>The shape geometry behind the collider queries: nearest points, ray crossings and overlaps.</summary>
public class PhysicsHelperShapeTests
{
    private static Transform Frame(float x, float y, float degrees = 0f, float scale = 1f)
    {
        Transform t = new SceneObject("frame").Transform;
        t.Position = new Vector3(x, y, 0f);
        t.Rotation = Quaternion.Euler(0f, 0f, degrees);
        t.LocalScale = new Vector3(scale, scale, 1f);
        return t;
    }

    private static Vector2[] Square(float x0, float y0, float size) =>
        [V(x0, y0), V(x0 + size, y0), V(x0 + size, y0 + size), V(x0, y0 + size)];

    private static Vector2[] RegularRing(int count, float radius)
    {
        var ring = new Vector2[count];
        for (int i = 0; i < count; i++) ring[i] = MathHelper.Vector2Rotate(V(radius, 0f), i * 2f * MathF.PI / count);
        return ring;
    }

    // ---------------------------------------------------------------- nearest points

    [Fact]
    public void FullSearchPrefersTheFirstOfEquallyNearVertices()
    {
        EngineHost.Create();
        Assert.True(PhysicsHelper.NearestOnPaths(Frame(0f, 0f), [Square(0f, 0f, 2f)], V(1f, -1f), out Vector2 nearest, out int pathId, out int pointId));
        Equal(V(1f, 0f), nearest);
        Assert.Equal((0, 0), (pathId, pointId));
    }

    [Fact]
    public void FullSearchTakesTheNearestPathAndReportsItsVertex()
    {
        EngineHost.Create();
        Vector2[][] paths = [Square(0f, 0f, 2f), Square(10f, 10f, 1f)];
        Assert.True(PhysicsHelper.NearestOnPaths(Frame(0f, 0f), paths, V(12f, 10.5f), out Vector2 nearest, out int pathId, out int pointId));
        Equal(V(11f, 10.5f), nearest);
        Assert.Equal((1, 1), (pathId, pointId));

        Assert.False(PhysicsHelper.NearestOnPaths(Frame(0f, 0f), [Array.Empty<Vector2>()], V(1f, 1f), out _, out pathId, out pointId));
        Assert.Equal((-1, -1), (pathId, pointId));
    }

    [Theory]
    [InlineData(-1f, 0.5f, 0, 0f, 0.5f)] // the previous edge is nearer
    [InlineData(0.5f, -1f, 0, 0.5f, 0f)] // the next edge is nearer
    [InlineData(-1f, -1f, 0, 0f, 0f)]    // both give the corner
    [InlineData(3f, 1f, 1, 2f, 1f)]
    [InlineData(-1f, 0.5f, 3, 0f, 0.5f)] // the last vertex's next edge wraps round to vertex 0
    public void NearestSegmentPointTakesTheNearerEdgeAtAVertex(float px, float py, int pointId, float ex, float ey) =>
        Equal(V(ex, ey), PhysicsHelper.GetNearestSegmentPoint(Square(0f, 0f, 2f), V(px, py), pointId));

    [Fact]
    public void ThreeCandidateSearchFindsAnEdgeTheFullSearchMisses()
    {
        EngineHost.Create();
        // A long thin arm: the point sits below its long bottom edge, far from both of that edge's vertices; the
        // single nearest vertex (1, 1) only leads to the arm's top edge.
        Vector2[][] paths = [[V(0f, 0f), V(20f, 0f), V(20f, 1f), V(1f, 1f), V(1f, 5f), V(0f, 5f)]];
        var p = V(10f, -0.5f);
        PhysicsHelper.NearestOnPaths(Frame(0f, 0f), paths, p, out Vector2 full, out _, out _);
        Equal(V(10f, 1f), full);
        Assert.True(PhysicsHelper.Nearest3OnPaths(paths, p, out Vector2 three));
        Equal(V(10f, 0f), three);
    }

    [Fact]
    public void ThreeCandidateSearchOnAShortPathEvaluatesVertexZeroAgain()
    {
        Assert.True(PhysicsHelper.Nearest3OnPaths([[V(0f, 0f), V(4f, 0f)]], V(3f, 1f), out Vector2 nearest));
        Equal(V(3f, 0f), nearest);
        Assert.False(PhysicsHelper.Nearest3OnPaths([Array.Empty<Vector2>()], V(3f, 1f), out _));
    }

    [Fact]
    public void WarmStartedSearchFollowsABodyAroundThePlanet()
    {
        EngineHost.Create();
        Transform frame = Frame(0f, 0f);
        Vector2[] ring = RegularRing(12, 5f);
        int pointId = 0;
        for (float angle = 0.2f; angle < 2f; angle += 0.1f)
        {
            Vector2 body = MathHelper.Vector2Rotate(V(6f, 0f), angle);
            Assert.True(PhysicsHelper.NearestFromPath(ring, body, ref pointId, out Vector2 warm));
            PhysicsHelper.NearestOnPaths(frame, [ring], body, out Vector2 full, out _, out _);
            Equal(full, warm, 1e-4f);
        }
        Assert.Equal(4, pointId); // the body ended above the edge from vertex 3 to 4, nearer to 4
    }

    [Fact]
    public void WarmStartedSearchFromAFarVertexGivesUpAfterFourMisses()
    {
        // The body is beside vertex 0; the stored vertex is across the planet, where every edge has the body on its
        // inner side.
        Vector2[] ring = RegularRing(40, 5f);
        int pointId = 20;
        Assert.False(PhysicsHelper.NearestFromPath(ring, V(6f, 0f), ref pointId, out _));
        Assert.Equal(20, pointId);

        // Six edges away it is out of reach too: four misses come first (offsets 0, -1, +1, -2 from vertex 6).
        pointId = 6;
        Assert.False(PhysicsHelper.NearestFromPath(ring, V(6f, 0f), ref pointId, out _));

        // Two edges away it is found, and the stored vertex moves to it.
        pointId = 2;
        Assert.True(PhysicsHelper.NearestFromPath(ring, V(6f, 0f), ref pointId, out Vector2 nearest));
        Equal(ring[0], nearest, 1e-4f);
        Assert.Equal(0, pointId);
    }

    [Fact]
    public void WarmStartedSearchNeverVisitsMoreEdgesThanThePathHas()
    {
        // On a triangle the walk stops after three visits even with budget left; the edge's midpoint (ratio 0.5)
        // stores the edge's far end.
        int pointId = 0;
        Assert.True(PhysicsHelper.NearestFromPath([V(0f, 0f), V(4f, 0f), V(0f, 4f)], V(2f, -1f), ref pointId, out Vector2 nearest));
        Equal(V(2f, 0f), nearest);
        Assert.Equal(1, pointId);
    }

    [Fact]
    public void WarmStartedSearchIgnoresEdgesSeenFromInside()
    {
        int pointId = 0;
        Assert.False(PhysicsHelper.NearestFromPath(Square(0f, 0f, 4f), V(2f, 0.5f), ref pointId, out _));
        Assert.Equal(0, pointId);
    }

    // ---------------------------------------------------------------- ray crossing

    [Fact]
    public void RayFromOutsideCrossesTwoEdges()
    {
        EngineHost.Create();
        Vector2 point = default;
        int count = PhysicsHelper.CrossPaths(Frame(10f, 0f), [Square(-1f, -1f, 2f)], new Vector3(5f, 0f, 0f), new Vector3(2f, 0f, 0f), out float t, ref point);
        Assert.Equal(2, count);
        Equal(4f, t);
        Equal(V(-1f, 0f), point); // local
    }

    [Fact]
    public void RayFromInsideCrossesOneEdgeAndAMissCrossesNone()
    {
        EngineHost.Create();
        Vector2 point = V(9f, 9f);
        Assert.Equal(1, PhysicsHelper.CrossPaths(Frame(10f, 0f), [Square(-1f, -1f, 2f)], new Vector3(10f, 0f, 0f), Vector3.Right, out float t, ref point));
        Equal(V(1f, 0f), point);
        Equal(1f, t);

        point = V(9f, 9f);
        Assert.Equal(0, PhysicsHelper.CrossPaths(Frame(10f, 0f), [Square(-1f, -1f, 2f)], new Vector3(5f, 5f, 0f), Vector3.Right, out t, ref point));
        Assert.Equal(float.PositiveInfinity, t);
        Assert.Equal(V(9f, 9f), point);
    }

    [Fact]
    public void RayCrossesAHoleAndTheOuterRing()
    {
        EngineHost.Create();
        Vector2 point = default;
        Vector2[][] withHole = [Square(-3f, -3f, 6f), Square(-1f, -1f, 2f)];
        Assert.Equal(4, PhysicsHelper.CrossPaths(Frame(0f, 0f), withHole, new Vector3(-5f, 0f, 0f), Vector3.Right, out float t, ref point));
        Equal(2f, t);
        // From inside the hole: out through the hole's ring and the outer ring, an even count, as if outside.
        Assert.Equal(2, PhysicsHelper.CrossPaths(Frame(0f, 0f), withHole, Vector3.Zero, Vector3.Right, out t, ref point));
    }

    [Fact]
    public void RayCrossingWorksInTheLocalFrame()
    {
        EngineHost.Create();
        // A doubled square turned 45°: a diamond with its top corner at (0, 10 + 2√2). A ray straight down half a
        // unit right of that corner meets the upper right edge at local distance (scaled by one half).
        Transform frame = Frame(0f, 10f, 45f, 2f);
        Vector2 point = default;
        Assert.Equal(2, PhysicsHelper.CrossPaths(frame, [Square(-1f, -1f, 2f)], new Vector3(0.5f, 20f, 0f), Vector3.Down, out float t, ref point));
        float top = 10f + 2f * MathF.Sqrt(2f);
        Vector3 world = frame.TransformPoint(point);
        Equal(new Vector3(0.5f, top - 0.5f, 0f), world, 1e-4f);
        Equal((20f - (top - 0.5f)) / 2f, t, 1e-4f);
    }

    // ---------------------------------------------------------------- overlaps

    [Theory]
    [InlineData(2f, false)] // touching circles do not overlap
    [InlineData(1.99f, true)]
    [InlineData(3f, false)]
    public void CircleCircle(float distance, bool expected)
    {
        EngineHost.Create();
        Assert.Equal(expected, PhysicsHelper.CircleCircle(Frame(0f, 0f), V(0f, 0f), 1f, Frame(distance, 0f), V(0f, 0f), 1f));
    }

    [Fact]
    public void CircleRadiiAreNotScaledButOffsetsAreTransformed()
    {
        EngineHost.Create();
        Transform scaled = Frame(0f, 0f, scale: 3f);
        Assert.False(PhysicsHelper.CircleCircle(scaled, V(0f, 0f), 1f, Frame(2.5f, 0f), V(0f, 0f), 1f));
        Assert.True(PhysicsHelper.CircleCircle(scaled, V(0.2f, 0f), 1f, Frame(2.5f, 0f), V(0f, 0f), 1f)); // 0.6 in world units
    }

    [Theory]
    [InlineData(1f, 0f, true)]    // sharing an edge
    [InlineData(1.01f, 0f, false)]
    [InlineData(1.1f, 45f, true)] // a turned box reaches over with its corner
    [InlineData(1.3f, 45f, false)]
    public void BoxBox(float x, float degrees, bool expected)
    {
        EngineHost.Create();
        Assert.Equal(expected, PhysicsHelper.BoxBox(Frame(0f, 0f), V(0f, 0f), V(1f, 1f), Frame(x, 0f, degrees), V(0f, 0f), V(1f, 1f)));
        Assert.Equal(expected, PhysicsHelper.BoxBox(Frame(x, 0f, degrees), V(0f, 0f), V(1f, 1f), Frame(0f, 0f), V(0f, 0f), V(1f, 1f)));
    }

    [Fact]
    public void BoxCornersRunCounterClockwiseAroundTheOffset() =>
        Assert.Equal(new[] { V(3f, 0f), V(3f, 2f), V(1f, 2f), V(1f, 0f) }, PhysicsHelper.BoxCorners(V(2f, 1f), V(2f, 2f)));

    [Theory]
    [InlineData(2.4f, 1f, true)]   // beside the right edge, reaching over it
    [InlineData(2.6f, 1f, false)]
    [InlineData(2.4243f, 2.4243f, false)] // 0.6 beyond the corner (2, 2) on the diagonal: the corner axis separates
    public void CircleBoxUsesTheBoxOffsetAndTheVertexAxes(float cx, float cy, bool expected)
    {
        EngineHost.Create();
        // The box covers (0, 0)-(2, 2) through its offset.
        Assert.Equal(expected, PhysicsHelper.CircleBox(Frame(cx, cy), V(0f, 0f), 0.5f, Frame(0f, 0f), V(1f, 1f), V(2f, 2f)));
    }

    [Fact]
    public void CirclePolygonWorksInThePolygonsFrame()
    {
        EngineHost.Create();
        Transform polygon = Frame(5f, 0f, 90f); // the square (0,0)-(2,2) turned to cover (3,0)-(5,2)
        Assert.True(PhysicsHelper.CirclePolygon(Frame(2.6f, 1f), V(0f, 0f), 0.5f, polygon, Square(0f, 0f, 2f)));
        Assert.False(PhysicsHelper.CirclePolygon(Frame(5.6f, 1f), V(0f, 0f), 0.5f, polygon, Square(0f, 0f, 2f)));
    }

    [Fact]
    public void PolygonAgainstBoxAndPolygon()
    {
        EngineHost.Create();
        Vector2[] square = Square(0f, 0f, 2f);
        Vector2[] triangle = [V(0f, 0f), V(1f, 0f), V(0f, 1f)];
        Assert.True(PhysicsHelper.PolygonPolygon(Frame(2f, 0f), triangle, Frame(0f, 0f), square)); // touching the right edge
        Assert.True(PhysicsHelper.PolygonPolygon(Frame(0f, 0f), square, Frame(2f, 0f), triangle));
        Assert.False(PhysicsHelper.PolygonPolygon(Frame(2.1f, 0f), triangle, Frame(0f, 0f), square));

        // A unit box turned 30° above the square: clear at y = 3, overlapping its top corner at y = 2.5.
        Assert.False(PhysicsHelper.BoxPolygon(Frame(0f, 3f, 30f), V(0f, 0f), V(1f, 1f), Frame(0f, 0f), square));
        Assert.True(PhysicsHelper.BoxPolygon(Frame(0f, 2.5f, 30f), V(0f, 0f), V(1f, 1f), Frame(0f, 0f), square));
    }
}
