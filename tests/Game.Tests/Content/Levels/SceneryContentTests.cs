/*
 * Checks the scenery on three levels: as placed in the running game, as effects working side by
 * side, and as the pixels of the generated art. The scene tests start a host through Start and run
 * it for a fixed number of 0.02 s frames before looking at the results. The art tests create a
 * bare host and read textures directly. The last test does both in turn, disposing its game before
 * it compares pictures.
 */
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Tests.Content.Levels;

public sealed class SceneryContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, removed again through
    /// Dispose.
    /// </summary>
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Adds particle simulation to the host's systems, which the dust effects below depend on. A
    /// null scene names no level and leaves the game to start by its own bootstrap.
    /// </summary>
    private EngineHost Start(string? scene) => _folder.Start(scene, 0.02, systems: new EngineSystem[] { new ParticleSimulationSystem() }).Host;

    [Fact]
    public void The_bootstrap_scene_lights_the_game_and_the_home_system_has_its_sun_disc_rocks_and_parallax()
    {
        var host = Start(null);
        // 8 s of game time, enough for the home level to be there and for the star picture to have
        // scrolled.
        host.RunFrames(400, 0.02);

        var lighting = LightingManager.Instance!;
        Assert.NotNull(lighting.directionalSunLight);
        Assert.Equal(LightingManager.Instance!.directionalSunLightIntensity, lighting.directionalSunLight!.Intensity);
        var gm = GameManager.Instance!;
        Assert.Equal("BG Camera", gm.backgroundCamera!.Name);
        Assert.NotNull(gm.backgroundCamera.Get<BackgroundCamera>());
        var tiles = Scenes.FindFirst<BackgroundTile>()!;
        Assert.All(tiles.backgroundInstances.Cast<SceneObject>(), t => Assert.Equal(Layers.Background, t.Layer));
        // The tiles draw quads over the stars only, wherever the scrolled picture has them now.
        var stars = tiles.sparseMesh!.Mesh;
        // One mesh shared by the tiles, so checking its quads once covers them all.
        Assert.All(tiles.backgroundInstances.Cast<SceneObject>(), t => Assert.Same(stars, t.Get<MeshHolder>()!.SharedMesh));
        var picture = (Texture2D)tiles.backgroundMaterial!.MainTexture!;
        var offset = tiles.backgroundMaterial.GetTextureOffset(Material.MainTextureProperty);
        // Proves that the picture has moved. At an offset of zero, the check below would pass even
        // if the quads ignored scrolling.
        Assert.NotEqual(0f, offset.x);
        var uv = stars.Uv;
        var pixels = picture.GetPixels32();
        // Four vertices make a quad, and the first and third are opposite corners. Adding the
        // offset and multiplying by the picture's size turns their UVs into texel positions.
        for (int q = 0; q < uv.Length; q += 4)
        {
            // Each quad spans whole texels of the scrolled picture: a star's, or the clear margin one texel round it.
            int x0 = (int)MathF.Round((uv[q].x + offset.x) * picture.Width), x1 = (int)MathF.Round((uv[q + 2].x + offset.x) * picture.Width);
            int y0 = (int)MathF.Round((uv[q].y + offset.y) * picture.Height), y1 = (int)MathF.Round((uv[q + 2].y + offset.y) * picture.Height);
            bool star = false;
            // The quad covers x0 to x1 - 1, so this range reaches one texel beyond it on each
            // side. The picture repeats, so positions wrap: in a picture 64 wide, -1 reads texel
            // 63 and 64 reads texel 0.
            for (int y = y0 - 1; y <= y1; y++)
                for (int x = x0 - 1; x <= x1; x++)
                    star |= pixels[(y + picture.Height) % picture.Height * picture.Width + (x + picture.Width) % picture.Width].a > 0;
            Assert.True(star, $"quad {q / 4} is not by a star");
        }
        Assert.NotNull(gm.player!.FindInChildren<Shadow2D>());

        // The home system's sun disc waits hidden for the system's sun.
        var home = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.FirstLevelName);
        // The disc is inactive at this point, so the search has to include inactive objects to
        // find it.
        var disc = home.FindInChildren<BackgroundDisc>(includeInactive: true);
        Assert.NotNull(disc);
        Assert.False(disc!.SceneObject.ActiveSelf);
        Assert.True(Scenes.FindFirst<BackgroundParallax>()!.backgrounds.Length >= 2);
        var rocks = Scenes.FindAll<Body2D>().Where(b => b.Name.StartsWith("DriftingRock", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rocks);
        // The rocks are pure scenery: they drift sideways without gravity, and having no collider
        // they cannot touch the player.
        Assert.All(rocks, r =>
        {
            Assert.Equal(0f, r.GravityScale);
            Assert.NotEqual(0f, r.Velocity.x);
            Assert.Empty(r.SceneObject.GetAll<Collider>());
        });
    }

    /// <summary>Moves its object round an ellipse, turned along its way, as a comet flies.</summary>
    private sealed class Orbiter : Behaviour
    {
        /// <summary>
        /// Time serves as the angle in radians, and 57.29578 turns it into degrees. At time 0 the
        /// object is at (9, 0), moving up, and is turned 90 degrees.
        /// </summary>
        protected internal override void OnFrame()
        {
            float t = Engine.Timing.Clock.Time;
            Transform.Position = new Vector3(MathF.Cos(t) * 9f, MathF.Sin(t) * 4f, -1f);
            Transform.Rotation = Quaternion.Euler(0f, 0f, t * 57.29578f + 90f);
        }
    }

    [Fact]
    public void The_scenery_effects_run_together_in_a_level_without_an_error()
    {
        // Capturing starts before the host does, so errors logged while the level loads count as
        // well.
        using var log = Log.Capture();
        var host = Start(ContentRegistry.PlaygroundName);
        SceneObject Add(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            return o;
        }

        // A rope and a satellite's scan rings as line strips.
        var rope = Add("Rope", new Vector3(-16f, 9f, 0f)).AddComponent<LineMeshRenderer>();
        Scenery.RopeLook(rope);
        rope.AddLine(new[] { Vector2.Zero, new Vector2(0f, -2f) });
        // Starts where the first line ends, so the two read as one bent rope.
        rope.AddLine(new Vector2(0f, -2f), new Vector2(1f, -5f));
        var rings = Add("Scan Rings", new Vector3(16f, 6f, 0f)).AddComponent<LineMeshRenderer>();
        Scenery.ScanRingLook(rings);
        // 32 points on a circle of radius 2, beginning at (2, 0) and reaching (0, 2) at the ninth.
        rings.AddPolyLine(Enumerable.Range(0, 32).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 32f), MathF.Sin(i * MathF.Tau / 32f), 0f) * 2f).ToArray());
        // A comet with its trail.
        var comet = Add("Comet", new Vector3(9f, 0f, -1f));
        Scenery.CometTrailLook(comet.AddComponent<TrailMeshRenderer>());
        comet.AddComponent<Orbiter>();
        // Dust riding a platform.
        var platform = Add("Platform", new Vector3(-12f, -6f, 0f));
        var dust = new SceneObject("Body Dust");
        // Keeps the local position, so the dust lands on the platform; keeping the world position
        // would leave it at the scene's origin.
        dust.Transform.SetParent(platform.Transform, worldPositionStays: false);
        Scenery.BodyDust(dust);
        // Ties the particles to the platform's transform, which the last assertion looks for.
        dust.Get<ParticlesController>()!.SimulationTransform = platform.Transform;
        // A scrolling arrow backdrop, turned.
        var arrows = Add("Arrows", new Vector3(0f, 0f, 10f));
        arrows.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad(4f, 4f);
        arrows.AddComponent<MeshRenderer>().SharedMaterial = new Material(Orbitkin.Game.Visuals.Shaders.GameShaders.TextureScrollRotate) { Name = "Arrows", MainTexture = SceneryArt.Arrow() };
        var uvs = arrows.AddComponent<AnimateTextureUVs>();
        uvs.scroll = new Vector2(0.05f, 0.12f);
        uvs.Angle = 25f;
        // A sun coming out, and a pixelation camera drawing into a small target.
        var sun = Add("Sun", new Vector3(0f, 5f, -4f)).AddComponent<Light>();
        sun.Type = LightType.Point;
        sun.Range = 30f;
        // Blended in, so its intensity is checked after the 3 s run and not straight away.
        LightingManager.Instance!.AddSunLight(sun, Scenery.SunAmbient, blendLight: true);
        var target = new RenderTarget(128, 144, 24, "Pixelated");
        var pixel = Add("Pixel Camera", Vector3.Zero);
        pixel.AddComponent<Camera>().TargetTexture = target;
        pixel.AddComponent<Pixelation>().renderTexture = target;

        host.RunFrames(150, 0.02);

        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.True(LightingManager.Instance!.pointSunLight!.Intensity > 0f);
        // The target was created 128 wide, so this shows that the pixelation resized it while
        // running.
        Assert.Equal(256, target.Width);
        Assert.True(rope.ml.VertexCount > 0 && rings.ml.VertexCount > 0);
        // More than two points means that the trail grew as Orbiter moved the comet.
        Assert.True(comet.Get<TrailMeshRenderer>()!.pointCnt > 2);
        Assert.NotEqual(0f, uvs.angle);
        Assert.Contains(Scenes.FindAll<ParticlesController>(), c => c.SimulationTransform == platform.Transform);
    }

    [Fact]
    public void Every_texel_the_scenery_art_shows_is_a_palette_colour()
    {
        EngineHost.Create();
        // Converted to bytes like the texels, so the comparison is exact and has no rounding to
        // allow for.
        var palette = Palette.All.Select(c => (Color32)c).ToList();
        var textures = new Texture2D[]
        {
            SceneryArt.StarTile(), SceneryArt.Arrow(),
            (Texture2D)SceneryArt.Rock("Rock").Texture, (Texture2D)SceneryArt.Rock("Bush", 2f, Palette.Grass, Palette.Moss).Texture,
            (Texture2D)SceneryArt.SunDisc().Texture, (Texture2D)SceneryArt.BlobShadow().Texture,
            (Texture2D)SceneryArt.Cloud("Cloud", Palette.Dusk, 10f).Texture, (Texture2D)SceneryArt.Block("Block", 24, 12, Palette.Clay, Palette.Rock).Texture,
        };
        // Texels with zero alpha are skipped because they show nothing. Half-transparent ones are
        // compared by colour alone, whatever their alpha.
        foreach (var texture in textures)
            foreach (var texel in texture.GetPixels32())
                if (texel.a > 0)
                    Assert.True(palette.Any(p => p.r == texel.r && p.g == texel.g && p.b == texel.b), $"{texture.Name}: ({texel.r}, {texel.g}, {texel.b}) is not a palette colour");
        // Drawn twice, the same art.
        Assert.Equal(SceneryArt.StarTile().GetPixels32(), SceneryArt.StarTile().GetPixels32());
    }

    [Fact]
    public void The_home_systems_planet_and_scenery_art_waits_until_drawn_and_each_picture_keeps_its_own_pixels()
    {
        using (new ContentGame())
        {
            // Headless nothing is drawn: a level's planets and scenery have painted none of their art.
            var art = Scenes.LoadedScenes.Append(Scenes.Persistent).SelectMany(ContentGame.ObjectsOf).SelectMany(o => o.GetAll<Renderer>())
                .SelectMany(r => r is SpriteRenderer s ? (s.Sprite == null ? [] : new[] { s.Sprite.Texture as Texture2D }) : r.SharedMaterials.Select(m => m == null ? null : m.MainTexture as Texture2D))
                .Where(t => t != null).Select(t => t!).Distinct().ToList();
            // The list above gathers sprite textures and the main textures of materials, without
            // nulls or repeats. These names pick out the generated pictures among them.
            var generated = art.Where(t => t.Name is "Grass band" or "Gravity halo" or "Sun" or "SunDisc" or "DriftingRock").ToList();
            // Without at least one match, the check that follows would pass on an empty list.
            Assert.Contains(generated, t => t.Name == "Grass band");
            Assert.All(generated, t => Assert.True(t.IsUnpainted, t.Name));
        }

        // The pictures painted once per process are told apart by everything that changes their pixels.
        EngineHost.Create();
        static Color32[] Pixels(Sprite s) => ((Texture2D)s.Texture).GetPixels32();
        // In the colour pairs both pictures have the same name, so a store that looked pictures up
        // by name alone would hand back the first one twice and fail here.
        var pairs = new (Color32[] A, Color32[] B, string What)[]
        {
            (Pixels(SceneryArt.Rock("RockA")), Pixels(SceneryArt.Rock("RockB")), "rock names"),
            (Pixels(SceneryArt.Rock("RockA")), Pixels(SceneryArt.Rock("RockA", 2f, Palette.Grass, Palette.Moss)), "rock colours"),
            (Pixels(SceneryArt.Cloud("CloudA", Palette.Dusk, 10f)), Pixels(SceneryArt.Cloud("CloudA", Palette.Haze, 10f)), "cloud colours"),
            (Pixels(SceneryArt.Block("Block", 24, 12, Palette.Clay, Palette.Rock)), Pixels(SceneryArt.Block("Block", 24, 12, Palette.Sand, Palette.Rock)), "block colours"),
            (OutlineArt.Ground(Palette.Basalt, Palette.Haze, "g").GetPixels32(), OutlineArt.Ground(Palette.Rock, Palette.Haze, "g").GetPixels32(), "ground colours"),
        };
        foreach (var (a, b, what) in pairs) Assert.False(a.SequenceEqual(b), what);
        // The counterpart of the pairs: equal arguments must give equal pixels, so the differences
        // above come from the arguments and not from chance.
        Assert.Equal(Pixels(SceneryArt.Rock("RockB")), Pixels(SceneryArt.Rock("RockB")));
    }
}
