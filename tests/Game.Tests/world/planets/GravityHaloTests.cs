/*
 * Guards the halo mesh against changes in vertex order, colour or texture coordinates by
 * rebuilding it from triangle objects and comparing whole lists. One helper does both from the
 * planet's current colliders, so it can run again after the terrain changes. It is applied to
 * planets in two content scenes and to a large planet before and after a point moves.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Triangulation;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Tests.World;

/// <summary>
/// The gravity halo of real planets, vertex for vertex against the halo made from the triangulation's
/// triangle objects: the hull's points inside the area's outline, each triangle's first corner and then
/// clockwise, the hull faint and the outline clear.
/// </summary>
[Collection("Rng")]
public sealed class GravityHaloTests
{
    private static void AssertHaloAsFromTriangles(Worlds.World world)
    {
        var planet = world.Get<PolygonCollider>()!;
        var field = world.localGravityArea!;
        Vector2[] outline = field.Get<PolygonCollider>()!.GetPath(0);
        var points = new List<Vector2>();
        for (int i = 0; i < planet.PathCount; i++) points.AddRange(planet.GetPath(i));
        // The colour travels with each point through the triangulation, so alpha 0 later marks a
        // corner as outline.
        var poly = new TriPolygon(outline.Select(p => new PolygonPoint(p.x, p.y, new PointColor(1f, 1f, 1f, 0f))));
        foreach (Vector2 p in MathHelper.ComputeConvexHull(points, true))
            poly.AddSteinerPoint(new TriangulationPoint(p.x, p.y, new PointColor(1f, 1f, 1f, Worlds.World.HaloInnerAlpha)));
        P2T.Triangulate(poly);
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        foreach (DelaunayTriangle t in poly.Triangles)
        {
            // The comparison is ordered, so starting from another corner would fail even though
            // the triangle is the same.
            TriangulationPoint q = t.PointCWFrom(t.Points[0]);
            foreach (TriangulationPoint c in new[] { t.Points[0], q, t.PointCWFrom(q) })
            {
                vertices.Add(new Vector3(c.Xf, c.Yf, 0f));
                colors.Add(new Color(c.Color.R, c.Color.G, c.Color.B, c.Color.A));
                // Relies on HaloInnerAlpha not being zero; otherwise hull corners would be taken
                // for outline.
                uvs.Add(c.Color.A != 0f ? Vector2.Zero : Vector2.One);
            }
        }
        Mesh halo = field.Get<MeshHolder>()!.Mesh;
        Assert.Equal(vertices, halo.Vertices);
        Assert.Equal(colors, halo.Colors);
        Assert.Equal(uvs, halo.Uv);
        // Corners are not shared between triangles, so the indices just count up: two triangles
        // give 0 to 5.
        Assert.Equal(Enumerable.Range(0, vertices.Count), halo.GetTriangles(0));
    }

    [Theory]
    [InlineData(WorldSystemScenes.Reef)]
    [InlineData(WorldSystemScenes.Caverns)]
    public void The_halo_of_each_planet_in_a_world_system_is_the_one_its_triangles_give(string scene)
    {
        using var game = new ContentGame(scene);
        var worlds = Scenes.FindAll<Worlds.World>().Where(w => w.localGravityArea != null && w.Get<PolygonCollider>() != null).ToList();
        // Worlds lacking an area or collider are filtered out, so without this an empty list would
        // pass unchecked.
        Assert.NotEmpty(worlds);
        foreach (var world in worlds) AssertHaloAsFromTriangles(world);
    }

    [Fact]
    public void The_halo_of_a_planet_of_two_thousand_points_after_a_point_move_is_the_one_its_triangles_give()
    {
        var host = EngineHost.Create();
        try
        {
            Planets.Register();
            var root = new SceneObject("Root");
            // The centres are about 53.9 apart and the radii add up to 85, so the discs overlap,
            // while the second reaches about 78.9 from the origin, past the first's 60.
            var world = Planets.Create("Terrain", root.Transform, Vector3.Zero,
                Planets.Polygon(Planets.Disc(Vector2.Zero, 60f, 1000)),
                Planets.Polygon(Planets.Disc(new Vector2(50f, 20f), 25f, 1000)));
            host.RunFrames(1);
            var terrain = world.Get<Worlds.PolygonWorld>()!;
            AssertHaloAsFromTriangles(world);
            var points = terrain.polygonDatas[0].points;
            points[500] = points[500] + new Vector2(-0.5f, 0f);
            // The helper reads colliders and mesh, not polygonDatas, so the moved point has to be
            // applied before the second check.
            terrain.UpdateWorld();
            AssertHaloAsFromTriangles(world);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
