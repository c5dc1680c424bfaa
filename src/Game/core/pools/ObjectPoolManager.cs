using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;

namespace Orbitkin.Game.Core;

/// <summary>
/// Holds the game's two pools on the bootstrap scene: the oxygen bubble pickups and the health
/// bubbles the player spills when hit. Both are built when the manager is created; stored objects
/// wait inactive under its object, so they survive level changes.
/// </summary>
public class ObjectPoolManager : Behaviour
{
    public BubblePickupPool bubblePickupPool = new();
    public ProjectilePool healthBubblePool = new();

    public static ObjectPoolManager? Instance => Singleton<ObjectPoolManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<ObjectPoolManager>.Register(this)) return;
        bubblePickupPool.Init();
        healthBubblePool.Init();
    }

    protected internal override void OnDestroyed() => Singleton<ObjectPoolManager>.Unregister(this);

    /// <summary>An object from the pool whose template is of exactly this type (bubbles first), or null.</summary>
    public Component? Get(Type type, bool create)
    {
        if (bubblePickupPool.template != null && bubblePickupPool.template.GetType() == type)
            return bubblePickupPool.objectPool?.Get(create);
        if (healthBubblePool.template != null && healthBubblePool.template.GetType() == type)
            return healthBubblePool.objectPool?.Get(create);
        return null;
    }
}
