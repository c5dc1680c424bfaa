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

    private static Material? _ground;

    /// <summary>The workshop's ground: Clay with patches of Rock, drawn as the planets' ground is.</summary>
    private static Material Ground => _ground != null ? _ground : _ground = Art.FillShader.Material(SceneName + " ground", Palette.Clay, Palette.Rock);

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        var floor = Workshop.Build.Room(t, HalfLength, wallHeight: 20f, fieldHeight: 32f, Ground);

        BuildPaths(t);
        var saved = BuildInteraction(t);
        BuildPipes(t);
        var mazeStars = BuildUpper(t, floor.Transform);

        var controller = Workshop.Build.Controller(root, SceneName, new Vector2(-18f, 0.5f));
        controller.savedObjects = saved.Concat(mazeStars).ToArray();
        // The way in from Spires and back out to it, left of the start.
        controller.teleportPipes = new[] { InsideEntrances.WayBack(t, InsideEntrances.WorkshopPipe, new Vector2(-20.5f, 0.7f), WorldSystemScenes.Spires) };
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
        var gate = InteractionObjects.Gate(t, "Gate", new Vector2(-10f, 1.5f), new Vector2(0.6f, 3f), lever);
        InteractionObjects.Chime(t, new Vector2(-10f, 3.3f), gate);
        InteractionObjects.Archway(t, new Vector2(-5f, 0f));

        var (near, far, _) = InteractionObjects.GravityRoom(t, new Vector2(4f, 0f), new Vector2(6f, 7f));

        var door = Workshop.Build.Solid(t, "BayDoor", new Vector2(15.5f, 1.5f), new Vector2(0.6f, 3f), Palette.Ember);
        InteractionObjects.CrateBay(t, new Vector2(18.5f, 0f), door);
        return new[]
        {
            Workshop.Build.SavedId(lever.SceneObject, GateLeverGuid),
            Workshop.Build.SavedId(near.SceneObject, GravityLeverLeftGuid),
            Workshop.Build.SavedId(far.SceneObject, GravityLeverRightGuid),
        };
    }

    /// <summary>
    /// The right end: a pipe into a receiver hanging under a ledge, a kitten-only pipe to the same
    /// receiver, the satellite with its tutorial signs, the lander's tutorial, the body switch, and
    /// the end point leading home.
    /// </summary>
    private static void BuildPipes(Transform t)
    {
        Workshop.Build.Solid(t, "PipeLedge", new Vector2(37f, 8.25f), new Vector2(4f, 0.5f), Palette.Basalt, 0f, Ground);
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
        // The end point stands on a plinth against the right wall: a walk along the floor stops at the
        // plinth's face, and only a jump up onto it reaches the end point, which then holds the player.
        Workshop.Build.Solid(t, "EndPlinth", new Vector2((EndPlinthFrom + HalfLength) / 2f, EndPlinthHeight / 2f), new Vector2(HalfLength - EndPlinthFrom, EndPlinthHeight), Palette.Basalt, 0f, Ground);
        PipeObjects.EndPoint(t, new Vector3(EndPointAt, EndPlinthHeight + 0.7f, 0f), ContentRegistry.FirstLevelName);
    }

    /// <summary>The plinth under the end point: its left face, its height; and where the end point stands on it.</summary>
    public const float EndPlinthFrom = 52.5f, EndPlinthHeight = 2f, EndPointAt = 54.5f;

    /// <summary>
    /// Height of the upper floor's top: over the top of the view from the floor below at the start, so
    /// it never lies under the HUD's panels there; the spring pad still throws the player onto it.
    /// </summary>
    public const float UpperFloor = 11.75f;

    /// <summary>The gap in the upper floor over the spring pad (x from, to), and the pad's place under it.</summary>
    public const float GapFrom = -28f, GapTo = -24f, SpringPadAt = -26f;

    /// <summary>The rope over the upper floor: its anchor and length (its end hangs 2.35 above the floor).</summary>
    public static readonly Vector2 RopeAnchor = new(-7f, UpperFloor + 9f);
    public const float RopeLength = 6.65f;

    /// <summary>
    /// The spike hanging point down in the rope's swing: its mount this far from the anchor at this
    /// angle right of straight down. It pops out once the rope swings about 5° right, and cuts the
    /// rope's line from about 22°, well above the head of a player hanging on the rope.
    /// </summary>
    public const float RopeSpikeDistance = 3.5f, RopeSpikeAngle = 30f;

    /// <summary>The rope switch's place beside the rope's anchor.</summary>
    public static readonly Vector2 RopeSwitchOffset = new(-1f, -3f);

    /// <summary>The gate the rope switch opens, from the rope's anchor: on the floor right of the rope.</summary>
    public static readonly Vector2 RopeGateOffset = new(6f, -7.5f);

    /// <summary>
    /// The rope puzzle: a rope hung at <paramref name="anchor"/>, its rope switch left of the anchor
    /// (the rope swung about 17° left presses it in, well above a hanging player's head, its cap
    /// pointing at the rope) and the gate it opens at <paramref name="gateFromAnchor"/>; a gantry over
    /// the anchor holds the switch on a rod, and a spike at <paramref name="spikeAt"/> on another when
    /// one is given (looks only: the rope passes them freely). The workshop and the editor's template
    /// build it alike.
    /// </summary>
    public static (RopeSystem Rope, RopeSwitch Switch, SceneObject Gate) RopeAndSwitch(Transform t, Vector2 anchor, Vector2 gateFromAnchor, Vector2? spikeAt)
    {
        var rope = Worlds.LevelPieces.Rope(t.SceneObject, anchor, anchor - new Vector2(0f, RopeLength));
        var gate = Workshop.Build.Solid(t, "RopeGate", anchor + gateFromAnchor, new Vector2(0.6f, 3f), Palette.Rose);
        var switchAt = anchor + RopeSwitchOffset;
        var sw = HazardObjects.RopeSwitch(t, switchAt, rope, gate, -90f);
        float beamY = anchor.y + 0.4f, beamFrom = switchAt.x - 0.2f, beamTo = (spikeAt ?? anchor).x + 0.2f;
        var gantry = Workshop.Build.Point(t.SceneObject, "RopeGantry", Vector2.Zero);
        Flat.Fill(gantry, "Beam", Workshop.Build.Box(new Vector2(beamTo - beamFrom, 0.25f), new Vector2((beamFrom + beamTo) / 2f, beamY)), Palette.Basalt, 0.05f);
        if (spikeAt is { } spike)
            Flat.Fill(gantry, "SpikeRod", Workshop.Build.Box(new Vector2(0.2f, beamY - spike.y), new Vector2(spike.x, (beamY + spike.y) / 2f)), Palette.Basalt, 0.05f);
        Flat.Fill(gantry, "SwitchRod", Workshop.Build.Box(new Vector2(0.2f, beamY - switchAt.y + 0.3f), new Vector2(switchAt.x - 0.1f, (beamY + switchAt.y - 0.3f) / 2f)), Palette.Basalt, 0.05f);
        return (rope, sw, gate);
    }

    /// <summary>Where the weight plate lies in the upper floor, right of the gap.</summary>
    public const float PlateAt = -18.5f;

    /// <summary>Where the lever that lets the maze's ball roll stands on the upper floor, right of the maze.</summary>
    public const float MazeLeverAt = -35.5f;

    public static readonly string[] MazeStarGuids =
    {
        "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f911",
        "b2f4a8c1-5d3e-4f70-9a1b-27c3e5d7f912",
    };

    /// <summary>
    /// The upper floor, reached by the spring pad under its gap: the marble maze with its two stars,
    /// its items and the lever that sets its ball rolling, a weight plate holding a gate open under a
    /// crate, a rope with a rope switch and a spike under its swing, a crush block, a damage strip, a
    /// ticking pendulum, a sliding door with its lever, a crane, a boulder drifting in and out of the
    /// plane and a tread wheel with gears.
    /// </summary>
    private static ObjectUniqueID[] BuildUpper(Transform t, Transform floor)
    {
        float y = UpperFloor - 0.25f;
        Workshop.Build.Solid(t, "UpperFloorLeft", new Vector2(-38f, y), new Vector2(20f, 0.5f), Palette.Rock, 0f, Ground);
        // Right of the gap, the floor leaves a slot for the weight plate to sink into.
        float slotFrom = PlateAt - HazardObjects.PlateWidth / 2f - 0.05f, slotTo = PlateAt + HazardObjects.PlateWidth / 2f + 0.05f;
        Workshop.Build.Solid(t, "UpperFloorRight", new Vector2((slotTo + 44f) / 2f, y), new Vector2(44f - slotTo, 0.5f), Palette.Rock, 0f, Ground);
        Workshop.Build.Solid(t, "UpperFloorLanding", new Vector2((GapTo + slotFrom) / 2f, y), new Vector2(slotFrom - GapTo, 0.5f), Palette.Rock, 0f, Ground);
        Slot(floor, SpringPadAt, HazardObjects.SpringPadWidth);
        HazardObjects.SpringPad(t, new Vector2(SpringPadAt, 0f));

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
        var maze = PropObjects.Maze(t, new Vector2(-41f, UpperFloor + 3.6f), stars, items);
        // The ball waits at the top of its tray until the player works the lever right of the maze.
        PropObjects.MazeStop(maze, InteractionObjects.Lever(t, "MazeLever", new Vector2(MazeLeverAt, UpperFloor)));

        var plateGate = Workshop.Build.Solid(t, "PlateGate", new Vector2(-15f, UpperFloor + 1.5f), new Vector2(0.6f, 3f), Palette.Sea);
        HazardObjects.WeightPlate(t, new Vector2(PlateAt, UpperFloor), plateGate, new Vector2(PlateAt - 2.5f, UpperFloor + 0.6f));

        // The rope hangs to within a jump of the floor; swung right, its line sweeps through the
        // spike hanging from the gantry beside its anchor, which cuts it; swung left, it presses the
        // rope switch hanging on the other side, which opens the gate.
        var spikeAt = RopeAnchor + new Vector2(MathF.Sin(RopeSpikeAngle * Mathf.Deg2Rad), -MathF.Cos(RopeSpikeAngle * Mathf.Deg2Rad)) * RopeSpikeDistance;
        var (rope, _, _) = RopeAndSwitch(t, RopeAnchor, RopeGateOffset, spikeAt);
        HazardObjects.Spike(t, spikeAt, rope, 1.5f, 180f);

        HazardObjects.Crusher(t, new Vector2(4f, UpperFloor + 3.6f), 3f);
        HazardObjects.DamageStrip(t, new Vector2(9f, UpperFloor + 0.15f), 2.5f);
        PropObjects.Pendulum(t, new Vector2(13f, UpperFloor + 5f));
        var doorLever = InteractionObjects.Lever(t, "DoorLever", new Vector2(16f, UpperFloor));
        PropObjects.Door(t, new Vector2(18.5f, UpperFloor), 3f, doorLever);
        PropObjects.Crane(t, new Vector2(22f, UpperFloor));
        PropObjects.Boulder(t, new Vector2(31f, UpperFloor + 1.5f), 1.5f);
        // Hung over the floor in its own pull: a jump from under it lands on its rim.
        PropObjects.TreadWheel(t, new Vector2(38f, UpperFloor + 5.1f), 2f, 1.2f);

        return stars.Select((s, i) => Workshop.Build.SavedId(s.SceneObject, MazeStarGuids[i], ObjectUniqueID.SerializableFlags.ActiveSelf)).ToArray();
    }

    /// <summary>
    /// Leaves a slot in the room's floor (its top at y = 0) at <paramref name="x"/>, a little wider
    /// than <paramref name="width"/>, for a plate to sink into; its look stays whole, so the plate
    /// goes down into the floor.
    /// </summary>
    private static void Slot(Transform floor, float x, float width)
    {
        var whole = floor.SceneObject.Get<BoxCollider>()!;
        float left = floor.Position.x - whole.Size.x / 2f, right = floor.Position.x + whole.Size.x / 2f, height = whole.Size.y;
        float from = x - width / 2f - 0.05f, to = x + width / 2f + 0.05f;
        whole.Size = new Vector2(from - left, height);
        whole.Offset = new Vector2((left + from) / 2f - floor.Position.x, 0f);
        var rest = floor.SceneObject.AddComponent<BoxCollider>();
        rest.Size = new Vector2(right - to, height);
        rest.Offset = new Vector2((to + right) / 2f - floor.Position.x, 0f);
        var bottom = floor.SceneObject.AddComponent<BoxCollider>();
        bottom.Size = new Vector2(to - from, height / 2f);
        bottom.Offset = new Vector2(x - floor.Position.x, -height / 4f);
    }

    /// <summary>The left end: lift and shelf, circling platform with its lamp, rolling log, moon, and the glow.</summary>
    private static void BuildPaths(Transform t)
    {
        var lift = PathObjects.Lift(t, 6f, new Vector2(3.5f, 7.75f));
        lift.Transform.LocalPosition = new Vector3(-52f, 0.25f, 0f);
        Workshop.Build.Solid(t, "Shelf", new Vector2(-45.5f, 6f), new Vector2(9f, 0.5f), Palette.Clay, 0f, Ground);

        var circling = PathObjects.CirclingPlatform(t, side: 5f);
        circling.Transform.LocalPosition = new Vector3(-38f, 1.5f, 0f);
        PathObjects.Lamp(t, circling.Transform.Find("Platform")!);

        var log = PathObjects.RollingLog(t);
        log.Transform.LocalPosition = new Vector3(-29f, 3f, 0f);

        var moon = PathObjects.OrbitingMoon(t);
        moon.Transform.LocalPosition = new Vector3(-20f, 11f, 4f);

        PathObjects.Glow(t, new Vector2(HalfLength, 30f));
    }
}
