using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Input;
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
/// The first world system, build index 1: "Home", a round planet the player starts on, and "Hill"
/// up to its right, a knoll of two discs to jump across to. Both are real terrain with grass,
/// bubbles, a gravity area and hidden plants; the system's three stars lie on the walking route
/// from the start over Home to Hill. The lander is parked on a pad on Home's right; a beacon on
/// Home's upper left widens the camera's view while the level is open.
/// </summary>
public static class HomeSystemScene
{
    public const string HomeName = "Home", HillName = "Hill";

    /// <summary>Home's radius in world units (its ground's outline; the grass band reaches 2 further).</summary>
    public const float PlanetRadius = 12f;

    /// <summary>How far Home's and Hill's fields reach past their hulls.</summary>
    public const float HomeField = 2.5f, HillField = 2f;

    /// <summary>Hill: its centre, the radius of its main disc, and its shoulder (a second disc in union).</summary>
    public static readonly Vector2 HillCentre = SystemLevel.Around(Vector2.Zero, 19.5f, -45f);
    public const float HillRadius = 4f;
    public static readonly Vector2 ShoulderCentre = new(1.9f, -2.2f);
    public const float ShoulderRadius = 2.6f;

    /// <summary>The player's start, degrees from Home's top (counter-clockwise positive).</summary>
    public const float SpawnAngle = 0f;

    /// <summary>The lander's pad on Home, degrees from the top.</summary>
    public const float PadAngle = -100f;

    /// <summary>The beacon's place (degrees from the top) and view: near it the camera backs off to this distance over this many seconds.</summary>
    public const float BeaconAngle = 60f, BeaconDistance = 130f, BeaconBlendTime = 2f;

    /// <summary>Radius round the beacon within which the player gets its wider view.</summary>
    public const float BeaconViewRadius = 4.5f;

    /// <summary>The stars: two over Home on the way to Hill, one over Hill's far side (degrees from each planet's top).</summary>
    public static readonly float[] HomeStarAngles = { -14f, -30f };
    public const float HillStarAngle = 10f;

    /// <summary>A star's height above the surface: within reach of a standing player.</summary>
    public const float StarHeight = 1f;

    /// <summary>The stars' saved identities.</summary>
    public static readonly string[] StarGuids =
    {
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e01",
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e02",
        "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e03",
    };

    /// <summary>Where the pipe into the dome stands, degrees from the top; its index in the scene's pipes.</summary>
    public const float DomePipeAngle = 100f;
    public const int DomePipeId = 0;

    /// <summary>Where the home sun rises, and the achievement controller's saved identity.</summary>
    public static readonly Vector3 SunPlace = new(-13f, 9f, 0f);
    public const string AchievementGuid = "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e10";

    /// <summary>The asteroid of the opening cinematic: where it strikes (degrees from Home's top), the crater's radius and how deep it bites.</summary>
    public const float CraterAngle = 32f, CraterRadius = 2.6f, CraterDepth = 1.2f;

    /// <summary>
    /// Just past the crater's rim (clockwise, the way the grass band runs): from here on round to
    /// the crater again the cinematic's stand-in of Home lays its band as the cratered planet does,
    /// so the grass the player starts on does not shift when the one replaces the other.
    /// </summary>
    public const float BandFromAngle = 15f;

    /// <summary>Where the kitten figure of the cinematic stands, degrees from Home's top.</summary>
    public const float KittenAngle = 14f;

    /// <summary>Where the player starts once the cinematic has played, degrees from Home's top.</summary>
    public const float AfterSpawnAngle = -4f;

    /// <summary>The opening cinematic's saved identity.</summary>
    public const string CinematicGuid = "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e11";

