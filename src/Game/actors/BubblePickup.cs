using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A pooled bubble of oxygen that the player collects. What stands here is its data and its reset
/// when taken from the pool; flying, popping and being collected are not built yet.
/// </summary>
public class BubblePickup : Behaviour
{
    /// <summary>Health given per unit bubble when collected.</summary>
    public int healthBonus = 1;

    /// <summary>False: cannot be collected yet.</summary>
    public bool canPickup = true;

    /// <summary>Seconds until <see cref="canPickup"/> becomes true.</summary>
    public float pickupDelay;

    /// <summary>Seconds until the bubble pops.</summary>
    public float explodeDelay = 5f;

    public Body2D? body2D;
    public float bubbleSpring = 1f;
    public float bubbleSpringTarget = 1f;

    /// <summary>Unit bubbles this bubble holds.</summary>
    public int bubbleCount = 1;

    /// <summary>The radius of a bubble of <paramref name="count"/> unit bubbles: equal total area.</summary>
    public static float ComputeBubbleRadius(int count) => MathF.Sqrt(count);

    /// <summary>Back to a single pickable bubble of scale 1.</summary>
    public void Reset()
    {
        Transform.LocalScale = Vector3.One;
        canPickup = true;
        bubbleCount = 1;
        healthBonus = 1;
    }
}
