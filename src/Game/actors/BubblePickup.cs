using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A pooled bubble of oxygen that the player collects. What stands here is its data, its reset when taken from
/// the pool and its pop timer, which ends in its <see cref="Destroyer"/> (back to the pool); being collected is
/// not built yet.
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

    private RoutineHandle? _pop;
    private bool _popStarted;

    protected internal override void OnCreate()
    {
        if (body2D == null) body2D = Get<Body2D>();
    }

    /// <summary>
    /// (Re)starts the pop timer: a running one is stopped and a new one waits delay. The first time, the bubble's
    /// own <see cref="explodeDelay"/> is used instead of the argument.
    /// </summary>
    public void ExplodeOnSpawn(float delay)
    {
        if (_popStarted) CancelRoutine(_pop);
        else delay = explodeDelay;
        _popStarted = true;
        _pop = RunRoutine(Pop(delay));
    }

    private IEnumerator Pop(float delay)
    {
        yield return Wait.Seconds(delay);
        var destroyer = Get<Destroyer>();
        if (destroyer != null) destroyer.DestroyObject();
        else Destroy(SceneObject);
    }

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