    public static void Build(Scene scene)
    {
        var level = new SystemLevel(ContentRegistry.FirstLevelName, Palette.Clay, Palette.Rock);
        var system = level.Root;

        // Home as the player first finds it; the opening cinematic leaves it cratered. Both copies
        // go by the planet's name: the one the player stands on is the one that is shown.
        var home = level.Disc(HomeName, Vector2.Zero, PlanetRadius, HomeField);
        var crater = SystemLevel.Around(Vector2.Zero, PlanetRadius + CraterRadius - CraterDepth, CraterAngle);
        var cratered = level.Planet(HomeName, Vector2.Zero, HomeField,
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 48)),
            Planets.Polygon(Planets.Disc(crater, CraterRadius, 24), PolygonData.BooleanOperation.Difference));
        level.Plants(cratered, PlanetRadius + WorldArt.PlantHeight / 2f - 0.05f, 118f, 150f, -150f, -70f, 60f);
        var afterGrass = cratered.AddComponent<StartingGrass>();
        afterGrass.centre = SystemLevel.Around(Vector2.Zero, PlanetRadius, AfterSpawnAngle);
        afterGrass.radius = SystemLevel.StartingPatch;

        var hill = level.Planet(HillName, HillCentre, HillField,
            Planets.Polygon(Planets.Disc(Vector2.Zero, HillRadius, 32)),
            Planets.Polygon(Planets.Disc(ShoulderCentre, ShoulderRadius, 24)));
        level.Plants(hill, HillRadius + WorldArt.PlantHeight / 2f - 0.05f, 60f, 150f);

        var start = level.PlayerSpawn(home, PlanetRadius, SpawnAngle);
        var pad = level.Pad(home, PlanetRadius, PadAngle);

        // The home sun's rest place, up and to the left of the planet; its disc shows with the sun.
        var disc = level.Dress(new Vector3(-15f, 7f, 0f), Scenery.SkyTop, Scenery.SkyHorizon, Scenery.SkyBottom);
        Beacon(system);

        // Home stands at the level's origin: what lies on it hangs from the level root, so that it
        // stays whichever copy of the planet is shown.
        for (int i = 0; i < HomeStarAngles.Length; i++)
            level.Save(SystemFeatures.Star(system.Transform, i + 1, HomeStarAngles[i], PlanetRadius + StarHeight), StarGuids[i]);
        level.Star(hill, 3, HillStarAngle, HillRadius + StarHeight, StarGuids[2]);
        // Once a new constellation is found, flying away from home shows the way to the map.
        OpeningCinematic.MapHint(system.Transform);
        // A tree and flowers on Home's upper left and right, and a tuft of grass by the player's start.
        Vegetation(system.Transform);

        var after = SystemLevel.Around(Vector2.Zero, PlanetRadius + 0.5f, AfterSpawnAngle);
        var lander = pad.Transform.TransformPoint(new Vector3(0f, SystemLevel.LanderRestHeight, 0f)) - system.Transform.Position;
        OpeningCinematic.Build(level, home, cratered, SystemLevel.Around(Vector2.Zero, PlanetRadius, BandFromAngle), SystemLevel.Around(Vector2.Zero, PlanetRadius, CraterAngle),
            SystemLevel.Around(Vector2.Zero, PlanetRadius, KittenAngle), start, new Vector3(after.x, after.y, 0f), lander, CinematicGuid);
        cratered.SceneObject.SetActive(false);

        // Collecting the three stars brings out the sun above Home's left; Hill sprouts.
        var hillSprouts = SystemFeatures.Sprouts(hill.Transform, HillRadius + WorldArt.PlantHeight / 2f - 0.05f, new[] { 0f, -100f }, WorldArt.Plant);
        level.Achievement(new[] { home, cratered, hill }, hillSprouts, disc, SunPlace, AchievementGuid);

        // The pipe down into the dome; coming back up, the player leaves it here.
        var domeRotation = Quaternion.Euler(0f, 0f, DomePipeAngle);
        var domePipe = Workshop.PipeObjects.Pipe(system.Transform, "DomePipe", domeRotation * new Vector3(0f, PlanetRadius + 0.2f, 0f), DomePipeAngle);
        domePipe.teleportToScene.scene = ContentRegistry.SecondLevelName;
        domePipe.teleportToScene.teleportPipeId = InsideDomeScene.EntryPipeId;

        // The buddy cat on Hill, a second one walking its loop, and the body-switch sign by the pad.
        Buddy.HomeSystemBuddy.Build(level, home, hill);

        level.Finish().teleportPipes = new[] { domePipe };
    }

    /// <summary>
    /// Records this level's opening cinematic as played in its save in the data folder, for runs
    /// that have no use for it: Home is then cratered from the start. A save already there keeps
    /// the rest of what it holds.
    /// </summary>
    public static void SkipCinematic() => OpeningCinematic.RecordPlayed(ContentRegistry.FirstLevelName, CinematicGuid);

    /// <summary>The plants that bend at a touch, standing on the planet's surface.</summary>
    private static void Vegetation(Transform planet)
    {
        Vector3 On(float angle, float lift) => Quaternion.Euler(0f, 0f, angle) * new Vector3(0f, PlanetRadius + lift, 0.1f);
        Content.Worlds.Plants.Tree(planet, On(75f, -0.1f), 75f).Transform.LocalScale = Vector3.One * 0.6f;
        Content.Worlds.Plants.Flower(planet, On(48f, -0.05f), Palette.Rose, 48f);
        Content.Worlds.Plants.Flower(planet, On(-20f, -0.05f), Palette.Gold, -20f);
        Content.Worlds.Plants.Foliage(planet, On(-8f, -0.05f), 1.4f, 0.6f).Transform.LocalRotation = Quaternion.Euler(0f, 0f, -8f);
    }

    /// <summary>
    /// A beacon standing on Home's upper left: while the player stands by it the camera backs off
    /// round it, upright, to take in the system.
    /// </summary>
    private static void Beacon(SceneObject system)
    {
        var beacon = new SceneObject("Beacon");
        beacon.Transform.SetParent(system.Transform);
        beacon.Transform.LocalRotation = Quaternion.Euler(0f, 0f, BeaconAngle);
        // The sprite's pivot is its centre, half its height above its foot.
        beacon.Transform.LocalPosition = beacon.Transform.LocalRotation * new Vector3(0f, PlanetRadius + WorldArt.BeaconHeight / 2f - 0.15f, 0f);
        beacon.AddComponent<SpriteRenderer>().Sprite = WorldArt.Beacon;

        var view = new SceneObject("BeaconView");
        view.Transform.SetParent(beacon.Transform, worldPositionStays: false);
        var target = view.AddComponent<CameraTarget>();
        target.addCameraModifier = true;
        target.cameraModifier = new CameraModifierValue
        {
            // The distance, and the beacon as the followed object: the other settings stay as the layers below have them.
            fieldOfView = 0f,
            distance = BeaconDistance,
            trackOffset = 0f,
            trackVelocity = 0f,
            trackTarget = beacon.Transform,
            blendTime = BeaconBlendTime,
            easeType = Interpolate.EaseType.InOutQuad,
        };
        view.SetActive(false);

        var zone = new SceneObject("BeaconZone") { Layer = Layers.Default };
        zone.Transform.SetParent(beacon.Transform, worldPositionStays: false);
        var shape = zone.AddComponent<CircleCollider>();
        shape.Radius = BeaconViewRadius;
        shape.IsTrigger = true;
        var trigger = zone.AddComponent<Trigger>();
        trigger.triggerFilter = Trigger.TriggerFilter.None;
        trigger.playerEnter.AddPersistentCall(view, "SetActive", true);
        trigger.playerExit.AddPersistentCall(view, "SetActive", false);
    }
}

