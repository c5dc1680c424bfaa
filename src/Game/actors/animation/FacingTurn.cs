using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A figure turning round to face the other way: its model swings through its yaw and slides its
/// offset across, easing in and out. Progress runs from 0 (facing right, the rest pose) to 1 (facing left).
/// </summary>
public static class FacingTurn
{
    /// <summary>Moves the progress <paramref name="step"/> toward the facing and poses the model there; returns the new progress.</summary>
    public static float Step(Transform model, Vector3 restEuler, Vector3 restPosition, float progress, bool facingRight, float step)
    {
        progress = facingRight ? MathF.Max(progress - step, 0f) : MathF.Min(progress + step, 1f);
        float e = Interpolate.Ease(Interpolate.EaseType.InOutSine, progress);
        var a = restEuler;
        model.LocalRotation = Quaternion.Slerp(Quaternion.Euler(a), Quaternion.Euler(a.x, -a.y, a.z), e);
        model.LocalPosition = Vector3.Lerp(restPosition, new Vector3(-restPosition.x, restPosition.y, restPosition.z), e);
        return progress;
    }

    /// <summary>Poses the model at once as it stands facing that way; returns the progress of that pose.</summary>
    public static float Snap(Transform model, Vector3 restEuler, Vector3 restPosition, bool facingRight)
    {
        float sign = facingRight ? 1f : -1f;
        model.LocalEulerAngles = new Vector3(restEuler.x, sign * restEuler.y, restEuler.z);
        model.LocalPosition = new Vector3(sign * restPosition.x, restPosition.y, restPosition.z);
        return facingRight ? 0f : 1f;
    }

    /// <summary>The figure's right axis, negated when it faces left: the way it looks.</summary>
    public static Vector2 Axis(Transform figure, bool facingRight)
    {
        var r = (Vector2)figure.Right;
        return facingRight ? r : -r;
    }
}
