/*
 * Builds one self-contained level as an object tree. Build makes a root with a SceneController,
 * then passes that root to one private method per exhibit, which hangs its objects beneath it
 * through Child and Sprite. The methods set starting values and attach components; whatever moves
 * or changes afterwards is left to those components. Rope, rings, comet trail and dust borrow
 * their looks from Scenery. Beyond the tree, the exhibits meet at the cameras: the main camera
 * gives up PixelLayer, and the pixel and lens cameras follow one another by Depth.
 */
using Orbitkin.Content.Art;
using Orbitkin.Content.Demo;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The visuals showcase, a level of its own (start the app with --scene Showcase): a turning and
/// scrolling arrow backdrop, a swinging rope and a satellite's scan rings drawn as line meshes, a
/// comet with its fading trail, dust riding a moving platform, a hovering body with its blob
/// shadow, a sun that comes out over a lit moon and an ambient-tinted bush, sparks pulled into a
/// point on their own sorting layer, a pixelated planet, a point-filtered title and the black-hole
/// lens, which follows a drag with the right mouse button.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    /// <summary>A layer no game object uses, drawn only by the pixelation camera (the main camera leaves it out).</summary>
    public const int PixelLayer = 7;

    /// <summary>Builds the showcase into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var spawn = Child(root, "PlayerSpawn", Vector3.Zero);
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        // The spawn point is a bare marker at the root's origin, made first because the controller
        // holds its transform.
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerAllowed = false;
        controller.savedObjects = Array.Empty<ObjectUniqueID>();

        // These calls pass nothing to one another: each finds or makes what it needs from the
        // root, so an exhibit can be taken out without breaking the code of the rest.
        ArrowBackdrop(root);
        Rope(root);
        ScanRings(root);
        Comet(root);
        Dust(root);
        Shadow(root);
        Sun(root);
        Sparks(root);
        Pixelated(root);
        Title(root);
        Lens(root);
    }

    /// <summary>
    /// Parents first, then sets the local position, so the position counts from the parent and in
    /// its scale. For example, the sun's disc at z 4 under a sun at z -4 ends up at z 0 of the
    /// root.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// Adds a new renderer at each call, so call it once per object. It returns the renderer so
    /// that callers can go on to set a tint or replace the material, as the comet and the bush do.
    /// </summary>
    private static SpriteRenderer Sprite(SceneObject o, Sprite sprite, int order = 0)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static void ArrowBackdrop(SceneObject root)
    {
        // A 4 × 4 quad scaled to 56 × 32, wider than the view at its depth; the plane scale (x and z of the object) repeats the arrow 14 × 8 times.
        var o = Child(root, "Arrow Backdrop", new Vector3(0f, 0f, 10f));
        // The arrow repeats by x and z while the quad stretches by x and y, so y and z must stay
        // equal to keep the cells square: 56 / 14 and 32 / 8 both give 4 units.
        o.Transform.LocalScale = new Vector3(14f, 8f, 8f);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad(4f, 4f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(GameShaders.TextureScrollRotate) { Name = "Arrows", MainTexture = SceneryArt.Arrow() };
        // The lowest order used in this scene; the sprites start at 0.
        renderer.SortingOrder = -50;
        var uvs = o.AddComponent<AnimateTextureUVs>();
        uvs.scroll = new Vector2(0.05f, 0.12f);
        o.AddComponent<ShowcaseArrowTurner>();
    }

    private static void Rope(SceneObject root)
    {
        // The rope's look and its driver share this object, and the anchor picture sits at its
        // origin, so moving this one position moves the whole exhibit.
        var o = Child(root, "Rope", new Vector3(-16f, 9f, 0f));
        Scenery.RopeLook(o.AddComponent<LineMeshRenderer>());
        o.AddComponent<ShowcaseRope>();
        Sprite(Child(o, "Anchor", Vector3.Zero), SceneryArt.Block("RopeAnchor", 24, 24, Palette.Clay, Palette.Rock), 1);
    }

    private static void ScanRings(SceneObject root)
    {
        var o = Child(root, "Satellite", new Vector3(16f, 6f, 0f));
        Scenery.ScanRingLook(o.AddComponent<LineMeshRenderer>());
        o.AddComponent<ShowcaseScanRings>();
        Sprite(Child(o, "Dish", Vector3.Zero), SceneryArt.Block("SatelliteDish", 32, 20, Palette.Bone, Palette.Lilac), 1);
    }

    private static void Comet(SceneObject root)
    {
        var o = Child(root, "Comet", new Vector3(9f, 0f, -1f));
        o.Transform.LocalScale = Vector3.One * 0.6f;
        Sprite(o, SceneryArt.SunDisc("CometHead"), 5).Color = Palette.Foam;
        // Keeps the look's own widths and 1.6 second life, unlike Scenery.Comet, which overrides
        // both with a wider, longer trail.
        Scenery.CometTrailLook(o.AddComponent<TrailMeshRenderer>());
        o.AddComponent<ShowcaseComet>().centre = new Vector2(0f, 2f);
    }

    private static void Dust(SceneObject root)
    {
        var platform = Child(root, "Moving Platform", new Vector3(-12f, -6f, 0f));
        Sprite(platform, SceneryArt.Block("ShowcasePlatform", 192, 24, Palette.Rock, Palette.Basalt));
        platform.AddComponent<ShowcaseShuttle>();
        var dust = Child(platform, "Body Dust", new Vector3(0f, 0.3f, -0.2f));
        dust.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 0f);
        Scenery.BodyDust(dust);
        // BodyDust adds the controller, so it must run before this lookup; the null-forgiving mark
        // rests on that. The dust simulates in world space, and this hands the controller the
        // platform it belongs to.
        dust.Get<ParticlesController>()!.SimulationTransform = platform.Transform;
    }

    private static void Shadow(SceneObject root)
    {
        var ground = Child(root, "Ground", new Vector3(12f, -9f, 0f));
        ground.Layer = Layers.Ground;
        ground.Tag = Tags.Ground;
        // The collider has the same 8 to 1 shape as the 384 × 48 picture below; change the two
        // together.
        ground.AddComponent<BoxCollider>().Size = new Vector2(8f, 1f);
        Sprite(ground, SceneryArt.Block("ShowcaseGround", 384, 48, Palette.Clay, Palette.Rock));
        var hover = Child(root, "Hovering Body", new Vector3(12f, -7.5f, 0f));
        Sprite(hover, SceneryArt.Rock("HoveringRock", 1.2f), 2);
        hover.AddComponent<ShowcaseHover>();
        // A child of the root, not of the hovering body, so it doesn't inherit the body's
        // movement; ownerObject is their link. Order 1 puts it over the ground at 0 and under the
        // body at 2.
        var shadow = Child(root, "Hover Shadow", new Vector3(12f, -7.5f, 0f));
        shadow.Transform.LocalScale = new Vector3(1.6f, 0.6f, 1f);
        Sprite(shadow, SceneryArt.BlobShadow(), 1);
        shadow.AddComponent<Shadow2D>().ownerObject = hover.Transform;
    }

    private static void Sun(SceneObject root)
    {
        // The light stands 4 units nearer the viewer than the moon, so it falls on the face that
        // is seen. The moon is about 7.1 units away (offsets 5, 3 and 4), well inside the range of
        // 30.
        var sun = Child(root, "Showcase Sun", new Vector3(0f, 5f, -4f));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Palette.Gold;
        light.Range = 30f;
        // Starts dark, so the moon gets nothing from this light until the intensity is raised.
        light.Intensity = 0f;
        var sunrise = sun.AddComponent<ShowcaseSunrise>();
        sunrise.ambient = Scenery.SunAmbient;
        var disc = Child(sun, "Sun Disc", new Vector3(0f, 0f, 4f));
        disc.Transform.LocalScale = Vector3.One * 2.5f;
        Sprite(disc, SceneryArt.SunDisc("ShowcaseSunDisc"), 3);

        var moon = Child(root, "Lit Moon", new Vector3(-5f, 2f, 0f));
        moon.Transform.LocalScale = Vector3.One * 3f;
        moon.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(0.5f, 40);
        // With culling off the flat disc shows whichever way its triangles face.
        moon.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Moon", Color = Palette.Clay, Cull = CullMode.Off };
        var bush = Child(root, "Ambient Bush", new Vector3(5f, 2f, 0f));
        bush.Transform.LocalScale = Vector3.One * 1.5f;
        Sprite(bush, SceneryArt.Rock("AmbientBush", 2f, Palette.Grass, Palette.Moss), 2).SharedMaterial = new Material(GameShaders.AmbientSprite) { Name = "Ambient sprite" };
    }

    private static void Sparks(SceneObject root)
    {
        // An empty marker: its transform is the point the attractor pulls toward.
        var hole = Child(root, "Spark Sink", new Vector3(-4f, -4f, 0f));
        var vent = Child(root, "Spark Vent", new Vector3(-8f, -8f, -0.5f));
        vent.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -20f);
        var sparks = vent.AddComponent<ParticleSystem>();
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        // At 40 a second, each living 1.5 to 2.5 seconds, about 60 to 100 sparks are alive at
        // once.
        sparks.RateOverTime = 40f;
        sparks.StartLifetime = new FloatRange(1.5f, 2.5f);
        sparks.StartSpeed = new FloatRange(2f, 4f);
        sparks.StartSize = new FloatRange(0.15f, 0.3f);
        sparks.StartColor = Palette.Gold;
        // Ends at zero alpha, so sparks fade out instead of vanishing abruptly.
        sparks.ColorOverLifetime = new[] { Palette.Gold, Palette.Ember, Scenery.WithAlpha(Palette.Flame, 0f) };
        sparks.ShapeAngle = 30f;
        Scenery.ParticleRenderer(vent).SharedMaterial = new Material(BuiltinShaders.UnlitTexture)
        {
            Name = "Sparks",
            MainTexture = RenderResources.Load<Texture2D>(RenderResources.ParticleImage),
            Blend = BlendMode.Additive,
        };
        vent.AddComponent<SetParticleSortingLayer>().sortingLayerName = "Character";
        var attractor = vent.AddComponent<ParticlesAttractor>();
        attractor.pSys = sparks;
        attractor.attractor = hole.Transform;
        attractor.attractorMode = ParticlesAttractor.AttractorMode.Force;
        attractor.attraction = 6f;
        attractor.attractionTime = 0.3f;
        // Must agree with the World simulation space set above, as it tells the attractor which
        // space the particle positions are in.
        attractor.worldSpaceParticles = true;
    }

    private static void Pixelated(SceneObject root)
    {
        // The pixelation camera sees only its own layer, from the main camera's place, into a small
        // target that the pixelation draws over the whole screen; clear elsewhere, so the scene shows through.
        var main = Camera.Main;
        // Clears a single bit (1 << 7 is 128) and leaves the other layers as they were. With the
        // bit still set, the main camera would draw the planet sharp as well. Without a main
        // camera the step is skipped and the exhibit is still built.
        if (main != null) main.CullingMask &= ~(1 << PixelLayer);
        // The target's size sets how coarse the picture is: on a 1280 × 720 screen a texel covers
        // 10 × 5 pixels. Point filtering keeps the edges of those blocks hard.
        var target = new RenderTarget(128, 144, 24, "Pixelated");
        target.FilterMode = FilterMode.Point;
        var o = Child(root, "Pixel Camera", Vector3.Zero);
        var camera = o.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.CullingMask = 1 << PixelLayer;
        camera.BackgroundColor = Color.clear;
        // Below the lens camera's 10, so the pixelated view is rendered before the lens camera
        // takes its turn.
        camera.Depth = 5f;
        o.AddComponent<ShowcasePixelCamera>();
        o.AddComponent<Pixelation>().renderTexture = target;

        var planet = Child(root, "Pixel Planet", new Vector3(-16f, -1f, 0f));
        // The pixel camera's mask holds this layer alone, so the planet would be missing from its
        // target on any other.
        planet.Layer = PixelLayer;
        planet.Transform.LocalScale = Vector3.One * 4f;
        Sprite(planet, SceneryArt.Rock("PixelPlanet", 2f, Palette.Sprout, Palette.Grass));
    }

    private static void Title(SceneObject root)
    {
        var canvasObject = Child(root, "Showcase Canvas", Vector3.Zero);
        canvasObject.Layer = UiRect.UiLayer;
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortingOrder = 5;
        var scaler = canvasObject.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        var label = UiRect.Create("Title", canvas.UiRect, new Vector2(600f, 60f));
        // Anchors and pivot all sit at bottom centre, so the 12 below is the gap between the
        // canvas's bottom edge and the label's, in units of the 1280 × 720 reference.
        label.AnchorMin = label.AnchorMax = new Vector2(0.5f, 0f);
        label.Pivot = new Vector2(0.5f, 0f);
        label.AnchoredPosition = new Vector2(0f, 12f);
        var text = label.SceneObject.AddComponent<UiText>();
        text.Font = PixelFont();
        text.Text = "Visuals showcase - right-drag moves the lens";
        text.FontSize = 26f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Palette.Bone;
        label.SceneObject.AddComponent<FontFilterModePoint>();
    }

    /// <summary>A copy of the built-in font with its own atlas, so point filtering reaches only the showcase's title.</summary>
    private static Font PixelFont()
    {
        var source = Font.Default;
        // With no atlas there are no pixels to copy, so the shared default font itself is
        // returned.
        if (source.Atlas == null) return source;
        var font = new Font("ShowcasePixelFont", source.Advance, source.LineHeight);
        // Same size as the source atlas, so the glyphs copied below still point at the right
        // pixels.
        var atlas = new Texture2D(source.Atlas.Width, source.Atlas.Height, "ShowcasePixelFont");
        atlas.SetPixels32(source.Atlas.GetPixels32());
        atlas.Apply();
        var glyphs = new List<FontGlyph>();
        // Copies the codes from space (32) to 255 that the source has and skips the gaps. A title
        // using characters beyond 255 would find no glyph for them in this copy.
        for (int c = 32; c < 256; c++)
            if (source.TryGetGlyph(c, out var glyph)) glyphs.Add(glyph);
        font.SetAtlas(atlas, source.AtlasBaseSize, glyphs);
        return font;
    }

    private static void Lens(SceneObject root)
    {
        // Drawn after the main camera, this camera draws nothing itself and bends the finished image.
        var o = Child(root, "Lens Camera", Vector3.Zero);
        var camera = o.AddComponent<Camera>();
        camera.Depth = 10f;
        // Any clearing here would wipe the image the earlier cameras left, which is what the lens
        // bends.
        camera.ClearMode = CameraClearMode.Nothing;
        // An empty mask matches no layer, so no scene object is drawn a second time.
        camera.CullingMask = 0;
        o.AddComponent<BlackHoleDemo>().m_Mat = new Material(GameShaders.BlackHoleLens) { Name = "Black hole" };
    }
}
