using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The level objects of the "Placeable" resource folder, the catalogue the level editor lists. Each
/// template is built by the same code the workshop level uses, under a holder carrying the
/// metadata with its fileId (unique in the folder).
/// </summary>
public static class Placeables
{
    public const string Folder = "Placeable/";

    /// <summary>The templates of this file: name in the folder, fileId, builder (under the holder's transform).</summary>
    public static readonly (string Name, string FileId, Action<Transform> Build)[] All =
    {
        ("CirclingPlatform", "placeable-circling-platform", t => PathObjects.CirclingPlatform(t)),
        ("RollingLog", "placeable-rolling-log", t => PathObjects.RollingLog(t)),
        ("Lift", "placeable-lift", t => PathObjects.Lift(t, 6f, new Vector2(2f, 7.5f))),
        ("OrbitingMoon", "placeable-orbiting-moon", t => PathObjects.OrbitingMoon(t)),
        // The world systems' level objects, each built as its level builds it.
        ("Star", "placeable-star", t => Worlds.SystemFeatures.Star(t, 1, 0f, 0f)),
        ("LeverDoor", "placeable-lever-door", LeverDoor),
        ("Spike", "placeable-spike", t => HazardObjects.Spike(t, Vector2.Zero, null, 1.2f)),
        ("DamageStrip", "placeable-damage-strip", t => HazardObjects.DamageStrip(t, new Vector2(0f, 0.1f), 1.6f)),
        ("Crusher", "placeable-crusher", t => HazardObjects.Crusher(t, new Vector2(0f, 3.6f), 3f)),
        ("Boulder", "placeable-boulder", t => PropObjects.Boulder(t, new Vector2(0f, 1.1f), 1f)),
        ("SpringPad", "placeable-spring-pad", t => HazardObjects.SpringPad(t, Vector2.Zero)),
        ("WeightPlate", "placeable-weight-plate", WeightPlate),
        // The workshop's rope with the rope switch it presses swung left and the gate the switch opens.
        ("Rope", "placeable-rope", t => InsideWorkshopScene.RopeAndSwitch(t, Vector2.Zero, InsideWorkshopScene.RopeGateOffset, null)),
        ("TreadWheel", "placeable-tread-wheel", t => PropObjects.TreadWheel(t, new Vector2(0f, WorldSystemObjects.WheelHub), WorldSystemObjects.WheelRadius, WorldSystemObjects.WheelPullReach)),
        ("MarbleMaze", "placeable-marble-maze", MarbleMaze),
    };

    /// <summary>A lever and the door it raises three units to its right, as on Forge's cinder.</summary>
    private static void LeverDoor(Transform t)
    {
        var lever = InteractionObjects.Lever(t, "DoorLever", Vector2.Zero);
        PropObjects.Door(t, new Vector2(3f, 0f), 2.4f, lever);
    }

    /// <summary>A weight plate, its crate beside it and the gate it holds open while pressed, which chimes, as on Forge's anvil.</summary>
    private static void WeightPlate(Transform t)
    {
        var gate = Build.Solid(t, "PlateGate", new Vector2(3f, 1.4f), new Vector2(0.5f, 2.8f), Palette.Sea);
        HazardObjects.WeightPlate(t, Vector2.Zero, gate, new Vector2(-WorldSystemObjects.PlateCrateFrom, 0.6f));
        InteractionObjects.Chime(t, new Vector2(-3f, 3f), gate);
    }

    /// <summary>How high the maze stands over its foot, in a pull of its own straight down its face, as on Spires' shard.</summary>
    private const float MazeLift = 3.6f;

    private static void MarbleMaze(Transform t)
    {
        var pull = Build.Point(t, "MazePull", new Vector3(0f, MazeLift, 0f));
        pull.Layer = Layers.LocalGravity;
        Build.TriggerBox(pull, new Vector2(7.4f, 5.6f));
        var zone = pull.AddComponent<LocalGravity>();
        zone.gravity = new Vector3(0f, -1f, 0f);
        zone.priority = 1;
        var items = new[] { -2.5f, 2.5f }.Select((x, i) => WorldSystemObjects.MazeFlower(Build.Point(t, "MazeFlower" + i, new Vector3(x, 0f, 0f)), i)).ToArray();
        var maze = PropObjects.Maze(t, new Vector2(0f, MazeLift), Array.Empty<StarPickup>(), items);
        maze.ball!.SceneObject.AddComponent<GravityControl>().localGravityDefault = zone;
    }

    public static void Register()
    {
        foreach (var (name, fileId, build) in All) Add(name, fileId, build);
    }

    /// <summary>Registers one template "Placeable/<paramref name="name"/>" whose built object itself carries the metadata (and its own look).</summary>
    public static void AddObject(string name, string fileId, Func<SceneObject> build) =>
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var o = build();
            o.Name = name;
            o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(fileId);
            FallInFields(o);
            return o;
        });

    /// <summary>
    /// The template's loose bodies (moving bodies no joint holds, pulled by the world, such as the
    /// weight plate's crate or a floating ball) fall in the pull of the field they are placed in, as
    /// the levels' own crates do, and by the world's down where no field pulls.
    /// </summary>
    private static void FallInFields(SceneObject template)
    {
        var joints = template.FindAllInChildren<Joint2D>(includeInactive: true);
        foreach (var body in template.FindAllInChildren<Body2D>(includeInactive: true))
        {
            if (body.BodyType != BodyType.Dynamic || body.GravityScale == 0f || body.SceneObject.Get<GravityControl>() != null) continue;
            if (body.SceneObject.Get<Joint2D>() != null || joints.Any(j => j.ConnectedBody == body)) continue;
            GravityControl.PullInFields(body.SceneObject, null, worldPullOutsideFields: true);
        }
    }

    /// <summary>Registers one template "Placeable/<paramref name="name"/>" built under a holder with its metadata.</summary>
    public static void Add(string name, string fileId, Action<Transform> build) =>
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var holder = new SceneObject(name);
            holder.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(fileId);
            // The holder shows a small mounting bolt, which is also what a tap in the editor picks.
            Flat.FillOn(holder, name + "Bolt", Flat.Ring(0.3f, 8), Palette.Basalt);
            build(holder.Transform);
            FallInFields(holder);
            return holder;
        });
}
