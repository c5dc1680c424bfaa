/*
 * Checks that EngineObject.Instantiate copies rendering components faithfully. Static builders
 * each make one authored object from a shared Kit of assets. The main test registers a builder as
 * a template, builds the same object directly at Authored, instantiates the template at Copied,
 * and compares their recorded draws as text with the offset removed. The other tests follow owned
 * and shared assets through a pool's life cycle, then cameras, lights and an already playing
 * particle system.
 */
using System.Globalization;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

/// <summary>Templates with cameras, lights, renderers and particle systems, instantiated the way pools do it.</summary>
public class InstantiateTests
{
    /// <summary>The authored object stands here; the copy stands as far to the right.</summary>
    private static readonly Vector3 Authored = new(-20f, 0f, 0f), Copied = new(20f, 0f, 0f);

    /// <summary>The assets of one test, shared by the authored object and the template.</summary>
    private sealed class Kit
    {
        public readonly Texture2D Texture = TextureGenerator.Solid(4, 4, Color.white, "Bubble");
        public readonly Sprite Sprite;
        public readonly Mesh Mesh = Primitives.CreateQuad(2f, 1f);
        public readonly Material Glass = new(BuiltinShaders.UnlitTexture) { Name = "Glass" };
        public readonly Material Hull = new(BuiltinShaders.Lit) { Name = "Hull" };
        public readonly Font Font = new("Label");

        public Kit()
        {
            // Done in the constructor because a field initialiser cannot refer to another instance
            // field; Texture has been set by the time this body runs.
            Sprite = Sprite.Create(Texture, 4f);
            Glass.MainTexture = Texture;
            // The characters lie side by side in cells 6 wide and 10 high, so nine make a strip of
            // 54 pixels and 'x', at index 5, starts at 30.
            const string glyphs = "Bubl x3ok";
            Font.SetAtlas(TextureGenerator.Solid(6 * glyphs.Length, 10, Color.white), 10f,
                glyphs.Select((c, i) => new FontGlyph(c, new Rect(i * 6, 0, 6, 10), 0f, 0f)));
        }
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 local)
    {
        var o = new SceneObject(name);
        // With worldPositionStays off, the child takes its place from the parent; the local
        // position set next is then the offset from it.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Each fixture passes a different amount, and Describe prints it, so a property block lost in
    /// copying changes the text.
    /// </summary>
    private static PropertyBlock Flash(float amount)
    {
        var block = new PropertyBlock();
        block.SetFloat("_Flash", amount);
        return block;
    }

    // ---- fixtures: each builds one authored object at a position ----

    private static SceneObject Sprites(Kit kit, Vector3 at)
    {
        // Nearly each setting here is given a distinctive value so that one forgotten by the copy
        // shows up as a difference in the draws.
        var o = new SceneObject("Pickup");
        o.Transform.Position = at;
        var bubble = o.AddComponent<SpriteRenderer>();
        bubble.Sprite = kit.Sprite;
        bubble.SharedMaterial = kit.Glass;
        bubble.Color = new Color(1f, 0.5f, 0.25f, 0.75f);
        bubble.FlipX = true;
        bubble.SortingLayerName = "Character";
        bubble.SortingOrder = 3;
        bubble.SetPropertyBlock(Flash(0.5f));
        var shadow = Child("Shadow", o, new Vector3(0.5f, -1f, 1f)).AddComponent<SpriteRenderer>();
        shadow.Sprite = kit.Sprite;
        // No material is assigned to the shadow, so the renderer's default one is compared as
        // well.
        shadow.Color = new Color(0f, 0f, 0f, 0.4f);
        shadow.FlipY = true;
        shadow.SortingOrder = -1;
        // Switched off by the designer: the copy must stay off too.
        var hidden = Child("Hidden", o, Vector3.Zero).AddComponent<SpriteRenderer>();
        hidden.Sprite = kit.Sprite;
        // If the copy switched this renderer back on, it would add a draw that the authored object
        // lacks and the lists would differ.
        hidden.Enabled = false;
        return o;
    }

    private static SceneObject Meshes(Kit kit, Vector3 at)
    {
        var o = new SceneObject("Hull");
        o.Transform.Position = at;
        // SharedMesh and SharedMaterials refer to the kit's assets, which copies are to go on
        // sharing; the glow below uses Mesh and Material to get its own.
        o.AddComponent<MeshHolder>().SharedMesh = kit.Mesh;
        var hull = o.AddComponent<MeshRenderer>();
        hull.SharedMaterials = new[] { kit.Hull };
        hull.SetPropertyBlock(Flash(1f));
        // A generated mesh held as the object's own, tinted through its own material copy.
        var glow = Child("Glow", o, new Vector3(0f, 2f, 0f));
        glow.AddComponent<MeshHolder>().Mesh = Primitives.CreateDisc(0.8f, 12);
        var r = glow.AddComponent<MeshRenderer>();
        r.SharedMaterial = kit.Glass;
        // Reading Material gives the renderer its own copy of Glass, so the tint leaves the kit's
        // material alone. SharedMaterial has to be set first, as that is what gets copied.
        r.Material!.Color = new Color(1f, 0.6f, 0f, 1f);
        r.SortingOrder = 5;
        return o;
    }

    private static SceneObject BodyModel(Kit kit, Vector3 at)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        // The turn shows whether rotation survives: the main test passes the template's rotation
        // to Instantiate, and a lost one would move each vertex.
        o.Transform.Rotation = Quaternion.AngleAxis(20f, Vector3.Forward);
        var body = o.AddComponent<BodyModelRenderer>();
        body.SharedMesh = kit.Mesh;
        body.SharedMaterial = kit.Hull;
        body.SortingLayerName = "Character";
        body.SetPropertyBlock(Flash(0.25f));
        return o;
    }

