/*
 * Checks the animation components and moving props one at a time on a bare engine host, without
 * loading a level. A test creates the host first, builds its objects by hand, runs a known number
 * of 0.02 s frames and compares the pose, clock or state with a value worked out beforehand. The
 * clock's time scale and the gravity are static, so the tests that change them set them again at
 * their end.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Actors.TestObjects;

namespace Orbitkin.Game.Tests.Actors;

public class AnimationAndPropTests
{
    [Fact]
    public void On_the_unscaled_clock_the_start_time_does_not_matter_and_curves_drive_the_pose()
    {
        var host = EngineHost.Create();
        var a = Make<AnimateTransform>("A", t =>
        {
            // Only A gets a start time; the equal times and poses below show that it has no effect
            // on this clock.
            t.synchroTime = 2f;
            // The curve rises by 1 a second, so ten frames of 0.02 s add 0.2 to x, clear of the
            // 0.1 asked for at the end.
            t.translateAnimation = Curve.Linear(0f, 0f, 100f, 100f);
            t.translateAxis = new Vector3(1f, 0f, 0f);
        });
        var b = Make<AnimateTransform>("B", t =>
        {
            t.translateAnimation = Curve.Linear(0f, 0f, 100f, 100f);
            t.translateAxis = new Vector3(1f, 0f, 0f);
        });
        host.RunFrames(10, 0.02);
        Assert.Equal(a.animateTime, b.animateTime);
        Approx.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        Assert.True(a.Transform.LocalPosition.x > 0.1f);
    }

    [Fact]
    public void Key_events_fire_when_passed_but_not_at_the_wrap_and_not_while_paused()
    {
        var host = EngineHost.Create();
        // On the scaled clock at first, so that the animation can be moved to the unscaled one for
        // the paused part.
        var animation = Make<AnimateTransform>("Swing", t => t.unscaledGameTime = false);
        var heard = new List<float>();
        var events = Make<AnimateTransformEvent>("Ticks", e =>
        {
            e.animateTransform = animation;
            e.length = 1f;
            e.keyEvents = new[] { 0f, 0.5f }.Select(time =>
            {
                var k = new AnimateTransformEvent.KeyEvent { time = time };
                // Each listener notes its own key's time, so the list tells which keys fired, how
                // often and in what order.
                k.animateEvent.AddListener(() => heard.Add(time));
                return k;
            }).ToArray();
        });
        host.RunFrames(60, 0.02);
        // 1.2 s: the key at 0.5 fired once; the one at 0 (the wrap) never.
        Assert.Equal(new[] { 0.5f }, heard);
        Clock.TimeScale = 0f;
        // The animation now runs on although the game is paused. Another 1.2 s would pass the key
        // at 0.5 again, so an unchanged list shows that the pause itself silences the events.
        animation.unscaledGameTime = true;
        host.RunFrames(60, 0.02);
        Assert.Equal(new[] { 0.5f }, heard);
        Clock.TimeScale = 1f;
    }

    private static AnimateKeyTransform.KeyTransform Key(float x, float time) => new() { position = new Vector3(x, 0f, 0f), time = time };

    [Fact]
    public void Key_transforms_loop_with_one_subtraction_and_need_two_keys()
    {
        var host = EngineHost.Create();
        var single = Make<AnimateKeyTransform>("Single", k => k.keyTransforms = new[] { Key(5f, 0f) });
        var door = Make<AnimateKeyTransform>("Door", k =>
        {
            k.keyTransforms = new[] { Key(0f, 0f), Key(2f, 1f) };
            k.loopTime = true;
            // One frame of 0.02 s at speed 130 advances 2.6 s, more than two loops of 1 s. A full
            // modulo would leave 0.6 and x = 1.2, so this speed tells it apart from a single
            // subtraction.
            k.animateSpeed = 130f;
        });
        host.RunFrames(1, 0.02);
        // 2.6 s in one frame: one subtraction leaves 1.6, past the last key, so the last pose.
        Approx.Equal(1.6f, door.animateTime, 1e-4f);
        Approx.Equal(new Vector3(2f, 0f, 0f), door.Transform.LocalPosition);
        // With a single key there is nothing to blend: the key's x of 5 is not applied and the
        // time does not advance.
        Assert.Equal(Vector3.Zero, single.Transform.LocalPosition);
        Assert.Equal(0f, single.animateTime);

        var once = Make<AnimateKeyTransform>("Once", k => k.keyTransforms = new[] { Key(0f, 0f), Key(2f, 1f) });
        // 25 frames make 0.5 s, halfway between x = 0 at 0 s and x = 2 at 1 s, hence x = 1.
        host.RunFrames(25, 0.02);
        Approx.Equal(new Vector3(1f, 0f, 0f), once.Transform.LocalPosition, 1e-3f);
        Assert.True(once.isMoving);
        // Speed 0 holds the pose reached so far; it does not go back to the first key.
        once.SetSpeed(0f);
        host.RunFrames(2, 0.02);
        Approx.Equal(new Vector3(1f, 0f, 0f), once.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Bones_keep_their_offset_from_their_reference()
    {
        var host = EngineHost.Create();
        var reference = new SceneObject("Arm").Transform;
        var bone = new SceneObject("Hand").Transform;
        bone.Position = new Vector3(1f, 0f, 0f);
        // The arm moves before any frame has run, so the offset of (1, 0, 0) has to be taken while
        // the rig is being made.
        Make<AnimateBone>("Rig", r =>
        {
            r.transforms = new[] { reference };
            r.bones = new[] { bone };
        });
        reference.Position = new Vector3(0f, 2f, 0f);
        reference.Rotation = Quaternion.Euler(0f, 0f, 90f);
        host.RunFrames(1, 0.02);
        // The quarter turn about z takes the offset (1, 0, 0) to (0, 1, 0); added to the arm's (0,
        // 2, 0) it gives (0, 3, 0).
        Approx.Equal(new Vector3(0f, 3f, 0f), bone.Position, 1e-4f);
    }

    [Fact]
    public void A_tread_wheel_without_its_runner_slows_at_30_degrees_per_second_squared_to_exactly_zero()
    {
        var host = EngineHost.Create();
        var wheel = Make<TreadWheel>("Wheel");
        wheel.player = new SceneObject("Player").AddComponent<Orbitkin.Game.Player.PlayerControl>();
        wheel.wheelAngularSpeed = 3f;
        host.RunFrames(2, 0.02);
        // Each frame takes off 30 × 0.02 = 0.6, so two frames bring 3 down to 1.8.
        Approx.Equal(1.8f, wheel.wheelAngularSpeed, 1e-4f);
        host.RunFrames(10, 0.02);
        // Three more frames use up the 1.8, and the others must not drive the wheel backwards. The
        // comparison has no tolerance, so the speed has to be set to zero and not merely come near
        // it.
        Assert.Equal(0f, wheel.wheelAngularSpeed);
    }

    [Fact]
    public void The_maze_ball_falls_into_an_entry_pipe_turns_the_maze_half_round_and_goes_on_on_the_other_face()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        // Without gravity the ball stays where the test puts it, so each distance to a pipe is
        // known.
        Physics2D.Gravity = Vector2.Zero;
        var root = new SceneObject("MazeRoot").Transform;
        var pipes = new[] { new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 0f) }.Select(p =>
        {
            var t = new SceneObject("Pipe").Transform;
            t.SetParent(root, false);
            t.LocalPosition = p;
            return t;
        }).ToArray();
        var faces = new[] { new SceneObject("Face0").AddComponent<BoxCollider>(), new SceneObject("Face1").AddComponent<BoxCollider>() };
        // Only the face in play is solid; the half turn has to swap the two.
        faces[1].Enabled = false;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 0.2f, -1f);
        var body = ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider>().Radius = 0.3f;
        var item = new SceneObject("Item");
        item.SetActive(false);
        var spawn = item.AddComponent<AnimateSpawn>();
        var maze = Make<MarbleMaze>("Maze", m =>
        {
            m.mazeRoot = root;
            m.mazePipes = pipes;
            m.mazeColliders = faces;
            m.ball = ball.Transform;
            m.items = new[] { spawn };
        });
        host.RunFrames(3, 0.02);
        // Next to pipe 0 at the start: not swallowed until it has been more than √2 away.
        Assert.Equal(MarbleMaze.MazeState.CheckPipe, maze.state);
        // This is about 1.92 from pipe 0, beyond √2, and about 2.34 from the middle pipe, so pipe
        // 0 is armed again and no pipe takes the ball yet.
        ball.Transform.Position = new Vector3(-1.8f, 1.5f, -1f);
        host.RunFrames(1, 0.02);
        Assert.Equal(-1, maze.fallPipeId);
        // About 0.32 from the middle pipe, which has index 2, so one frame is enough for it to be
        // swallowed.
        ball.Transform.Position = new Vector3(0.1f, 0.3f, -1f);
        host.RunFrames(1, 0.02);
        Assert.Equal(MarbleMaze.MazeState.FallInPipe, maze.state);
        Assert.Equal(2, maze.fallPipeId);
        // While the maze carries the ball, physics must not move it; the body is handed back after
        // the turn.
        Assert.True(body.IsKinematic);
        host.RunUntil(() => maze.state == MarbleMaze.MazeState.CheckPipe, 200, 0.02, "the half turn ends");
        Approx.Equal(180f, maze.mazeOrientAnim, 0.01f);
        Assert.True(root.LocalRotation == Quaternion.Euler(0f, 180f, 0f));
        Assert.Equal(1, maze.mazeFace);
        Assert.False(faces[0].Enabled);
        Assert.True(faces[1].Enabled);
        Assert.False(body.IsKinematic);
        // The ball is back at its starting depth, in front of the maze, although the root has
        // turned round.
        Assert.Equal(-1f, ball.Transform.Position.z);
        // One half turn is not enough for the items: they stay hidden while the second face is in
        // play.
        Assert.False(item.ActiveSelf);
        Physics2D.Gravity = new Vector2(0f, -9.81f);
    }

    [Fact]
    public void The_maze_after_its_half_turn_keeps_the_other_face_solid_where_the_first_one_was()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        // A face turned half round about y keeps colliding (its outline flips but stays a shape).
        var face = new SceneObject("Face");
        // The turn maps x to -x, so the outline from 0 to 4 comes to lie from -4 to 0 and its
        // points run the other way round. The point at x = -2 must then hit and the one at x = 2
        // miss.
        face.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        var poly = face.AddComponent<PolygonCollider>();
        poly.Points = new[] { new Vector2(0f, 0f), new Vector2(4f, 0f), new Vector2(4f, 1f), new Vector2(0f, 1f) };
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-2f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 0.5f)));
    }
}
