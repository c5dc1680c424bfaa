using Orbitkin.Content.Art;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The level objects of the world systems, each where it fits its planet: Reef's beach toys (a
/// platform circling over the lagoon with a lamp, a glow trailing the player, a spring pad on the
/// islet, a rolling boulder, a crate bay and a sea-urchin strip), Caverns' mine (a spike, a crusher,
/// an archway and a rope switch at the rope), Forge's works (the crate dropper, a tread wheel, a crane,
/// a weight plate and a lever door on the cinder) and Spires' clockwork (the marble maze in its own
/// pull on the shard, a gravity lever, a pendulum on the tower). Objects stand on the ground at an
/// angle round their planet (degrees from its top, counter-clockwise), upright to it, in its field.
/// Switch states are saved with the level.
/// </summary>
public static class WorldSystemObjects
{
    // ---- Reef ----

    /// <summary>Reef's places: the weight-free spring pad on the islet, the boulder, the crate bay and its gate, the urchins.</summary>
    public const float IsletPadAngle = -12f, BoulderAngle = -135f, BayAngle = 112f, BayGateAngle = 62f, UrchinAngle = -100f;

    /// <summary>Where the platform circles over the lagoon (its square's lower left), and its side.</summary>
    public static readonly Vector2 LagoonPlatformAt = new(-1f, 10.8f);
    public const float LagoonPlatformSide = 2f;

    public static void Reef(SystemLevel level, World atoll, World islet)
    {
        var t = level.Root.Transform;
        float r = WorldSystemScenes.AtollRadius;

        // A small platform circling over the pond, a lamp riding beside it.
        var circling = PathObjects.CirclingPlatform(t, "LagoonPlatform", LagoonPlatformSide);
        circling.Transform.LocalPosition = new Vector3(LagoonPlatformAt.x, LagoonPlatformAt.y, 0f);
        PathObjects.Lamp(t, circling.Transform.Find("Platform")!, "LagoonLamp");
        // A firefly trails the player round the system.
        PathObjects.Glow(t, new Vector2(SystemLevel.ContentReach - 4f, SystemLevel.ContentReach - 4f), "Firefly");

        // The spring pad stands a little proud of the islet's ground, so it can be pressed all the way in.
        HazardObjects.SpringPad(Mount(level, "IsletPad", islet, 4f + 0.5f, IsletPadAngle), Vector2.Zero);
        PropObjects.Boulder(Mount(level, "BoulderRest", atoll, r, BoulderAngle), new Vector2(0f, 1.1f), 1f);
        HazardObjects.DamageStrip(Mount(level, "Urchins", islet, 4f, UrchinAngle), new Vector2(0f, 0.1f), 1.6f);

        // The crates falling on the flank fill the bay; three in it open the gate on the way to the first star.
        var gate = Workshop.Build.Solid(Mount(level, "BayGateFoot", atoll, r, BayGateAngle), "BayGate", new Vector2(0f, 1.4f), new Vector2(0.5f, 2.8f), Palette.Ember);
        InteractionObjects.Chime(gate.Transform.Parent!, new Vector2(0f, 3.1f), gate);
        InteractionObjects.CrateBay(Mount(level, "CrateBayFoot", atoll, r, BayAngle), Vector2.Zero, gate, ownCrates: false);
    }

    // ---- Caverns ----

    public const float SpikeAngle = -76f, CrusherAngle = 136f, ArchwayAngle = 6f;

    /// <summary>Where the gate the rope switch opens stands, left of the low ceiling.</summary>
    public const float CeilingGateAngle = 84f;

    /// <summary>
    /// The rope switch beside the rope's anchor, rock-local: left of it and two down, where the rope's line
    /// passes once the player swings some 20° left on it, over the head of the player hanging there.
    /// </summary>
    public static readonly Vector2 RopeSwitchAt = WorldSystemScenes.RopeAnchor + new Vector2(-0.8f, -2f);

    public static void Caverns(SystemLevel level, World rock, RopeSystem rope)
    {
        float r = WorldSystemScenes.RockRadius;
        HazardObjects.Spike(Mount(level, "SpikeFoot", rock, r, SpikeAngle), Vector2.Zero, null, 1.2f);
        HazardObjects.Crusher(Mount(level, "CrusherFrame", rock, r, CrusherAngle), new Vector2(0f, 3.6f), 3f);
        InteractionObjects.Archway(Mount(level, "ArchwayFoot", rock, r, ArchwayAngle), Vector2.Zero);

        // Swinging the rope left into the switch opens a gate beside the low ceiling.
        var gate = Workshop.Build.Solid(Mount(level, "CeilingGateFoot", rock, r, CeilingGateAngle), "CeilingGate", new Vector2(0f, 0.85f), new Vector2(0.5f, 1.7f), Palette.Rose);
        var at = WorldSystemScenes.RockCentre + RopeSwitchAt;
        var sw = HazardObjects.RopeSwitch(level.Root.Transform, at, rope, gate, -90f);
        level.Save(sw.SceneObject);
    }

