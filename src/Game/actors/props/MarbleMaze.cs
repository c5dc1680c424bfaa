/*
 * Runs a three-state cycle from OnFrame, which does nothing without a ball. CheckPipe collects the
 * shown face's star and watches the entry pipes, FallInPipe draws the ball to the caught pipe's
 * centre, and SwapOrient turns the maze, swaps the face colliders and gives the ball back to
 * physics. The ball's body is kinematic from the catch to the end of the turn, so this code moves
 * it meanwhile. fallPipeId carries the pipe through the cycle and then stops it from catching the
 * ball again at once.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A two-faced ball maze. The ball rolls on one face, collects that face's star and falls into an
/// entry pipe (the even-indexed pipe mouths); the maze then turns half a revolution about its
/// vertical axis to show the other face, where the ball goes on. Coming back from the second face
/// makes the maze's hidden items appear.
/// </summary>
public class MarbleMaze : Behaviour
{
    public enum MazeState
    {
        CheckPipe = 0,
        FallInPipe = 1,
        SwapOrient = 2,
    }

    public Transform? mazeRoot;
    public Transform[] mazePipes = Array.Empty<Transform>();

    /// <summary>One collider per face, by face.</summary>
    public Collider[] mazeColliders = Array.Empty<Collider>();
    public Transform? ball;

    /// <summary>One star per face, by face.</summary>
    public StarPickup[] stars = Array.Empty<StarPickup>();
    public float mazeOrientDuration = 1f;
    public AnimateSpawn[] items = Array.Empty<AnimateSpawn>();
    public float mazeOrientAnim;
    public float mazeOrientTime;
    /// <summary>
    /// Index of the pipe the ball last fell into, −1 once the ball is clear of it. With the default
    /// 0, pipe 0 cannot catch the ball until the ball has been over about 1.41 units away.
    /// </summary>
    public int fallPipeId;
    public int mazeFace;
    [NotStored] public Body2D? ballRigidBody2D;
    public MazeState state = MazeState.CheckPipe;

    protected internal override void OnCreate()
    {
        if (ball != null) ballRigidBody2D = ball.SceneObject.Get<Body2D>();
    }

    protected internal override void OnEnabled()
    {
        // The turn's clock restarts but state, face and pipe are kept, so a maze switched off in
        // mid-turn plays that turn again from its beginning.
        mazeOrientAnim = 0f;
        mazeOrientTime = 0f;
    }

    protected internal override void OnFrame()
    {
        if (ball == null) return;
        float dt = Clock.Delta;
        switch (state)
        {
            case MazeState.CheckPipe: CheckPipe(); break;
            case MazeState.FallInPipe: FallInPipe(dt); break;
            case MazeState.SwapOrient: SwapOrient(dt); break;
        }
    }

    private Vector2 BallAt => ball!.Position;

    private void CheckPipe()
    {
        if (mazeFace < stars.Length && stars[mazeFace] != null && !stars[mazeFace].collected
            && (BallAt - (Vector2)stars[mazeFace].Transform.Position).Magnitude < 1f)
            stars[mazeFace].Pickup();
        for (int i = 0; i < mazePipes.Length; i += 2)
        {
            if (mazePipes[i] == null) continue;
            float d2 = (BallAt - (Vector2)mazePipes[i].Position).SqrMagnitude;
            if (i != fallPipeId && d2 < 1f)
            {
                state = MazeState.FallInPipe;
                if (ballRigidBody2D != null)
                {
                    ballRigidBody2D.GravityScale = 0f;
                    ballRigidBody2D.IsKinematic = true;
                    ballRigidBody2D.Velocity = Vector2.Zero;
                    ballRigidBody2D.AngularVelocity = 0f;
                }
                fallPipeId = i;
                return;
            }
            // Release needs more distance than the catch: at a squared distance of 1.5 the last
            // pipe neither catches nor re-arms, so a ball leaving it is not swallowed again.
            if (i == fallPipeId && d2 > 2f) fallPipeId = -1;
        }
    }

    private void FallInPipe(float dt)
    {
        var pipe = (Vector2)mazePipes[fallPipeId].Position;
        float d2 = (BallAt - pipe).SqrMagnitude;
        if (d2 < 0.01f)
        {
            state = MazeState.SwapOrient;
            // As a child of the root, the ball is carried round by the turn.
            if (mazeRoot != null) ball!.SetParent(mazeRoot, worldPositionStays: true);
            mazeOrientTime = 0f;
            return;
        }
        var moved = Vector2.MoveTowards(BallAt, pipe, 4f * dt);
        // Depth stays at −1 until the squared distance drops below 0.05, then goes toward 0: at
        // 0.02 it is −0.4.
        ball!.Position = new Vector3(moved.x, moved.y, -MathF.Min(d2 / 0.05f, 1f));
    }

    private void SwapOrient(float dt)
    {
        if (mazeOrientTime < mazeOrientDuration)
        {
            mazeOrientTime = MathF.Min(mazeOrientTime + dt, mazeOrientDuration);
            float a = Interpolate.EaseOutBounce2(0f, 180f, mazeOrientTime, mazeOrientDuration);
            mazeOrientAnim = a;
            // Face 0 turns from 0 to 180 degrees and face 1 from 180 back to 0; pipe 0 flips the
            // sign to turn the other way. The frame that reaches the full duration still sets the
            // end angle, and the hand-over below follows a frame later.
            float y = mazeFace == 0 ? a : 180f - a;
            if (fallPipeId == 0) y = -y;
            if (mazeRoot != null) mazeRoot.LocalRotation = Quaternion.Euler(0f, y, 0f);
            return;
        }
        state = MazeState.CheckPipe;
        ball!.SetParent(null, worldPositionStays: true);
        var p = ball.Position;
        ball.Position = new Vector3(p.x, p.y, -1f);
        if (ballRigidBody2D != null)
        {
            ballRigidBody2D.GravityScale = 1f;
            ballRigidBody2D.IsKinematic = false;
        }
        int old = mazeFace;
        if (old < mazeColliders.Length && mazeColliders[old] != null) mazeColliders[old].Enabled = false;
        int next = 1 - old;
        if (next < mazeColliders.Length && mazeColliders[next] != null) mazeColliders[next].Enabled = true;
        mazeFace = next;
        if (old == 1)
            foreach (var item in items)
                if (item != null && !item.SceneObject.ActiveSelf) item.Spawn();
    }
}
