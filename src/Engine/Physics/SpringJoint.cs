/*
 * Models a spring between two bodies as an Aether distance joint. The fields hold the settings
 * whether or not a joint exists: Create reads them when one is made, and each setter also passes
 * its new value to a joint already built, so tuning needs no rebuild.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherDistance = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Orbitkin.Engine.Physics;

/// <summary>A spring pulling the anchors toward <see cref="Distance"/> apart, oscillating at <see cref="Frequency"/>.</summary>
public sealed class SpringJoint : Joint2D
{
    private float _distance = 1f;
    private float _frequency = 1f;
    private float _dampingRatio;

    /// <summary>Rest length in world units.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            // Negative input becomes 0: setting -2 stores a rest length of 0, and the joint
            // receives that clamped value.
            _distance = MathF.Max(value, 0f);
            if (Built is AetherDistance d) d.Length = _distance;
        }
    }

    /// <summary>Oscillation frequency in hertz (stiffness); changes apply at once.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = MathF.Max(value, 0f);
            if (Built is AetherDistance d) d.Frequency = _frequency;
        }
    }

    /// <summary>0 swings freely, 1 comes to rest without overshoot.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = MathF.Max(value, 0f);
            if (Built is AetherDistance d) d.DampingRatio = _dampingRatio;
        }
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        // The cast throws if the template is another component type. Copying fields bypasses the
        // setters, so these assignments leave an already built joint unchanged.
        var t = (SpringJoint)template;
        _distance = t._distance;
        _frequency = t._frequency;
        _dampingRatio = t._dampingRatio;
    }

    /// <summary>
    /// The final true marks both anchors as world coordinates. The initializer runs after the
    /// constructor, so Distance replaces the length measured between the anchors.
    /// </summary>
    internal override AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor) =>
        new AetherDistance(connected, own, AetherConvert.ToAether(connectedAnchor), AetherConvert.ToAether(ownAnchor), true)
        {
            Length = _distance,
            Frequency = _frequency,
            DampingRatio = _dampingRatio,
        };
}