    private static SceneObject Line(Kit kit, Vector3 at)
    {
        var o = new SceneObject("Tether");
        o.Transform.Position = at;
        var line = o.AddComponent<LineRenderer>();
        // Three points that do not lie on one line, so that Loop adds a visible closing segment.
        line.SetPositions(new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, 1f, 0f), new Vector3(1f, 4f, 0f) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.red;
        line.EndColor = new Color(0f, 0f, 1f, 0.5f);
        line.Loop = true;
        line.SortingOrder = 2;
        return o;
    }

    private static SceneObject Text(Kit kit, Vector3 at)
    {
        var o = new SceneObject("Label");
        o.Transform.Position = at;
        var text = o.AddComponent<TextMesh>();
        // Two lines of unequal length, so that alignment within the block matters as well as the
        // anchor.
        text.Text = "Bubbles x3\nok";
        text.Font = kit.Font;
        text.Size = 0.8f;
        text.Color = new Color(0.2f, 1f, 0.4f, 1f);
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAnchor.UpperRight;
        text.SortingLayerName = "UI";
        return o;
    }

    private static SceneObject Particles(Kit kit, Vector3 at)
    {
        var o = new SceneObject("Burst");
        o.Transform.Position = at;
        // The renderer first, so that the system does not add a default one when it is created.
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = kit.Glass;
        r.SortingOrder = 4;
        // Added last, once a renderer is present.
        var ps = o.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.Loop = false;
        ps.StartLifetime = new FloatRange(0.4f, 2f);
        ps.StartSpeed = new FloatRange(1f, 3f);
        ps.StartSize = new FloatRange(0.2f, 0.6f);
        ps.StartRotation = new FloatRange(0f, 90f);
        ps.StartColor = new Color(0.5f, 0.8f, 1f, 1f);
        ps.GravityModifier = 0.5f;
        // At 60 per second for half a second, 30 particles would be emitted, so the cap of 20
        // comes into play and is compared too.
        ps.MaxParticles = 20;
        // Authored object and copy draw their random values from the same seed; without it their
        // particles could not be compared one by one.
        ps.RandomSeed = 7;
        ps.RateOverTime = 60f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.5f;
        ps.ColorOverLifetime = new[] { Color.white, new Color(1f, 1f, 1f, 0f) };
        ps.SizeOverLifetimeEnd = 0.2f;
        return o;
    }

    /// <summary>The fixtures by their root's name (a template's root is named after its path).</summary>
    private static readonly Dictionary<string, Func<Kit, Vector3, SceneObject>> Fixtures = new()
    {
        ["Pickup"] = Sprites,
        ["Hull"] = Meshes,
        ["Walker"] = BodyModel,
        ["Tether"] = Line,
        ["Label"] = Text,
        ["Burst"] = Particles,
    };

