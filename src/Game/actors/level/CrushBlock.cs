using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A crusher: a player or enemy pressed into its crush zone is hurt at once and falls through the
/// block's solid colliders, and is hurt again on a fixed beat while it stays squeezed inside them.
/// Its hits carry a zero direction.
/// </summary>
public class CrushBlock : Behaviour
{
    [Serializable]
    public class IgnoreCollision
    {
        public Collider? collider;
        public int frame;
    }

    public Collider[] bodyColliders = Array.Empty<Collider>();
    public Collider[] triggerColliders = Array.Empty<Collider>();
    public int damage = 10;
    public float damageFrequency = 0.3f;
    [NotStored] public DamageEvent damageEvent = new();
    [NotStored] public List<IgnoreCollision> ignoreCollisions = new();
    public int fixedFrameCount;
    public Core.Timer contactDamageTimer = new();

    protected internal override void OnCreate()
    {
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = damage;
    }

    protected internal override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if (other == null) return;
        var target = Victim(other);
        if (target == null) return;
        // Every point of the contact names the same pair: one test decides.
        if (!Squeezed(other)) return;
        ignoreCollisions.Add(new IgnoreCollision { collider = other, frame = fixedFrameCount });
        foreach (var body in bodyColliders) PhysicsHelper.IgnoreCollision(other, body, true);
        Hit(target);
    }

    /// <summary>The player's or enemy's object behind a collider, or none.</summary>
    private static SceneObject? Victim(Collider c)
    {
        var o = c.AttachedBody != null ? c.AttachedBody.SceneObject : c.SceneObject;
        if (o.CompareTag(Tags.Player) || o.CompareTag(Tags.Enemy)) return o;
        o = c.SceneObject;
        return o.CompareTag(Tags.Player) || o.CompareTag(Tags.Enemy) ? o : null;
    }

    /// <summary>Whether the body of <paramref name="other"/> is pressed into the crush zone.</summary>
    private bool Squeezed(Collider other)
    {
        int count = 0;
        var owner = other.AttachedBody != null ? other.AttachedBody.SceneObject : other.SceneObject;
        var solids = owner.FindAllInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
        foreach (var zone in triggerColliders)
            if (zone != null && solids.Any(c => PhysicsHelper.GetCollider2DIntersects(c, zone))) count++;
        return count > 1 || count == triggerColliders.Length;
    }

    protected internal override void OnPhysicsStep()
    {
        fixedFrameCount++;
        for (int i = ignoreCollisions.Count - 1; i >= 0; i--)
        {
            var entry = ignoreCollisions[i];
            if (entry.collider == null)
            {
                ignoreCollisions.RemoveAt(i);
                continue;
            }
            if (fixedFrameCount - entry.frame <= 1) continue;
            if (bodyColliders.Any(b => b != null && PhysicsHelper.GetCollider2DIntersects(entry.collider, b))) continue;
            foreach (var body in bodyColliders) PhysicsHelper.IgnoreCollision(entry.collider, body, false);
            ignoreCollisions.RemoveAt(i);
        }
        if (contactDamageTimer.running && contactDamageTimer.elapsed < damageFrequency) return;
        foreach (var entry in ignoreCollisions)
        {
            var target = entry.collider != null ? Victim(entry.collider) : null;
            if (target != null) Hit(target);
        }
        contactDamageTimer.Reset();
    }

    private void Hit(SceneObject target)
    {
        damageEvent.Reset();
        damageEvent.damageAmount = damage;
        damageEvent.damageDirection = Vector2.Zero;
        Messenger.Send<DamageEvent>(target, "Damage", damageEvent);
    }
}
