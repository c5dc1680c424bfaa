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
public sealed class HingeJoint : AxisJoint2D
{
    /// <summary>The current angle in degrees (0 until built).</summary>
    public float Angle => Built is AetherRevolute r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    internal override void ApplyLimitsAndMotor()
    {
        if (Built is AetherRevolute r) Configure(r);
    }

    private void Configure(AetherRevolute r)
    {
        r.LimitEnabled = UseLimits;
        r.SetLimits(Limits.Min * Mathf.Deg2Rad, Limits.Max * Mathf.Deg2Rad);
        r.MotorEnabled = UseMotor;
        r.MotorSpeed = Motor.Speed * Mathf.Deg2Rad;
        r.MaxMotorTorque = Motor.MaxForce;
    }

    internal override AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor)
    {
        var r = new AetherRevolute(connected, own, AetherConvert.ToAether(connectedAnchor), AetherConvert.ToAether(ownAnchor), true);
        Configure(r);
        return r;
    }
}