    /// <summary>What one draw puts on screen, with its world vertices taken back by <paramref name="offset"/>.</summary>
    private static string Describe(RecordedDraw d, Vector3 offset)
    {
        // Three decimals hide the rounding differences that come from computing the same shape
        // around x = -20 and x = 20, and the invariant culture keeps the decimal point the same on
        // each machine.
        string F(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
        var item = d.Item;
        // Model takes the mesh into the world, then the offset brings it back: a vertex one unit
        // right of the object is at -19 for the authored one and 21 for the copy, and both print
        // as 1.000.
        var vertices = d.Mesh.Vertices.Select(v => d.Model.MultiplyPoint3x4(v) - offset).Select(v => $"({F(v.x)} {F(v.y)} {F(v.z)})");
        var colors = d.Mesh.Colors.Select(c => $"({F(c.r)} {F(c.g)} {F(c.b)} {F(c.a)})");
        return $"{d.ObjectName} #{d.SubMesh} {d.Material.Name}/{d.Material.Shader.Name} colour {d.Uniform("_Color")} tex {d.Uniform("_MainTex")} "
            + $"flash {d.Uniform("_Flash")} tint {item.Tint} sort {item.SortingLayer}/{item.SortingOrder} "
            + $"at {string.Join(" ", vertices)} colours {string.Join(" ", colors)} uv {string.Join(" ", d.Mesh.Uv.Select(u => $"({F(u.x)} {F(u.y)})"))}";
    }

    /// <summary>
    /// The same object built straight into the scene is the yardstick: after the same frames, the
    /// copy's draws (placed elsewhere) must match it in mesh, material, colours, texture, sorting and
    /// property block, point for point.
    /// </summary>
    [Theory]
    [InlineData("Pickup", 1)]
    [InlineData("Hull", 1)]
    [InlineData("Walker", 1)]
    [InlineData("Tether", 1)]
    [InlineData("Label", 1)]
    [InlineData("Burst", 40)]
    public void A_copy_placed_elsewhere_draws_exactly_as_the_authored_object_does(string fixture, int frames)
    {
        var f = new RenderFixture();
        f.Camera();
        var kit = new Kit();
        var build = Fixtures[fixture];
        // Only the builder is registered, and it uses the same kit as the object built below.
        // Otherwise equal assets would still be different instances.
        Resources.RegisterTemplate("Test/" + fixture, () => build(kit, Vector3.Zero));
        var template = Resources.Load<SceneObject>("Test/" + fixture)!;
        // Built directly into the scene, without Instantiate, so that its draws do not depend on
        // the code under test.
        build(kit, Authored);

        // Position and rotation passed here replace those of the template's root, so its own
        // rotation is handed back to keep the turn of "Walker".
        var copy = EngineObject.Instantiate(template, Copied, template.Transform.Rotation);
        // Most fixtures need one frame; "Burst" runs 40 so that particles have been emitted, moved
        // and faded before the comparison.
        f.Frame(frames);

        // Draws are told apart by renderer, since both objects have the same names. Whatever is
        // not the copy's counts as authored, so a template that was drawn by mistake would spoil
        // the match.
        var ofCopy = copy.FindAllInChildren<Renderer>().ToHashSet();
        var draws = f.Device.Passes.Single().Draws;
        // Sorted by what they show: authored and copy stand at different distances from the camera.
        var expected = draws.Where(d => !ofCopy.Contains(d.Renderer!)).Select(d => Describe(d, Authored)).Order().ToList();
        var actual = draws.Where(d => ofCopy.Contains(d.Renderer!)).Select(d => Describe(d, Copied)).Order().ToList();
        // Two empty lists would be equal, so a fixture that draws nothing has to fail here.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Own_materials_and_meshes_become_the_copys_own_and_shared_ones_stay_shared()
    {
        var f = new RenderFixture();
        f.Camera();
        var kit = new Kit();
        Resources.RegisterTemplate("Test/Hull", () => Meshes(kit, Vector3.Zero));
        var template = Resources.Load<SceneObject>("Test/Hull")!;
        // Kept as the reference for what the copies must neither change nor free.
        var templateGlow = template.Transform.Find("Glow")!.SceneObject;

        var first = EngineObject.Instantiate(template, Copied, Quaternion.Identity);
        var glow = first.Transform.Find("Glow")!.SceneObject;
        Assert.Same(kit.Mesh, first.Get<MeshHolder>()!.SharedMesh);
        Assert.Same(kit.Hull, first.Get<MeshRenderer>()!.SharedMaterial);
        // The glow's mesh was assigned through Mesh and belongs to the object, so the copy must
        // get another instance, unlike the hull's mesh above.
        Assert.NotSame(templateGlow.Get<MeshHolder>()!.SharedMesh, glow.Get<MeshHolder>()!.SharedMesh);
        var own = glow.Get<MeshRenderer>()!;
        Assert.NotSame(templateGlow.Get<MeshRenderer>()!.SharedMaterial, own.SharedMaterial);
        Assert.Same(own.SharedMaterial, own.Material); // already its own: no second copy

        // Recolouring one pooled bubble leaves the template alone.
        own.Material!.Color = Color.blue;
        Assert.Equal(new Color(1f, 0.6f, 0f, 1f), templateGlow.Get<MeshRenderer>()!.SharedMaterial!.Color);

        // A pool returning its copy frees the copy's own assets, never the template's or the shared ones.
        var (ownMesh, ownMaterial) = (glow.Get<MeshHolder>()!.SharedMesh!, own.SharedMaterial!);
        EngineObject.Destroy(first);
        // Destroy does not take effect on the spot; the frame carries it out. Only then can
        // IsAlive tell which assets went with the copy.
        f.Frame();
        var second = EngineObject.Instantiate(template, Copied, Quaternion.Identity);
        f.Frame();

        Assert.False(ownMesh.IsAlive || ownMaterial.IsAlive);
        Assert.True(kit.Mesh.IsAlive && kit.Hull.IsAlive && kit.Glass.IsAlive);
        // Single also shows that neither the destroyed copy nor the template is drawn any more.
        var glowDraw = f.Device.Passes[0].Draws.Single(d => d.ObjectName == "Glow");
        Assert.Same(second.Transform.Find("Glow")!.SceneObject.Get<MeshRenderer>(), glowDraw.Renderer);
        Assert.Equal(new Color(1f, 0.6f, 0f, 1f), glowDraw.Material.Color);
        // The template's disc must have survived the first copy's destruction, and the second copy
        // must have been made from it with the same vertices.
        Assert.Equal(templateGlow.Get<MeshHolder>()!.SharedMesh!.Vertices, glowDraw.Mesh.Vertices);
    }

    [Fact]
    public void A_copied_camera_draws_its_layers_into_the_same_target_with_the_same_view()
    {
        var f = new RenderFixture();
        f.Camera().Depth = 0f;
        var target = new RenderTarget(256, 128, name: "Minimap");
        SceneObject Minimap(Vector3 at)
        {
            var o = new SceneObject("Minimap");
            // The camera stands 50 in front of the scene. Instantiate sets the root's position
            // outright, so the call below has to add the same offset again.
            o.Transform.Position = at + new Vector3(0f, 0f, -50f);
            var camera = o.AddComponent<Camera>();
            camera.FieldOfView = 30f;
            camera.Near = 1f;
            camera.Far = 400f;
            // Below the main camera's 0, so both minimaps are rendered before it.
            camera.Depth = -2f;
            camera.BackgroundColor = new Color(0.3f, 0f, 0.3f, 1f);
            camera.CullingMask = 1 << Layers.Background;
            camera.TargetTexture = target;
            return o;
        }
        Resources.RegisterTemplate("Test/Minimap", () => Minimap(Vector3.Zero));
        Minimap(Authored);
        f.Sprite("Hills", Vector3.Zero).SceneObject.Layer = Layers.Background;
        f.Sprite("Player", Vector3.Zero);

        var copy = EngineObject.Instantiate(Resources.Load<SceneObject>("Test/Minimap")!, Copied + new Vector3(0f, 0f, -50f), Quaternion.Identity);
        f.Frame();

        // Both minimaps draw before the main camera, into the shared target, only the hills.
        Assert.Same(target, copy.Get<Camera>()!.TargetTexture);
        Assert.Equal(new[] { "Minimap", "Minimap", "Main Camera" }, f.Device.Passes.Select(p => p.CameraName));
        var (authored, copied) = (f.Device.Passes[0].Pass, f.Device.Passes[1].Pass);
        // Both minimaps have depth -2 and this test does not rely on their order, so the passes
        // are assigned by camera and swapped if needed.
        if (copied.Camera != copy.Get<Camera>()) (authored, copied) = (copied, authored);
        Assert.Same(target, copied.Target);
        Assert.Equal((authored.Width, authored.Height, authored.Clear, authored.ClearColor, authored.Projection),
            (copied.Width, copied.Height, copied.Clear, copied.ClearColor, copied.Projection));
        // The equality above would also hold if both used the screen size; 256 shows that the size
        // comes from the target.
        Assert.Equal(256, copied.Width);
        // Authored and copied stand 40 units apart in x, and the camera positions must differ by
        // just that.
        RenderAssert.Near(authored.CameraPosition + (Copied - Authored), copied.CameraPosition, 1e-4f);
        Assert.All(f.Device.Passes.Take(2), p => Assert.Equal(new[] { "Hills" }, p.DrawnObjects));
    }

    [Fact]
    public void Copied_lights_reach_lit_surfaces_with_the_same_kind_colour_and_range()
    {
        var f = new RenderFixture();
        f.Camera();
        // One object with a point light at its root and a directional light on a turned child, so
        // that children and both light kinds are covered.
        SceneObject Lamp(Vector3 at)
        {
            var o = new SceneObject("Lamp");
            o.Transform.Position = at;
            var bulb = o.AddComponent<Light>();
            bulb.Color = new Color(1f, 0.5f, 0.2f, 1f);
            bulb.Intensity = 2f;
            bulb.Range = 6f;
            var sun = Child("Sun", o, Vector3.Zero);
            sun.Transform.LocalRotation = Quaternion.AngleAxis(40f, Vector3.Right);
            var light = sun.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Intensity = 0.5f;
            return o;
        }
        Resources.RegisterTemplate("Test/Lamp", () => Lamp(Vector3.Zero));
        Lamp(Authored);

        EngineObject.Instantiate(Resources.Load<SceneObject>("Test/Lamp")!, Copied, Quaternion.Identity);
        f.Frame();

        var pass = f.Device.Passes.Single().Pass;
        // Sorting by x puts the authored lamp at -20 first and the copy at 20 second, whatever
        // order the pass lists them in.
        var points = pass.PointLights.OrderBy(l => l.Position.x).ToList();
        Assert.Equal(2, points.Count);
        // The record is repeated with only its position changed, so kind, direction, colour and
        // range must all be equal.
        Assert.Equal(points[0] with { Position = Copied }, points[1]);
        // The colour arrives multiplied by intensity, alpha included: (1, 0.5, 0.2, 1) times 2
        // gives (2, 1, 0.4, 2).
        Assert.Equal(new LightData(LightType.Point, Authored, points[0].Direction, new Color(2f, 1f, 0.4f, 2f), 6f), points[0]);
        Assert.Equal(2, pass.DirectionalLights.Count);
        // The two suns differ only in where their lamps stand, so the positions are blanked before
        // comparing.
        Assert.Equal(pass.DirectionalLights[0] with { Position = Vector3.Zero }, pass.DirectionalLights[1] with { Position = Vector3.Zero });
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), pass.DirectionalLights[0].Color);
    }

