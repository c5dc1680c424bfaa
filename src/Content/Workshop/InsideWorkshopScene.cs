using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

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

        var spawn = Workshop.Build.Point(root, "PlayerSpawn", new Vector2(-18f, 0.5f));
        var parking = Workshop.Build.Point(root, "LanderParking", new Vector2(0f, -50f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.disablePoint = parking.Transform;
        controller.savedObjects = saved;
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
