/*
 * Builds the Hollow planet under a bare scene root and checks the meshes, colours, collider and
 * plants it ends with, and checks the outline textures against the palette. Each test creates an
 * engine host before it makes a scene object or a texture. The growth test keeps that host because
 * it has to run frames on it, while the others look only at what building leaves behind. In the
 * combined mesh the grass band starts at grasslandIndex, and vertex alpha there tells whether the
 * grass has grown.
 */
using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Visuals.Outline;

namespace Orbitkin.Game.Tests.Content.Terrain;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap those
/// of TerrainBuildOnceTests, which names the same collection.
/// </summary>
[Collection("Rng")]
public class OutlineContentTests
{
    /// <summary>
    /// Creates a host on every call, so two planets built in a row each start from a new one and
    /// can be compared for sameness.
    /// </summary>
    private static SceneObject BuildHollow()
    {
        EngineHost.Create();
        var root = new SceneObject("level");
        return HollowPlanet.Build(root.Transform, Orbitkin.Engine.Mathematics.Vector3.Zero).SceneObject;
    }

    [Fact]
    public void Every_outline_shape_builds_without_errors_and_the_same_way_twice()
    {
        // Capturing starts before the first build, so the error count covers both planets.
        using var log = new LogCapture();
        var first = BuildHollow();
        var second = BuildHollow();
        Assert.Equal(0, log.Count(LogLevel.Error));
        var a = first.FindAllInChildren<Veldrin>(includeInactive: true);
        var b = second.FindAllInChildren<Veldrin>(includeInactive: true);
        Assert.Equal(2, a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // Shapes are paired by index, which relies on both searches walking the children in
            // the same order.
            Mesh ma = a[i].mesh, mb = b[i].mesh;
            Assert.True(ma.VertexCount > 0, $"'{a[i].SceneObject.Name}' has a mesh");
            Assert.Equal(ma.Vertices, mb.Vertices);
            Assert.Equal(ma.Uv, mb.Uv);
            Assert.Equal(ma.Colors, mb.Colors);
            for (int s = 0; s < ma.SubMeshCount; s++)
            {
                Assert.Equal(ma.GetTriangles(s), mb.GetTriangles(s));
                // An index equal to VertexCount is already out of range: with 10 vertices, 9 is
                // the last one allowed.
                Assert.All(ma.GetTriangles(s), index => Assert.InRange(index, 0, ma.VertexCount - 1));
            }
            Assert.Equal(a[i].Transform.ChildCount, b[i].Transform.ChildCount);
        }
    }

    [Fact]
    public void Hollow_hands_its_band_and_plants_to_the_planet_and_its_outlines_to_the_collider()
    {
        var planet = BuildHollow();
        var world = planet.Get<Orbitkin.Game.Worlds.World>()!;
        var shape = planet.Transform.Find(HollowPlanet.OutlineName)!.SceneObject.Get<Veldrin>()!;
        var grass = shape.meshLayers.Single(l => l.addEdgePoint);
        var body = shape.meshLayers.Single(l => l.layerType == VeldrinLayer.LayerType.Poly2Tri);
        // The body is deeper, so it leads the combined mesh and the band starts right after it.
        Assert.Equal(body.verts.Count, world.grasslandIndex);
        Assert.Equal(grass.ePts.Count, shape.edgePoints.Count);
        // indexBegin counts from the start of the band, so grasslandIndex is added to reach the
        // combined mesh: with 40 body vertices, an indexBegin of 6 reads colour 46. Alpha 0 means
        // the band starts out ungrown.
        Assert.All(shape.edgePoints, p => Assert.Equal(0f, shape.mesh.Colors[world.grasslandIndex + p.indexBegin].a));
        for (int i = 0; i < shape.Transform.ChildCount; i++)
            Assert.Contains(shape.Transform.GetChild(i).SceneObject.Name, new[] { "Flower", "Pebble" });
        Assert.True(world.grasslandMap.Count > 20, $"{world.grasslandMap.Count} grass cells");
        Assert.True(world.bubbleAreas.Count > 3, $"{world.bubbleAreas.Count} bubble slots");
        Assert.Equal(world.bubbleAreas.Count, world.bubbleCount);
        Assert.NotEmpty(world.plants);
        Assert.All(world.plants, p => Assert.False(p.SceneObject.ActiveSelf));
        var collider = planet.Get<PolygonCollider>()!;
        Assert.Equal(2, collider.PathCount);
        // Compares references: the world must hold the shape's own mesh holder, not an equal one.
        Assert.Same(shape.SceneObject.Get<MeshHolder>(), world.grasslandMesh);
    }

    [Fact]
    public void Every_texel_the_outline_art_shows_is_a_palette_colour()
    {
        EngineHost.Create();
        var palette = Orbitkin.Content.Art.Palette.All.Select(c => (Orbitkin.Engine.Mathematics.Color32)c).ToList();
        var textures = new[]
        {
            OutlineArt.Tufts().Texture, OutlineArt.BoulderFaces().Texture, OutlineArt.Ground(Palette.Basalt, Palette.Haze, "outline_ground_caverns"),
            (Texture2D)OutlineArt.Flower().Texture, (Texture2D)OutlineArt.Pebble().Texture,
        };
        // Fully transparent texels are skipped, and a partly transparent one must still match a
        // palette entry exactly in red, green and blue.
        foreach (var texture in textures)
            foreach (var texel in texture.GetPixels32())
                if (texel.a > 0)
                    Assert.True(palette.Any(p => p.r == texel.r && p.g == texel.g && p.b == texel.b), $"{texture.Name}: ({texel.r}, {texel.g}, {texel.b}) is not a palette colour");
    }

    [Fact]
    public void Grass_grows_in_along_Hollows_band_where_the_player_walks()
    {
        var host = EngineHost.Create();
        var level = new SceneObject("level");
        var world = HollowPlanet.Build(level.Transform, new Orbitkin.Engine.Mathematics.Vector3(5f, 0f, 0f));
        var shape = world.Transform.Find(HollowPlanet.OutlineName)!.SceneObject.Get<Veldrin>()!;
        // A step on top of the planet, on the band's first surface point up there.
        var top = shape.edgePoints.OrderByDescending(p => p.position.y).First();
        // The planet stands at x = 5, so the point goes through its transform to become the world
        // position of the step.
        world.AddFlowers(world.Transform.TransformPoint(top.position), Orbitkin.Engine.Mathematics.Quaternion.Identity);
        // 150 frames of 0.02 s give the grass 3 s to grow.
        host.RunFrames(150, 0.02);
        var colors = shape.mesh.Colors;
        // indexEnd is exclusive: a point running from 4 to 7 checks band vertices 4, 5 and 6.
        for (int j = top.indexBegin; j < top.indexEnd; j++) Assert.True(colors[world.grasslandIndex + j].a > 0.5f, $"band vertex {j} has grown in");
        // Far round the planet nothing has grown.
        var bottom = shape.edgePoints.OrderBy(p => p.position.y).First();
        Assert.Equal(0f, colors[world.grasslandIndex + bottom.indexBegin].a);
    }
}
