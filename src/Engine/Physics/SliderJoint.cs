using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherPrismatic = nkast.Aether.Physics2D.Dynamics.Joints.PrismaticJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Lets this body slide along one line through the anchors and keeps it from turning against the
/// connected body. The line's direction is <see cref="Angle"/> degrees in the connected body's frame
/// (in the world without one); <see cref="Translation"/> is how far this body's anchor sits along it
/// from the connected anchor.
/// </summary>
public sealed class SliderJoint : AxisJoint2D
{
    private float _angle;

    /// <summary>Direction of the slide in degrees (0 = along +x); changing it rebuilds the joint.</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            _angle = value;
            NeedsBuild = true;
        }
    }

    /// <summary>The current translation along the line in world units (0 until built).</summary>
    public float Translation => Built is AetherPrismatic p ? p.JointTranslation : 0f;

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        _angle = ((SliderJoint)template)._angle;
    }

    internal override void ApplyLimitsAndMotor()
    {
        if (Built is AetherPrismatic p) Configure(p);
    }

    private void Configure(AetherPrismatic p)
    {
        p.LimitEnabled = UseLimits;
        p.SetLimits(Limits.Min, Limits.Max);
        p.MotorEnabled = UseMotor;
        p.MotorSpeed = Motor.Speed;
        p.MaxMotorForce = Motor.MaxForce;
    }

    internal override AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor)
    {
        float a = _angle * Mathf.Deg2Rad + connected.Rotation;
        var axis = new AVec(MathF.Cos(a), MathF.Sin(a));
        var p = new AetherPrismatic(connected, own, AetherConvert.ToAether(connectedAnchor), AetherConvert.ToAether(ownAnchor), axis, true);
        Configure(p);
        return p;
    }
}
