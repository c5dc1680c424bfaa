using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>What the plants share: who counts as the player, the sign they bend by, and a bubble from the pool.</summary>
internal static class Vegetation
{
    /// <summary>The player's own collider for the plants: the last of the player's body colliders.</summary>
    public static bool IsPlayer(Collider other)
    {
        var gm = GameManager.Instance;
        var colliders = gm.OrNull()?.player.OrNull()?.bodyColliders;
        return colliders != null && colliders.Length > 0 && colliders[^1] == other;
    }

    /// <summary>The sign of a number, with +1 for 0.</summary>
    public static float Sign(float value) => value < 0f ? -1f : 1f;

    /// <summary>
    /// A pooled oxygen bubble of two units under <paramref name="parent"/> at <paramref name="position"/>,
    /// launched with <paramref name="velocity"/> against <paramref name="drag"/>; it can be collected after 0.3 s.
    /// </summary>
    public static BubblePickup? Bubble(Transform parent, Vector3 position, Vector2 velocity, float drag)
    {
        var pools = ObjectPoolManager.Instance;
        if (pools == null || pools.bubblePickupPool.objectPool == null) return null;
        var bubble = pools.bubblePickupPool.objectPool.Get(true);
        if (bubble == null) return null;
        bubble.Transform.SetParent(parent, worldPositionStays: true);
        bubble.Transform.Position = position;
        if (bubble.body2D != null)
        {
            bubble.body2D.Velocity = velocity;
            bubble.body2D.LinearDrag = drag;
        }
        bubble.pickupDelay = 0.3f;
        bubble.canPickup = false;
        bubble.bubbleCount = 2;
        bubble.healthBonus = 2;
        bubble.bubbleSpring = bubble.bubbleSpringTarget = BubblePickup.ComputeBubbleRadius(2);
        return bubble;
    }
}
