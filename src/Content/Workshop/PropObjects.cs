using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The workshop's moving props: a sliding door worked by a lever, a ticking pendulum, a crane whose
/// hook keeps to its arm, a boulder rolling in and out of the play plane, a tread wheel with geared
/// wheels, and the two-faced marble maze.
/// </summary>
public static class PropObjects
{
    public const string DoorMoveSound = "DOOR:MOVE";

    /// <summary>A hanging tread wheel's pull outranks the planets' and the zones' around it.</summary>
    public const int WheelPullPriority = 2;
    public const string TickSound = "TICK";

    /// <summary>A curve that repeats its keys for ever.</summary>
    private static Curve Looping(params Keyframe[] keys) => new(keys) { PreWrap = CurveWrap.Loop, PostWrap = CurveWrap.Loop };

    /// <summary>A door that slides up while the lever is on and back down when it is off, rumbling as it moves.</summary>
    public static AnimateKeyTransform Door(Transform parent, Vector2 at, float height, TriggerSwitch lever)
    {
        var frame = Build.Point(parent.SceneObject, "DoorFrame", at);
        var door = Build.Solid(frame.Transform, "Door", new Vector2(0f, height / 2f), new Vector2(0.7f, height), Palette.Clay);
        Flat.Fill(door, "Bars", Build.Box(new Vector2(0.2f, height)), Palette.Rock, -0.01f);
        var keys = door.AddComponent<AnimateKeyTransform>();
        keys.keyTransforms = new[]
        {
            new AnimateKeyTransform.KeyTransform { position = new Vector3(0f, height / 2f, 0f), time = 0f },
            new AnimateKeyTransform.KeyTransform { position = new Vector3(0f, height * 1.45f, 0f), time = 1f },
        };
        keys.animateSpeed = -1f;
        keys.audioEventMove = DoorMoveSound;
        lever.toggleOn.AddPersistentCall(keys, nameof(AnimateKeyTransform.SetSpeed), 1f);
        lever.toggleOff.AddPersistentCall(keys, nameof(AnimateKeyTransform.SetSpeed), -1f);
        return keys;
    }

    /// <summary>A pendulum swinging from a beam, ticking at each end of its swing.</summary>
    public static AnimateTransform Pendulum(Transform parent, Vector2 at)
    {
        var pivot = Build.Point(parent.SceneObject, "Pendulum", at);
        Flat.Fill(pivot, "Rod", Build.Box(new Vector2(0.1f, 2.4f), new Vector2(0f, -1.2f)), Palette.Bone, 0.02f);
        Flat.Fill(pivot, "Bob", Flat.Ring(0.35f, 14, new Vector2(0f, -2.5f)), Palette.Gold, 0.01f);
        var swing = pivot.AddComponent<AnimateTransform>();
        swing.unscaledGameTime = false;
        swing.rotationAxis = Vector3.Forward;
        swing.rotateAnimation = Looping(new Keyframe(0f, 35f), new Keyframe(1f, -35f), new Keyframe(2f, 35f));
        var ticks = pivot.AddComponent<AnimateTransformEvent>();
        ticks.animateTransform = swing;
        ticks.length = 2f;
        ticks.keyEvents = new[] { 0.99f, 1.99f }.Select(time =>
        {
            var key = new AnimateTransformEvent.KeyEvent { time = time };
            key.animateEvent.AddPersistentCall(ticks, nameof(AnimateTransformEvent.PlayAudio), TickSound);
            return key;
        }).ToArray();
        return swing;
    }

    /// <summary>A crane: its arm turns slowly back and forth, and the hook (a separate object) keeps to the arm's tip.</summary>
    public static AnimateBone Crane(Transform parent, Vector2 at)
    {
        var crane = Build.Point(parent.SceneObject, "Crane", at);
        Flat.Fill(crane, "Mast", Build.Box(new Vector2(0.4f, 4f), new Vector2(0f, 2f)), Palette.Basalt, 0.05f);
        var arm = Build.Point(crane, "Arm", new Vector2(0f, 4f));
        Flat.Fill(arm, "Beam", Build.Box(new Vector2(4f, 0.3f), new Vector2(1.6f, 0f)), Palette.Gold, 0.04f);
        var turn = arm.AddComponent<AnimateTransform>();
        turn.unscaledGameTime = false;
        turn.rotationAxis = Vector3.Forward;
        turn.rotateAnimation = Looping(new Keyframe(0f, -20f), new Keyframe(3f, 25f), new Keyframe(6f, -20f));
        var tip = Build.Point(arm, "Tip", new Vector2(3.4f, -0.2f));
        var hook = Build.Point(parent.SceneObject, "Hook", at + new Vector2(3.4f, 3.8f));
        Flat.Fill(hook, "Hook", new[] { new Vector2(-0.25f, 0f), new Vector2(0.25f, 0f), new Vector2(0f, -0.5f) }, Palette.Bone, 0.03f);
        var rig = crane.AddComponent<AnimateBone>();
        rig.transforms = new[] { tip.Transform };
        rig.bones = new[] { hook.Transform };
        return rig;
    }

