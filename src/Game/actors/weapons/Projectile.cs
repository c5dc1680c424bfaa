using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Every shot of the game: gun shots, vent shots and the health bubbles the player spills. A shot pulls
/// itself along its own gravity, taken from the field it was launched in (toward the nearest point of a
/// planet, or along a fixed direction), rebounds a few times and ends on a hit, a head-on impact, when
/// it slows down or turns back, or when its rebounds run out. A bubble shot carries a
/// <see cref="BubblePickup"/>: a hit that is taken captures the target inside it, and used-up rebounds
/// turn it into a bubble the player can catch.
/// </summary>
public class Projectile : Behaviour
{
    public enum ProjectileType
    {
        Undefined = 0,
        Bubble = 1,
    }

    /// <summary>The tag of the object that launched it; colliders bearing it are ignored.</summary>
    public string ownerTag = "";

    public ProjectileType projectileType;

    /// <summary>Rebounds left.</summary>
    public int reboundCount = 3;

    /// <summary>The rebound budget, restored by <see cref="Reset"/>.</summary>
    public int reboundCountInit = 3;

    /// <summary>Upper bound of a rebound's speed.</summary>
    public float reboundSpeed = 20f;

    /// <summary>Seconds from a taken hit (or a bubble's last rebound) to the end; negative: such a shot never ends.</summary>
    public float destroyDelay = 3f;

    public int damageAmount = 10;

    /// <summary>The field the projectile flies in, from its launch.</summary>
    [NotStored] public LocalGravity? localGravity;

    /// <summary>A radial field's shape collider from the last radial launch, the ground it falls towards.</summary>
    [NotStored] public Collider? groundCollider;

    [NotStored] public BubblePickup? bubblePickup;

    /// <summary>+1 or -1: which way along the ground the launch sent it; 0: no side.</summary>
    public float horizontalScale = 1f;

    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public Collider? projectileCollider;

    /// <summary>Along the ground in the flight direction: the left perpendicular of the gravity direction times the scale.</summary>
    public Vector2 horizontalDir;

    /// <summary>Down for the projectile.</summary>
    public Vector2 gravityDir = new(0f, -1f);

    public Vector2 postPhysicsStepVelocity;

    /// <summary>The last nearest point of its ground collider; -1 = none.</summary>
    public int colliderPathId = -1;
    public int colliderPointId = -1;

    /// <summary>The flight has ended: no gravity, contacts ignored.</summary>
    public bool explode;

    public float gravityScale = 1f;
    public float gravityForce;
    public float linearDrag = 0.2f;

    /// <summary>The captured target, if any.</summary>
    [NotStored] public SceneObject? externalControled;

    [NotStored] public DamageEvent damageEvent = new();

    private const float DegToRad = 0.017453292f;

    protected internal override void OnCreate()
    {
        rigidBody2D = Get<Body2D>();
        projectileCollider = Get<Collider>();
        if (rigidBody2D != null)
        {
            _bodyGravityScale = rigidBody2D.GravityScale;
            gravityForce = Physics2D.Gravity.Magnitude * _bodyGravityScale;
            rigidBody2D.GravityScale = 0f;
            linearDrag = rigidBody2D.LinearDrag;
        }
        if (projectileType == ProjectileType.Bubble)
        {
            bubblePickup = Get<BubblePickup>();
            if (bubblePickup != null)
            {
                bubblePickup.canPickup = false;
                bubblePickup.pickupDelay = 0.3f;
            }
        }
        reboundCountInit = reboundCount;
        damageEvent = new DamageEvent { damageSender = SceneObject, damageAmount = damageAmount };
        if (projectileType == ProjectileType.Bubble) damageEvent.damageType = DamageEvent.DamageType.Bubble;
    }

