/*
 * Checks what each camera draws and in which order. The tests place sprites, meshes and cameras
 * through RenderFixture, run a frame, and compare the recorded passes with the expected names:
 * cameras by depth and layer mask, draws by sorting layer, order and distance. Others cover
 * sub-meshes, disabled objects, meshes queued for one frame, and the values a sprite hands to its
 * draw.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Cameras_draw_in_depth_order_and_only_the_layers_of_their_mask()
    {
        var f = new RenderFixture();
        var main = f.Camera("Main");
        main.Depth = 0f;
        main.ClearMode = CameraClearMode.DepthOnly;
        // The complement keeps each layer except the background and 31, so "Preview only" is drawn
        // by neither camera.
        main.CullingMask = ~((1 << Layers.Background) | (1 << 31));
        var background = f.Camera("BG Camera", main: false);
        // A lower depth draws first, so this camera, though created second, comes before the main
        // one.
        background.Depth = -1f;
        background.CullingMask = 1 << Layers.Background;
        f.Sprite("Player", Vector3.Zero);
        f.Sprite("Hills", new Vector3(0f, 0f, 50f)).SceneObject.Layer = Layers.Background;
        f.Sprite("Preview only", Vector3.Zero).SceneObject.Layer = 31;

        f.Frame();

        Assert.Equal(new[] { "BG Camera", "Main" }, f.Device.Passes.Select(p => p.CameraName));
        Assert.Equal(new[] { "Hills" }, f.Device.Passes[0].DrawnObjects);
        Assert.Equal(new[] { "Player" }, f.Device.Passes[1].DrawnObjects);
        Assert.Equal(CameraClearMode.DepthOnly, f.Device.Passes[1].Pass.Clear);
        Assert.Equal(1, f.Device.FramesPresented);
    }

    [Fact]
    public void Transparent_draws_sort_by_sorting_layer_then_order_then_distance_back_to_front()
    {
        var f = new RenderFixture();
        f.Camera();
        f.Sprite("UI", new Vector3(0f, 0f, 40f), "UI");
        f.Sprite("Near default", new Vector3(0f, 0f, -10f));
        f.Sprite("Far default", new Vector3(0f, 0f, 30f));
        f.Sprite("Character order 2", new Vector3(0f, 0f, 5f), "Character", 2);
        // At z = -50 this sprite is nearer the camera than order 2 at z = 5. By distance alone it
        // would be drawn after it, so the expected result shows that the order within a layer
        // outranks distance.
        f.Sprite("Character order 1", new Vector3(0f, 0f, -50f), "Character", 1);
        // Opaque geometry comes first whatever its distance.
        f.MeshObject("Opaque", new Vector3(0f, 0f, 100f), new Material(BuiltinShaders.Lit));

        f.Frame();

        Assert.Equal(new[] { "Opaque", "Far default", "Near default", "Character order 1", "Character order 2", "UI" }, f.Device.Passes[0].DrawnObjects);
    }

    [Fact]
    public void Each_material_draws_its_sub_mesh_and_sub_meshes_without_a_material_are_not_drawn()
    {
        var f = new RenderFixture();
        f.Camera();
        var mesh = Primitives.CreateQuad();
        // Three sub-meshes meet two materials: materials pair with sub-meshes by index, and the
        // third sub-mesh has no partner.
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        mesh.SetTriangles(new[] { 0, 1, 3 }, 2);
        var o = new SceneObject("Terrain");
        o.AddComponent<MeshHolder>().SharedMesh = mesh;
        var fill = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Fill" };
        var edge = new Material(BuiltinShaders.UnlitTexture) { Name = "Edge" };
        o.AddComponent<MeshRenderer>().SharedMaterials = new[] { fill, edge };

        f.Frame();

        var draws = f.Device.Passes[0].Draws;
        // Sorted by sub-mesh because the order of the two draws is not what is being tested.
        Assert.Equal(new[] { (0, "Fill"), (1, "Edge") }, draws.Select(d => (d.SubMesh, d.Material.Name)).OrderBy(x => x.SubMesh));
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn()
    {
        var f = new RenderFixture();
        f.Camera();
        var hidden = f.Sprite("Hidden", Vector3.Zero);
        var off = f.Sprite("Off", Vector3.Zero);
        f.Sprite("Shown", Vector3.Zero);
        // Two ways to hide a sprite: "Hidden" has its renderer disabled, "Off" has its whole
        // object deactivated.
        hidden.Enabled = false;
        off.SceneObject.SetActive(false);

        f.Frame();
        Assert.Equal(new[] { "Shown" }, f.Device.Passes[0].DrawnObjects);

        hidden.Enabled = true;
        f.Frame();
        // Only "Hidden" was switched back on, so two are drawn and "Off" stays away.
        Assert.Equal(2, f.Device.Passes[0].Draws.Count);
    }

    [Fact]
    public void Queued_meshes_draw_this_frame_on_the_cameras_whose_mask_holds_their_layer()
    {
        var f = new RenderFixture();
        f.Camera("Main").CullingMask = 1 << Layers.Default;
        f.Camera("Preview", main: false).CullingMask = 1 << 31;
        var material = new Material(BuiltinShaders.UnlitVertexColor);

        // This queues the mesh for the coming frame with no scene object behind it; the layer
        // argument alone decides which camera mask accepts it.
        Graphics.DrawMesh(Primitives.Quad, Matrix4x4.Translate(new Vector3(1f, 2f, 0f)), material, 31);
        f.Frame();
        Assert.Empty(f.Device.PassOf("Main")!.Draws);
        Assert.Equal(new Vector3(1f, 2f, 0f), f.Device.PassOf("Preview")!.Draws.Single().Model.GetPosition());

        // Nothing was queued again, so the preview camera's next pass is empty.
        f.Frame();
        Assert.Empty(f.Device.PassOf("Preview")!.Draws);
    }

    [Fact]
    public void A_sprite_draws_its_texture_tint_and_flip()
    {
        var f = new RenderFixture();
        f.Camera();
        var sprite = f.Sprite("Ship", new Vector3(3f, 0f, 0f));
        sprite.Color = new Color(1f, 0f, 0f, 0.5f);
        sprite.FlipX = true;

        f.Frame();

        var draw = f.Device.Passes[0].Draws.Single();
        Assert.Same(sprite.Sprite!.Texture, draw.Uniform("_MainTex")!.Value.Texture);
        Assert.Equal(sprite.Color, draw.Item.Tint);
        // Mirroring one axis multiplies the determinant by -1, so its sign reveals the flip
        // without comparing the whole matrix.
        Assert.True(draw.Model.Determinant < 0f, "a flipped sprite mirrors its model matrix");
        // The tint travels on the draw item, which lets a coloured sprite keep using the common
        // sprite material.
        Assert.Equal(RenderResources.Load<Material>(RenderResources.SpriteMaterial), draw.Material);
    }
}
