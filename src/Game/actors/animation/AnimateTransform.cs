using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Drives its object's local scale, rotation and position from curves over time, or spins it at a
/// constant speed. Time is the game's unscaled clock, or grows with the scaled clock from
/// <see cref="synchroTime"/>. Another component may steer the rotation through the two external
/// inputs: the curve's angle is blended toward <see cref="externalRotateAngle"/> by
/// <see cref="externalAnimateFactor"/> (a flower bent by a passer-by), and the spin fades with it.
/// </summary>
public class AnimateTransform : Behaviour, ed_IPlacesPose
{
    /// <summary>A turn or a drift sets its object's pose from the one it had when it was made.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) =>
        transform == Transform && (rotateAnimation.Length > 0 || rotationSpeed != 0f || translateAnimation.Length > 0);

    /// <summary>Scale factor over <see cref="animateTime"/>.</summary>
    public Curve scaleAnimation = new();

    /// <summary>Angle in degrees over <see cref="animateTime"/>.</summary>
    public Curve rotateAnimation = new();

    /// <summary>Constant spin in degrees per second, used only without rotation keys.</summary>
    public float rotationSpeed;

    /// <summary>Axis of both rotations.</summary>
    public Vector3 rotationAxis;

    /// <summary>Offset factor over <see cref="animateTime"/>.</summary>
    public Curve translateAnimation = new();

    /// <summary>Offset direction and length, in the parent's space.</summary>
    public Vector3 translateAxis;

    public bool unscaledGameTime = true;

    /// <summary>Start of <see cref="animateTime"/> on the scaled clock.</summary>
    public float synchroTime;

    /// <summary>0 … 1 weight of the external rotation.</summary>
    public float externalAnimateFactor;

    /// <summary>External angle in degrees.</summary>
    public float externalRotateAngle;

    [NotStored] public Vector3 localScale;
    [NotStored] public Quaternion localRotation = Quaternion.Identity;
    [NotStored] public Vector3 localPosition;

    /// <summary>The current animation time.</summary>
    [NotStored] public float animateTime;

    protected internal override void OnCreate()
    {
        localScale = Transform.LocalScale;
        localRotation = Transform.LocalRotation;
        localPosition = Transform.LocalPosition;
        animateTime = synchroTime;
    }

    protected internal override void OnFrame()
    {
        if (unscaledGameTime)
        {
            var gm = GameManager.Instance;
            animateTime = gm != null ? gm.unscaledGameTime : Clock.UnscaledTime;
        }
        else animateTime += Clock.Delta;

        if (scaleAnimation.Length > 0) Transform.LocalScale = localScale * scaleAnimation.Evaluate(animateTime);
        if (rotateAnimation.Length > 0)
        {
            float angle = Mathf.Lerp(rotateAnimation.Evaluate(animateTime), externalRotateAngle, externalAnimateFactor);
            Transform.LocalRotation = Quaternion.AngleAxis(angle, rotationAxis) * localRotation;
        }
        else if (rotationSpeed != 0f)
        {
            Transform.Rotate(rotationAxis, Mathf.Lerp(rotationSpeed * Clock.UnscaledDelta, 0f, externalAnimateFactor), selfSpace: true);
        }
        if (translateAnimation.Length > 0) Transform.LocalPosition = localPosition + translateAxis * translateAnimation.Evaluate(animateTime);
    }
}
