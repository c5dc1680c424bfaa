/*
 * Checks where a draw's property values come from and who owns the materials and blocks that hold
 * them. Tests write through materials, property blocks, shader globals and renderers, then read
 * the values back directly or from the draws the fixture's device recorded. Shader globals outlive
 * a single test, so each test begins with a new host or a RenderFixture. The last test covers
 * finding built-in and registered assets by path.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Main reads only _CUSTOM_AMBIENT; the other uniforms are there to be declared, since the
    /// tests ask which names the shader declares and what they resolve to, not what it shades.
    /// </summary>
    private const string Fragment = """
        #version 330
        uniform float _Theta;
        uniform vec4 _Offset;
        uniform vec4 _CUSTOM_AMBIENT;
        uniform float _DITHERED_TIME;
        out vec4 finalColor;
        void main() { finalColor = _CUSTOM_AMBIENT; }
        """;

    private static Shader TestShader() => new("Test/Scroll", BuiltinShaders.CommonVertex, Fragment, RenderState.Transparent);

    // Who sets "_Theta": block, material, global; the first that does wins, else the shader default.
    [Theory]
    [InlineData(true, true, true, 1f)]
    [InlineData(false, true, true, 2f)]
    [InlineData(false, false, true, 3f)]
    [InlineData(false, false, false, 4f)]
    [InlineData(true, false, false, 1f)]
    public void A_draw_takes_block_then_material_then_global_then_default(bool block, bool material, bool global, float expected)
    {
        // Clears globals left by an earlier row; otherwise a 3 set there could win over the
        // default 4 in the row that sets nothing.
        EngineHost.Create();
        var shader = TestShader();
        shader.Defaults.SetFloat("_Theta", 4f);
        var m = new Material(shader);
        var b = new PropertyBlock();
        if (block) b.SetFloat("_Theta", 1f);
        if (material) m.SetFloat("_Theta", 2f);
        if (global) Shader.SetGlobalFloat("_Theta", 3f);

        Assert.True(Shader.Resolve("_Theta", shader, m, b, out var value));
        Assert.Equal(expected, value.Float);
    }

    [Fact]
    public void Global_values_reach_the_shaders_that_declare_them_and_are_cleared_by_a_new_host()
    {
        var f = new RenderFixture();
        f.Camera();
        Shader.SetGlobalColor("_CUSTOM_AMBIENT", new Color(0.6375f, 1f, 1f, 1f));
        Shader.SetGlobalFloat("_DITHERED_TIME", 0.25f);
        f.MeshObject("Custom", Vector3.Zero, new Material(TestShader()));
        f.MeshObject("Builtin", Vector3.Zero, new Material(BuiltinShaders.UnlitVertexColor));

        f.Frame();

        var custom = f.Device.Passes[0].Draws.Single(d => d.ObjectName == "Custom");
        // Neither the material nor a block set this name, so 0.25 must have come from the global.
        Assert.Equal(0.25f, custom.Uniform("_DITHERED_TIME")!.Value.Float);
        Assert.True(custom.Material.Shader.Declares("_CUSTOM_AMBIENT"));
        Assert.False(RenderResources.Load<Material>(RenderResources.UnlitVertexColorMaterial)!.Shader.Declares("_CUSTOM_AMBIENT"));

        EngineHost.Create();
        Assert.False(Shader.Globals.Has("_DITHERED_TIME"));
    }

    [Fact]
    public void Names_the_shader_does_not_declare_are_kept_but_change_nothing_it_draws()
    {
        EngineHost.Create();
        var m = new Material(TestShader());
        m.SetFloat("_Nothing", 5f);
        Assert.Equal(5f, m.GetFloat("_Nothing"));
        Assert.False(m.Shader.Declares("_Nothing"));
        // Nothing was written to _Theta, yet it counts as a property because the shader declares
        // it.
        Assert.True(m.HasProperty("_Theta"));
    }

    [Fact]
    public void Reading_a_renderers_material_makes_one_own_copy_and_shared_writes_reach_every_user()
    {
        EngineHost.Create();
        var shared = new Material(BuiltinShaders.UnlitTexture) { Name = "Tile" };
        var a = new SceneObject("A").AddComponent<SpriteRenderer>();
        var b = new SceneObject("B").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read clones the shared material and puts the clone on this renderer, so
        // SharedMaterial returns it too from here on; b still points at the original.
        var own = a.Material!;
        own.SetVector("_Offset", new Vector4(1f, 0f, 0f, 0f));
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(a.Materials[0], a.SharedMaterial);
        Assert.False(shared.Properties.Has("_Offset"));

        shared.MainTextureOffset = new Vector2(0.4f, 0f);
        Assert.Equal(new Vector2(0.4f, 0f), b.SharedMaterial!.MainTextureOffset);
        // The texture offset sits in the last two components of _MainTex_ST; the first two stay 1,
        // 1.
        Assert.Equal(new Vector4(1f, 1f, 0.4f, 0f), shared.GetVector("_MainTex_ST"));

        // The copy belongs to the renderer and dies with its object, while the shared material,
        // still used by b, must survive.
        EngineObject.DestroyNow(a.SceneObject);
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_cleared()
    {
        EngineHost.Create();
        var r = new SceneObject("Outline").AddComponent<MeshRenderer>();
        var block = new PropertyBlock();
        block.SetColor("_Color", Color.red);
        r.SetPropertyBlock(block);
        // Edited after being set: the renderer must still give back red below.
        block.SetColor("_Color", Color.blue);

        var read = new PropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.red, read.GetColor("_Color"));

        read.Clear();
        // Setting an empty block leaves the renderer with none.
        r.SetPropertyBlock(read);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void Built_in_assets_are_found_under_their_required_paths()
    {
        EngineHost.Create();
        Assert.NotNull(RenderResources.Load<Material>("Required/Material/UnlitVertexColor"));
        var box = RenderResources.Load<Sprite>("Required/Image/Box")!;
        Assert.Equal(new Vector4(2f, 2f, 2f, 2f), box.Border);
        Assert.NotNull(RenderResources.Load<Font>(Font.BuiltinPath));
        // Both loaders must return the same instance, not two equal materials.
        Assert.Same(RenderResources.Load<Material>(RenderResources.LitMaterial), Orbitkin.Engine.Assets.Resources.Load<Material>("Required/Material/Lit"));
        var mine = new Material(BuiltinShaders.UnlitTexture) { Name = "Halo" };
        RenderResources.Register("Required/Material/Halo", mine);
        Assert.Same(mine, RenderResources.Load<Material>("Required/Material/Halo"));
        // Capture must start before the failing load, which returns null and logs an error naming
        // the path.
        using var log = Orbitkin.Engine.Diagnostics.Log.Capture();
        Assert.Null(RenderResources.Load<Material>("Required/Material/Missing"));
        Assert.True(log.HasContaining(Orbitkin.Engine.Diagnostics.LogLevel.Error, "Required/Material/Missing"));
    }
}
