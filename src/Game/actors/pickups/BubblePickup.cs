using Orbitkin.Game.Authoring;
using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A floating bubble of oxygen: <see cref="bubbleCount"/> unit bubbles worth <see cref="healthBonus"/> health
/// each. The player (on foot, or in a driven lander) collects it by touching it; 200 health becomes a life.
/// Two bubbles that touch merge, and the radius follows the square root of the count. Its scale wobbles on
/// a spring. A collected bubble shrinks into the player; an uncollected one pops. Either way it lets go
/// of whatever it carried, such as an enemy a bubble shot captured.
/// </summary>
[ed_InspectorName("Bubble")]
public class BubblePickup : Behaviour
{
    /// <summary>Health given per unit bubble when collected.</summary>
    public int healthBonus;

    /// <summary>False: cannot be collected yet.</summary>
    public bool canPickup = true;

    /// <summary>Seconds until <see cref="canPickup"/> becomes true; 0 = not counting.</summary>
    public float pickupDelay;

    /// <summary>Start the pop timer when created and at each reset.</summary>
    public bool explodeOnAwake;

    /// <summary>Seconds until the bubble pops.</summary>
    public float explodeDelay = 5f;

    public bool collected;

    [NotStored, ed_InspectorIgnore] public Animator? anim;
    [NotStored, ed_InspectorIgnore] public Body2D? body2D;
    [NotStored, ed_InspectorIgnore] public Collider? col2D;

    /// <summary>The spring's value: the x scale.</summary>
    public float bubbleSpring = 1f;
    public float bubbleSpringVelocity;

    /// <summary>The spring's rest value: the bubble's radius factor.</summary>
    public float bubbleSpringTarget = 1f;
    public bool bubbleScaleWithSpring = true;
    public bool canMerge = true;

    /// <summary>Unit bubbles this bubble holds.</summary>
    public int bubbleCount = 1;

    /// <summary>The last pop routine started; cleared when a pop's wait is over.</summary>
    [NotStored, ed_InspectorIgnore] public RoutineHandle? explodeRoutine;

    /// <summary>The state the animator rests in while the bubble floats.</summary>
    public const string RestState = "bubble";

    public const int LifeCap = 999;

    protected internal override void OnCreate()
    {
        anim = Get<Animator>();
        if (body2D == null) body2D = Get<Body2D>();
        col2D = Get<Collider>();
        if (explodeOnAwake) explodeRoutine = RunRoutine(WaitAndExplode(explodeDelay));
    }

    // A bubble a designer placed at another size rests at that size (the level sets the scale after creation).
    protected internal override void OnFirstStart()
    {
        float placed = Transform.LocalScale.x;
        if (placed > 0f && placed != 1f && bubbleSpring == 1f && bubbleSpringTarget == 1f) bubbleSpring = bubbleSpringTarget = placed;
    }

    /// <summary>The radius of a bubble of <paramref name="count"/> unit bubbles: equal total area.</summary>
    public static float ComputeBubbleRadius(int count) => MathF.Sqrt(count * MathF.PI / MathF.PI);

    /// <summary>(Re)starts the pop: a pending one is replaced by one after delay; with none pending, the bubble's own delay is used.</summary>
    public void ExplodeOnSpawn(float delay)
    {
        if (explodeRoutine != null)
        {
            CancelRoutine(explodeRoutine);
            explodeRoutine = RunRoutine(WaitAndExplode(delay));
        }
        else
        {
            explodeRoutine = RunRoutine(WaitAndExplode(explodeDelay));
        }
    }

    /// <summary>Back to a single pickable bubble of scale 1, resting, its collider on.</summary>
    public void Reset()
    {
        Transform.LocalScale = Vector3.One;
        canPickup = true;
        collected = false;
        pickupDelay = 0f;
        if (anim != null)
        {
            for (int layer = 0; layer < anim.LayerCount; layer++) anim.Play(RestState, layer, 0f);
            anim.Advance(0f);
            anim.Enabled = false;
        }
        if (col2D != null) col2D.Enabled = true;
        if (explodeOnAwake) explodeRoutine = RunRoutine(WaitAndExplode(explodeDelay));
        if (body2D != null) body2D.LinearDrag = 0.3f;
        bubbleCount = 1;
        healthBonus = 1;
        bubbleSpring = 1f;
        bubbleSpringVelocity = 0f;
        bubbleSpringTarget = 1f;
        bubbleScaleWithSpring = true;
        canMerge = true;
    }

    protected internal override void OnPhysicsStep()
    {
        float step = Clock.StepLength;
        if (bubbleScaleWithSpring)
        {
            MathHelper.SpringSemiImplicitEuler(ref bubbleSpring, ref bubbleSpringVelocity, bubbleSpringTarget, 0.1f, 25.132742f, step);
            Transform.LocalScale = new Vector3(bubbleSpring, 2f * bubbleSpringTarget - bubbleSpring, 1f);
        }
        if (pickupDelay > 0f)
        {
            pickupDelay -= step;
            if (pickupDelay <= 0f)
            {
                pickupDelay = 0f;
                canPickup = true;
            }
        }
    }

