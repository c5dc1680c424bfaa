namespace Orbitkin.Engine.Physics;

/// <summary>A joint motor: target speed and the largest force (or torque, for a hinge) it may use.</summary>
public struct JointMotor
{
    public JointMotor(float speed, float maxForce)
    {
        Speed = speed;
        MaxForce = maxForce;
    }

    /// <summary>Target speed: world units per second for a slider, degrees per second for a hinge.</summary>
    public float Speed { get; set; }

    /// <summary>Largest force (newtons) or torque (newton-metres) the motor applies.</summary>
    public float MaxForce { get; set; }
}

/// <summary>Lower and upper limits of a joint: world units for a slider, degrees for a hinge.</summary>
public struct JointLimits
{
    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The lower limit.</summary>
    public float Min { get; set; }

    /// <summary>The upper limit.</summary>
    public float Max { get; set; }
}
