using Orbitkin.Engine.Mathematics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherRevolute = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Pins this body to the connected body (or the world) at the anchor; it turns freely, within
/// <see cref="Limits"/> when <see cref="UseLimits"/>, driven by <see cref="Motor"/> when <see cref="UseMotor"/>.
/// Angles are this body's turn relative to the connected one since the joint was built, in degrees.
/// </summary>
public sealed class HingeJoint : Joint2D
{
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;

    /// <summary>When true the hinge stops at <see cref="Limits"/>.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Apply();
        }
    }

    /// <summary>Lowest and highest angle in degrees.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            Apply();
        }
    }

    /// <summary>When true the motor drives the hinge toward <see cref="Motor"/>'s speed.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Apply();
        }
    }

    /// <summary>Motor speed in degrees per second and its largest torque.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            Apply();
        }
    }

    /// <summary>The current angle in degrees (0 until built).</summary>
    public float Angle => Built is AetherRevolute r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    private void Apply()
    {
        if (Built is AetherRevolute r) Configure(r);
    }

    private void Configure(AetherRevolute r)
    {
        r.LimitEnabled = _useLimits;
        r.SetLimits(_limits.Min * Mathf.Deg2Rad, _limits.Max * Mathf.Deg2Rad);
        r.MotorEnabled = _useMotor;
        r.MotorSpeed = _motor.Speed * Mathf.Deg2Rad;
        r.MaxMotorTorque = _motor.MaxForce;
    }

    internal override AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor)
    {
        var r = new AetherRevolute(connected, own, AetherConvert.ToAether(connectedAnchor), AetherConvert.ToAether(ownAnchor), true);
        Configure(r);
        return r;
    }
}
