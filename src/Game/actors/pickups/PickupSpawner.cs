using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The crate dropper on the object named "pickupManager": one crate at a time, dropped at world height 15
/// above a random x of its range. A healthy player gets entry 0 of <see cref="pickups"/>, a weak one entry
/// 1, anyone else a random one. It drops one when it starts and one more after each health crate taken.
/// </summary>
public class PickupSpawner : Behaviour
{
    public const string ObjectName = "pickupManager";

    /// <summary>World height and depth of every drop.</summary>
    public const float DropHeight = 15f, DropDepth = 1f;

    public SceneObject[] pickups = Array.Empty<SceneObject>();
    public float pickupDeliveryTime = 5f;
    public float dropRangeLeft;
    public float dropRangeRight;
    public float highHealthThreshold = 75f;
    public float lowHealthThreshold = 25f;
    [NotStored] public PlayerHealth? playerHealth;

    protected internal override void OnCreate()
    {
        var player = SceneObject.FindWithTag(Tags.Player);
        playerHealth = player.OrNull()?.Get<PlayerHealth>();
    }

    protected internal override void OnFirstStart() => RunRoutine(DeliverPickup());

    /// <summary>Drops one crate after the delivery time.</summary>
    public IEnumerator DeliverPickup()
    {
        yield return Wait.Seconds(pickupDeliveryTime);
        var template = Choose();
        if (template == null) yield break;
        var at = new Vector3(Rng.Range(dropRangeLeft, dropRangeRight), DropHeight, DropDepth);
        Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>The crate for the player's health; a random one when there is no player to read.</summary>
    public SceneObject? Choose()
    {
        if (pickups.Length == 0) return null;
        if (playerHealth != null)
        {
            float h = playerHealth.health;
            if (h >= highHealthThreshold) return pickups[0];
            if (h <= lowHealthThreshold) return pickups[Math.Min(1, pickups.Length - 1)];
        }
        return pickups[Rng.Range(0, pickups.Length)];
    }
}