    // ---- Forge ----

    /// <summary>The crates drop over the anvil's upper left, clear of the start.</summary>
    public const float DropFrom = -8f, DropTo = -5.5f;

    public const float TreadWheelAngle = -62f, CraneAngle = 78f, PlateAngle = -4f, PlateGateAngle = -12f;

    /// <summary>
    /// The tread wheel: its radius, its hub's height over the ground, and how far its own pull reaches
    /// past its rim (short of the ground under it, so a player there stands on the anvil until a jump).
    /// </summary>
    public const float WheelRadius = 1.5f, WheelHub = 4.6f, WheelPullReach = 1.2f;

    /// <summary>
    /// The weight plate's pit: the plate's base stands <see cref="PlateRaise"/> over the pit's floor, so
    /// that pressed all the way in it stops just clear of it; the pit is as deep as a crate on the plate
    /// pressed in, so the crate's top is level with the ground. The crate stands
    /// <see cref="PlateCrateFrom"/> toward the start from the pit's middle.
    /// </summary>
    public const float PitWidth = 1.5f, PlateRaise = HazardObjects.PlateTravel + HazardObjects.PlateThickness - HazardObjects.PlateLip + 0.02f,
        PitDepth = PlateRaise + HazardObjects.PlateLip - HazardObjects.PlateTravel + 1f + 0.02f, PlateCrateFrom = 1.9f;

    /// <summary>How far the pit's own pull reaches over its rim: a crate tipping in, not the player walking over.</summary>
    public const float PitPullOverRim = 0.3f;

    /// <summary>The plate's pit, anvil-local (the anvil's radius <paramref name="radius"/>), cut out of its ground.</summary>
    public static List<Vector2> PlatePit(float radius)
    {
        var turn = Quaternion.Euler(0f, 0f, PlateAngle);
        float half = PitWidth / 2f;
        return new[] { new Vector2(-half, radius - PitDepth), new Vector2(half, radius - PitDepth), new Vector2(half, radius + 1f), new Vector2(-half, radius + 1f) }
            .Select(p => (Vector2)(turn * new Vector3(p.x, p.y, 0f))).ToList();
    }

    /// <summary>On the cinder: the lever and the door it raises.</summary>
    public const float LeverAngle = 105f, DoorAngle = 140f;

    public static void Forge(SystemLevel level, World anvil, World cinder)
    {
        const float r = 10f;
        var manager = Workshop.Build.Point(level.Root, PickupSpawner.ObjectName, new Vector2(0f, 15f));
        var spawner = manager.AddComponent<PickupSpawner>();
        spawner.pickups = new[] { Resources.Load<SceneObject>(Armory.Crates.BombCrate)!, Resources.Load<SceneObject>(Armory.Crates.HealthCrate)! };
        spawner.pickupDeliveryTime = 4f;
        spawner.dropRangeLeft = DropFrom;
        spawner.dropRangeRight = DropTo;

        // The tread wheel hangs over the anvil in a pull of its own toward its hub: a jump from under it
        // lands the player on its rim, and running keeps the player on it, round and round, turning it.
        PropObjects.TreadWheel(Mount(level, "TreadWheelFoot", anvil, r, TreadWheelAngle), new Vector2(0f, WheelHub), WheelRadius, WheelPullReach);
        PropObjects.Crane(Mount(level, "CraneFoot", anvil, r, CraneAngle), Vector2.Zero);

        // The weight plate lies at the bottom of a pit in the ground, where a crate pushed over the rim
        // from the start side drops onto it and stays, its top level with the ground: the player walks on
        // over it, through the gate it holds open, to the armory pipe.
        var plateFoot = Mount(level, "PlateFoot", anvil, r - PitDepth + PlateRaise, PlateAngle);
        var plateGate = Workshop.Build.Solid(Mount(level, "PlateGateFoot", anvil, r, PlateGateAngle), "PlateGate", new Vector2(0f, 1.4f), new Vector2(0.5f, 2.8f), Palette.Sea);
        float overGround = PitDepth - PlateRaise;
        HazardObjects.WeightPlate(plateFoot, Vector2.Zero, plateGate, new Vector2(-PlateCrateFrom, overGround + 0.55f), PitWidth - 0.12f);
        var crate = plateFoot.Find("PlateCrate")!.SceneObject;
        crate.AddComponent<GravityControl>().localGravityDefault = anvil.localGravityArea;
        // In the pit the planet's pull would lean toward its nearer walls; a pull of its own, up to just
        // over the rim, drops the crate square onto the plate.
        Zone(anvil, "PitPull", r - PitDepth / 2f + PitPullOverRim / 2f, PlateAngle, new Vector2(PitWidth, PitDepth + PitPullOverRim));
        InteractionObjects.Chime(plateFoot, new Vector2(-3f, overGround + 3f), plateGate);

        var lever = InteractionObjects.Lever(Mount(level, "LeverFoot", cinder, 4f, LeverAngle), "DoorLever", Vector2.Zero);
        PropObjects.Door(Mount(level, "DoorFoot", cinder, 4f, DoorAngle), Vector2.Zero, 2.4f, lever);
        level.Save(lever.SceneObject);

        // The furnace's embers rise into the sparks circling over the cinder.
        LevelEffects.Furnace(level, cinder, level.Root.Transform.Find(Armory.WorldSystemShots.SwarmName)!);
    }

