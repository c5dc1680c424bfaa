using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// The follow camera on the main camera's object: a damped spring pulls it to the followed object
/// (the player, or a modifier's track target), leading it by its velocity, framing one extra target
/// beside it, riding along with the "Ground" object it stands on, and zooming on pinch or wheel.
/// Settings come from the default record blended with a stack of modifiers sent over the event bus.
/// Expects a <see cref="Camera"/> on the same object; the player comes from the game manager.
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

        /// <summary>Advances the entry's blend and blends its record into <paramref name="applied"/>; false once it has blended out.</summary>
        public bool UpdateModifierValue(CameraModifierValue applied)
        {
            var r = modifierValue;
            float dt = r.unscaledTime ? Clock.UnscaledDelta : Clock.Delta;
            float f;
            if (enabled) f = r.factor >= 0f ? r.factor : r.blendTime > 0f ? Mathf.Clamp01(factor + dt / r.blendTime) : 1f;
            else f = r.blendTime > 0f ? Mathf.Clamp01(factor - dt / r.blendTime) : 0f;
            factor = f;

            applied.lerpFactor = Interpolate.Ease(r.easeType, f);
            if (r.fieldOfView > 0f) applied.fieldOfView = Mathf.Lerp(applied.fieldOfView, r.fieldOfView, applied.lerpFactor);
            if (r.distance > 0f) applied.distance = Mathf.Lerp(applied.distance, r.distance, applied.lerpFactor);
            if (r.trackOffset > 0f) applied.trackOffset = Mathf.Lerp(applied.trackOffset, r.trackOffset, applied.lerpFactor);
            if (r.trackVelocity > 0f) applied.trackVelocity = Mathf.Lerp(applied.trackVelocity, r.trackVelocity, applied.lerpFactor);
            if (r.trackTarget != null && enabled)
            {
                applied.trackTarget = r.trackTarget;
                applied.trackTargetOffset = r.trackTargetOffset;
                applied.trackTargetRotation = r.trackTargetRotation;
            }
            if (r.unscaledTime) applied.unscaledTime = true;

            if (enabled) return true;
            applied.lerpFactor = -applied.lerpFactor;
            return f > 0f;
        }
    }

    // ---- tuning ----

    /// <summary>Tolerances of <see cref="CheckXMargin"/> and <see cref="CheckYMargin"/>.</summary>
    public float xMargin = 1f, yMargin = 1f;

    /// <summary>The spring: damping, stiffness and mass (about 7.75 rad/s, damping ratio 0.5).</summary>
    public float damping = 3.9f;
    public float springStiffness = 30f;
    public float mass = 0.5f;

    /// <summary>Current zoom: degrees added to the field of view, and × <see cref="inputZoomDistance"/> to the distance.</summary>
    public float inputZoom;

    /// <summary>Zoom per unit of pinch or wheel input per second.</summary>
    public float inputZoomSpeed = 0.5f;

    /// <summary>Distance per degree of zoom.</summary>
    public float inputZoomDistance = 5f;

    /// <summary>The base settings under the stack.</summary>
    public CameraModifierValue defaultModifier = new();

    /// <summary>Optional camera whose field of view follows the zoom.</summary>
    public Camera? backgroundCamera;

    /// <summary>Zoom range around the base, degrees; the base is 5 in portrait, 0 in landscape.</summary>
    public const float ZoomInLimit = -2f, ZoomOutLimit = 5f, PortraitZoomBase = 5f;

    /// <summary>Step of the sub-steps that keep an unscaled modifier tracking while time stands still, seconds.</summary>
    public const float PausedStep = 0.02f;

    // ---- state ----

    /// <summary>The followed object; null while the player is dead.</summary>
    public Transform? target;

    public Vector3 targetOffset;
    public Transform? player;
    public Body2D? playerRigidBody2D;

    /// <summary>Velocity source of the look-ahead; may be none.</summary>
    public Body2D? targetRigidBody2D;

    /// <summary>Spring velocity of the camera.</summary>
    public Vector3 velocity;

    /// <summary>The point the camera is pulled to.</summary>
    public Vector3 trackPosition;

    public Vector3 targetSwitchOffset;
    public float targetSwitchOffsetFactor;

    /// <summary>The "Ground" object carrying the target in the last frame, and where it was.</summary>
    public Transform? supportTransform;
    public Vector3 supportPosition;

    public Camera? controlledCamera;

    /// <summary>The stack, oldest first.</summary>
    public List<CameraModifier> cameraModifiers = new();

    /// <summary>The blended settings in use.</summary>
    public CameraModifierValue appliedModifier = new();

    /// <summary>Frame number of the last tracking in a physics step.</summary>
    public int physicsStepFrame;

    /// <summary>Unscaled time not yet stepped while the time scale is 0.</summary>
    public float internalTime;

    public bool inputZoomReset;
    public float inputZoomOffset;
    public float bgCamFieldOfView = 15f;

    /// <summary>The one extra framing target beside the followed object, with its last place, priority, radius, extra distance and timer.</summary>
    public Transform? additionalTarget;
    public Vector3 additionalTargetPosition;
    public float additionalTargetPriority;
    public float additionalTargetRadius;
    public float additionalTargetDistance;
    public float additionalTargetTimer;

    /// <summary>The last rotation taken from the followed object, and how much of it the view shows (0 upright, 1 all).</summary>
    public Quaternion followedRotation = Quaternion.Identity;
    public float rotationShare;

    /// <summary>The last rotation followed was the player's own.</summary>
    public bool followedIsPlayer;

    /// <summary>
    /// The view's rotation as world gravity reads it: a view turning with the player (on its way to
    /// or from it included) leaves world gravity as it stands upright, so that turning with the player
    /// changes nothing in play; the rotation of a modifier's own target still turns it.
    /// </summary>
    public Quaternion GravityRotation => followedIsPlayer ? Quaternion.Identity : Transform.Rotation;

    /// <summary>Time the view takes to turn between the followed object's rotation and upright when the applied settings switch, seconds.</summary>
    public const float RotationBlendTime = 0.6f;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        controlledCamera = Get<Camera>();
        var gm = GameManager.Instance;
        if (gm != null && gm.player != null)
        {
            player = gm.player.Transform;
            playerRigidBody2D = gm.player.Get<Body2D>();
        }
        if (player != null) trackPosition = player.Position;
        target = player;
        targetRigidBody2D = playerRigidBody2D;
        ApplyDefaultToCamera();
        if (backgroundCamera != null) bgCamFieldOfView = backgroundCamera.FieldOfView;
    }

    private Subscription[]? _subscriptions;

    /// <summary>The messages the camera hears while enabled: registered and removed as one table.</summary>
    private Subscription[] Subscriptions => _subscriptions ??= new Subscription[]
    {
        new("Death", (Callback)OnDeath),
        new("Resurect", (Callback)OnResurect),
        new("UniverseOffset", (Callback<Vector3>)OnUniverseOffset),
        new("AddCameraModifier", (Callback<CameraModifierValue>)AddCameraModifier),
        new("RemoveCameraModifier", (Callback<CameraModifierValue>)RemoveCameraModifier),
        new("AddCameraTarget", (Callback<Transform, float, float>)OnAddCameraTarget),
        new("RemoveCameraTarget", (Callback<Transform>)OnRemoveCameraTarget),
    };

    protected internal override void OnEnabled()
    {
        Messenger.AddListeners(SceneObject, Subscriptions);
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListeners(SceneObject, Subscriptions);
    }

    protected internal override void OnFirstStart()
    {
        // A camera added after this component is taken now.
        if (controlledCamera == null)
        {
            controlledCamera = Get<Camera>();
            ApplyDefaultToCamera();
        }
    }

    /// <summary>Tracking runs in the physics step, with its fixed length; at time scale 0 no step runs.</summary>
    protected internal override void OnPhysicsStep()
    {
        if (Clock.TimeScale == 0f) return;
        TrackTarget(Clock.StepLength);
        physicsStepFrame = Clock.FrameCount;
    }

    /// <summary>Paused stepping, the modifier blend, then the zoom and the fields of view.</summary>
    protected internal override void OnFrame()
    {
        // 1. While time stands still, an unscaled modifier keeps the camera tracking in fixed sub-steps.
        if (Clock.TimeScale == 0f && appliedModifier.unscaledTime && physicsStepFrame != Clock.FrameCount)
        {
            internalTime += Clock.UnscaledDelta;
            while (internalTime > PausedStep)
            {
                internalTime -= PausedStep;
                TrackTarget(PausedStep);
            }
        }

        // 2.
        UpdateCameraModifierValues();

        // 3. The zoom's base follows the screen's orientation, keeping the player's own zoom on top.
        float zoomBase = Screen.Height > Screen.Width ? PortraitZoomBase : 0f;
        if (zoomBase != inputZoomOffset)
        {
            inputZoom = zoomBase + (inputZoom - inputZoomOffset);
            inputZoomOffset = zoomBase;
        }

        // 4. Pinch or wheel zooms; a double tap eases back to the base.
        var input = InputManager.Instance;
        float dt = Clock.UnscaledDelta;
        if (input != null && input.zoomOffset != 0f)
        {
            inputZoom = Math.Clamp(inputZoom - input.zoomOffset * inputZoomSpeed * dt, zoomBase + ZoomInLimit, zoomBase + ZoomOutLimit);
            inputZoomReset = false;
        }
        else if (input != null && input.tap == InputManager.Tap.Double)
        {
            inputZoomReset = true;
            inputZoom = Mathf.Lerp(inputZoom, zoomBase, dt * 5f);
        }
        else if (inputZoomReset)
        {
            inputZoom = Mathf.Lerp(inputZoom, zoomBase, dt * 5f);
        }

        // 5.
        if (controlledCamera != null) controlledCamera.FieldOfView = appliedModifier.fieldOfView + inputZoom;
        if (backgroundCamera != null) backgroundCamera.FieldOfView = bgCamFieldOfView + inputZoom;
    }

    /// <summary>The camera rides along with a moving "Ground" object that carries the target, from the second frame on.</summary>
    protected internal override void OnAfterFrame()
    {
        if (target == null) return;
        Transform? support = null;
        for (var t = target.Parent; t != null; t = t.Parent)
        {
            if (!t.SceneObject.CompareTag(Tags.Ground)) continue;
            support = t;
            break;
        }
        if (support != null)
        {
            var n = Transform.Position + support.Position - supportPosition;
            supportPosition = support.Position;
            if (support == supportTransform) Transform.Position = new Vector3(n.x, n.y, Transform.Position.z);
        }
        supportTransform = support;
    }

    // ---- modifiers ----

    /// <summary>Puts the record on top of the stack, blending in from 0; an entry of the same record (by identity) goes first.</summary>
    public void AddCameraModifier(CameraModifierValue value)
    {
        cameraModifiers.RemoveAll(m => ReferenceEquals(m.modifierValue, value));
        cameraModifiers.Add(new CameraModifier(value));
    }

    /// <summary>Starts the blend-out of the record's entries (by identity); they leave once blended out.</summary>
    public void RemoveCameraModifier(CameraModifierValue value)
    {
        foreach (var m in cameraModifiers)
            if (ReferenceEquals(m.modifierValue, value)) m.enabled = false;
    }

    /// <summary>The default record with the stack blended over it, oldest first; then a switch of the followed object when the track target changed.</summary>
    public void UpdateCameraModifierValues()
    {
        defaultModifier.CopyTo(appliedModifier);
        appliedModifier.trackTarget = null;
        for (int i = 0; i < cameraModifiers.Count; i++)
        {
            if (cameraModifiers[i].UpdateModifierValue(appliedModifier)) continue;
            cameraModifiers.RemoveAt(i);
            i--;
        }

        var tracked = appliedModifier.trackTarget;
        if (tracked != null && tracked != target)
        {
            var switchTo = tracked.Position + appliedModifier.trackTargetOffset;
            targetSwitchOffset = target != null ? FollowedPoint() - switchTo : Vector3.Zero;
            target = tracked;
            targetOffset = appliedModifier.trackTargetOffset;
            var body = tracked.SceneObject.Get<Body2D>();
            targetRigidBody2D = body.OrNull();
            additionalTarget = null;
            additionalTargetPriority = 0f;
        }
        else if (tracked == null && target != player)
        {
            targetSwitchOffset = target != null && player != null ? FollowedPoint() - player.Position : Vector3.Zero;
            target = player;
            targetOffset = Vector3.Zero;
            targetRigidBody2D = playerRigidBody2D;
        }
    }

    private Vector3 FollowedPoint() => target!.Position + targetOffset + targetSwitchOffset * targetSwitchOffsetFactor;

    // ---- tracking ----

    /// <summary>One step of the follow: the followed point with its lead, the extra target, then the spring and the rotation.</summary>
    public void TrackTarget(float dt)
    {
        var applied = appliedModifier;
        if (applied.trackMode == CameraModifierValue.TrackMode.None) return;

        // How far off-centre the followed object is, 0 at the middle of the view.
        Vector3 viewport;
        if (target != null)
        {
            var lead = targetRigidBody2D != null ? (Vector3)(targetRigidBody2D.Velocity * dt * applied.trackOffset) : Vector3.Zero;
            viewport = WorldToViewport(target.Position + lead);
            targetOffset = applied.trackTargetOffset;
        }
        else
        {
            viewport = WorldToViewport(trackPosition);
        }
        float m = new Vector2(viewport.x - 0.5f, viewport.y - 0.5f).Magnitude;

        if (target != null)
        {
            // A switch fades out as the newest modifier blends in (or out).
            float s = applied.lerpFactor > 0f ? 1f - applied.lerpFactor : -applied.lerpFactor;
            targetSwitchOffsetFactor = s;
            trackPosition = targetSwitchOffset * s;
            if (targetRigidBody2D != null) trackPosition += (Vector3)(targetRigidBody2D.Velocity * dt * applied.trackVelocity * m);
            trackPosition += target.Position + targetOffset;
        }

        if (additionalTarget != null)
        {
            if (additionalTargetTimer < 0f) additionalTargetTimer = 0f;
            additionalTargetPosition = additionalTarget.Position;
            var d = new Vector2(additionalTargetPosition.x - trackPosition.x, additionalTargetPosition.y - trackPosition.y);
            float w = MathF.Min(additionalTargetTimer, 1f);
            var mid = new Vector2(trackPosition.x, trackPosition.y) + d * 0.5f * w;
            trackPosition = new Vector3(mid.x, mid.y, 0f);
            float r = MathF.Max(d.Magnitude + 20f, additionalTargetRadius);
            float fov = (controlledCamera != null ? controlledCamera.FieldOfView : applied.fieldOfView) * (MathF.PI / 180f);
            float aspect = controlledCamera != null ? controlledCamera.Aspect : Screen.Aspect;
            float needed = MathF.Max(w * r * 0.5f / aspect / MathF.Tan(fov / 2f) - applied.distance, 0f);
            additionalTargetDistance = Mathf.Lerp(additionalTargetDistance, needed, dt * 3f);
            additionalTargetTimer += dt;
        }
        else
        {
            if (additionalTargetTimer > 0f) additionalTargetTimer = MathF.Max(-additionalTargetTimer, -1f);
            trackPosition += (additionalTargetPosition - trackPosition) * 0.5f * MathF.Max(-additionalTargetTimer, 0f);
            additionalTargetDistance = Mathf.Lerp(additionalTargetDistance, 0f, dt);
            additionalTargetTimer = MathF.Min(additionalTargetTimer + dt, 0f);
        }

        // The spring, in x and y; the depth is set from the settings directly.
        var q = Transform.Position;
        var force = -springStiffness * new Vector3(q.x - trackPosition.x, q.y - trackPosition.y, 0f) - damping * velocity;
        velocity += force / mass * dt;
        Transform.Position = new Vector3(q.x + velocity.x * dt, q.y + velocity.y * dt,
            -(applied.distance + additionalTargetDistance + inputZoomDistance * inputZoom));

        // The view takes the followed object's rotation at once while that is asked for; when the
        // asking starts or stops (a modifier with its own target blending in or out) the view turns
        // between the last rotation followed and upright over RotationBlendTime instead of jumping.
        if (applied.trackTargetRotation && target != null)
        {
            followedRotation = target.Rotation;
            followedIsPlayer = target == player;
        }
        float wanted = applied.trackTargetRotation ? 1f : 0f;
        rotationShare = rotationShare < wanted ? MathF.Min(rotationShare + dt / RotationBlendTime, wanted) : MathF.Max(rotationShare - dt / RotationBlendTime, wanted);
        Transform.Rotation = rotationShare >= 1f ? followedRotation
            : rotationShare <= 0f ? Quaternion.Identity
            : Quaternion.Slerp(Quaternion.Identity, followedRotation, Interpolate.Ease(Interpolate.EaseType.InOutQuad, rotationShare));
    }

    private Vector3 WorldToViewport(Vector3 world) => controlledCamera != null ? controlledCamera.WorldToViewport(world) : new Vector3(0.5f, 0.5f, 0f);

    // ---- operations ----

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
        followedRotation = Quaternion.Identity;
        followedIsPlayer = false;
        rotationShare = 0f;
        velocity = Vector3.Zero;
        additionalTarget = null;
        additionalTargetPriority = 0f;
        additionalTargetRadius = 0f;
        additionalTargetDistance = 0f;
        additionalTargetTimer = 0f;
    }

    /// <summary>The distance the stack below its top entry asks for, plus the zoom's share.</summary>
    public float GetDefaultDistanceWithZoom()
    {
        float d = cameraModifiers.Count > 1 ? cameraModifiers[^2].modifierValue.distance : defaultModifier.distance;
        return d + inputZoomDistance * inputZoom;
    }

    /// <summary>True when the camera is more than <see cref="xMargin"/> from the target along x.</summary>
    public bool CheckXMargin() => target != null && MathF.Abs(Transform.Position.x - target.Position.x) > xMargin;

    /// <summary>True when the camera is more than <see cref="yMargin"/> from the target along y.</summary>
    public bool CheckYMargin() => target != null && MathF.Abs(Transform.Position.y - target.Position.y) > yMargin;

    private void ApplyDefaultToCamera()
    {
        if (controlledCamera == null) return;
        controlledCamera.FieldOfView = defaultModifier.fieldOfView;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, -defaultModifier.distance);
    }

    // ---- messages ----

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

    /// <summary>Takes the extra target unless another one of higher priority holds it (an equal priority replaces).</summary>
    private void OnAddCameraTarget(Transform addTarget, float radius, float priority)
    {
        if (additionalTarget != null && additionalTarget != addTarget && priority < additionalTargetPriority) return;
        additionalTarget = addTarget;
        additionalTargetPriority = priority;
        additionalTargetRadius = radius;
    }

    private void OnRemoveCameraTarget(Transform removed)
    {
        if (additionalTarget != removed) return;
        additionalTarget = null;
        additionalTargetPriority = 0f;
    }
}
