using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The first world system, build index 1: a planet with a crater and a moon in orbit, both real terrain with
/// grass, bubbles and a gravity area, the player's start on the planet's surface and the lander's parking place.
/// A wall on the planet's left carries a zone that pulls sideways onto the wall; twenty crates fall and rest; a
/// beacon on the surface widens the camera's view while the level is open.
/// </summary>
public static class HomeSystemScene
{
    /// <summary>Planet radius in world units (its ground's outline; the grass band reaches 2 further).</summary>
    public const float PlanetRadius = 4f;

    /// <summary>Distance of the moon from the planet's centre, in world units.</summary>
    public const float MoonOrbitRadius = 9f;

    /// <summary>Moon radius in world units: the larger of its two discs.</summary>
    public const float MoonRadius = 0.8f;

    /// <summary>
    /// Centre and radius of the home planet's crater, up and to the left of the player's start: a
    /// shallow bowl 0.4 deep whose rim slopes about 35°, so the player walks through it.
    /// </summary>
    public static readonly Vector2 CraterCentre = Quaternion.Euler(0f, 0f, 50f) * new Vector3(0f, PlanetRadius + 4f, 0f);
    public const float CraterRadius = 4.4f;

    /// <summary>The crates: how many, and the radius of the ring they start on (inside the planet's field, which reaches 6.5).</summary>
    public const int CrateCount = 20;
    public const float CrateRingRadius = 5.8f;

    /// <summary>The side zone on the planet's left: the wall's x, and the zone's extent between wall and planet.</summary>
    public const float WallX = -9f;
    public static readonly Vector2 ZoneCentre = new(-7.25f, 0f), ZoneSize = new(3.5f, 5f);

    /// <summary>The beacon's place (degrees from the top, clockwise negative) and modifier: the camera backs off to this distance over this many seconds.</summary>
    public const float BeaconAngle = -60f, BeaconDistance = 130f, BeaconBlendTime = 2f;

    /// <summary>Where Hollow, the outline-built planet, sits.</summary>
    public static readonly Vector3 HollowPosition = new(26f, -6f, 0f);

    /// <summary>The stars: degrees from the top, and height above the surface (within reach of a standing player).</summary>
    public static readonly float[] StarAngles = { 30f, 135f, -160f };
    public const float StarHeight = 1f;

    /// <summary>The stars' saved identities.</summary>
    public static readonly string[] StarGuids =
    {
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e01",
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e02",
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e03",
    };

    /// <summary>Where the satellite stands, degrees from the top (on the right, below the lander's place).</summary>
    public const float SatelliteAngle = -125f;

    /// <summary>Where the pipe into the dome stands, degrees from the top; its index in the scene's pipes.</summary>
    public const float DomePipeAngle = 100f;
    public const int DomePipeId = 0;

    /// <summary>Where the home sun rises, and the achievement controller's saved identity.</summary>
    public static readonly Vector3 SunPlace = new(-13f, 9f, 0f);
    public const string AchievementGuid = "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e10";

