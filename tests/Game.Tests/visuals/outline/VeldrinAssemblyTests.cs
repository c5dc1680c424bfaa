/*
 * Tests a whole Veldrin on a scene object: how UpdateMesh merges its layers into one mesh, and
 * what UpdateCollider, UpdateObjects and UpdateWorld pass on to other components. Shape supplies a
 * unit square with a mesh holder and renderer, and each test adds the layers, outlines or
 * components it needs before calling an update. Layers build their own vertex lists, which the
 * merge sorts by depth and renumbers, so many checks compare a layer's local indices with those in
 * the mesh. Several tests update twice, because the second call meets the state left by the first.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Visuals.Outline;
using PlanetWorld = Orbitkin.Game.Worlds.World;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;

namespace Orbitkin.Game.Tests.Visuals.Outline;

[Collection("Rng")]
public class VeldrinAssemblyTests
{
    /// <summary>
    /// Each material gets a plain white texture of the given size, since layers take their tile
    /// ratio from it. The world and the polygon collider are left unset, so a test that needs one
    /// adds and assigns it.
    /// </summary>
    private static Veldrin Shape(int materials = 1, int textureWidth = 64, int textureHeight = 64)
    {
        EngineHost.Create();
        var o = new SceneObject("Shape");
        o.AddComponent<MeshHolder>();
        var renderer = o.AddComponent<MeshRenderer>();
        var mats = new Material?[materials];
        for (int i = 0; i < materials; i++)
            mats[i] = new Material(BuiltinShaders.UnlitVertexColor) { MainTexture = TextureGenerator.Solid(textureWidth, textureHeight, Color.white) };
        renderer.SharedMaterials = mats;
        var v = o.AddComponent<Veldrin>();
        v.points.Add(UnitSquareClockwise());
        return v;
    }

    /// <summary>
    /// The depth shows up negated in the mesh: a fill at depth 5 has its vertices at z = -5. On the
    /// unit square each such layer adds four vertices and two triangles, and materialIndex decides
    /// which submesh gets them.
    /// </summary>
    private static VeldrinMeshLayer Fill(float depth, int material = 0) => new()
    {
        layerType = VeldrinLayer.LayerType.SolidFill, posOffset = new Vector3(0, 0, depth), materialIndex = material,
    };

    [Fact]
    public void The_deepest_layer_leads_the_vertices_and_its_submesh_and_triangles_are_offset()
    {
        var v = Shape(materials: 2);
        var shallow = Fill(1f);
        var deep = Fill(5f);
        var other = Fill(3f, material: 1);
        // The array order differs from the depth order on purpose. Sorted by depth, deep takes
        // vertices 0 to 3, other 4 to 7 and shallow 8 to 11, so submesh 0 holds two ranges with a
        // gap between them.
        v.meshLayers = new[] { shallow, deep, other };
        v.UpdateMesh();
        var mesh = v.mesh;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(12, mesh.VertexCount);
        Assert.All(mesh.Vertices.Take(4), p => Assert.Equal(-5f, p.z));
        Assert.All(mesh.Vertices.Skip(4).Take(4), p => Assert.Equal(-3f, p.z));
        Assert.All(mesh.Vertices.Skip(8), p => Assert.Equal(-1f, p.z));
        var sub0 = mesh.GetTriangles(0);
        Assert.True(sub0.Take(6).All(i => i < 4) && sub0.Skip(6).All(i => i >= 8), "the depth-5 layer's triangles lead submesh 0");
        Assert.All(mesh.GetTriangles(1), i => Assert.InRange(i, 4, 7));
        Assert.Same(mesh, v.SceneObject.Get<MeshHolder>()!.SharedMesh);
        // The build also hands the renderer to each layer, which the layer needs to find the size
        // of its texture.
        Assert.All(v.meshLayers, l => Assert.Same(v.SceneObject.Get<MeshRenderer>(), l.renderer));
    }

    [Fact]
    public void Without_mesh_layers_the_update_only_clears_the_mesh()
    {
        var v = Shape();
        v.meshLayers = new[] { Fill(0f) };
        v.UpdateMesh();
        // Planted by hand, because a fill layer adds no edge points. If it is still there at the
        // end, the update without layers returned before touching the list.
        v.edgePoints.Add(new VeldrinEdgePoint(Vector3.Zero, Vector3.Zero, 0, 4));
        v.meshLayers = Array.Empty<VeldrinMeshLayer>();
        v.UpdateMesh();
        Assert.Equal(0, v.mesh.VertexCount);
        Assert.Single(v.edgePoints);
    }

    [Fact]
    public void Edge_layers_fill_the_surface_points_and_the_planet_gets_the_offset_of_their_first_vertex()
    {
        var v = Shape();
        v.world = v.AddComponent<PlanetWorld>();
        var grass = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidEdge, addEdgePoint = true, size = 0.25f, posOffset = new Vector3(0, 0, -1) };
        v.meshLayers = new[] { grass, Fill(2f) };
        v.UpdateMesh();
        // The fill lies deeper, so its four vertices come first and the strip starts at vertex 4.
        Assert.Equal(4, v.world.grasslandIndex);
        Assert.NotEmpty(v.edgePoints);
        Assert.Equal(grass.ePts.Count, v.edgePoints.Count);
        // Edge points keep indices local to their layer, and adding grasslandIndex turns them into
        // mesh indices. indexEnd is exclusive, so it may equal the vertex count.
        Assert.All(v.edgePoints, p => Assert.InRange(p.indexEnd + v.world.grasslandIndex, 1, v.mesh.VertexCount));
    }

    [Fact]
    public void The_first_build_tiles_by_one_and_later_builds_by_the_texture_ratio()
    {
        var v = Shape(textureWidth: 256, textureHeight: 128);
        var strip = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidEdge, size = 0.5f, innerJoinType = VeldrinMeshLayer.JoinType.None, outerJoinType = VeldrinMeshLayer.JoinType.None };
        v.meshLayers = new[] { strip };
        // The layer has no renderer before its first build, so the ratio falls back to 1.
        // Afterwards it is 256 / 128 = 2, which makes a tile of size 0.5 one unit long.
        Assert.Equal(1f, strip.GetWidthToHeightRatio(0));
        v.UpdateMesh();
        Assert.Equal(2f, strip.GetWidthToHeightRatio(0));
        v.UpdateMesh();
        // One tile is now a whole unit long: one quad per edge.
        Assert.Equal(4 * 4, v.mesh.VertexCount);
    }

    [Fact]
    public void Sprite_coordinates_follow_the_atlas_rect_bottom_up()
    {
        var layer = new VeldrinMeshLayer();
        Assert.Equal(new[] { V(0.25f, 1), V(0.75f, 1), V(0.75f, 0), V(0.25f, 0) }, layer.GetSpriteUVs(0, 0.25f, 0.75f));
        var atlas = new TextureAtlas { width = 512, height = 256 };
        atlas.subTextures.Add(new SubTexture("s", new Rect(128, 64, 256, 128)));
        layer.textureAtlas = atlas;
        // Pixels are divided by the atlas size with y counted from the bottom: u from 128 / 512 to
        // 384 / 512, v from 64 / 256 to 192 / 256. The corners come in the order of a strip's
        // quad, upper two first.
        Assert.Equal(new[] { V(0.25f, 0.75f), V(0.75f, 0.75f), V(0.75f, 0.25f), V(0.25f, 0.25f) }, layer.GetSpriteUVs(0));
        Assert.Equal(2f, layer.GetWidthToHeightRatio(0));
    }

    [Theory]
    [InlineData("material")]
    [InlineData("atlas")]
    [InlineData("sprite")]
    [InlineData("hole")]
    [InlineData("triangulation")]
    public void A_failed_build_reports_its_error_and_keeps_the_old_mesh(string fault)
    {
        var v = Shape();
        v.meshLayers = new[] { Fill(0f) };
        // A first, sound build gives the mesh content that the failing one must leave alone.
        v.UpdateMesh();
        var before = v.mesh.Vertices;
        v.edgePoints.Add(new VeldrinEdgePoint(Vector3.Zero, Vector3.Zero, 0, 4));
        var bad = Fill(1f);
        // Each case breaks one input: a material index beyond the only material, an atlas index
        // beyond the only atlas, a sprite index beyond the atlas's two, a hole of a single point,
        // and an outline whose points all lie on one line.
        switch (fault)
        {
            case "material": bad.materialIndex = 1; break;
            case "atlas": bad.textureAtlasIndex = 2; v.textureAtlas = new[] { SolidFillTests.TestAtlas() }; break;
            case "sprite": bad.textureAtlasSprites = new[] { 5 }; v.textureAtlas = new[] { SolidFillTests.TestAtlas() }; break;
            case "hole": v.points.Add(Hole((0.2f, 0.2f))); break;
            case "triangulation": bad.layerType = VeldrinLayer.LayerType.Poly2Tri; v.points[0] = Closed((0, 0), (0, 1), (0, 2)); break;
        }
        v.meshLayers = new[] { Fill(0f), bad };
        Assert.ThrowsAny<Exception>(() => v.UpdateMesh());
        // Mesh and edge points are both unchanged, so a build may replace them only once nothing
        // can fail any more.
        Assert.Equal(before, v.mesh.Vertices);
        Assert.Single(v.edgePoints);
    }

    [Fact]
    public void The_collider_gets_every_closed_outline_as_authored_and_keeps_open_ones()
    {
        var v = Shape();
        var collider = v.AddComponent<PolygonCollider>();
        v.polygonCollider = collider;
        v.points.Add(Hole((0.2f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f)));
        v.points.Add(MakeOutline(false, (5, 5), (6, 6)));
        Assert.Same(collider, v.UpdateCollider());
        Assert.Equal(3, collider.PathCount);
        Assert.Equal(Path((0, 0), (0, 1), (1, 1), (1, 0)), collider.GetPath(0));
        Assert.Equal(3, collider.GetPath(1).Length);
        // The open outline still counts as a path, so the paths keep the outlines' numbering, but
        // its two points are not written to it.
        Assert.NotEqual(2, collider.GetPath(2).Length);
    }

    [Fact]
    public void Object_layers_run_in_order_up_to_the_first_locked_one()
    {
        var v = Shape();
        var template = new SceneObject("pebble");
        template.SetActive(false);
        // The scatter limit of 3 fixes how many objects each layer makes, so the child count tells
        // how many layers ran.
        VeldrinObjectLayer Layer(int seed) => new() { layerType = VeldrinLayer.LayerType.ScatterEdge, template = template, size = 0.5f, seed = seed, scatterLimit = 3 };
        var a = Layer(1);
        var b = Layer(2);
        var c = Layer(3);
        v.objectLayers = new[] { a, b };
        v.UpdateObjects(go => EngineObject.Instantiate(go));
        Assert.Equal(6, v.Transform.ChildCount);

        b.locked = true;
        v.objectLayers = new[] { a, b, c };
        v.UpdateObjects(go => EngineObject.Instantiate(go));
        // Three children, not nine: the earlier ones are cleared, a scatters again, and the locked
        // b ends the run before c gets its turn.
        Assert.Equal(3, v.Transform.ChildCount);
        Assert.Equal(0, c.scatterCount);
    }

    [Fact]
    public void The_world_update_hands_over_copies_of_the_surface_points_and_every_plant_under_the_shape()
    {
        var v = Shape();
        Assert.Null(v.UpdateWorld());
        v.world = v.AddComponent<PlanetWorld>();
        var plant = new SceneObject("plant");
        plant.AddComponent<AnimateSpawn>();
        // An inactive plant must be found as well, so the search cannot be limited to active
        // objects.
        plant.SetActive(false);
        plant.Transform.SetParent(v.Transform);
        // A plant further down, under an object that is no plant.
        var bed = new SceneObject("bed");
        bed.Transform.SetParent(v.Transform);
        var deeper = new SceneObject("deeper plant");
        deeper.AddComponent<AnimateSpawn>();
        deeper.Transform.SetParent(bed.Transform);
        var point = new VeldrinEdgePoint(Vector3.One, Vector3.Up, 0, 4);
        v.edgePoints.Add(point);
        Assert.Same(v.world, v.UpdateWorld());
        Assert.Equal(new[] { plant, deeper }, v.world.plants.Select(p => p.SceneObject));

        var handed = Assert.Single(Assert.Single(v.world.grasslandMap).Value.grasslandAreas);
        // The planet gets an object of its own with equal values. Sharing the point would let the
        // shape's next build move the planet's surface points.
        Assert.NotSame(point, handed);
        Assert.Equal((Vector3.One, Vector3.Up, 0, 4), (handed.position, handed.normal, handed.indexBegin, handed.indexEnd));
        // The shape's next build moves its points; the planet keeps the ones it was handed.
        point.position = new Vector3(9f, 9f, 0f);
        Assert.Equal(Vector3.One, handed.position);
    }
}
