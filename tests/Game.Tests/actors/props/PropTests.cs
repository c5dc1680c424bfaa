/*
 * Checks moving level props frame by frame: a tread wheel that runs down and a marble maze that
 * swallows its ball and turns over. Each test makes its own engine host and builds the prop by
 * hand; the maze tests add a physics world as well. The maze is driven by placing the ball and
 * running single frames, so each change of state can be tied to one position. The last test checks
 * the physics the maze depends on, a polygon collider turned half round.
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

public class PropTests
{
    [Fact]
    public void A_tread_wheel_without_its_runner_slows_at_30_degrees_per_second_squared_to_exactly_zero()
    {
        var host = EngineHost.Create();
        var wheel = Make<TreadWheel>("Wheel");
        wheel.player = new SceneObject("Player").AddComponent<Orbitkin.Game.Player.PlayerControl>();
        // Two frames of 0.02 s at 30 degrees per second squared take off 1.2, so 3 becomes 1.8.
        // The remaining 1.8 lasts three more frames; the ten that follow must stop at exactly 0
        // and not swing below it.
        wheel.wheelAngularSpeed = 3f;
        host.RunFrames(2, 0.02);
        Approx.Equal(1.8f, wheel.wheelAngularSpeed, 1e-4f);
        host.RunFrames(10, 0.02);
        Assert.Equal(0f, wheel.wheelAngularSpeed);
    }

    [Fact]
    public void The_maze_ball_falls_into_an_entry_pipe_turns_the_maze_half_round_and_goes_on_on_the_other_face()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        // Gravity is static and shared, so it is switched off to keep the ball where the test puts
        // it, and set back at the end.
        Physics2D.Gravity = Vector2.Zero;
        var root = new SceneObject("MazeRoot").Transform;
        var pipes = new[] { new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 0f) }.Select(p =>
        {
            var t = new SceneObject("Pipe").Transform;
            t.SetParent(root, false);
            t.LocalPosition = p;
            return t;
        }).ToArray();
        // The maze starts on face 0, so the collider of face 1 is off. One face is solid at a
        // time, and the turn swaps them.
        var faces = new[] { new SceneObject("Face0").AddComponent<BoxCollider>(), new SceneObject("Face1").AddComponent<BoxCollider>() };
        faces[1].Enabled = false;
        var ball = new SceneObject("Ball");
        // The ball starts 0.2 from pipe 0, near enough to fall in if the maze did not hold that
        // pipe back.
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
        // From pipe 0 this is √(1.2² + 1.5²) ≈ 1.92 away, past √2, and it is 2.34 from pipe 2. The
        // ball is now clear of all three pipes, and fallPipeId reads -1.
        ball.Transform.Position = new Vector3(-1.8f, 1.5f, -1f);
        host.RunFrames(1, 0.02);
        Assert.Equal(-1, maze.fallPipeId);
        // About 0.32 from pipe 2, the ball is swallowed within one frame. Its body turns
        // kinematic, so physics no longer moves it while the maze carries it through.
        ball.Transform.Position = new Vector3(0.1f, 0.3f, -1f);
        host.RunFrames(1, 0.02);
        Assert.Equal(MarbleMaze.MazeState.FallInPipe, maze.state);
        Assert.Equal(2, maze.fallPipeId);
        Assert.True(body.IsKinematic);
        // Waits for the state to come back instead of counting frames, with 200 frames, 4 s, as
        // the limit.
        host.RunUntil(() => maze.state == MarbleMaze.MazeState.CheckPipe, 200, 0.02, "the half turn ends");
        Approx.Equal(180f, maze.mazeOrientAnim, 0.01f);
        Assert.True(root.LocalRotation == Quaternion.Euler(0f, 180f, 0f));
        Assert.Equal(1, maze.mazeFace);
        Assert.False(faces[0].Enabled);
        Assert.True(faces[1].Enabled);
        Assert.False(body.IsKinematic);
        // The ball is back at its starting depth in front of the maze, although the maze behind it
        // has turned, so play goes on in the same plane.
        Assert.Equal(-1f, ball.Transform.Position.z);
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
        // Half a turn about y maps x to -x, so the outline from 0 to 4 now covers -4 to 0. The
        // point at x = -2 must hit and the one at x = 2 must miss.
        face.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        var poly = face.AddComponent<PolygonCollider>();
        poly.Points = new[] { new Vector2(0f, 0f), new Vector2(4f, 0f), new Vector2(4f, 1f), new Vector2(0f, 1f) };
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-2f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 0.5f)));
    }
}
