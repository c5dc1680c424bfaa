using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>The pool of oxygen bubble pickups that planets and plants spawn.</summary>
[Serializable]
public class BubblePickupPool : SerializablePool<BubblePickup>
{
    protected override void ResetObject(BubblePickup obj) => obj.Reset();
}

/// <summary>The pool of health bubbles the player spills when hit.</summary>
[Serializable]
public class ProjectilePool : SerializablePool<Projectile>
{
    protected override void ResetObject(Projectile obj) => obj.Reset();
}
