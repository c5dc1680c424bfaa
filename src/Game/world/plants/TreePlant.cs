using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A tree of bones that bends away from whatever walks or flies into it (the player, the lander's
/// round hull, anything else not of the player or the lander) and swings back on its spring; at most
/// once per <see cref="spawnTime"/> a touch releases a ring of ten oxygen bubbles from its crown.
/// </summary>
public class TreePlant : Behaviour
{
    /// <summary>Height of the ring's centre above the tree's foot, and the ring's radius, units.</summary>
    public const float RingHeight = 8f, RingRadius = 3f;

    public const int RingBubbles = 10;

    /// <summary>The bend; its position is the bend offset.</summary>
    public PhysicsHelper.Spring spring = new();
    public float bendForceOnEnter = 30f;
    /// <summary>Degrees each bone turns per unit of bend.</summary>
    public float[] bendFactor = Array.Empty<float>();
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>Least scaled seconds between two rings.</summary>
    public float spawnTime = 10f;
    /// <summary>Launch speed of the bubbles, units/s.</summary>
    public float bubbleSpeed = 1.5f;

    public bool isRebounding;
    [NotStored] public Vector3[] bindPositions = Array.Empty<Vector3>();
    [NotStored] public Quaternion[] bindRotations = Array.Empty<Quaternion>();
    /// <summary>Scaled time of the last ring.</summary>
    public float lastSpawnTime = float.NegativeInfinity;

    protected internal override void OnCreate()
    {
        bindPositions = new Vector3[bones.Length];
        bindRotations = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] == null) continue;
            bindPositions[i] = bones[i].LocalPosition;
            bindRotations[i] = bones[i].LocalRotation;
        }
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null || !Accepts(other)) return;
        float side = Vegetation.Sign(Transform.InverseTransformPoint(other.Transform.Position).x);
        spring.force = side * bendForceOnEnter;
        if (Clock.Time - lastSpawnTime > spawnTime) SpawnBubbles();
        isRebounding = true;
    }

    /// <summary>The player's own collider, the lander's round hull (not its other colliders), and anything of another tag.</summary>
    private static bool Accepts(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player)) return Vegetation.IsPlayer(other);
        if (o.CompareTag(Tags.LunarLander)) return other is CircleCollider;
        return true;
    }

    protected internal override void OnAfterFrame()
    {
        if (!isRebounding) return;
        spring.Simulate(Clock.Delta);
        SetVertHorizontalOffset(spring.pos);
        if (MathF.Abs(spring.velocity) < 0.001f) isRebounding = false;
    }

    /// <summary>Each bone at its bind rotation turned by its bend factor × <paramref name="offset"/> degrees about the world z axis.</summary>
    public void SetVertHorizontalOffset(float offset)
    {
        for (int i = 0; i < bones.Length && i < bindRotations.Length; i++)
        {
            var bone = bones[i];
            if (bone == null) continue;
            bone.LocalRotation = bindRotations[i];
            float factor = i < bendFactor.Length ? bendFactor[i] : 0f;
            bone.Rotation = Quaternion.AngleAxis(factor * offset, Vector3.Forward) * bone.Rotation;
        }
    }

    /// <summary>Ten bubbles round the crown, the first straight up and then clockwise, flying outward.</summary>
    public void SpawnBubbles()
    {
        var centre = Transform.Position + Transform.Up * RingHeight;
        for (int k = 0; k < RingBubbles; k++)
        {
            float a = 36f * k * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var at = new Vector3(centre.x + RingRadius * d.x, centre.y + RingRadius * d.y, centre.z);
            Vegetation.Bubble(Transform, at, d * bubbleSpeed, 0.7f);
        }
        lastSpawnTime = Clock.Time;
    }
}