/// <summary>
/// The walk a new player makes through the home system once the opening cinematic is over, as
/// scripted input: "Horizontal" held right over Home past its two stars, "Jump" pressed as Home's
/// surface passes closest to Hill, and on over Hill's top for the third star; then the hands come
/// off while the sun rises. Times are seconds of running game time from the end of the cinematic.
/// The stars and planets of <see cref="HomeSystemScene"/> are placed on this route: moving one of
/// them means checking these times (the walk test does).
/// </summary>
public static class HomeSystemWalk
{
    /// <summary>When "Jump" goes down and how long it is held (the jump lands on Hill for presses from about 1.0 s to 1.3 s).</summary>
    public const float JumpAt = 1.15f, JumpHold = 0.2f;

    /// <summary>When "Horizontal" is let go: Hill's star is taken about 2.8 s in.</summary>
    public const float StopAt = 3.4f;

    /// <summary>The key that holds "Horizontal" right, and the one of "Jump".</summary>
    public const Key Right = Key.D, Jump = Key.Space;

    /// <summary>Whether "Horizontal" is held right at <paramref name="t"/>.</summary>
    public static bool HoldsRight(float t) => t >= 0f && t < StopAt;

    /// <summary>Whether "Jump" is held at <paramref name="t"/>.</summary>
    public static bool HoldsJump(float t) => t >= JumpAt && t < JumpAt + JumpHold;

    /// <summary>Sets the keys the walk holds at <paramref name="t"/>.</summary>
    public static void Apply(ScriptedInputSource input, float t)
    {
        input.SetKey(Right, HoldsRight(t));
        input.SetKey(Jump, HoldsJump(t));
    }
}