    [Fact]
    public void A_copy_of_a_playing_effect_starts_its_own_cycle_with_the_same_settings()
    {
        var f = new RenderFixture();
        var kit = new Kit();
        var burst = Particles(kit, Vector3.Zero).Get<ParticleSystem>()!;
        // Looping keeps the system playing beyond its half-second duration, so it is still running
        // when it is copied.
        burst.Loop = true;
        f.Frame(20);
        var seen = new Particle[64];
        int n = burst.GetParticles(seen);
        // The upper bound is MaxParticles. The lower one makes sure there is something to compare
        // at the end.
        Assert.InRange(n, 10, 20);

        // The source here is a live object in the scene with 20 frames behind it, not a registered
        // template.
        var copy = EngineObject.Instantiate(burst.SceneObject, Copied, Quaternion.Identity).Get<ParticleSystem>()!;
        // A new effect: none of the template's particles, and it plays from the start of its cycle.
        Assert.Equal(0, copy.ParticleCount);
        Assert.True(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        // The first burst plays on as well, which is why its particles were read into an array
        // before these frames.
        f.Frame(20);

        // Same seed and settings: the copy's first 20 frames are the template's first 20.
        var copied = new Particle[64];
        // The count returned by GetParticles limits the comparison below, as the rest of both
        // 64-element arrays was not filled.
        Assert.Equal(n, copy.GetParticles(copied));
        Assert.Equal(seen.Take(n), copied.Take(n));
    }
}