    /// <summary>
    /// Puts the projectile into the frame of a gravity field. The caller has placed it, set its velocity as
    /// seen in the owner's frame and its <see cref="ownerTag"/>. A radial field's shape collider becomes its
    /// ground and its down points at the nearest point of it (warm-started from the stored path and vertex
    /// when both are set); with an owner the velocity turns by the angle from the owner's down to the new
    /// down. A fixed field gives its world vector as down. Without a field, the owner's down.
    /// </summary>
    public void Launch(LocalGravity? field, float horizontal, Transform? owner)
    {
        localGravity = field;
        horizontalScale = horizontal;
        var body = rigidBody2D != null ? rigidBody2D : Get<Body2D>();
        Vector2 ownerDown = Vector2.Zero;
        if (owner != null)
        {
            var up = owner.Up;
            ownerDown = new Vector2(-up.x, -up.y);
        }

        if (field != null && field.IsRadial)
        {
            groundCollider = field.ShapeCollider;
            var position = Position2;
            Vector2 nearest = groundCollider == null ? position : NearestGroundPoint(position);
            gravityDir = nearest - position;
            horizontalDir = MathHelper.Vector2GetLeftPerp(gravityDir) * horizontal;
            if (owner != null && body != null)
            {
                float turn = MathHelper.Vector2GetAngle(ownerDown, gravityDir) * DegToRad;
                body.Velocity = MathHelper.Vector2Rotate(body.Velocity, turn);
            }
        }
        else if (field != null)
        {
            gravityDir = LocalGravityQuery.WorldGravity(field);
        }
        else if (owner != null)
        {
            gravityDir = ownerDown;
            horizontalDir = MathHelper.Vector2GetLeftPerp(gravityDir) * horizontal;
        }
        if (body != null) postPhysicsStepVelocity = body.Velocity;
    }

    /// <summary>Makes a reused shot new: its rebound budget, collider, drag and scale back, at rest, nothing captured.</summary>
    public void Reset()
    {
        reboundCount = reboundCountInit;
        if (projectileCollider != null) projectileCollider.Enabled = true;
        if (rigidBody2D != null)
        {
            rigidBody2D.Velocity = Vector2.Zero;
            rigidBody2D.LinearDrag = linearDrag;
        }
        explode = false;
        Transform.LocalScale = Vector3.One;
        externalControled = null;
        colliderPathId = -1;
        colliderPointId = -1;
        var bubble = bubblePickup != null ? bubblePickup : Get<BubblePickup>();
        if (bubble != null)
        {
            bubble.Reset();
            bubble.canMerge = false;
            if (projectileType == ProjectileType.Bubble)
            {
                bubble.canPickup = false;
                bubble.pickupDelay = 0.3f;
            }
        }
    }

    /// <summary>
    /// Makes a shot its spawner hands out again what a fresh copy of <paramref name="template"/> is when
    /// it comes alive: <see cref="Reset"/>, and what the last flight left that a reset keeps (its owner,
    /// field, ground, directions, and its pull taken again from the world's gravity now).
    /// </summary>
    public void ResetAsCopy(Projectile template)
    {
        Reset();
        ownerTag = template.ownerTag;
        horizontalScale = template.horizontalScale;
        horizontalDir = template.horizontalDir;
        gravityDir = template.gravityDir;
        postPhysicsStepVelocity = template.postPhysicsStepVelocity;
        localGravity = null;
        groundCollider = null;
        _groundWinding = default;
        if (rigidBody2D != null)
        {
            gravityForce = Physics2D.Gravity.Magnitude * _bodyGravityScale;
            rigidBody2D.AngularVelocity = 0f;
        }
    }

