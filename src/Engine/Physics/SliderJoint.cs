using Orbitkin.Engine.Mathematics;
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
public sealed class SliderJoint : Joint2D
{
    private float _angle;
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;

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

    /// <summary>When true the slide stops at <see cref="Limits"/>.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Apply();
        }
    }

    /// <summary>Smallest and largest translation in world units.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            Apply();
        }
    }

    /// <summary>When true the motor drives the slide at <see cref="Motor"/>'s speed.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Apply();
        }
    }

    /// <summary>Motor speed in world units per second along the line and its largest force.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            Apply();
        }
    }

    /// <summary>The current translation along the line in world units (0 until built).</summary>
    public float Translation => Built is AetherPrismatic p ? p.JointTranslation : 0f;

    private void Apply()
    {
        if (Built is AetherPrismatic p) Configure(p);
    }

    private void Configure(AetherPrismatic p)
    {
        p.LimitEnabled = _useLimits;
        p.SetLimits(_limits.Min, _limits.Max);
        p.MotorEnabled = _useMotor;
        p.MotorSpeed = _motor.Speed;
        p.MaxMotorForce = _motor.MaxForce;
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
