using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

/// <summary>
/// The lunar lander that carries the player between planets and world systems, owned by the game
/// manager and kept across level changes. The player boards it from the boarding zone with the
/// context button or "Use", flies it with the main engine and two side thrusters, and steps out
/// again on ground or in water. Each frame it reads input, resolves its gravity
/// (LanderControl.Gravity.cs), sets the engine flags, runs the trail and engine sound, raises its
/// speed far from the system and frames the system for the camera; its physics step
/// (LanderControl.Physics.cs) turns all that into forces.
/// </summary>
public partial class LanderControl : Behaviour
{
    /// <summary>The layers the ground probes hit: 12, 14, 24, 28 and 29.</summary>
    public const int TerrainLayerMask = 0x31005000;

    /// <summary>Distance from the system's centre where the speed factor starts to grow, and where it is full.</summary>
    public const float BoostStart = 60f, BoostFull = 200f;

    /// <summary>The speed factor's upper end once the lander has been boarded.</summary>
    public const float BoardedBoostSpeedFactor = 2.5f;

    /// <summary>Squared distance from the system's centre beyond which the system framing arms (100 units).</summary>
    public const float TrackArmSqrDistance = 10000f;

    /// <summary>The camera distance of the full system framing, unless scene data sets <see cref="trackCameraDistance"/>.</summary>
    public const float TrackCameraDistance = 150f;

    /// <summary>Rate of the system framing's blend, per second.</summary>
    public const float TrackBlendRate = 0.6f;

    /// <summary>The framing aims this much (√1000) nearer the centre than the lander, unless scene data sets <see cref="trackAimShift"/>.</summary>
    public const float TrackAimShift = 31.622776f;

    /// <summary>The stomp's damage.</summary>
    public const int StompDamage = 10;

    // ---- engine flags (set each frame, read by the physics step) ----

    /// <summary>The main engine fires.</summary>
    public bool throttle;
    public bool throttleLeft;
    public bool throttleRight;

    /// <summary>The orientation assist is on.</summary>
    public bool orientToGravity;

    // ---- tuning ----

    /// <summary>Base speed limit, units per second.</summary>
    public float maxSpeedLimit = 10f;

    /// <summary>Multiplies the body's rotational inertia once at creation.</summary>
    public float inertiaFactor = 1f;

    /// <summary>Base engine force.</summary>
    public float throttleForce = 100f;

    /// <summary>Current multiplier of speed limit and engine force.</summary>
    public float maxSpeedFactor = 1f;

    /// <summary>Runs from a take-off from the ground.</summary>
    [NotStored] public Core.Timer throttleTimer = new();

    /// <summary>The body colliders; entry 0 is a circle (the settling needs its radius).</summary>
    public Collider[] bodyColliders = Array.Empty<Collider>();

    /// <summary>The platform the player stands on; the ground probes pass through it.</summary>
    public Collider[] landerPlatform = Array.Empty<Collider>();

    /// <summary>Camera settings pushed while the lander is driven.</summary>
    public CameraModifierValue cameraModifier = new();

    /// <summary>
    /// The system framing of a lander coming in from open space: the camera distance it pulls back
    /// to, and how much nearer the system's centre than the lander it aims. With the view's field of
    /// view they decide how large the lander stands and how far off the middle it flies.
    /// </summary>
    public float trackCameraDistance = TrackCameraDistance, trackAimShift = TrackAimShift;

    [NotStored] public Body2D? rigidBody2D;

    /// <summary>The touch buttons: 0 left thruster, 1 right thruster, 2 main engine, 3 orientation assist, 4 the context button.</summary>
    [NotStored] public UITouchArea[] touchArea = Array.Empty<UITouchArea>();

    [NotStored] public UITouchInteract? touchInteract;

    // ---- input of this frame ----

    [NotStored] public bool inputThrottle, inputThrottleLeft, inputThrottleRight;

    /// <summary>The player confirmed boarding in this frame.</summary>
    [NotStored] public bool inputRequestControl;

    /// <summary>Main-engine ramp, 0 to 1.</summary>
    [NotStored] public float throttleGauge;

    [NotStored] public bool inputOrientToGravity;

    [NotStored] public PlayerHealth? playerHealth;

