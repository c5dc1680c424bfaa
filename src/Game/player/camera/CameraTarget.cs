using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// Makes its object something the follow camera frames while it is enabled: an extra target beside
/// the player (with a framing radius and a priority) and/or a modifier of the camera's settings.
/// </summary>
public class CameraTarget : Behaviour
{
    public bool addCameraTarget;
    public float radius;
    public float priority;
    public bool addCameraModifier;
    public CameraModifierValue? cameraModifier;

    protected internal override void OnEnabled()
    {
        if (addCameraTarget) Messenger.Broadcast("AddCameraTarget", Transform, radius, priority);
        if (addCameraModifier && cameraModifier != null) Messenger.Broadcast("AddCameraModifier", cameraModifier);
    }

    protected internal override void OnDisabled()
    {
        if (addCameraTarget) Messenger.Broadcast("RemoveCameraTarget", Transform);
        if (addCameraModifier && cameraModifier != null) Messenger.Broadcast("RemoveCameraModifier", cameraModifier);
    }
}
