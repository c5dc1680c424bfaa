/*
 * Sorts each trigger contact by tag: an enemy is sent damage, a bomb pickup is set off, the player
 * is passed through, and anything else just stops the shot. A timer started on the first start
 * ends a shot that meets nothing.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>A plain shot that explodes on the first thing it touches, the player aside, and is gone after 2 s anyway.</summary>
public class Rocket : Behaviour
{
    /// <summary>The explosion effect left where it blows up.</summary>
    public SceneObject? explosion;

    public const int HitAmount = 10;

    private readonly DamageEvent _hit = new() { damageAmount = HitAmount, damageType = DamageEvent.DamageType.Undefined };

    protected internal override void OnFirstStart() => Destroy(SceneObject, 2f);

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null) return;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Enemy))
        {
            _hit.Reset();
            _hit.damageSender = SceneObject;
            // The event's answer is not read, so the rocket ends whether or not the enemy took the
            // damage.
            Messenger.Send(o, "Damage", _hit);
            Explode();
            Destroy(SceneObject);
        }
        else if (o.CompareTag(Tags.BombPickup))
        {
            var bomb = o.Get<Bomb>();
            if (bomb != null) bomb.Explode();
            // Removes the whole hierarchy above the collider, even when no Bomb was found; the
            // rocket's own effect is not spawned here.
            Destroy(other.Transform.Root.SceneObject);
            Destroy(SceneObject);
        }
        else if (!o.CompareTag(Tags.Player))
        {
            Explode();
            Destroy(SceneObject);
        }
    }

    private void Explode()
    {
        // Without an effect template only the visual is skipped; callers still destroy the rocket.
        if (explosion == null) return;
        Instantiate(explosion, Transform.Position, Quaternion.Euler(0f, 0f, Rng.Range(0f, 360f)));
    }
}