    protected internal override void OnPhysicsStep()
    {
        var body = rigidBody2D;
        if (body == null) return;
        if (!explode)
        {
            if (groundCollider != null)
            {
                if (localGravity != null && localGravity.IsRadial)
                {
                    var position = Position2;
                    Vector2 nearest = NearestGroundPoint(position);
                    Vector2 old = gravityDir;
                    gravityDir = nearest - position;
                    MathHelper.Vector2GetMagnitudeAndNormalize(ref gravityDir);
                    float turn = MathHelper.Vector2GetAngle(old, gravityDir) * DegToRad;
                    body.Velocity = MathHelper.Vector2Rotate(body.Velocity, turn);
                }
                else
                {
                    // A pooled shot keeps its old ground from a radial launch: it falls toward world down.
                    gravityDir = new Vector2(0f, -1f);
                }
            }
            body.AddForce(gravityDir * gravityForce * gravityScale);
            horizontalDir = MathHelper.Vector2GetLeftPerp(gravityDir) * horizontalScale;
            var velocity = body.Velocity;
            if (horizontalScale != 0f && (velocity.SqrMagnitude < 0.1f || Vector2.Dot(horizontalDir, velocity.Normalized) < -0.3f))
                EndFlight(0f);
            postPhysicsStepVelocity = body.Velocity;
        }
        else if (projectileType == ProjectileType.Bubble)
        {
            var perp = MathHelper.Vector2GetLeftPerp(gravityDir);
            var velocity = body.Velocity;
            body.Velocity = velocity + perp * Vector2.Dot(perp, velocity) * -0.1f;
        }
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (explode || other == null || other.IsTrigger || Bears(other)) return;
        var target = other.SceneObject;
        if (target.CompareTag(Tags.Enemy) || target.CompareTag(Tags.Player))
        {
            Hit(target, other);
        }
        else if (target.Layer == Layers.Enemies)
        {
            EndFlight(0f);
        }
        else if (target.CompareTag(Tags.BombPickup))
        {
            var bomb = target.Get<Bomb>();
            if (bomb != null) bomb.Explode();
            Destroy(other.Transform.Root.SceneObject);
            Destroy(SceneObject);
        }
    }

    protected internal override void OnContactBegin(Contact contact)
    {
        if (explode) return;
        foreach (var point in contact.Points)
        {
            var other = point.Other;
            if (other == null || other.IsTrigger || Bears(other)) continue;
            var target = other.SceneObject;
            if (target.CompareTag(Tags.Enemy) || target.CompareTag(Tags.Player))
            {
                var otherBody = contact.OtherBody;
                var receiver = otherBody != null ? otherBody.SceneObject : target;
                Collider captured = other;
                if (otherBody != null)
                {
                    var bodyCollider = otherBody.SceneObject.Get<Collider>();
                    if (bodyCollider != null) captured = bodyCollider;
                }
                Hit(receiver, captured);
            }
            else if (target.Layer == Layers.DamageZone || target.Layer == Layers.DamagePlayer)
            {
                EndFlight(0f);
            }
            else
            {
                Rebound(point.Normal, contact.RelativeVelocity);
            }
            return;
        }
    }

    private void Hit(SceneObject receiver, Collider captured)
    {
        damageEvent.Reset();
        Messenger.Send(receiver, "Damage", damageEvent);
        if (damageEvent.damageHandled)
        {
            if (projectileType == ProjectileType.Bubble) CaptureCollider(captured);
            if (destroyDelay >= 0f) EndFlight(destroyDelay);
        }
        else
        {
            EndFlight(0f);
        }
    }

    private void Rebound(Vector2 n, Vector2 relativeVelocity)
    {
        var body = rigidBody2D;
        reboundCount -= 1;
        if (Vector2.Dot(n, horizontalDir) <= -0.6f)
        {
            EndFlight(0f);
            return;
        }
        if (bubblePickup != null)
        {
            bubblePickup.bubbleSpringVelocity += 3f;
            bubblePickup.canMerge = reboundCount + 1 < reboundCountInit;
        }
        if (reboundCount > 0)
        {
            Play("BOUNCE");
            var t = MathHelper.Vector2GetLeftPerp(n);
            if (Vector2.Dot(t, relativeVelocity) < 0f) t = -t;
            var velocity = (n + t) * MathF.Min(reboundSpeed, postPhysicsStepVelocity.Magnitude);
            if (localGravity != null && localGravity.IsRadial) gravityDir = -n;
            if (reboundCount <= 2) velocity += t * Vector2.Dot(t, velocity) * -0.4f;
            if (body != null) body.Velocity = velocity;
        }
        else if (projectileType == ProjectileType.Bubble)
        {
            Play("BOUNCE");
            SwapToBubble();
            if (destroyDelay >= 0f) EndFlight(destroyDelay);
        }
        else
        {
            EndFlight(0f);
        }
    }

