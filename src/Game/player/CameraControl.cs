using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// The follow camera on the main camera's object. What stands here is its target bookkeeping, its
/// modifier stack and its jump to a new place; the spring that follows the target, the look-ahead
/// and the blending of the stack are not built yet. The player is taken from the game manager.
/// </summary>
public class CameraControl : Behaviour
{
    /// <summary>One entry of the modifier stack: refers to the sender's record, it does not copy it.</summary>
    public sealed class CameraModifier
    {
        public bool enabled = true;
        public float factor;
        public CameraModifierValue modifierValue;

        public CameraModifier(CameraModifierValue value) => modifierValue = value;
    }

    /// <summary>The base settings under the stack.</summary>
    public CameraModifierValue defaultModifier = new();

    /// <summary>Current zoom: degrees added to the field of view, and × <see cref="inputZoomDistance"/> to the distance.</summary>
    public float inputZoom;

    /// <summary>Distance per degree of zoom.</summary>
    public float inputZoomDistance = 5f;

    /// <summary>The followed object; null while the player is dead.</summary>
    public Transform? target;

    public Transform? player;

    /// <summary>Spring velocity of the camera.</summary>
    public Vector3 velocity;

    /// <summary>The point the camera is pulled to.</summary>
    public Vector3 trackPosition;

    public Vector3 targetSwitchOffset;
    public float targetSwitchOffsetFactor;

    /// <summary>The stack, oldest first.</summary>
    public List<CameraModifier> cameraModifiers = new();

    /// <summary>The one extra framing target beside the followed object, with its priority and radius.</summary>
    public Transform? additionalTarget;
    public float additionalTargetPriority;
    public float additionalTargetRadius;

    protected internal override void OnCreate()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.player != null) player = gm.player.Transform;
        target = player;
        if (player != null) trackPosition = player.Position;
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener(SceneObject, "Death", OnDeath);
        Messenger.AddListener(SceneObject, "Resurect", OnResurect);
        Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Messenger.AddListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAddCameraModifier);
        Messenger.AddListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemoveCameraModifier);
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener(SceneObject, "Death", OnDeath);
        Messenger.RemoveListener(SceneObject, "Resurect", OnResurect);
        Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Messenger.RemoveListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAddCameraModifier);
        Messenger.RemoveListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemoveCameraModifier);
    }

    /// <summary>
    /// Puts the camera at (x, y) at once, keeping its depth and dropping its rotation, with no spring
    /// motion, no pending target switch and no extra target.
    /// </summary>
    public void Teleport(Vector2 position)
    {
        trackPosition = new Vector3(position.x, position.y, 0f);
        targetSwitchOffset = Vector3.Zero;
        targetSwitchOffsetFactor = 0f;
        Transform.Position = new Vector3(position.x, position.y, Transform.Position.z);
        Transform.Rotation = Quaternion.Identity;
        velocity = Vector3.Zero;
        additionalTarget = null;
        additionalTargetPriority = 0f;
        additionalTargetRadius = 0f;
    }

    /// <summary>The distance the stack below its top entry asks for, plus the zoom's share.</summary>
    public float GetDefaultDistanceWithZoom()
    {
        float d = cameraModifiers.Count > 1 ? cameraModifiers[^2].modifierValue.distance : defaultModifier.distance;
        return d + inputZoomDistance * inputZoom;
    }

    private void OnDeath()
    {
        target = null;
        player = null;
    }

    private void OnResurect()
    {
        var gm = GameManager.Instance;
        player = gm != null && gm.player != null ? gm.player.Transform : null;
        target = player;
    }

    private void OnUniverseOffset(Vector3 offset) => Transform.Position += offset;

    private void OnAddCameraModifier(CameraModifierValue value) => cameraModifiers.Add(new CameraModifier(value));

    /// <summary>Takes the sender's entry (compared by identity) off the stack; with no blending yet it leaves at once.</summary>
    private void OnRemoveCameraModifier(CameraModifierValue value) =>
        cameraModifiers.RemoveAll(m => ReferenceEquals(m.modifierValue, value));
}
