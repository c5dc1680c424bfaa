using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A flower swaying through its <see cref="AnimateTransform"/>: the player brushing past bends it on
/// its spring (the sway blends into the bend within 0.2 s and back within 1 s of rest), and at most
/// once per <see cref="spawnTime"/> it releases a bubble.
/// </summary>
public class FlowerPlant : Behaviour
{
    public PhysicsHelper.Spring spring = new();
    public float bendForceOnEnter = 20f;
    /// <summary>Degrees of turn per unit of bend.</summary>
    public float bendFactor = 1f;
    /// <summary>Least scaled seconds between two bubbles.</summary>
    public float spawnTime = 5f;
    public float bubbleSpeed = 1.5f;
    /// <summary>Where the bubble appears, in the flower's local space.</summary>
    public Vector3 spawnerPosition;
    public AnimateTransform? animateTransform;
    public float lastSpawnTime = float.NegativeInfinity;

    protected internal override void OnFrame()
    {
        float dt = Clock.Delta;
        spring.Simulate(dt);
        if (animateTransform == null) return;
        float factor = animateTransform.externalAnimateFactor;
        animateTransform.externalAnimateFactor = MathF.Abs(spring.velocity) < 0.1f ? MathF.Max(factor - dt, 0f) : MathF.Min(factor + 5f * dt, 1f);
        animateTransform.externalRotateAngle = spring.pos * bendFactor;
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null || !Vegetation.IsPlayer(other)) return;
        float side = Vegetation.Sign(Transform.InverseTransformPoint(other.Transform.Position).x);
        spring.force = side * bendForceOnEnter;
        if (Clock.Time - lastSpawnTime > spawnTime) SpawnBubbles();
    }

    /// <summary>One bubble at the spawner, launched along the flower's up axis.</summary>
    public void SpawnBubbles()
    {
        var p = Transform.TransformPoint(spawnerPosition);
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play("SPAWN", SceneObject);
        var up = Transform.Up * bubbleSpeed;
        Vegetation.Bubble(Transform, p, new Vector2(up.x, up.y), 0.6f);
        lastSpawnTime = Clock.Time;
    }
}
