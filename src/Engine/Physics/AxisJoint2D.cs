using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Base of the joints that leave one way to move free: the hinge's turn and the slider's slide. The
/// movement stops at <see cref="Limits"/> when <see cref="UseLimits"/> and is driven by
/// <see cref="Motor"/> when <see cref="UseMotor"/>; all four apply to a built joint at once, without a
/// rebuild. Values are degrees for a hinge and world units for a slider.
/// </summary>
public abstract class AxisJoint2D : Joint2D
{
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;

    /// <summary>When true the movement stops at <see cref="Limits"/>.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            ApplyLimitsAndMotor();
        }
    }

    /// <summary>Lowest and highest position: the angle in degrees for a hinge, the translation in world units for a slider.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            ApplyLimitsAndMotor();
        }
    }

    /// <summary>When true the motor drives the movement toward <see cref="Motor"/>'s speed.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            ApplyLimitsAndMotor();
        }
    }

    /// <summary>
    /// Motor speed (degrees per second for a hinge, world units per second along the line for a
    /// slider) and its largest torque or force.
    /// </summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            ApplyLimitsAndMotor();
        }
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        var t = (AxisJoint2D)template;
        _useLimits = t._useLimits;
        _limits = t._limits;
        _useMotor = t._useMotor;
        _motor = t._motor;
    }

    /// <summary>Puts the current limits and motor on the built solver joint, when there is one.</summary>
    internal abstract void ApplyLimitsAndMotor();
}