    public static void Build(Scene scene)
    {
        var system = new SceneObject("HomeSystem");

        var planet = Planets.Create("Planet", system.Transform, Vector3.Zero,
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 48)),
            Planets.Polygon(Planets.Disc(CraterCentre, CraterRadius, 64), PolygonData.BooleanOperation.Difference));
        // The two fields keep clear of each other: the planet's reaches 6.5 from its centre, the moon's starts at 6.7.
        planet.gravityAreaOffset = 2.5f;
        planet.grasslandCount = 20;
        planet.plants = Plants(planet, new[] { -100f, -150f, 160f, -30f });
        // The patch the player landed on is green already.
        var grass = planet.AddComponent<StartingGrass>();
        grass.centre = new Vector2(0f, PlanetRadius);
        grass.radius = 2.5f;

        // Up and to the right of the planet, a quarter of the way round its orbit from the top.
        Vector3 moonAt = Quaternion.Euler(0f, 0f, -45f) * new Vector3(0f, MoonOrbitRadius, 0f);
        var moon = Planets.Create("Moon", system.Transform, moonAt,
            Planets.Polygon(Planets.Disc(Vector2.Zero, MoonRadius, 20)),
            Planets.Polygon(Planets.Disc(new Vector2(0.55f, -0.35f), MoonRadius * 0.7f, 16), PolygonData.BooleanOperation.Union));
        moon.gravityAreaOffset = 1.5f;
        // A meadow all round.
        moon.AddComponent<StartingGrass>();

        // Hollow, built from outlines, floats down to the right, its gravity area clear of the others.
        HollowPlanet.Build(system.Transform, HollowPosition);

        // The player stands on top of the planet, feet on the surface.
        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(system.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, PlanetRadius + 0.5f, 0f);

        // The lander is parked on the planet's right side, upright on the surface.
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(system.Transform);
        landerSpawn.Transform.LocalPosition = new Vector3(PlanetRadius, 0f, 0f);
        landerSpawn.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -90f);

        // The home sun's rest place, up and to the left of the planet; its disc shows with the sun.
        var disc = Scenery.DressWorldSystem(system, new Vector3(-15f, 7f, 0f));

        SideZone(system);
        Crates(system, planet.localGravityArea);
        Beacon(system);

        // The system's three stars round the planet, and the satellite that finds the next constellation.
        var starIds = SystemFeatures.Stars(system.Transform, PlanetRadius + StarHeight, StarAngles, StarGuids);
        SystemFeatures.Satellite(system.Transform, PlanetRadius, SatelliteAngle);
        // Once a new constellation is found, flying away from home shows the way to the map.
        OpeningCinematic.MapHint(planet.Transform);
        // A tree and flowers on the planet's left, and a tuft of grass by the player's start.
        Vegetation(planet.Transform);

        // The pipe down into the dome; coming back up, the player leaves it here.
        var domeRotation = Quaternion.Euler(0f, 0f, DomePipeAngle);
        var domePipe = Workshop.PipeObjects.Pipe(system.Transform, "DomePipe", domeRotation * new Vector3(0f, PlanetRadius + 0.2f, 0f), DomePipeAngle);
        domePipe.teleportToScene.scene = ContentRegistry.SecondLevelName;
        domePipe.teleportToScene.teleportPipeId = InsideDomeScene.EntryPipeId;

        var controller = system.AddComponent<SceneController>();
        controller.teleportPipes = new[] { domePipe };
        controller.scene = ContentRegistry.FirstLevelName;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
        // Collecting the three stars brings out the sun above the planet's left; the moon sprouts.
        var moonPlants = SystemFeatures.Sprouts(moon.Transform, MoonRadius + 0.2f, new[] { 0f, 120f, -120f }, PlantLook());
        var achievement = SystemFeatures.Achievement(system, new[] { planet, moon }, moonPlants, disc, SunPlace, AchievementGuid);
        controller.savedObjects = starIds.Append(achievement).ToArray();
    }

    /// <summary>The plants that bend at a touch, standing on the planet's surface.</summary>
    private static void Vegetation(Transform planet)
    {
        Vector3 On(float angle, float lift) => Quaternion.Euler(0f, 0f, angle) * new Vector3(0f, PlanetRadius + lift, 0.1f);
        Content.Worlds.Plants.Tree(planet, On(75f, -0.1f), 75f).Transform.LocalScale = Vector3.One * 0.6f;
        Content.Worlds.Plants.Flower(planet, On(15f, -0.05f), Palette.Rose, 15f);
        Content.Worlds.Plants.Flower(planet, On(-20f, -0.05f), Palette.Gold, -20f);
        Content.Worlds.Plants.Foliage(planet, On(-8f, -0.05f), 1.4f, 0.6f).Transform.LocalRotation = Quaternion.Euler(0f, 0f, -8f);
    }

    /// <summary>Hidden plants standing on the surface at the given angles (degrees from the top), shown when the planet is complete.</summary>
    private static AnimateSpawn[] Plants(World planet, float[] angles) =>
        SystemFeatures.Sprouts(planet.Transform, PlanetRadius + 0.3f, angles, PlantLook());

    private static Sprite PlantLook() => Sprite.Create(TextureGenerator.Circle(16, PlantColor, 0.2f, "Plant"), 24f);

    private static readonly Color PlantColor = Palette.Grass;
    // ---- gravity zone, crates and beacon ----

    private const float WallThickness = 0.6f, WallHeight = 6f, ZoneOpacity = 0.35f;

    /// <summary>A wall on the planet's left and, between it and the planet, a zone of priority 1 pulling towards the wall.</summary>
    private static void SideZone(SceneObject system)
    {
        var wall = new SceneObject("Wall") { Tag = Tags.Ground, Layer = Layers.Ground };
        wall.Transform.SetParent(system.Transform);
        wall.Transform.LocalPosition = new Vector3(WallX - WallThickness / 2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector2(WallThickness, WallHeight);
        wall.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("wall", WallThickness, WallHeight,
            new WorldArt.Layer(WorldArt.Box(0f, 0f, WallThickness / 2f - 0.03f, WallHeight / 2f - 0.03f), Palette.Rock, Palette.Basalt));

        var zone = new SceneObject("SideZone") { Layer = Layers.LocalGravity };
        zone.Transform.SetParent(wall.Transform, worldPositionStays: false);
        zone.Transform.Position = new Vector3(ZoneCentre.x, ZoneCentre.y, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = ZoneSize;
        trigger.IsTrigger = true;
        var gravity = zone.AddComponent<LocalGravity>();
        gravity.priority = 1;
        gravity.gravity = new Vector3(-1f, 0f, 0f);
        // The zone's extent, drawn faintly behind everything.
        var haze = zone.AddComponent<SpriteRenderer>();
        haze.Sprite = WorldArt.Paint("zone", ZoneSize.x, ZoneSize.y,
            new WorldArt.Layer(WorldArt.Box(0f, 0f, ZoneSize.x / 2f - 0.03f, ZoneSize.y / 2f - 0.03f), Palette.Dusk, Palette.Dusk));
        var tint = Color.white;
        tint.a = ZoneOpacity;
        haze.Color = tint;
        haze.SortingOrder = -10;
    }

    /// <summary>Degrees of the ring left free above the player's start, so that no crate lands on the player.</summary>
    private const float CrateGapAtTop = 40f;

    /// <summary>Crates on a ring round the planet, except above the player's start, pulled by the planet from their first step.</summary>
    private static void Crates(SceneObject system, LocalGravity? planetField)
    {
        float step = (360f - CrateGapAtTop) / CrateCount;
        for (int i = 0; i < CrateCount; i++)
        {
            // Degrees from +x, counter-clockwise, starting past the gap's left edge.
            float angle = 90f + CrateGapAtTop / 2f + (i + 0.5f) * step;
            var crate = new SceneObject($"Crate {i + 1}");
            crate.Transform.SetParent(system.Transform);
            crate.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle - 90f);
            crate.Transform.LocalPosition = crate.Transform.LocalRotation * new Vector3(0f, CrateRingRadius, 0f);
            crate.AddComponent<Body2D>().Mass = 1f;
            crate.AddComponent<BoxCollider>().Size = new Vector2(WorldArt.CrateSize, WorldArt.CrateSize);
            var look = crate.AddComponent<SpriteRenderer>();
            look.Sprite = WorldArt.Crate;
            // In front of the planet's grass band, among the characters.
            look.SortingLayerName = "Character";
            crate.AddComponent<GravityControl>().localGravityDefault = planetField;
        }
    }

    /// <summary>A beacon standing on the planet's upper right, whose presence makes the camera back off to take in the system.</summary>
    private static void Beacon(SceneObject system)
    {
        var beacon = new SceneObject("Beacon");
        beacon.Transform.SetParent(system.Transform);
        beacon.Transform.LocalRotation = Quaternion.Euler(0f, 0f, BeaconAngle);
        // The sprite's pivot is its centre, half its height above its foot.
        beacon.Transform.LocalPosition = beacon.Transform.LocalRotation * new Vector3(0f, PlanetRadius + WorldArt.BeaconHeight / 2f - 0.1f, 0f);
        beacon.AddComponent<SpriteRenderer>().Sprite = WorldArt.Beacon;
        var target = beacon.AddComponent<CameraTarget>();
        target.addCameraModifier = true;
        target.cameraModifier = new CameraModifierValue
        {
            // Distance only: the other settings stay as the layers below have them.
            fieldOfView = 0f,
            distance = BeaconDistance,
            trackOffset = 0f,
            trackVelocity = 0f,
            blendTime = BeaconBlendTime,
            easeType = Interpolate.EaseType.InOutQuad,
        };
    }
}