    protected internal override void OnTriggerBegin(Collider other) => Touch(other);

    protected internal override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider c)
    {
        if (c == null || collected || !canPickup) return;
        var o = c.SceneObject;
        if (!c.IsTrigger)
        {
            if (o.CompareTag(Tags.Player) || (o.CompareTag(Tags.LunarLander) && LanderDriven()))
                Collect(c);
            else if (o.Layer == Layers.DamageZone || o.Layer == Layers.DamagePlayer)
            {
                explodeRoutine = RunRoutine(WaitAndExplode(0f));
                canPickup = false;
            }
            return;
        }
        if (canMerge) TryMerge(c);
    }

    private static bool LanderDriven()
    {
        var gm = GameManager.Instance;
        return gm != null && gm.lander != null && gm.lander.GetExternalControled() != null;
    }

    private void Collect(Collider c)
    {
        var gm = GameManager.Instance;
        var health = gm.OrNull()?.player.OrNull()?.SceneObject.Get<PlayerHealth>();
        if (health == null || health.health > 998) return;
        OxygenGain.Give(health, healthBonus * bubbleCount, LifeCap);

        if (c.SceneObject.CompareTag(Tags.Player) && CarriesSomething())
        {
            var otherBody = c.SceneObject.Get<Body2D>();
            if (otherBody == null) otherBody = c.SceneObject.FindInParents<Body2D>();
            var player = gm!.player;
            if (body2D != null && otherBody != null && Vector2.Dot(body2D.Velocity, otherBody.Velocity) < 0f && player != null && !player.IsInWater())
                player.ExternalJump();
        }
        Play("COLLECT");
        collected = true;
        explodeRoutine = RunRoutine(WaitAndExplode(0f));
    }

    private bool CarriesSomething()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (!IsOwnPart(Transform.GetChild(i).SceneObject)) return true;
        return false;
    }

    private static bool IsOwnPart(SceneObject child) => child.Layer == Layers.ProjectilesTrigger || child.Layer == Layers.ProjectilesPlayer;

    private void TryMerge(Collider c)
    {
        BubblePickup? other = null;
        var o = c.SceneObject;
        if (IsOwnPart(o))
        {
            var parent = c.Transform.Parent;
            if (parent != null) other = parent.SceneObject.Get<BubblePickup>();
        }
        else if (o.Layer == Layers.Pickups)
        {
            other = o.Get<BubblePickup>();
        }
        if (other == null || other == this || !other.canMerge || bubbleCount < other.bubbleCount) return;
        float t = other.bubbleCount / (float)bubbleCount * 0.5f;
        Transform.Position = Vector3.Lerp(Transform.Position, other.Transform.Position, t);
        bubbleCount += other.bubbleCount;
        bubbleSpringTarget = ComputeBubbleRadius(bubbleCount);
        // The absorbed bubble is gone for good, even one that came from a pool.
        other.canMerge = false;
        Destroy(other.SceneObject);
    }

    /// <summary>The pop: after the wait the bubble stops touching, lets go of what it carried and ends.</summary>
    public IEnumerator WaitAndExplode(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (col2D != null) col2D.Enabled = false;
        bubbleScaleWithSpring = false;
        Transform.LocalScale = Vector3.One * bubbleSpringTarget;
        if (!collected)
        {
            Play("POP");
            if (anim != null) anim.Enabled = true;
        }
        ReleaseCarried();
        explodeRoutine = null;
        if (!collected)
        {
            // The pop animation ends the bubble; without one nothing would, and it would sit dead where it popped.
            if (anim == null) End();
            yield break;
        }
        while (true)
        {
            var scale = Transform.LocalScale;
            if (scale.x <= 0.1f)
            {
                End();
                yield break;
            }
            float k = 20f * Clock.UnscaledDelta;
            Transform.LocalScale = Vector3.Lerp(scale, Vector3.Zero, k);
            var gm = GameManager.Instance;
            if (gm != null && gm.player != null)
            {
                var p = Transform.Position;
                var target = gm.player.Transform.Position;
                var moved = Vector3.Lerp(p, target, k);
                Transform.Position = new Vector3(moved.x, moved.y, p.z);
            }
            yield return null;
        }
    }

    private void End()
    {
        var destroyer = Get<Destroyer>();
        if (destroyer != null) destroyer.DestroyObject();
        else Destroy(SceneObject);
    }

    /// <summary>Every carried child falls free, spinning, and is gone 2 s later; the bubble's own trigger parts stay.</summary>
    private void ReleaseCarried()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (IsOwnPart(child)) continue;
            var body = child.Get<Body2D>();
            if (body != null)
            {
                body.IsKinematic = false;
                body.GravityScale = 1f;
                body.AddTorque(Rng.Range(0, 2) == 0 ? -300f : 300f);
            }
            child.Transform.SetParent(null, worldPositionStays: true);
            Destroy(child, 2f);
        }
    }

    private void Play(string sound)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(sound, SceneObject);
    }
}