    /// <summary>A boulder whose centre rolls out of the play plane and back: it collides only where its sphere cuts the plane.</summary>
    public static Boulder Boulder(Transform parent, Vector2 at, float radius)
    {
        var centre = Build.Point(parent.SceneObject, "BoulderCentre", at);
        var drift = centre.AddComponent<AnimateTransform>();
        drift.unscaledGameTime = false;
        drift.translateAxis = new Vector3(0f, 0f, radius * 1.4f);
        drift.translateAnimation = Looping(new Keyframe(0f, 0f), new Keyframe(3f, 1f), new Keyframe(6f, 0f));
        var o = Build.Point(centre, "Boulder", Vector2.Zero);
        o.Layer = Layers.Ground;
        o.AddComponent<CircleCollider>().Radius = radius;
        var look = Build.Point(centre, "Look", Vector2.Zero);
        look.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(radius, 28);
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Boulder", Color = Palette.Rock, Cull = CullMode.Off };
        return o.AddComponent<Boulder>();
    }

    /// <summary>
    /// A tread wheel the player turns by running on it, with two geared wheels beside it. With
    /// <paramref name="pullReach"/> it hangs in a pull of its own toward its hub, reaching that far past
    /// its rim: a player who jumps up into it lands on the rim and runs round and round it.
    /// </summary>
    public static TreadWheel TreadWheel(Transform parent, Vector2 at, float radius, float pullReach = 0f)
    {
        var o = Build.Point(parent.SceneObject, "TreadWheel", at);
        o.Layer = Layers.Ground;
        // Its rim is a ring of points, the shape a field takes its pull from.
        o.AddComponent<PolygonCollider>().Points = Flat.Ring(radius, 32);
        if (pullReach > 0f)
        {
            // The field's shape is the wheel's rim: it pulls toward it, so toward the hub.
            var pull = Build.Point(o, "WheelPull", Vector2.Zero);
            pull.Layer = Layers.LocalGravity;
            var reach = pull.AddComponent<CircleCollider>();
            reach.Radius = radius + pullReach;
            reach.IsTrigger = true;
            pull.AddComponent<Game.Player.LocalGravity>().priority = WheelPullPriority;
        }
        Flat.Fill(o, "Rim", Flat.Ring(radius, 24), Palette.Clay, 0f);
        Flat.Fill(o, "Spoke", Build.Box(new Vector2(radius * 1.9f, 0.25f)), Palette.Rock, -0.01f);
        Flat.Fill(o, "Spoke2", Build.Box(new Vector2(0.25f, radius * 1.9f)), Palette.Rock, -0.01f);
        var wheel = o.AddComponent<TreadWheel>();
        wheel.wheelSpeedRadius = 57.29578f / radius;
        wheel.synchroWheels = new[] { (1.2f, -1.6f), (0.7f, 2.6f) }.Select((g, i) =>
        {
            var gear = Build.Point(parent.SceneObject, "Gear" + i, at + new Vector2(radius + 0.2f + g.Item1 + i * 1.9f, -radius + g.Item1 + 0.4f));
            gear.Transform.LocalPosition += new Vector3(0f, 0f, 0.4f);
            Flat.Fill(gear, "Teeth", Flat.Ring(g.Item1, 12), Palette.Gold, 0f);
            Flat.Fill(gear, "Cross", Build.Box(new Vector2(g.Item1 * 1.8f, 0.15f)), Palette.Basalt, -0.01f);
            return new TreadWheel.SynchroWheel { transform = gear.Transform, synchroMultiplier = g.Item2 };
        }).ToArray();
        return wheel;
    }

