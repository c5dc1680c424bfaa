using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A crate of oxygen dropped by the "pickupManager": it hangs from its rig until it touches ground, then
/// rests there. Taking it gives 2 × <see cref="healthBonus"/> bubbles (200 becomes 100 and a life, up to
/// 99 lives) and asks the spawner for the next crate.
/// </summary>
public class HealthPickup : Behaviour
{
    /// <summary>Half the health the crate gives.</summary>
    public int healthBonus;

    public AudioClip? collect;

    [NotStored] public PickupSpawner? pickupSpawner;
    [NotStored] public Animator? anim;
    public bool landed;

    /// <summary>Most lives a crate raises the count to.</summary>
    public const int LifeCap = 99;

    protected internal override void OnCreate()
    {
        var manager = SceneObject.FindByName(PickupSpawner.ObjectName);
        pickupSpawner = manager.OrNull()?.Get<PickupSpawner>();
        anim = Transform.Root.SceneObject.Get<Animator>();
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null) return;
        var o = other.SceneObject;
        if (!o.CompareTag(Tags.Player))
        {
            if (o.CompareTag(Tags.Ground) && !landed)
            {
                BombPickup.Land(this, anim);
                landed = true;
            }
            return;
        }
        var health = o.Get<PlayerHealth>();
        // The crate tops lives up to its cap and never takes any away.
        if (health != null) OxygenGain.Give(health, 2 * healthBonus, LifeCap);
        if (pickupSpawner != null) pickupSpawner.RunRoutine(pickupSpawner.DeliverPickup());
        Audio.PlayAt(collect, Transform.Position);
        Destroy(Transform.Root.SceneObject);
    }
}