    // ---- Spires ----

    public const float MazeAngle = 0f, GravityZoneAngle = 128f, GravityLeverAngle = 104f;

    public static void Spires(SystemLevel level, World needle, World shard)
    {
        // The maze stands over the shard in a pull of its own, straight down its face.
        const float mazeLift = 3.6f;
        var mazeFoot = Mount(level, "MazeFoot", shard, 3.5f, MazeAngle);
        var pull = Zone(shard, "MazePull", 3.5f + mazeLift, MazeAngle, new Vector2(7.4f, 5.6f));
        var items = new[] { -20f, 20f }.Select((angle, i) => MazeFlower(Mount(level, "MazeFlower" + i, shard, 3.5f - 0.05f, angle).SceneObject, i)).ToArray();
        var maze = PropObjects.Maze(mazeFoot, new Vector2(0f, mazeLift), Array.Empty<StarPickup>(), items);
        maze.ball!.SceneObject.AddComponent<GravityControl>().localGravityDefault = pull;

        // A lever on the needle turns the pull in the zone beside it upward.
        // Turned upward it stands the player on a slab over it.
        var zone = Zone(needle, "GravityZone", 7f + 2.3f, GravityZoneAngle, new Vector2(3f, 4.6f));
        zone.priority = 2;
        Workshop.Build.Solid(Mount(level, "GravitySlabFoot", needle, 7f + 4.8f, GravityZoneAngle), "GravitySlab", Vector2.Zero, new Vector2(3.4f, 0.4f), Palette.Lilac);
        var lever = InteractionObjects.GravityLever(Mount(level, "GravityLeverFoot", needle, 7f, GravityLeverAngle), "GravityLever", Vector2.Zero);
        var arrows = InteractionObjects.Arrows(zone.SceneObject, new Vector2(3f, 4.6f));
        lever.gravitySwitchParams = new[] { new GravitySwitchParam { localGravity = zone, gravity = new Vector3(0f, 1f, 0f), flipInput = true, scollPlane = arrows.Transform } };
        level.Save(lever.SceneObject);

        // A clock's pendulum swinging on the tower's face.
        var face = level.Point("TowerClock", needle, 10.6f, 0f);
        face.LocalPosition += new Vector3(0f, 0f, -0.3f);
        PropObjects.Pendulum(face, Vector2.Zero);
    }

    /// <summary>Makes <paramref name="item"/> one of the maze's flowers (the <paramref name="i"/>-th), hidden till the ball has been round.</summary>
    internal static AnimateSpawn MazeFlower(SceneObject item, int i)
    {
        Flat.Fill(item, "Stem", Workshop.Build.Box(new Vector2(0.1f, 0.6f), new Vector2(0f, 0.3f)), Palette.Grass, 0f);
        Flat.Fill(item, "Bloom", Flat.Ring(0.22f, 8, new Vector2(0f, 0.7f)), i == 0 ? Palette.Rose : Palette.Gold, -0.01f);
        item.SetActive(false);
        return item.AddComponent<AnimateSpawn>();
    }

    // ---- placing ----

    /// <summary>A frame under the level root standing on the planet at <paramref name="angle"/>, <paramref name="distance"/> from its centre.</summary>
    private static Transform Mount(SystemLevel level, string name, World planet, float distance, float angle) => level.Point(name, planet, distance, angle);

    /// <summary>
    /// A fixed-direction pull straight down toward the planet, over a box of <paramref name="size"/>
    /// centred <paramref name="distance"/> out at <paramref name="angle"/>, above the planet's own field
    /// (a field sits under the planet, whose collider shapes it).
    /// </summary>
    internal static LocalGravity Zone(World planet, string name, float distance, float angle, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.LocalGravity };
        o.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var at = SystemLevel.Around(Vector2.Zero, distance, angle);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        Workshop.Build.TriggerBox(o, size);
        var zone = o.AddComponent<LocalGravity>();
        zone.gravity = new Vector3(0f, -1f, 0f);
        zone.priority = 1;
        return zone;
    }
}
