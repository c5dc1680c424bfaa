using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherDistance = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherRope = nkast.Aether.Physics2D.Dynamics.Joints.RopeJoint;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Keeps the two anchors <see cref="Distance"/> apart: exactly, or with <see cref="MaxDistanceOnly"/>
/// at most that far (a rope). The distance can change every step without a rebuild.
/// </summary>
public sealed class DistanceJoint : Joint2D
{
    private float _distance = 1f;
    private bool _maxDistanceOnly;

    /// <summary>The distance in world units between the anchors.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(value, 0f);
            switch (Built)
            {
                case AetherRope rope: rope.MaxLength = _distance; break;
                case AetherDistance rod: rod.Length = _distance; break;
            }
        }
    }

    /// <summary>True: a rope that only stops the anchors from moving further apart. False: a rigid rod.</summary>
    public bool MaxDistanceOnly
    {
        get => _maxDistanceOnly;
        set
        {
            if (_maxDistanceOnly == value) return;
            _maxDistanceOnly = value;
            NeedsBuild = true;
        }
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        var t = (DistanceJoint)template;
        _distance = t._distance;
        _maxDistanceOnly = t._maxDistanceOnly;
    }

    internal override AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor)
    {
        var a = AetherConvert.ToAether(connectedAnchor);
        var b = AetherConvert.ToAether(ownAnchor);
        if (_maxDistanceOnly) return new AetherRope(connected, own, a, b, true) { MaxLength = _distance };
        return new AetherDistance(connected, own, a, b, true) { Length = _distance, Frequency = 0f };
    }
}
