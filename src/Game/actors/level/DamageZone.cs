using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A zone that hurts every player or enemy body touching it. The player's physics step calls
/// <see cref="OnZoneStay"/> itself while the player stands on the zone's collider.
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

    /// <summary>While the zone is enabled, a solid collider of a player or an enemy gets "Damage"; empty or trigger colliders get nothing.</summary>
    public void OnZoneStay(Collider? other)
    {
        if (!Enabled || other == null || other.IsTrigger) return;
        var target = other.SceneObject;
        if (!target.CompareTag(Tags.Player) && !target.CompareTag(Tags.Enemy)) return;
        damageEvent.Reset();
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = damage;
        Messenger.Send<DamageEvent>(target, "Damage", damageEvent);
    }
}