    /// <summary>
    /// The marble maze: a frame turning about its vertical axis, a ball, and two faces, each a tray
    /// sloping to its entry pipe with a star on the way. The ball rolls down face 0 into pipe 0, the
    /// maze turns half round, and it rolls down face 1 into pipe 2; coming back, the items appear.
    /// </summary>
    public static MarbleMaze Maze(Transform parent, Vector2 at, StarPickup[] stars, AnimateSpawn[] items)
    {
        var root = Build.Point(parent.SceneObject, "MarbleMaze", at);
        var frame = Build.Point(root, "MazeRoot", Vector2.Zero);
        Flat.Fill(frame, "Back", Build.Box(new Vector2(7f, 5f)), new Color(Palette.Dusk.r, Palette.Dusk.g, Palette.Dusk.b, 0.6f), 0.5f);
        // Face 0's tray runs down to the right into pipe 0. The ball turns with the maze, so it comes
        // out where pipe 0 then shows, on the left; face 1's tray (authored from the back) starts just
        // below it and runs down to the right into pipe 2. Turned back, the ball drops from pipe 2
        // into face 0's basin low on the left.
        var trays = new[]
        {
            new[] { new[] { new Vector2(-3.4f, 1.2f), new Vector2(-3.4f, 0.7f), new Vector2(2.4f, -1.7f), new Vector2(2.4f, -1.2f) },
                    new[] { new Vector2(-3.6f, -2.9f), new Vector2(-3.6f, -3.3f), new Vector2(-1.2f, -3.3f), new Vector2(-1.2f, -2.9f) } },
            new[] { new[] { new Vector2(3.4f, -1.45f), new Vector2(-2.4f, -2.45f), new Vector2(-2.4f, -2.85f), new Vector2(3.4f, -1.85f) } },
        };
        var faces = new Collider[2];
        for (int f = 0; f < 2; f++)
        {
            var face = Build.Point(frame, "Face" + f, Vector2.Zero);
            face.Layer = Layers.Ground;
            var poly = face.AddComponent<PolygonCollider>();
            poly.PathCount = trays[f].Length;
            for (int k = 0; k < trays[f].Length; k++) poly.SetPath(k, trays[f][k]);
            for (int k = 0; k < trays[f].Length; k++)
                Flat.Fill(face, "Tray" + k, trays[f][k], f == 0 ? Palette.Sand : Palette.Lilac, f == 0 ? -0.05f : 0.05f);
            faces[f] = poly;
        }
        faces[1].Enabled = false;
        var pipes = new[] { new Vector2(2.9f, -1.2f), new Vector2(-2.9f, -1.2f), new Vector2(-2.9f, -2.4f), new Vector2(2.9f, -2.4f) }.Select((p, i) =>
        {
            var pipe = Build.Point(frame, "MazePipe" + i, p);
            Flat.Fill(pipe, "Mouth", Flat.Ring(0.35f, 12), Palette.Ink, i < 2 ? -0.06f : 0.06f);
            return pipe.Transform;
        }).ToArray();
        var ball = Build.Point(root, "Ball", new Vector2(-3f, 1.9f));
        // Ground, like the trays: a player who lands on the ball stands on it and can jump off.
        ball.Layer = Layers.Ground;
        ball.Tag = Tags.Ground;
        ball.Transform.LocalPosition = new Vector3(-3f, 1.9f, -1f);
        ball.AddComponent<Body2D>().Mass = 0.5f;
        ball.AddComponent<CircleCollider>().Radius = 0.3f;
        Flat.Fill(ball, "Look", Flat.Ring(0.3f, 14), Palette.Bone, 0f);
        var maze = root.AddComponent<MarbleMaze>();
        maze.mazeRoot = frame.Transform;
        maze.mazePipes = pipes;
        maze.mazeColliders = faces;
        maze.ball = ball.Transform;
        maze.stars = stars;
        maze.items = items;
        maze.mazeOrientDuration = 1.2f;
        maze.fallPipeId = -1;
        return maze;
    }

    /// <summary>Where the peg stands on face 0's tray, and the ball resting against it, in the maze's own space.</summary>
    public static readonly Vector2 MazeStopAt = new(-2.45f, 1.2f), MazeBallHeld = new(-2.83f, 1.31f);

    /// <summary>
    /// A peg on the maze's first face that holds the ball at the top of its tray: the ball starts at
    /// rest against it and rolls only once <paramref name="lever"/> is worked, which lifts the peg out
    /// (worked back, the peg returns, out of the ball's way on the other face).
    /// </summary>
    public static SceneObject MazeStop(MarbleMaze maze, TriggerSwitch lever)
    {
        var peg = InteractionObjects.Gate(maze.mazeRoot!, "MazeStop", MazeStopAt, new Vector2(0.15f, 0.8f), lever);
        maze.ball!.LocalPosition = new Vector3(MazeBallHeld.x, MazeBallHeld.y, -1f);
        return peg;
    }
}
