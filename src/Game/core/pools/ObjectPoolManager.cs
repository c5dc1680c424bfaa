using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Core;

/// <summary>
/// Holds the game's two pools on the bootstrap scene: the oxygen bubble pickups and the health
/// bubbles the player spills when hit. Both are built when the manager is created; stored objects
/// wait inactive under its object, so they survive level changes. When a level has loaded, each pool
/// is filled up to what the level can take out of it at once (<see cref="LevelDemand"/>), so play
/// makes no copies.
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

    // Only the registered manager built its pools, and only it sizes them.
    protected internal override void OnEnabled()
    {
        if (bubblePickupPool.objectPool != null) Scenes.Loaded += SizeForLevel;
    }

    protected internal override void OnDisabled() => Scenes.Loaded -= SizeForLevel;

    protected internal override void OnDestroyed() => Singleton<ObjectPoolManager>.Unregister(this);

    // In the frame a level comes in, still behind its fade: the copies its play would have made.
    private void SizeForLevel(Scene scene, LoadMode mode)
    {
        if (scene.IsPersistent) return;
        var (bubbles, shots) = LevelDemand(scene);

        bubblePickupPool.objectPool?.Reserve(Math.Max(bubblePickupPool.initialSize, bubbles));
        // The player's spill is what the pool was built for; the level's own spawners come on top.
        healthBubblePool.objectPool?.Reserve(healthBubblePool.initialSize + shots);
    }

    /// <summary>
    /// How many bubble pickups and pooled shots a level can have out at once: a bubble for each of its
    /// planets' bubble slots, a tree's ring and a flower's bubble for each plant, and each pooling
    /// spawner's limit (one without a limit adds nothing: it cannot be sized).
    /// </summary>
    public static (int Bubbles, int Shots) LevelDemand(Scene scene)
    {
        int bubbles = 0, shots = 0;
        foreach (var root in scene.GetRootObjects())
        {
            foreach (var world in root.FindAllInChildren<World>(includeInactive: true)) bubbles += Math.Max(world.bubbleCount, world.bubbleAreas.Count);
            bubbles += root.FindAllInChildren<TreePlant>(includeInactive: true).Count * TreePlant.RingBubbles;
            bubbles += root.FindAllInChildren<FlowerPlant>(includeInactive: true).Count;
            foreach (var spawner in root.FindAllInChildren<Spawner>(includeInactive: true))
            {
                if (spawner.spawnMaxLimit <= 0) continue;
                var type = Spawner.PoolType(spawner.objectPoolType);
                if (type == typeof(BubblePickup)) bubbles += spawner.spawnMaxLimit;
                else if (type == typeof(Projectile)) shots += spawner.spawnMaxLimit;
            }
        }
        return (bubbles, shots);
    }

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
