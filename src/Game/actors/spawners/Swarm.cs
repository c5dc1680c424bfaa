/*
 * Moves the members by script, without physics bodies. OnFirstStart sizes two parallel arrays, the
 * Spawn routine fills one slot at a time, and OnFrame picks the leader anew each frame before
 * steering every filled slot. Positions and velocities are in the swarm's local space, so the
 * flock follows the swarm object when that moves.
 */
using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A small flock drifting round a goal: one member (the nearest to the goal) heads for it, the others follow
/// that member. Members appear one by one within <see cref="radius"/> of the swarm.
/// </summary>
public class Swarm : Behaviour
{
    public Transform[] templates = Array.Empty<Transform>();
    public Transform? goal;
    public int spawn = 10;
    public float spawnDelay = 0.3f;
    public float radius = 10f;
    public float speed = 5f;
    public float acceleration = 10f;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float friction = 0.9f;

    [NotStored] public Transform?[] particles = Array.Empty<Transform?>();
    [NotStored] public Vector3[] velocities = Array.Empty<Vector3>();

    protected internal override void OnFirstStart()
    {
        // Sized once, while Spawn reads the count again on each pass, so the count must not grow
        // after this point.
        particles = new Transform?[spawn];
        velocities = new Vector3[spawn];
        RunRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        yield return Wait.Seconds(1f);
        for (int k = 0; k < spawn; k++)
        {
            if (templates.Length > 0 && templates[0] != null)
            {
                var member = Instantiate(templates[0], Transform.Position, Transform.Rotation);
                member.SetParent(Transform, worldPositionStays: true);
                member.LocalPosition = InsideUnitBall() * radius;
                particles[k] = member;
                velocities[k] = InsideUnitBall() * speed;
            }
            yield return Wait.Seconds(spawnDelay);
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Clock.Delta;
        // Compared directly with the members' local positions, so the goal is expected to share
        // their parent. Without a goal, or with the swarm as its own goal, they gather round the
        // local origin.
        var g = goal == null || goal == Transform ? Vector3.Zero : goal.LocalPosition;
        Transform? leader = null;
        float best = float.PositiveInfinity;
        foreach (var p in particles)
        {
            if (p == null) continue;
            float d = (p.LocalPosition - g).SqrMagnitude;
            if (d < best)
            {
                best = d;
                leader = p;
            }
        }
        var n = leader == null ? Vector3.Zero : leader.LocalPosition;
        // Raising to the power dt makes the loss independent of frame rate: at friction 0.9, 10%
        // of the velocity is left after one second and about 32% after half a second.
        float c = MathF.Pow(1f - friction, dt);
        for (int j = 0; j < particles.Length; j++)
        {
            var p = particles[j];
            if (p == null) continue;
            var v = velocities[j];
            var next = p.LocalPosition + v * dt;
            v *= c;
            // On about 70% of the draws a member pushes on along its own heading; otherwise it
            // steers, which keeps the flock loose.
            if (Rng.Value < 0.7f) v += Normalized(v) * acceleration * dt;
            else v += Normalized((p == leader ? g : n) - next) * acceleration * dt;
            p.LocalPosition = next;
            // The forward axis points against the travel. A member at rest keeps its last
            // rotation, as zero gives no direction.
            var look = -Normalized(v);
            if (look != Vector3.Zero) p.LocalRotation = Quaternion.LookRotation(look, Vector3.Up);
            velocities[j] = v;
        }
    }

    private static Vector3 Normalized(Vector3 v) => v.SqrMagnitude > 0f ? v.Normalized : Vector3.Zero;

    private static Vector3 InsideUnitBall()
    {
        // Draws from the enclosing cube until a point lands in the ball: (0.8, 0.8, 0.8) has
        // squared length 1.92 and is drawn again.
        while (true)
        {
            var p = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (p.SqrMagnitude <= 1f) return p;
        }
    }
}
