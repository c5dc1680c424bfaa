using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The slime's springy look and its hop: two springs follow its motion (a tilt that scrubs the
/// animation, a squash read as "springY"), its collider shrinks to a small trigger while it hops,
/// and whatever of the player its circle sweeps between two physics steps is hurt.
/// </summary>
public class SlimeScript : EnemyScript
{
    /// <summary>The player's layer, which the hop hurts.</summary>
    public const int HopDamageMask = 1 << Layers.Player;

    public const float HopRadius = 1.2f;

    public float springZeta = 0.1f;
    public float springOmega = 7f;
    /// <summary>Speed factor over the hop's parameter.</summary>
    public Curve? moveSpeedFactor;
    [NotStored] public Animator? anim;
    public float animSpring1;
    public float animSpringSpeed1;
    public float animSpring2;
    public float animSpringSpeed2;
    public Vector3 animPosition;
    public float animRotation;
    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public CircleCollider? bodyCollider;
    public Vector2 lastPosition;

    private static readonly List<Collider> Overlaps = new();

    protected internal override void OnCreate()
    {
        anim = FindInChildren<Animator>(includeInactive: true);
        animPosition = Transform.Position;
        animRotation = MathHelper.Vector2GetAngle((Vector2)Transform.Up, Vector2.Up);
        rigidBody2D = Get<Body2D>();
        if (rigidBody2D != null) lastPosition = rigidBody2D.Position;
        bodyCollider = Get<CircleCollider>();
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Clock.Delta;
        var position = Transform.Position;
        var delta = position - animPosition;
        animPosition = position;
        var l = Transform.InverseTransformVector(delta);
        float a = MathHelper.Vector2GetAngle((Vector2)Transform.Up, Vector2.Up);
        float dA = Mathf.DeltaAngle(animRotation, a);
        animRotation = a;
        float omega = springOmega * MathF.PI;
        MathHelper.SpringSemiImplicitEuler(ref animSpring1, ref animSpringSpeed1, l.x + dA * 0.017453292f, springZeta, omega, dt);
        MathHelper.SpringSemiImplicitEuler(ref animSpring2, ref animSpringSpeed2, l.y, springZeta, omega, dt);

        if (bodyCollider != null && enemyControl != null)
        {
            if (enemyControl.state != EnemyControl.State.Idle)
            {
                bodyCollider.Radius = 0.1f;
                bodyCollider.IsTrigger = true;
            }
            else
            {
                bodyCollider.IsTrigger = false;
                bodyCollider.Radius = Mathf.MoveTowards(bodyCollider.Radius, HopRadius, 2f * dt);
            }
        }

        if (rigidBody2D == null) return;
        var p = rigidBody2D.Position;
        bool saved = Physics2D.QueriesHitTriggers;
        Physics2D.QueriesHitTriggers = false;
        Collider? hit;
        try
        {
            if (p != lastPosition)
            {
                var move = p - lastPosition;
                hit = Physics2D.CircleCast(lastPosition, HopRadius, move.Normalized, move.Magnitude, HopDamageMask).Collider;
            }
            else
            {
                Physics2D.OverlapCircleNonAlloc(p, HopRadius, Overlaps, HopDamageMask);
                hit = Overlaps.Count > 0 ? Overlaps[0] : null;
                Overlaps.Clear();
            }
        }
        finally
        {
            Physics2D.QueriesHitTriggers = saved;
        }
        if (hit != null && enemyControl != null) enemyControl.SendDamage(hit);
        lastPosition = p;
    }

    protected internal override void OnFrame()
    {
        if (anim == null) return;
        var info = anim.CurrentState(0);
        anim.Play(info.FullPathHash, 0, Mathf.Clamp(animSpring1, -1f, 1f) * 0.5f + 0.5f);
        anim.SetFloat("springY", -animSpring2);
    }

    /// <summary>Winds the squash spring up (the crouch before a hop).</summary>
    public void AddSpringSpeed(float speed) => animSpringSpeed2 += Clock.Delta * speed;

    /// <summary>The hop's speed factor at parameter <paramref name="t"/>; 1 without a curve.</summary>
    public float GetMoveSpeedFactor(float t) => moveSpeedFactor == null || moveSpeedFactor.Length == 0 ? 1f : moveSpeedFactor.Evaluate(t);
}
