using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A small procedural sway of its object: the local rotation swings about <see cref="rotateAxis"/>
/// by a sine of <see cref="rotateAngle"/> degrees. Another component may steer it through the two
/// external inputs: each frame the swing is blended toward a fixed turn of
/// <see cref="externalRotateAngle"/> degrees by <see cref="externalAnimateFactor"/> (a flower bent by
/// a passer-by).
/// </summary>
public class AnimateTransform : Behaviour
{
    // ---- own rotation animation (scene data) ----

    /// <summary>Local axis of the swing.</summary>
    public Vector3 rotateAxis = Vector3.Forward;

    /// <summary>Amplitude of the swing, degrees.</summary>
    public float rotateAngle;

    /// <summary>Swings per second of the scaled clock.</summary>
    public float rotateFrequency = 0.5f;

    /// <summary>Phase of the swing, in swings, so neighbours do not move in step.</summary>
    public float rotatePhase;

    // ---- external inputs ----

    /// <summary>0: the own swing only; 1: only the external turn.</summary>
    public float externalAnimateFactor;

    /// <summary>The external turn, degrees about <see cref="rotateAxis"/>.</summary>
    public float externalRotateAngle;

    /// <summary>The local rotation at creation; every swing is relative to it.</summary>
    [NotStored] public Quaternion bindRotation = Quaternion.Identity;

    protected internal override void OnCreate() => bindRotation = Transform.LocalRotation;

    protected internal override void OnFrame() => Apply(Clock.Time);

    /// <summary>Sets the rotation for scaled time <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        float own = rotateAngle * MathF.Sin((time * rotateFrequency + rotatePhase) * 2f * MathF.PI);
        float factor = Mathf.Clamp01(externalAnimateFactor);
        float angle = own + (externalRotateAngle - own) * factor;
        Transform.LocalRotation = bindRotation * Quaternion.AngleAxis(angle, rotateAxis);
    }
}
