/*
 * Checks the generated scenery in running games and on bare textures. Start boots a host with
 * physics and particles on a temporary data folder and returns once the wanted level is active;
 * two tests then run more frames and look up the objects they check through the loaded scenes. The
 * third test creates a host but starts no level, as it draws the art itself and compares its
 * texels with the palette.
 */
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Tests.Content;

public sealed class SceneryContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-scenery").FullName;

    public void Dispose()
    {
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A null scene leaves the choice of where to begin to StartGame, so the level to wait for is
    /// passed on its own: one test gives null and the first level's name, the showcase gives its
    /// own name twice.
    /// </summary>
    private EngineHost Start(string? scene, string level)
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new ParticleSimulationSystem());
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(scene);
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == level, 20, 0.02, "the level becomes active");
        return host;
    }

    [Fact]
    public void The_bootstrap_scene_lights_the_game_and_the_home_system_has_its_sun_disc_rocks_and_parallax()
    {
        var host = Start(null, ContentRegistry.FirstLevelName);
        // 400 frames of 0.02 s are 8 s of game time.
        host.RunFrames(400, 0.02);

        var lighting = LightingManager.Instance!;
        Assert.NotNull(lighting.directionalSunLight);
        Assert.Equal(LightingManager.Instance!.directionalSunLightIntensity, lighting.directionalSunLight!.Intensity);
        var gm = GameManager.Instance!;
        Assert.Equal("BG Camera", gm.backgroundCamera!.Name);
        Assert.NotNull(gm.backgroundCamera.Get<BackgroundCamera>());
        var tiles = Scenes.FindFirst<BackgroundTile>()!;
        Assert.All(tiles.backgroundInstances.Cast<SceneObject>(), t => Assert.Equal(Layers.Background, t.Layer));
        Assert.NotNull(gm.player!.FindInChildren<Shadow2D>());

        // The home system's sun disc waits hidden for the system's sun.
        var home = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.FirstLevelName);
        // The disc is expected to be inactive, so the search has to include inactive objects.
        var disc = home.FindInChildren<BackgroundDisc>(includeInactive: true);
        Assert.NotNull(disc);
        Assert.False(disc!.SceneObject.ActiveSelf);
        Assert.True(Scenes.FindFirst<BackgroundParallax>()!.backgrounds.Length >= 2);
        var rocks = Scenes.FindAll<Body2D>().Where(b => b.Name.StartsWith("DriftingRock", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rocks);
        // With no gravity and no collider a rock can drift past without bumping into anything, and
        // its sideways speed must still be there after the 8 s.
        Assert.All(rocks, r =>
        {
            Assert.Equal(0f, r.GravityScale);
            Assert.NotEqual(0f, r.Velocity.x);
            Assert.Empty(r.SceneObject.GetAll<Collider>());
        });
    }

    [Fact]
    public void The_showcase_runs_its_effects_without_an_error()
    {
        // Opened before Start, so errors logged while the showcase loads count as well.
        using var log = Log.Capture();
        var host = Start(ShowcaseScene.SceneName, ShowcaseScene.SceneName);
        host.RunFrames(150, 0.02);

        Assert.Equal(0, log.Count(LogLevel.Error));
        var lighting = LightingManager.Instance!;
        Assert.NotNull(lighting.pointSunLight);
        Assert.True(lighting.pointSunLight!.Intensity > 0f);
        Assert.Equal(256, Scenes.FindFirst<Pixelation>()!.renderTexture!.Width);
        Assert.All(Scenes.FindAll<LineMeshRenderer>(), line => Assert.True(line.ml.VertexCount > 0));
        Assert.True(Scenes.FindFirst<TrailMeshRenderer>()!.pointCnt > 2);
        Assert.NotEqual(0f, Scenes.FindFirst<AnimateTextureUVs>()!.angle);
        // One controller with a simulation transform is enough, whereas the line check above holds
        // for each renderer.
        Assert.Contains(Scenes.FindAll<ParticlesController>(), c => c.SimulationTransform != null);
    }

    [Fact]
    public void Every_texel_the_scenery_art_shows_is_a_palette_colour()
    {
        EngineHost.Create();
        // Converted to whole channel values, so the comparison below can be exact.
        var palette = Palette.All.Select(c => (Color32)c).ToList();
        var textures = new Texture2D[]
        {
            SceneryArt.StarTile(), SceneryArt.Arrow(),
            (Texture2D)SceneryArt.Rock("Rock").Texture, (Texture2D)SceneryArt.Rock("Bush", 2f, Palette.Grass, Palette.Moss).Texture,
            (Texture2D)SceneryArt.SunDisc().Texture, (Texture2D)SceneryArt.BlobShadow().Texture,
            (Texture2D)SceneryArt.Cloud("Cloud", Palette.Dusk, 10f).Texture, (Texture2D)SceneryArt.Block("Block", 24, 12, Palette.Clay, Palette.Rock).Texture,
        };
        // Alpha only decides whether a texel counts: at 0 it is skipped whatever its colour, at 1
        // or 128 its red, green and blue must equal one palette entry. A soft edge made by fading
        // alpha passes, one that mixes two colours into a new one fails.
        foreach (var texture in textures)
            foreach (var texel in texture.GetPixels32())
                if (texel.a > 0)
                    Assert.True(palette.Any(p => p.r == texel.r && p.g == texel.g && p.b == texel.b), $"{texture.Name}: ({texel.r}, {texel.g}, {texel.b}) is not a palette colour");
        // Drawn twice, the same art.
        Assert.Equal(SceneryArt.StarTile().GetPixels32(), SceneryArt.StarTile().GetPixels32());
    }
}
