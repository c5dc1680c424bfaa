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

    public float trackOffset;
    public float trackVelocity = 10f;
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

    public float lerpFactor;
}
