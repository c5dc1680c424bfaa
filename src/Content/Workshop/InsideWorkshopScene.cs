using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The workshop, an "Inside" test level of the level objects: a long floor under a downward pull
/// with, from left to right, a lift that opens a door at the top, a platform circling a square with
/// a lamp pinned to it, a log rolling on a curved loop and a moon circling a tiny planet in the
/// backdrop. A glow trails the player. Everything lies within 60 units of the origin.
/// </summary>
public static class InsideWorkshopScene
{
    public const string SceneName = "InsideWorkshop";

    /// <summary>Half the floor's length.</summary>
    public const float HalfLength = 56f;

    /// <summary>The build index: the next free one when it was registered.</summary>
    public static int SceneIndex { get; private set; } = -1;

    public static void Register()
    {
        SceneIndex = BuildList.Count;
        BuildList.Register(SceneIndex, SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        var floor = Workshop.Build.Solid(t, "Floor", new Vector2(0f, -1f), new Vector2(HalfLength * 2f, 2f), Palette.Rock);
        Workshop.Build.Solid(t, "WallLeft", new Vector2(-HalfLength - 0.5f, 10f), new Vector2(1f, 20f), Palette.Basalt);
        Workshop.Build.Solid(t, "WallRight", new Vector2(HalfLength + 0.5f, 10f), new Vector2(1f, 20f), Palette.Basalt);
        var field = Workshop.Build.Point(floor, "Field", new Vector2(0f, 16f));
        field.Layer = Layers.LocalGravity;
        Workshop.Build.TriggerBox(field, new Vector2(HalfLength * 2f, 32f));
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        BuildPaths(t);
        var saved = BuildInteraction(t);
        BuildPipes(t);
        var mazeStars = BuildUpper(t);

        var spawn = Workshop.Build.Point(root, "PlayerSpawn", new Vector2(-18f, 0.5f));
        var parking = Workshop.Build.Point(root, "LanderParking", new Vector2(0f, -50f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.disablePoint = parking.Transform;
        controller.savedObjects = saved.Concat(mazeStars).ToArray();
    }

    /// <summary>The fixed identities of the saved levers: the gate's lever and the two gravity levers.</summary>
    public const string GateLeverGuid = "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f901";
    public const string GravityLeverLeftGuid = "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f902";
    public const string GravityLeverRightGuid = "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f903";

    /// <summary>
    /// The middle: tutorial sign, the gate's lever, the archway, the gravity room and its lever pair,
    /// the crate bay with its door; the saved levers' identities.
    /// </summary>
    private static ObjectUniqueID[] BuildInteraction(Transform t)
    {
        InteractionObjects.Sign(t, "PlayerTutorial", new Vector2(-15.5f, 0f), BasicInteract.InteractAction.TutorialPlayer, Palette.Sand);
        var lever = InteractionObjects.Lever(t, "GateLever", new Vector2(-13f, 0f));
        InteractionObjects.Gate(t, "Gate", new Vector2(-10f, 1.5f), new Vector2(0.6f, 3f), lever);
        InteractionObjects.Archway(t, new Vector2(-5f, 0f));

        var (near, far, _) = InteractionObjects.GravityRoom(t, new Vector2(4f, 0f), new Vector2(6f, 7f));

        var door = Workshop.Build.Solid(t, "BayDoor", new Vector2(15.5f, 1.5f), new Vector2(0.6f, 3f), Palette.Ember);
        InteractionObjects.CrateBay(t, new Vector2(18.5f, 0f), door);
        return new[]
        {
            Saved(lever.SceneObject, GateLeverGuid),
            Saved(near.SceneObject, GravityLeverLeftGuid),
            Saved(far.SceneObject, GravityLeverRightGuid),
        };
    }

    /// <summary>
    /// The right end: a pipe into a receiver hanging under a ledge, a kitten-only pipe to the same
    /// receiver, the satellite with its tutorial signs, the lander's tutorial, the body switch, and
    /// the end point leading home.
    /// </summary>
    private static void BuildPipes(Transform t)
    {
        Workshop.Build.Solid(t, "PipeLedge", new Vector2(37f, 8.25f), new Vector2(4f, 0.5f), Palette.Basalt);
        var receiver = PipeObjects.Pipe(t, "ReceiverPipe", new Vector3(37f, 7.3f, 0f), 180f);
        var sender = PipeObjects.Pipe(t, "SenderPipe", new Vector3(28f, 0.7f, 0f));
        sender.teleportToPipe = receiver;
        sender.checkExitCollision = true;
        sender.checkExitAlignment = true;
        var kitten = PipeObjects.Pipe(t, "KittenPipe", new Vector3(32f, 0.7f, 0f), 0f, Palette.Ember);
        kitten.teleportFilter = TeleportPipe.TeleportFilter.Kitten;
        kitten.teleportToPipe = receiver;
        receiver.teleportToPipe = sender;

        var mount = Workshop.Build.Point(t.SceneObject, "SatelliteMount", new Vector2(41f, 0f));
        Worlds.SystemFeatures.Satellite(mount.Transform, 0f, 0f);
        InteractionObjects.Sign(t, "SatelliteTutorial", new Vector2(43.5f, 0f), BasicInteract.InteractAction.TutorialSatellite, Palette.Foam);
        InteractionObjects.Sign(t, "LanderTutorial", new Vector2(46f, 0f), BasicInteract.InteractAction.TutorialLander, Palette.Bone);
        InteractionObjects.Sign(t, "BodySwitch", new Vector2(48.5f, 0f), BasicInteract.InteractAction.SwitchPlayer, Palette.Ember);
        PipeObjects.EndPoint(t, new Vector3(53f, 0.7f, 0f), ContentRegistry.FirstLevelName);
    }

    /// <summary>Height of the upper floor's top.</summary>
    public const float UpperFloor = 12.25f;

    public static readonly string[] MazeStarGuids =
    {
        "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f911",
        "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f912",
    };

    /// <summary>
    /// The upper floor, reached by the spring pad under its gap: the marble maze with its two stars
    /// and items, a weight plate holding a gate open under a crate, a rope with a rope switch and a
    /// spike under its swing, a crush block, a damage strip, a ticking pendulum, a sliding door with
    /// its lever, a crane, a boulder drifting in and out of the plane and a tread wheel with gears.
    /// </summary>
    private static ObjectUniqueID[] BuildUpper(Transform t)
    {
        float y = UpperFloor - 0.25f;
        Workshop.Build.Solid(t, "UpperFloorLeft", new Vector2(-38f, y), new Vector2(20f, 0.5f), Palette.Rock);
        Workshop.Build.Solid(t, "UpperFloorRight", new Vector2(10f, y), new Vector2(68f, 0.5f), Palette.Rock);
        HazardObjects.SpringPad(t, new Vector2(-26f, 0f));

        // The maze, left of the gap.
        var stars = new[] { new Vector2(-41f, UpperFloor + 3.95f), new Vector2(-41f, UpperFloor + 2.1f) }.Select((at, i) =>
        {
            var star = new SceneObject("MazeStar" + i);
            star.Transform.SetParent(t, worldPositionStays: false);
            star.Transform.LocalPosition = new Vector3(at.x, at.y, -1f);
            star.AddComponent<SpriteRenderer>().Sprite = WorldArt.Star;
            var trigger = star.AddComponent<CircleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.5f;
            return star.AddComponent<StarPickup>();
        }).ToArray();
        var items = new[] { -46f, -44.5f, -37.5f }.Select((x, i) =>
        {
            var item = Workshop.Build.Point(t.SceneObject, "MazeFlower" + i, new Vector2(x, UpperFloor));
            Flat.Fill(item, "Stem", Workshop.Build.Box(new Vector2(0.1f, 0.6f), new Vector2(0f, 0.3f)), Palette.Grass, 0f);
            Flat.Fill(item, "Bloom", Flat.Ring(0.22f, 8, new Vector2(0f, 0.7f)), i % 2 == 0 ? Palette.Rose : Palette.Gold, -0.01f);
            item.SetActive(false);
            return item.AddComponent<AnimateSpawn>();
        }).ToArray();
        PropObjects.Maze(t, new Vector2(-41f, UpperFloor + 3.6f), stars, items);

        var plateGate = Workshop.Build.Solid(t, "PlateGate", new Vector2(-15f, UpperFloor + 1.5f), new Vector2(0.6f, 3f), Palette.Sea);
        HazardObjects.WeightPlate(t, new Vector2(-18.5f, UpperFloor), plateGate, new Vector2(-21f, UpperFloor + 0.6f));

        var rope = PlaygroundScene.Rope(t.SceneObject, new Vector2(-7f, UpperFloor + 9f), new Vector2(-12f, UpperFloor + 7f));
        var ropeGate = Workshop.Build.Solid(t, "RopeGate", new Vector2(-1f, UpperFloor + 1.5f), new Vector2(0.6f, 3f), Palette.Rose);
        HazardObjects.RopeSwitch(t, new Vector2(-10f, UpperFloor + 2.5f), rope, ropeGate);
        HazardObjects.Spike(t, new Vector2(-4.5f, UpperFloor), rope);

        HazardObjects.Crusher(t, new Vector2(4f, UpperFloor + 3.6f), 3f);
        HazardObjects.DamageStrip(t, new Vector2(9f, UpperFloor + 0.15f), 2.5f);
        PropObjects.Pendulum(t, new Vector2(13f, UpperFloor + 5f));
        var doorLever = InteractionObjects.Lever(t, "DoorLever", new Vector2(16f, UpperFloor));
        PropObjects.Door(t, new Vector2(18.5f, UpperFloor), 3f, doorLever);
        PropObjects.Crane(t, new Vector2(22f, UpperFloor));
        PropObjects.Boulder(t, new Vector2(31f, UpperFloor + 1.5f), 1.5f);
        PropObjects.TreadWheel(t, new Vector2(38f, UpperFloor + 2f), 2f);

        return stars.Select((s, i) => Saved(s.SceneObject, MazeStarGuids[i], ObjectUniqueID.SerializableFlags.ActiveSelf)).ToArray();
    }

    private static ObjectUniqueID Saved(SceneObject o, string guid, ObjectUniqueID.SerializableFlags flags)
    {
        var id = o.AddComponent<ObjectUniqueID>();
        id.guidAsString = guid;
        id.serializableFlags = flags;
        return id;
    }

    private static ObjectUniqueID Saved(SceneObject o, string guid)
    {
        var id = o.AddComponent<ObjectUniqueID>();
        id.guidAsString = guid;
        id.serializableFlags = 0;
        return id;
    }

    /// <summary>The left end: lift and shelf, circling platform with its lamp, rolling log, moon, and the glow.</summary>
    private static void BuildPaths(Transform t)
    {
        var lift = PathObjects.Lift(t, 6f, new Vector2(3.5f, 7.75f));
        lift.Transform.LocalPosition = new Vector3(-52f, 0.25f, 0f);
        Workshop.Build.Solid(t, "Shelf", new Vector2(-45.5f, 6f), new Vector2(9f, 0.5f), Palette.Clay);

        var circling = PathObjects.CirclingPlatform(t);
        circling.Transform.LocalPosition = new Vector3(-38f, 1.5f, 0f);
        PathObjects.Lamp(t, circling.Transform.Find("Platform")!);

        var log = PathObjects.RollingLog(t);
        log.Transform.LocalPosition = new Vector3(-29f, 3f, 0f);

        var moon = PathObjects.OrbitingMoon(t);
        moon.Transform.LocalPosition = new Vector3(-20f, 11f, 4f);

        PathObjects.Glow(t, new Vector2(HalfLength, 30f));
    }
}