    /// <summary>The stomp's damage record: sender the lander, amount 10.</summary>
    [NotStored] public DamageEvent damageEvent = new();

    [NotStored] public Transform? groundCheck;

    /// <summary>The per-frame step and the physics step run.</summary>
    public bool canUpdate = true;

    /// <summary>The lander may be parented (to moving ground or to a controller).</summary>
    public bool canParent = true;

    /// <summary>Input is read.</summary>
    public bool canInputControl = true;

    /// <summary>A one-shot extra force for the next physics step.</summary>
    [NotStored] public Vector2 externalForce;

    /// <summary>Runs from the last use of <see cref="externalForce"/>.</summary>
    [NotStored] public Core.Timer externalForceTimer = new();

    /// <summary>Thrust direction, the lander's up axis, refreshed each physics step.</summary>
    [NotStored] public Vector2 throttleDir;

    /// <summary>Upper end of <see cref="maxSpeedFactor"/>; raised at the first boarding.</summary>
    public float boostSpeedFactor = 1f;

    /// <summary>The engine's particle trail (child "trail").</summary>
    [NotStored] public ParticleSystem? trail;

    /// <summary>The playing engine sound.</summary>
    [NotStored] public AudioEmitter? landerAudio;

    // ---- ground contact (the physics step) ----

    /// <summary>The ground under the lander; null while airborne.</summary>
    [NotStored] public Collider? groundCollider;

    /// <summary>True when the ground came from the centre probe, false from a side ray.</summary>
    [NotStored] public bool groundCheckCollider;

    /// <summary>The normal of the ground hit.</summary>
    [NotStored] public Vector2 groundNormal;

    [NotStored] public bool stickToGround;

    /// <summary>Runs while the lander rests on ground.</summary>
    [NotStored] public Core.Timer groundTimer = new();

    /// <summary>Layers the ground probes hit.</summary>
    public int defaultTerrainLayerMask;

    /// <summary>Touched water in the last physics step.</summary>
    [NotStored] public bool inWater;

    /// <summary>Camera distance without the system framing.</summary>
    [NotStored] public float cameraDefaultDistance = 100f;

    /// <summary>Blend of the system framing, 0 to 1.</summary>
    [NotStored] public float cameraTrackFactor;

    /// <summary>The system framing is armed (the lander has been far out).</summary>
    [NotStored] public bool cameraTrackEnabled;

    /// <summary>The lander's position relative to, and in the world at, the last grounded physics step.</summary>
    [NotStored] public Vector3 transformLocalPosition, transformGlobalPosition;

    /// <summary>The object that asks to board in this frame.</summary>
    [NotStored] public SceneObject? externalRequested;

    /// <summary>The object that drives the lander (the player); null when nobody does.</summary>
    [NotStored] public SceneObject? externalControled;

    /// <summary>Frame count of the last boarding request.</summary>
    [NotStored] public int requestControlFrame;

    [NotStored] public RoutineScheduler routineScheduler = new();

    private bool _trailOn;

    public LanderControl()
    {
        defaultTerrainLayerMask = TerrainLayerMask;
    }

    /// <summary>The object that drives the lander, or null.</summary>
    public SceneObject? GetExternalControled() => externalControled;

    public bool IsInWater() => inWater;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    /// <summary>The lander's gravity direction. Not registered for "GetLocalGravity".</summary>
    public Vector2 OnGetLocalGravity() => gravityDir;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        // Parked on something that goes away, the lander stays.
        SceneObject.DetachWhenParentDestroyed = true;
        var gm = GameManager.Instance;
        if (gm != null && gm.player != null) playerHealth = gm.player.Get<PlayerHealth>();
        rigidBody2D = Get<Body2D>();
        groundCheck = Transform.Find("groundCheck");
        var trailObject = Transform.Find("trail");
        trail = trailObject.OrNull()?.SceneObject.Get<ParticleSystem>();
        throttleDir = UpAxis();

        if (rigidBody2D != null) rigidBody2D.Inertia = rigidBody2D.Inertia * inertiaFactor;

        defaultTerrainLayerMask = TerrainLayerMask;
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = StompDamage;

