using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The first world system, build index 1: a planet with a moon in orbit, the player's start on the
/// planet's surface and the lander's parking place. The planet pulls everything round it towards its
/// surface; a wall on its left carries a zone that pulls sideways onto the wall; twenty crates fall
/// and rest; a beacon on the surface widens the camera's view while the level is open.
/// </summary>
public static class HomeSystemScene
{
    /// <summary>Planet radius in world units (the planet object is scaled to its diameter).</summary>
    public const float PlanetRadius = 4f;

    /// <summary>Distance of the moon from the planet's centre, in world units.</summary>
    public const float MoonOrbitRadius = 9f;

    /// <summary>Moon radius in world units.</summary>
    public const float MoonRadius = 0.8f;

    /// <summary>How far the planet's pull reaches from its centre, world units.</summary>
    public const float PlanetFieldRadius = 14f;

    /// <summary>The crates: how many, and the radius of the ring they start on.</summary>
    public const int CrateCount = 20;
    public const float CrateRingRadius = 7f;

    /// <summary>The side zone on the planet's left: the wall's x, and the zone's extent between wall and planet.</summary>
    public const float WallX = -9f;
    public static readonly Vector2 ZoneCentre = new(-6.75f, 0f), ZoneSize = new(4.5f, 5f);

    /// <summary>The beacon's modifier: the camera backs off to this distance over this many seconds.</summary>
    public const float BeaconDistance = 130f, BeaconBlendTime = 2f;

    public static void Build(Scene scene)
    {
        var system = new SceneObject("HomeSystem");

        var planet = new SceneObject("Planet") { Tag = Tags.Ground, Layer = Layers.Ground };
        planet.Transform.SetParent(system.Transform);
        planet.Transform.LocalScale = Vector3.One * (PlanetRadius * 2f);
        var planetField = PlanetStandIn(planet);

        var moon = new SceneObject("Moon") { Tag = Tags.Ground, Layer = Layers.Ground };
        moon.Transform.SetParent(system.Transform);
        // Up and to the right of the planet, a quarter of the way round its orbit from the top.
        moon.Transform.LocalPosition = Quaternion.Euler(0f, 0f, -45f) * new Vector3(0f, MoonOrbitRadius, 0f);
        moon.Transform.LocalScale = Vector3.One * (MoonRadius * 2f);

        // The player stands on top of the planet, feet on the surface.
        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(system.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, PlanetRadius + 0.5f, 0f);

        // The lander is parked on the planet's right side, upright on the surface.
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(system.Transform);
        landerSpawn.Transform.LocalPosition = new Vector3(PlanetRadius, 0f, 0f);
        landerSpawn.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -90f);

        SideZone(system);
        Crates(system, planetField);
        Beacon(system);

        var controller = system.AddComponent<SceneController>();
        controller.scene = ContentRegistry.FirstLevelName;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
    }

    // ---- the planet's stand-in shape and pull ----
    //
    // Until the planet builds its own terrain and gravity area, its ground is a polygon ring and its
    // pull a radial field on a trigger ring round it. Both live here and nowhere else, so the terrain
    // replaces exactly this. The planet object is scaled to its diameter: local radius 0.5 is the surface.

    private const int PlanetRingVertices = 64;

    private static LocalGravity PlanetStandIn(SceneObject planet)
    {
        planet.AddComponent<PolygonCollider>().Points = Ring(0.5f, PlanetRingVertices);

        var field = new SceneObject("GravityField") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var trigger = field.AddComponent<PolygonCollider>();
        trigger.Points = Ring(PlanetFieldRadius / (PlanetRadius * 2f), PlanetRingVertices);
        trigger.IsTrigger = true;
        var gravity = field.AddComponent<LocalGravity>();
        gravity.priority = 0;
        return gravity;
    }

    private static Vector2[] Ring(float radius, int vertices)
    {
        var points = new Vector2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            float a = i * MathF.Tau / vertices;
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return points;
    }

    // ---- level objects ----

    /// <summary>A wall on the planet's left and, between it and the planet, a zone of priority 1 pulling towards the wall.</summary>
    private static void SideZone(SceneObject system)
    {
        var wall = new SceneObject("Wall") { Tag = Tags.Ground, Layer = Layers.Ground };
        wall.Transform.SetParent(system.Transform);
        wall.Transform.LocalPosition = new Vector3(WallX - WallThickness / 2f, 0f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector2(WallThickness, WallHeight);
        var look = wall.AddComponent<SpriteRenderer>();
        look.Sprite = WorldArt.Paint("wall", WallThickness, WallHeight,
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
        haze.Sprite = WorldArt.Paint("zone", ZoneSize.x, ZoneSize.y, new WorldArt.Layer(WorldArt.Box(0f, 0f, ZoneSize.x / 2f - 0.03f, ZoneSize.y / 2f - 0.03f), Palette.Dusk, Palette.Dusk));
        var tint = Color.white;
        tint.a = ZoneOpacity;
        haze.Color = tint;
        haze.SortingOrder = -10;
    }

    private const float WallThickness = 0.6f, WallHeight = 6f, ZoneOpacity = 0.35f;

    /// <summary>Crates on a ring round the planet (the top, where the player starts, falls between two), each pulled by the fields from its first step.</summary>
    private static void Crates(SceneObject system, LocalGravity planetField)
    {
        for (int i = 0; i < CrateCount; i++)
        {
            float angle = 90f + (i + 0.5f) * 360f / CrateCount;
            var at = Quaternion.Euler(0f, 0f, angle - 90f) * new Vector3(0f, CrateRingRadius, 0f);
            var crate = new SceneObject($"Crate {i + 1}");
            crate.Transform.SetParent(system.Transform);
            crate.Transform.LocalPosition = at;
            crate.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle - 90f);
            var body = crate.AddComponent<Body2D>();
            body.Mass = 1f;
            crate.AddComponent<BoxCollider>().Size = new Vector2(WorldArt.CrateSize, WorldArt.CrateSize);
            crate.AddComponent<SpriteRenderer>().Sprite = WorldArt.Crate;
            crate.AddComponent<GravityControl>().localGravityDefault = planetField;
        }
    }

    /// <summary>A beacon standing on the planet's upper left, whose presence makes the camera back off to take in the system.</summary>
    private static void Beacon(SceneObject system)
    {
        const float angle = 35f;
        var beacon = new SceneObject("Beacon");
        beacon.Transform.SetParent(system.Transform);
        beacon.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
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
