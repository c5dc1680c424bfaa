using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// Camera settings sent with "AddCameraModifier" and "RemoveCameraModifier". The camera keeps the
/// sender's record by identity, so a sender removes it with the same record and may change its
/// fields while it is active. In a pushed record a field of view, distance or track value of 0 or
/// less leaves that setting as the layers below have it.
/// </summary>
[Serializable]
public class CameraModifierValue
{
    public enum TrackMode
    {
        None = 0,
        Target = 1,
    }

    /// <summary>Field of view, degrees.</summary>
    public float fieldOfView = 15f;

    /// <summary>Distance of the camera from the play plane (camera z = -distance).</summary>
    public float distance = 100f;

    /// <summary>Look-ahead used to measure how far off-centre the target is (velocity × step × this).</summary>
    public float trackOffset;

    /// <summary>Look-ahead gain: the followed point leads the target by velocity × step × this × its off-centre distance.</summary>
    public float trackVelocity = 10f;

    /// <summary>Tracking runs only while the applied record's mode is <see cref="TrackMode.Target"/>.</summary>
    public TrackMode trackMode = TrackMode.Target;

    /// <summary>Object to follow instead of the player while the modifier is enabled.</summary>
    public Transform? trackTarget;

    public Vector3 trackTargetOffset;
    public bool trackTargetRotation;

    /// <summary>Seconds to blend the modifier fully in or out; 0 = at once.</summary>
    public float blendTime;

    public Interpolate.EaseType easeType = Interpolate.EaseType.Linear;

    /// <summary>Blend on the unscaled clock.</summary>
    public bool unscaledTime;

    /// <summary>When 0 or more, the blend-in factor is this value (driven by the sender) instead of time.</summary>
    public float factor = -1f;

    /// <summary>Working value of the applied record: the eased factor of the last entry blended, negative while it blends out.</summary>
    public float lerpFactor;

    /// <summary>Copies the settings into <paramref name="target"/>: everything but the track mode, the factor and the working value.</summary>
    public void CopyTo(CameraModifierValue target)
    {
        target.fieldOfView = fieldOfView;
        target.distance = distance;
        target.trackOffset = trackOffset;
        target.trackVelocity = trackVelocity;
        target.trackTarget = trackTarget;
        target.trackTargetOffset = trackTargetOffset;
        target.trackTargetRotation = trackTargetRotation;
        target.blendTime = blendTime;
        target.easeType = easeType;
        target.unscaledTime = unscaledTime;
    }
}
