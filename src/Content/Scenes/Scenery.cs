using Orbitkin.Content.Art;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Content.Worlds;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The scenery and lighting of the bootstrap scene and of every world-system level: the lighting
/// manager with its directional light, the background camera rig and its star tiles, the player's
/// blob shadow, and per level the projected sun disc, drifting rocks and parallax clouds. Also the
/// looks the line and trail users take (rope, satellite rings, comet trail, body dust).
/// </summary>
public static class Scenery
{
    public const string StarTileTemplate = "Scenery/StarTile";
    public const string DriftingRockTemplate = "Scenery/DriftingRock";

    /// <summary>Size of one star tile in world units; the background camera sees about 476 × 268 of them at their depth.</summary>
    public const float StarTileSize = 256f;

    /// <summary>Depth of the star tiles in front of the background camera's rig.</summary>
    public const float StarTileDepth = 500f;

    /// <summary>Depth of the drifting rocks in front of the rig.</summary>
    public const float RockDepth = 300f;

    /// <summary>The ambient without a sun; × 1.275 it tints the ambient sprites a cool violet.</summary>
    public static Color DefaultAmbient => Palette.Haze;

    /// <summary>The ambient close to a sun.</summary>
    public static Color SunAmbient => Palette.Bone;

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(StarTileTemplate, () =>
        {
            var o = new SceneObject("StarTile") { Layer = Layers.Background };
            o.Transform.LocalScale = new Vector3(StarTileSize, StarTileSize, 1f);
            o.AddComponent<MeshHolder>().SharedMesh = Primitives.Quad;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTexture)
            {
                Name = "Stars",
                MainTexture = SceneryArt.StarTile(),
                RenderQueueValue = RenderQueue.Background,
            };
            return o;
        });
        Resources.RegisterTemplate(DriftingRockTemplate, () =>
        {
            var o = new SceneObject("DriftingRock") { Layer = Layers.Background };
            o.Transform.LocalScale = Vector3.One * 6f;
            o.AddComponent<SpriteRenderer>().Sprite = SceneryArt.Rock("DriftingRock");
            // Shares the level's physics world: no gravity and no collider to meet anything.
            var body = o.AddComponent<Body2D>();
            body.GravityScale = 0f;
            body.AngularVelocity = 12f;
            return o;
        });
    }

    /// <summary>The lighting manager and its directional light, under the bootstrap's managers.</summary>
    public static LightingManager AddLighting(SceneObject managers)
    {
        Render.AmbientColor = DefaultAmbient;
        var sun = new SceneObject("Directional Light");
        sun.Transform.Rotation = Quaternion.Euler(-25f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Palette.Bone;
        light.Intensity = 0.3f;

        var o = new SceneObject("LightingManager");
        o.Transform.SetParent(managers.Transform, worldPositionStays: false);
        var lighting = o.AddComponent<LightingManager>();
        lighting.defaultAmbientColor = DefaultAmbient;
        lighting.directionalSunLight = light;
        // Full sun within 10 units of the camera, none beyond 80.
        lighting.sunLightDistanceFactor = Curve.Linear(10f, 1f, 80f, 0f);
        return lighting;
    }

    /// <summary>Depth of the sky quad in front of the background camera, behind everything it draws.</summary>
    public const float SkyDepth = 900f;

    /// <summary>A system's sky before its sun is out, top to bottom.</summary>
    public static readonly Color SkyTop = Palette.Night, SkyHorizon = Palette.Dusk, SkyBottom = Palette.Ink;

    /// <summary>A system's sky under its sun, top to bottom.</summary>
    public static readonly Color SunSkyTop = Palette.Sea, SunSkyHorizon = Palette.Lilac, SunSkyBottom = Palette.Dusk;

    /// <summary>The background camera rig, the sky behind it and the 3 × 3 star tiles it selects.</summary>
    public static void AddBackground(Camera backgroundCamera)
    {
        backgroundCamera.BackgroundColor = Palette.Ink;
        backgroundCamera.SceneObject.AddComponent<BackgroundCamera>();
        var sky = new SceneObject("Sky") { Layer = Layers.Background };
        sky.Transform.SetParent(backgroundCamera.Transform, worldPositionStays: false);
        sky.Transform.LocalPosition = new Vector3(0f, 0f, SkyDepth);
        sky.AddComponent<MeshHolder>().SharedMesh = Primitives.Quad;
        // The material leaves the three colours to the globals each level sets.
        sky.AddComponent<MeshRenderer>().SharedMaterial = new Material(GameShaders.SkyGradient) { Name = "Sky" };
        sky.AddComponent<SkyBackdrop>().view = backgroundCamera;
        var shader = GameShaders.SkyGradient;
        shader.Defaults.SetColor(GameShaders.BackgroundTopProperty, SkyTop);
        shader.Defaults.SetColor(GameShaders.BackgroundHorizonProperty, SkyHorizon);
        shader.Defaults.SetColor(GameShaders.BackgroundBottomProperty, SkyBottom);
        var stars = new SceneObject("Background Stars") { Layer = Layers.Background };
        var tiles = stars.AddComponent<BackgroundTile>();
        tiles.backgroundTemplate = Resources.Load<SceneObject>(StarTileTemplate);
        tiles.backgroundOffset = new Vector3(StarTileSize, StarTileSize, StarTileDepth);
        tiles.backgroundCamera = backgroundCamera;
        // The stars cover a few texels of the tile in 200: the tiles draw those only.
        tiles.sparsePicture = true;
    }

    /// <summary>The player's blob shadow, cast along the player's local gravity.</summary>
    public static void AddShadow(SceneObject player)
    {
        var o = new SceneObject("Shadow");
        o.Transform.SetParent(player.Transform, worldPositionStays: false);
        o.Transform.LocalScale = new Vector3(1.2f, 0.5f, 1f);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = SceneryArt.BlobShadow();
        sprite.SortingOrder = -1;
        o.AddComponent<Shadow2D>().ownerObject = player.Transform;
    }

    /// <summary>
    /// A world-system level's scenery: its night sky colours, its sun disc at a rest place under the
    /// level root, projected into the background (returned, for a level whose disc shows with its
    /// sun); rocks drifting across; and two layers of clouds with parallax.
    /// </summary>
    public static SceneObject DressWorldSystem(SceneObject root, Vector3 sunRestPlace)
    {
        var sky = root.AddComponent<SkyColors>();
        sky.top = SkyTop;
        sky.horizon = SkyHorizon;
        sky.bottom = SkyBottom;

        var disc = new SceneObject("Sun Disc") { Layer = Layers.Background };
        disc.Transform.SetParent(root.Transform, worldPositionStays: false);
        disc.Transform.LocalPosition = sunRestPlace;
        disc.Transform.LocalScale = Vector3.One * 3f;
        disc.AddComponent<SpriteRenderer>().Sprite = SceneryArt.SunDisc();
        var projection = disc.AddComponent<BackgroundDisc>();
        // The disc shrinks as the camera pulls back toward the universe map.
        projection.animationCurve = Curve.Linear(0f, 1f, 1f, 0.3f);

        var spawner = new SceneObject("Rock Spawner");
        spawner.Transform.SetParent(root.Transform, worldPositionStays: false);
        spawner.Transform.Position = new Vector3(0f, 0f, RockDepth);
        var rocks = spawner.AddComponent<BackgroundPropSpawner>();
        rocks.backgroundProp = Resources.Load<Body2D>(DriftingRockTemplate);
        rocks.leftSpawnPosX = -180f;
        rocks.rightSpawnPosX = 180f;
        rocks.minSpawnPosY = -70f;
        rocks.maxSpawnPosY = 70f;
        rocks.minTimeBetweenSpawns = 1.5f;
        rocks.maxTimeBetweenSpawns = 4f;
        rocks.minSpeed = 8f;
        rocks.maxSpeed = 20f;

        var layers = new List<Transform>();
        foreach (var (name, colour, depth, count) in new[] { ("Near Clouds", Palette.Dusk, 30f, 5), ("Far Clouds", Palette.Night, 80f, 6) })
        {
            var layer = new SceneObject(name);
            layer.Transform.SetParent(root.Transform, worldPositionStays: false);
            layer.Transform.LocalPosition = new Vector3(0f, 0f, depth);
            var random = new Random(SceneryArt.Seed(name));
            for (int i = 0; i < count; i++)
            {
                var cloud = new SceneObject("Cloud");
                cloud.Transform.SetParent(layer.Transform, worldPositionStays: false);
                cloud.Transform.LocalPosition = new Vector3(((float)random.NextDouble() - 0.5f) * depth * 1.6f, ((float)random.NextDouble() - 0.5f) * depth * 0.8f, 0f);
                var sprite = cloud.AddComponent<SpriteRenderer>();
                sprite.Sprite = SceneryArt.Cloud(name + i, colour, depth * 0.5f);
                sprite.SortingOrder = -20 - layers.Count;
            }
            layers.Add(layer.Transform);
        }
        var parallax = root.AddComponent<BackgroundParallax>();
        parallax.backgrounds = layers.ToArray();
        parallax.parallaxScale = 0.3f;
        parallax.parallaxReductionFactor = 0.5f;
        parallax.smoothing = 4f;
        return disc;
    }

    // ---- the looks of the line and trail users ----

    /// <summary>The rope: a Sand strip, 0.15 wide, drawn in vertex colour.</summary>
    public static void RopeLook(LineMeshRenderer line)
    {
        line.shader = BuiltinShaders.UnlitVertexColor;
        line.color = Palette.Sand;
        line.lineSize = 0.15f;
    }

    /// <summary>The satellite scan rings: thin Foam lines drawn in vertex colour (the rings fade their alpha as they grow).</summary>
    public static void ScanRingLook(LineMeshRenderer line)
    {
        line.shader = BuiltinShaders.UnlitVertexColor;
        line.color = Palette.Foam;
        line.lineSize = 0.08f;
    }

    /// <summary>A comet's trail: two-sided, Bone at the head through Foam and Sea to clear, narrowing to nothing.</summary>
    public static void CometTrailLook(TrailMeshRenderer trail)
    {
        trail.material = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Comet trail", Cull = CullMode.Off };
        trail.colors = new[] { Palette.Bone, WithAlpha(Palette.Foam, 0.7f), WithAlpha(Palette.Sea, 0.35f), WithAlpha(Palette.Sea, 0f) };
        trail.widths = new[] { 0.9f, 0.6f, 0.25f, 0f };
        trail.lifeTime = 1.6f;
    }

    /// <summary>
    /// A comet: a Foam head with a faint halo, its trail and sparkles behind it, and a burst shown
    /// when the lander flies into it. The comet turns its forward axis against its flight and its up
    /// axis toward the camera, so the pictures lie in a child turned back into the play plane and the
    /// trail in one turned a quarter about the flight, whose width then lies in the plane too.
    /// </summary>
    public static SceneObject Comet()
    {
        var o = new SceneObject("Comet");
        var comet = o.AddComponent<Comet>();

        var face = new SceneObject("Face");
        face.Transform.SetParent(o.Transform, worldPositionStays: false);
        face.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        var halo = new SceneObject("Halo");
        halo.Transform.SetParent(face.Transform, worldPositionStays: false);
        halo.Transform.LocalScale = Vector3.One * 1.6f;
        var haloLook = halo.AddComponent<SpriteRenderer>();
        haloLook.Sprite = SceneryArt.SunDisc("CometHalo");
        haloLook.Color = WithAlpha(Palette.Foam, 0.35f);
        comet.halo = halo.Transform;
        var head = new SceneObject("Head");
        head.Transform.SetParent(face.Transform, worldPositionStays: false);
        head.Transform.LocalScale = Vector3.One * 0.7f;
        var headLook = head.AddComponent<SpriteRenderer>();
        headLook.Sprite = SceneryArt.SunDisc("CometHead");
        headLook.Color = Palette.Foam;
        comet.sprite = head.Transform;

        var tail = new SceneObject("Tail");
        tail.Transform.SetParent(o.Transform, worldPositionStays: false);
        tail.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var trail = tail.AddComponent<TrailMeshRenderer>();
        CometTrailLook(trail);
        trail.widths = new[] { 1.6f, 1f, 0.4f, 0f };
        trail.lifeTime = 2.5f;
        comet.trail = trail;

        var sparkles = new SceneObject("Sparkles");
        sparkles.Transform.SetParent(o.Transform, worldPositionStays: false);
        var fx = WorldParticles(sparkles, new FloatRange(0.6f, 1.2f), new FloatRange(0.2f, 0.8f), new FloatRange(0.2f, 0.45f), Palette.Bone, Palette.Foam, WithAlpha(Palette.Sea, 0f));
        fx.Shape = ParticleShape.Point;
        fx.RateOverTime = 30f;
        ParticleRenderer(sparkles).SharedMaterial = ParticleMaterial("Comet sparkles");
        comet.trailFx = fx;

        var burst = new SceneObject("Burst");
        burst.Transform.SetParent(o.Transform, worldPositionStays: false);
        var blast = WorldParticles(burst, new FloatRange(0.5f, 1.1f), new FloatRange(4f, 9f), new FloatRange(0.3f, 0.7f), Palette.Gold, Palette.Gold, WithAlpha(Palette.Bone, 0f));
        blast.Shape = ParticleShape.Point;
        blast.Loop = false;
        blast.Duration = 0.3f;
        blast.RateOverTime = 200f;
        ParticleRenderer(burst).SharedMaterial = ParticleMaterial("Comet burst");
        burst.SetActive(false);
        comet.explodeFx = blast;
        return o;
    }

    internal static Material ParticleMaterial(string name) => new(BuiltinShaders.UnlitTexture)
    {
        Name = name,
        MainTexture = RenderResources.Load<Texture2D>(RenderResources.ParticleImage),
    };

    /// <summary>The particle material added onto what is behind it, as fire and sparks glow.</summary>
    internal static Material GlowingParticleMaterial(string name)
    {
        var material = ParticleMaterial(name);
        material.Blend = BlendMode.Additive;
        return material;
    }

    /// <summary>
    /// Particles on <paramref name="o"/> left behind in the world as it moves: each lives
    /// <paramref name="lifetime"/> seconds, leaves at <paramref name="speed"/> units a second,
    /// <paramref name="size"/> units across, in <paramref name="start"/> and then through <paramref name="overLifetime"/>.
    /// </summary>
    public static ParticleSystem WorldParticles(SceneObject o, FloatRange lifetime, FloatRange speed, FloatRange size, Color start, params Color[] overLifetime)
    {
        var particles = o.AddComponent<ParticleSystem>();
        particles.SimulationSpace = ParticleSimulationSpace.World;
        (particles.StartLifetime, particles.StartSpeed, particles.StartSize) = (lifetime, speed, size);
        (particles.StartColor, particles.ColorOverLifetime) = (start, overLifetime);
        return particles;
    }

    /// <summary>Embers in world space: sparks (Ember unless <paramref name="start"/> says) that flare Gold, cool to Ember and go out as clear Flame.</summary>
    public static ParticleSystem Embers(SceneObject o, FloatRange lifetime, FloatRange speed, FloatRange size, Color? start = null) =>
        WorldParticles(o, lifetime, speed, size, start ?? Palette.Ember, Palette.Gold, Palette.Ember, WithAlpha(Palette.Flame, 0f));

    /// <summary>Body dust: small Sand puffs in world space that ride the ground through a particles controller.</summary>
    public static ParticleSystem BodyDust(SceneObject o)
    {
        var dust = WorldParticles(o, new FloatRange(0.5f, 0.9f), new FloatRange(0.4f, 1.2f), new FloatRange(0.3f, 0.6f), Palette.Sand, Palette.Sand, WithAlpha(Palette.Sand, 0f));
        dust.ShapeAngle = 70f;
        dust.GravityModifier = 0.05f;
        dust.RateOverTime = 25f;
        ParticleRenderer(o).SharedMaterial = ParticleMaterial("Dust");
        o.AddComponent<ParticlesController>();
        return dust;
    }

    /// <summary>The particle system's renderer, added now when the object is still being built (the system adds one only when created).</summary>
    public static ParticleSystemRenderer ParticleRenderer(SceneObject o)
    {
        var renderer = o.Get<ParticleSystemRenderer>();
        return renderer != null ? renderer : o.AddComponent<ParticleSystemRenderer>();
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.r, c.g, c.b, alpha);
}
