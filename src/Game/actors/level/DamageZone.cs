using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A zone that hurts every player or enemy body touching it: entering or staying in its trigger,
/// or touching its solid collider. Disabled, it hurts nobody. The player's physics step calls
/// <see cref="OnZoneStay"/> itself while the player stands on the zone's collider. The receivers
/// throttle the hits.
/// </summary>
public class DamageZone : Behaviour
{
    public int damage = 10;
    [NotStored] public DamageEvent damageEvent = new();

    protected internal override void OnCreate()
    {
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = damage;
    }

    protected internal override void OnTriggerBegin(Collider other) => OnZoneStay(other);

    protected internal override void OnTriggerStay(Collider other) => OnZoneStay(other);

    protected internal override void OnContactBegin(Contact contact) => Touch(contact);

    protected internal override void OnContactStay(Contact contact) => Touch(contact);

    /// <summary>While the zone is enabled, a solid collider of a player or an enemy gets "Damage"; empty or trigger colliders get nothing.</summary>
    [Bindable]
    public void OnZoneStay(Collider? other)
    {
        if (!Enabled || other == null || other.IsTrigger) return;
        var target = other.SceneObject;
        if (!target.CompareTag(Tags.Player) && !target.CompareTag(Tags.Enemy)) return;
        Send(target);
    }

    private void Touch(Contact contact)
    {
        if (!Enabled || contact.Other == null) return;
        var target = contact.Other.SceneObject;
        if (!target.CompareTag(Tags.Player) && !target.CompareTag(Tags.Enemy)) return;
        Send(target);
    }

    private void Send(SceneObject target)
    {
        damageEvent.Reset();
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = damage;
        Messenger.Send<DamageEvent>(target, "Damage", damageEvent);
    }
}