    /// <summary>Takes the target into the bubble: twice the size, on the target, which follows it until the pop.</summary>
    private void CaptureCollider(Collider c)
    {
        Transform.LocalScale = new Vector3(2f, 2f, 2f);
        if (bubblePickup != null)
        {
            bubblePickup.bubbleSpringTarget = 2f;
            bubblePickup.canMerge = false;
        }
        var target = c.SceneObject;
        Transform.Position = target.Transform.Position;
        Messenger.Send(target, "ExternalControl", SceneObject, true);
        externalControled = target;
        SwapToBubble();
    }

    /// <summary>The flight ends as a bubble rising against its gravity, moving with the planet, pickable.</summary>
    private void SwapToBubble()
    {
        var body = rigidBody2D;
        var perp = MathHelper.Vector2GetLeftPerp(gravityDir);
        if (body != null)
        {
            var along = perp * Vector2.Dot(perp, body.Velocity) * (externalControled != null ? 0.1f : 0.5f);
            body.Velocity = along - 1.5f * gravityDir;
        }
        if (groundCollider != null) Transform.SetParent(groundCollider.Transform, worldPositionStays: true);
        if (bubblePickup != null) bubblePickup.canPickup = true;
        explode = true;
    }

    /// <summary>Ends the flight after <paramref name="waitTime"/> seconds, or now.</summary>
    private void EndFlight(float waitTime)
    {
        // Without a wait the routine would run to its end as it starts: that is done here, without making one.
        if (waitTime <= 0f && CanStartRoutines) FinishFlight(waited: false);
        else RunRoutine(WaitAndDestroy(waitTime));
    }

    private IEnumerator WaitAndDestroy(float waitTime)
    {
        if (waitTime > 0f) yield return Wait.Seconds(waitTime);
        FinishFlight(waited: waitTime > 0f);
    }

    /// <summary>The end of the flight: the captured target is let go and the shot pops (or goes back to its pool).</summary>
    private void FinishFlight(bool waited)
    {
        if (!waited && projectileType == ProjectileType.Bubble) Play("POP");
        if (externalControled != null) Messenger.Send(externalControled, "ExternalControl", SceneObject, false);
        var anim = Get<Animator>();
        if (anim != null)
        {
            anim.Enabled = true;
            if (bubblePickup != null)
            {
                bubblePickup.bubbleScaleWithSpring = false;
                Transform.LocalScale = Vector3.One * bubblePickup.bubbleSpringTarget;
            }
        }
        else
        {
            var destroyer = Get<Destroyer>();
            if (destroyer != null && !destroyer.Enabled) destroyer.Enabled = true;
            else Destroy(SceneObject);
        }
        var body = rigidBody2D;
        if (body != null)
        {
            body.Velocity *= 0.3f;
            body.LinearDrag = 10f;
        }
        if (projectileCollider != null) projectileCollider.Enabled = false;
        explode = true;
    }

    private bool Bears(Collider c) => ownerTag.Length > 0 && c.SceneObject.CompareTag(ownerTag);

    private Vector2 NearestGroundPoint(Vector2 position) =>
        _groundWinding.FollowNearestPoint(groundCollider!, position, ref colliderPathId, ref colliderPointId);

    [NotStored] private PathWinding _groundWinding;

    // The body's own gravity scale before the shot took gravity over.
    [NotStored] private float _bodyGravityScale;

    private Vector2 Position2
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.x, p.y);
        }
    }

    private void Play(string sound)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(sound, SceneObject);
    }
}
