using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A retractable spike. It pops out when the player touches it or when the player's rope swings
/// over it, hurts the player standing in it, and cuts a rope that crosses it, which reloads the level
/// for whoever hangs on that rope without costing a life. It retracts 2 s after popping out, or 1 s
/// after the player left it.
/// </summary>
public class Spike : Behaviour, ed_IPlacesPose
{
    /// <summary>The blade is scaled out and in, and carries what is on it.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) => spikeTrigger != null && transform == spikeTrigger.Transform;

    public enum State
    {
        Retracted = 0,
        Deployed = 1,
    }

    public const string SpikeSound = "SPIKE";

    /// <summary>Damage of a rope cut: enough for any health, of the reloading kind.</summary>
    public const int RopeCutDamage = 1000;

    /// <summary>Idle scale factor over the unscaled clock.</summary>
    public Curve scaleAnimation = new();

    /// <summary>Scale factor over the time since popping out.</summary>
    public Curve spikeDeployAnimation = new();

    public Collider? spikeTrigger;
    public CircleCollider? detectTrigger;
    public RopeSystem? ropeSystem;
    public int damage = 10;
    [NotStored] public DamageEvent damageEvent = new();
    public Vector3 localScale;
    public State state = State.Retracted;
    public Core.Timer timer = new();
    public float easeTime;

    protected internal override void OnCreate()
    {
        if (spikeTrigger != null) localScale = spikeTrigger.Transform.LocalScale;
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = damage;
    }

    protected internal override void OnEnabled() => timer.Reset();

    [Bindable]
    public void OnSpikeEnter(Collider col)
    {
        if (col != null && col.SceneObject.CompareTag(Tags.Player) && state != State.Deployed) Deploy();
    }

    [Bindable]
    public void OnSpikeStay(Collider col)
    {
        if (state != State.Deployed || timer.elapsed <= 0.1f || col == null || !col.SceneObject.CompareTag(Tags.Player)) return;
        damageEvent.Reset();
        damageEvent.damageAmount = damage;
        damageEvent.damageType = DamageEvent.DamageType.Undefined;
        Messenger.Send<DamageEvent>(col.SceneObject, "Damage", damageEvent);
        if (timer.elapsed > 1f) timer.elapsed = 1f;
    }

    private void Deploy()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(SpikeSound, SceneObject);
        state = State.Deployed;
        timer.Reset();
    }

    protected internal override void OnFrame()
    {
        if (state == State.Retracted) Retracted();
        else Deployed();
    }

    private void Retracted()
    {
        if (spikeTrigger != null && scaleAnimation.Length > 0)
        {
            var gm = GameManager.Instance;
            float clock = gm != null ? gm.unscaledGameTime : Clock.UnscaledTime;
            Vector3 s = localScale * scaleAnimation.Evaluate(clock);
            if (easeTime > 0f)
            {
                s = Vector3.Lerp(s, spikeTrigger.Transform.LocalScale, Interpolate.EaseInOutExpo(easeTime));
                easeTime = MathF.Max(easeTime - 1.5f * Clock.Delta, 0f);
            }
            spikeTrigger.Transform.LocalScale = s;
        }
        if (RopeNear(out _, out _)) Deploy();
    }

    private void Deployed()
    {
        if (spikeTrigger != null && spikeDeployAnimation.Length > 0)
            spikeTrigger.Transform.LocalScale = localScale * spikeDeployAnimation.Evaluate(timer.elapsed);
        if (ropeSystem != null && timer.elapsed > 0.1f && ropeSystem.GetExternalControled() != null && RopeNear(out var from, out var to))
            CutRope(from, to);
        if (timer.elapsed > 2f)
        {
            state = State.Retracted;
            timer.Reset();
            easeTime = 1f;
        }
    }

    /// <summary>Whether the rope's free part (last wrap point to the rope's end) passes within the detection radius.</summary>
    private bool RopeNear(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        if (ropeSystem == null || detectTrigger == null) return false;
        var points = ropeSystem.GetRopePositions();
        if (points.Count == 0) return false;
        from = points[^1];
        to = ropeSystem.Transform.Position;
        var nearest = MathHelper.Vector2ProjectOnSegmentAndGetRatio(Transform.Position, from, to, out _);
        return (nearest - (Vector2)Transform.Position).Magnitude < detectTrigger.Radius;
    }

    private void CutRope(Vector2 from, Vector2 to)
    {
        if (spikeTrigger == null) return;
        var direction = (Vector3)(to - from);
        if (!PhysicsHelper.GetRayIntersectionColliderPoint(spikeTrigger, from, direction.Normalized, out float t, out _, out _)) return;
        // The held object is taken before the cut, which lets it go.
        var held = ropeSystem!.GetExternalControled();
        ropeSystem.CutRope(t);
        if (held == null) return;
        damageEvent.Reset();
        damageEvent.damageAmount = RopeCutDamage;
        damageEvent.damageType = DamageEvent.DamageType.ReloadGame;
        Messenger.Send<DamageEvent>(held, "Damage", damageEvent);
        damageEvent.damageAmount = damage;
        damageEvent.damageType = DamageEvent.DamageType.Undefined;
    }
}