        TakeTouchArea();
        cameraDefaultDistance = cameraModifier.distance;
    }

    private Subscription[]? _subscriptions;

    /// <summary>The messages the lander hears while enabled: registered and removed as one table.</summary>
    private Subscription[] Subscriptions => _subscriptions ??= new Subscription[]
    {
        new("LoadLevel", (Callback)OnLoadLevel),
        new("EditLevel", (Callback)OnEditLevel),
        new("PlayTestLevel", (Callback)OnPlayTestLevel),
        new("Resurect", (Callback)OnResurect),
        new("ExternalControl", (Callback<SceneObject, bool>)OnExternalControl),
        new("UniverseOffset", (Callback<Vector3>)OnUniverseOffset),
    };

    protected internal override void OnEnabled()
    {
        Messenger.AddListeners(SceneObject, Subscriptions);
        Scenes.Loaded += OnSceneLoaded;
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListeners(SceneObject, Subscriptions);
        Scenes.Loaded -= OnSceneLoaded;
    }

    private void TakeTouchArea()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        touchArea = ui.touchArea;
        touchInteract = touchArea.Length > 4 ? touchArea[4] as UITouchInteract : null;
    }

    // ---- boarding ----

    /// <summary>
    /// The boarding zone's trigger reports the player's collider in every physics step while it
    /// stays inside (scene wiring). The request lapses in the first frame with a physics step that
    /// does not renew it. The driver itself riding inside the zone asks nothing.
    /// </summary>
    [Bindable]
    public void RequestControl(Collider col)
    {
        if (col == null) return;
        var o = col.SceneObject;
        if (externalControled != null && externalControled == o) return;
        externalRequested = o;
        requestControlFrame = Clock.FrameCount;
    }

    /// <summary>Boarding: the camera takes the lander's settings, the driver climbs in, the game hears it.</summary>
    public void SetExternalControled(SceneObject controled)
    {
        Messenger.Broadcast("AddCameraModifier", cameraModifier);
        Messenger.Send<SceneObject, bool>(controled, "ExternalControl", SceneObject, true);
        Messenger.Broadcast("LanderControl", true);
        externalControled = controled;
        boostSpeedFactor = BoardedBoostSpeedFactor;
    }

    /// <summary>Leaving: the camera lets go of the lander's settings, the driver steps out where the lander stands.</summary>
    public void ResetExternalControled()
    {
        Messenger.Broadcast("RemoveCameraModifier", cameraModifier);
        if (externalControled != null) Messenger.Send<SceneObject, bool>(externalControled, "ExternalControl", SceneObject, false);
        Messenger.Broadcast("LanderControl", false);
        externalControled = null;
    }

    // ---- each frame ----

    protected internal override void OnFrame()
    {
        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);
        if (!canUpdate) return;

        ReadInput();
        UpdateLocalGravity();

        var velocity = rigidBody2D == null ? Vector2.Zero : rigidBody2D.Velocity;
        bool rising = throttleTimer.running && Vector2.Dot(velocity, gravityDir) < 0f;
        bool grounded = groundCollider != null && !rising && (groundCheckCollider || stickToGround);
        bool anyEngine = inputThrottle || inputThrottleLeft || inputThrottleRight;

        if (!grounded)
        {
            if (anyEngine && throttleTimer.elapsed > 0.1f) groundCollider = null;
            if (anyEngine)
            {
                throttle = inputThrottle;
                throttleLeft = inputThrottleLeft;
                throttleRight = inputThrottleRight;
            }
            if (inputOrientToGravity) orientToGravity = true;
        }
        else
        {
            if (inputThrottle) throttle = TakeOff();
            if (inputThrottleLeft) throttleLeft = TakeOff();
            if (inputThrottleRight) throttleRight = TakeOff();
        }

        UpdateTrail(anyEngine || orientToGravity);

        float distance = ((Vector2)Transform.Position).Magnitude;
        float target = MathHelper.RangeToRangeClamped(distance, BoostStart, BoostFull, 1f, boostSpeedFactor);
        maxSpeedFactor = Mathf.Lerp(maxSpeedFactor, target, Clock.Delta * 5f);

        UpdateCameraFraming();
    }

    /// <summary>An engine fired on the ground: the take-off window starts and the lander leaves the ground.</summary>
    private bool TakeOff()
    {
        throttleTimer.Start();
        groundCollider = null;
        return true;
    }

    private void UpdateTrail(bool on)
    {
        bool emitting = trail != null ? trail.EmissionEnabled && _trailOn : _trailOn;
        if (on && !emitting)
        {
            var audio = AudioManager.Instance;
            if (audio != null)
            {
                audio.Stop(landerAudio);
                landerAudio = audio.Play("LANDER", SceneObject);
            }
            if (trail != null) trail.EmissionEnabled = true;
            _trailOn = true;
        }
        else if (!on && emitting)
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.Stop(landerAudio);
            landerAudio = null;
            if (trail != null) trail.EmissionEnabled = false;
            _trailOn = false;
        }
    }

    /// <summary>Coming back from open space the camera pulls out and aims towards the system's centre.</summary>
    private void UpdateCameraFraming()
    {
        if (externalControled == null)
        {
            cameraTrackEnabled = false;
            cameraTrackFactor = 0f;
            return;
        }
        var position = Transform.Position;
        float sqr = ((Vector2)position).SqrMagnitude;
        float dt = Clock.Delta;
        if (cameraTrackEnabled && sqr < TrackArmSqrDistance) cameraTrackFactor = MathF.Min(cameraTrackFactor + TrackBlendRate * dt, 1f);
        else
        {
            cameraTrackFactor = MathF.Max(cameraTrackFactor - TrackBlendRate * dt, 0f);
            if (sqr > TrackArmSqrDistance) cameraTrackEnabled = true;
        }
        cameraModifier.distance = Mathf.Lerp(cameraDefaultDistance, trackCameraDistance, cameraTrackFactor);

        var worlds = WorldManager.Instance;
        var frame = worlds.OrNull()?.Transform;
        var local = frame == null ? position : frame.InverseTransformPoint(position);
        var aim = Vector3.Zero;
        if (local.SqrMagnitude > trackAimShift * trackAimShift) aim = local.Normalized * (local.Magnitude - trackAimShift);
        var blended = Vector3.Lerp(local, aim, cameraTrackFactor);
        var world = frame == null ? blended : frame.TransformPoint(blended);
        cameraModifier.trackTargetOffset = world - position;
    }

    // ---- input ----

    private void ReadInput()
    {
        inputThrottle = inputThrottleLeft = inputThrottleRight = inputOrientToGravity = false;
        throttle = throttleLeft = throttleRight = orientToGravity = false;
        if (!canInputControl) return;
        if (playerHealth != null && playerHealth.health < 1) return;
        if (touchInteract == null) TakeTouchArea();

        inputRequestControl = false;
        var input = InputManager.Instance;

        if (groundCollider != null || inWater)
        {
            if (externalControled != null && touchInteract != null) touchInteract.RequestAction(UITouchAction.TouchActionId.ExitLander);
            bool pressed = (touchInteract != null && touchInteract.TouchedUp()) || (input != null && input.GetButtonUp("Use"));
            var shown = touchInteract == null ? UITouchAction.TouchActionId.None : touchInteract.TouchActionId;
            if (pressed && externalControled != null && shown == UITouchAction.TouchActionId.ExitLander)
            {
                var universe = UniverseManager.Instance;
                if (universe != null) universe.ResetSpawnWorldSystem();
                ResetExternalControled();
            }
            else if (pressed && externalControled == null && shown == UITouchAction.TouchActionId.EnterLander)
            {
                inputRequestControl = true;
            }
        }

        if (externalControled != null)
        {
            float axis = input == null ? 0f : input.GetAxis("Horizontal");
            inputThrottle = Held(2) || (input != null && input.GetButton("Jump"));
            inputThrottleLeft = Held(0) || axis < 0f;
            inputThrottleRight = Held(1) || axis > 0f;
            inputOrientToGravity = groundCollider == null && (Held(3) || (input != null && input.GetButton("Fire")));
        }

        if (externalRequested != null)
        {
            if (inputRequestControl)
            {
                SetExternalControled(externalRequested);
                externalRequested = null;
            }
            else if (touchInteract != null) touchInteract.RequestAction(UITouchAction.TouchActionId.EnterLander);

            var gm = GameManager.Instance;
            if (gm != null && gm.physicsStepThisFrame && requestControlFrame != Clock.FrameCount) externalRequested = null;
        }
    }

    private bool Held(int slot) => slot < touchArea.Length && touchArea[slot] != null && touchArea[slot].Touched();

    // ---- level flow ----

    /// <summary>
    /// Called by a level's scene controller when the level starts. Allowed: the lander is a free
    /// dynamic body again. Not allowed: it stops, frozen and without colliders, and the buddy's figure goes.
    /// </summary>
    public void OnAllowedInScene(bool allowed)
    {
        if (allowed)
        {
            SetFree();
            return;
        }
        SetHeld();
        var gm = GameManager.Instance;
        if (gm != null) gm.DespawnBuddy();
    }

    /// <summary>
    /// Before the old level goes: off any parent, kept across the unload, no parenting until the
    /// next scene is in. A faded level change puts the driver off; the unfaded switch between world
    /// systems keeps it aboard.
    /// </summary>
    private void OnLoadLevel()
    {
        Unparent();
        Scenes.KeepAcrossSceneLoads(SceneObject);
        canParent = false;
        var gm = GameManager.Instance;
        if (externalControled != null && (gm == null || !gm.isLoadedLevelAdditive)) ResetExternalControled();
    }

    /// <summary>The next scene is in: parenting is allowed again, and after a faded entry the buddy may appear.</summary>
    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        canParent = true;
        var gm = GameManager.Instance;
        if (gm != null && !gm.isLoadedLevelAdditive) gm.SpawnBuddy();
    }

    private void OnEditLevel()
    {
        Unparent();
        canParent = false;
    }

    private void OnPlayTestLevel() => canParent = true;

    private void OnResurect()
    {
        Unparent();
        SetFree();
        if (rigidBody2D != null)
        {
            rigidBody2D.Velocity = Vector2.Zero;
            rigidBody2D.AngularVelocity = 0f;
            rigidBody2D.GravityScale = 0f;
        }
    }

    // Free again: a dynamic body with its colliders, no outside push, steered and updated.
    private void SetFree()
    {
        if (rigidBody2D != null) rigidBody2D.IsKinematic = false;
        canInputControl = true;
        SetCollidersEnabled(true);
        externalForce = Vector2.Zero;
        externalForceTimer.Stop();
        canUpdate = true;
    }

    // Held, the mirror of SetFree: stopped, a kinematic body without colliders, neither steered nor updated.
    private void SetHeld()
    {
        if (rigidBody2D != null) rigidBody2D.HoldStill();
        SetCollidersEnabled(false);
        canUpdate = false;
        canInputControl = false;
    }

    /// <summary>Carried by a controller (true, only while it may be parented) or free again (false).</summary>
    private void OnExternalControl(SceneObject controller, bool control)
    {
        if (!control)
        {
            Unparent();
            SetFree();
            return;
        }
        if (!canParent) return;
        SetHeld();
        Transform.SetParent(controller.Transform, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
    }

    private void OnUniverseOffset(Vector3 offset) => Transform.Position += offset;

    private void Unparent()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>
    /// Switches the lander's own colliders: those on its object and on children without a body of
    /// their own (a driver riding under it keeps its colliders as they are).
    /// </summary>
    private void SetCollidersEnabled(bool enabled) => SetCollidersEnabled(SceneObject, enabled, root: true);

    private static void SetCollidersEnabled(SceneObject o, bool enabled, bool root)
    {
        if (!root && o.Get<Body2D>() != null) return;
        foreach (var collider in o.GetAll<Collider>()) collider.Enabled = enabled;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetCollidersEnabled(o.Transform.GetChild(i).SceneObject, enabled, root: false);
    }

    // ---- contacts ----

    /// <summary>Water touched in this physics step (the first contact counts as well as the later ones).</summary>
    protected internal override void OnTriggerBegin(Collider other) => NoteWater(other);

    protected internal override void OnTriggerStay(Collider other) => NoteWater(other);

    private void NoteWater(Collider other)
    {
        if (other != null && other.SceneObject.CompareTag(Tags.Water)) inWater = true;
    }

    private Vector2 UpAxis()
    {
        var up = Transform.Up;
        return new Vector2(up.x, up.y).Normalized;
    }
}
