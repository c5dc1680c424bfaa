using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;
using Timer = Orbitkin.Game.Core.Timer;

namespace Orbitkin.Game.Player;

/// <summary>
/// The player character's main component, owned by the game manager and kept across level changes.
/// It owns the state machine (one routine per state on its own scheduler), reads input and decides
/// the next state each frame, resolves its local gravity, wears one of its two bodies and hands
/// itself over to vehicles, pipes and ropes. Expects a <see cref="PlayerHealth"/>, a rigid body and
/// children "groundCheck" and "wallCheck" beside it, and its bodies (<see cref="PlayerModel"/>).
/// </summary>
public partial class PlayerControl : Behaviour, ICharacterControl
{
    public enum State
    {
        Idle = 0,
        Run = 1,
        Jump = 2,
        ExternalControl = 3,
        Swim = 4,
        Hang = 5,
        Attack = 6,
        Climb = 7,
    }

    /// <summary>Terrain for the probes: layers 8, 12, 14, 24, 28 and 29.</summary>
    public const int TerrainLayers = 0x31005100;

    /// <summary>Walls for the probes: layers 12, 14, 24 and 29.</summary>
    public const int WallLayers = 0x21005000;

    // ---- movement tuning (scene data, overwritten by each body) ----

    /// <summary>A jump impulse waits for the next physics step.</summary>
    public bool jump;
    /// <summary>The jetpack thrusts in this frame.</summary>
    public bool jetPack;
    public float moveForce = 365f;
    public float maxHorizontalSpeed = 8f;
    public float maxSpeedLimit = 10f;
    public Vector2 groundRaycastOffset = new(0.5f, 0.5f);
    public float groundFacingOffset = -0.3f;
    public Vector2 gravityCheckOffset;
    public float jumpForce = 1000f;
    public float wallJumpForce = 600f;
    public float jetPackForce = 100f;
    public Curve? jetPackForceBySpeed;
    [NotStored] public Timer jumpTimer = new();
    public int jumpLimit = 1;
    public bool wallClimb;
    public bool jetPackRigged = true;
    /// <summary>Seconds of thrust used since the last refill.</summary>
    public float jetPackTime = 1f;
    public float buoyancyFactor = 1f;
    public Collider?[] bodyColliders = Array.Empty<Collider?>();
    public Collider? triggerCollider;
    /// <summary>The jetpack gauge; may be absent.</summary>
    public UiImage? flyGauge;
    public ParticleSystem? jetpackTrail;

    // ---- run time ----

    /// <summary>The current body.</summary>
    public PlayerModel? playerModel;
    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public UITouchArea?[] touchArea = Array.Empty<UITouchArea?>();
    public Vector2 inputDirection;
    public bool inputJump;
    public bool inputJumpDown;
    /// <summary>Running while a jump press waits for the ground (at most 0.1 s).</summary>
    [NotStored] public Timer inputJumpPendingTimer = new();
    public int jumpCount;
    /// <summary>Direction of a wall jump, +1 or −1 at its start, decaying to 0.</summary>
    public float wallJump;
    public bool inputAttack;
    [NotStored] public Timer attackTimer = new();
    /// <summary>Game time after which the next attack may start.</summary>
    public float reapatAttackTime;
    public bool facingRight = true;
    [NotStored] public PlayerHealth? playerHealth;
    [NotStored] public DamageEvent damageEvent = new();
    [NotStored] public Transform? groundCheck;
    [NotStored] public Transform? wallCheck;
    /// <summary>The per-frame control and the physics step run.</summary>
    public bool canUpdate = true;
    /// <summary>The player may be parented to a controller (false from a level load until the next scene has loaded, and in the editor).</summary>
    public bool canParent = true;
    public bool canJetPack;
    public bool canAirControl = true;
    /// <summary>The player takes input.</summary>
    public bool canInputControl = true;
    public float airControlFactor = 1f;
    [NotStored] public AudioEmitter? jetPackAudio;
    /// <summary>The current body's animator.</summary>
    public Animator? anim;
    [NotStored] public Gun? gun;
    public Vector2 gravity;
    /// <summary>The direction the player is pulled in now (its local down).</summary>
    public Vector2 gravityDir;
    public float gravityForce;
    /// <summary>Accumulated push from bumps, hits and queued pushes.</summary>
    public Vector2 externalForce;
    [NotStored] public Timer externalForceTimer = new();
    /// <summary>Queued pushes: x, y the force, z the seconds left.</summary>
    public List<Vector3> externalForcePending = new();
    /// <summary>The planet under the player in this frame.</summary>
    [NotStored] public World? world;
    [NotStored] public ParticlesController? trail;
    /// <summary>The rope the player hangs on.</summary>
    [NotStored] public RopeSystem? ropeControl;
    [NotStored] public LocalGravityInfo[] localGravityInfos = LocalGravityInfo.CreateSlots();
    public int localGravityInfosCount;
    /// <summary>The field the player belongs to.</summary>
    public LocalGravity? localGravityDefault;
    public LocalGravity? localGravityCandidate;
    public Vector2 localGravityDefaultDir;
    public Vector2 localGravityCandidateDir;
    public Vector2 groundPosition;
    /// <summary>The collider stood on; null while airborne.</summary>
    [NotStored] public Collider? groundCollider;
    /// <summary>The foot touches the ground (found by the short line to the foot point).</summary>
    public bool groundCheckCollider;
    public bool groundOrient;
    public bool stickToGround;
    public Vector2 flipGravityDirection;
    [NotStored] public Timer flipGravityTimer = new();
    [NotStored] public Timer groundTimer = new();
    public Vector2 wallPosition;
    public Vector2 wallNormal;
    [NotStored] public Collider? wallCollider;
    [NotStored] public Timer wallTimer = new();
    [NotStored] public Timer climbExitTimer = new();
    public float gravityCheckOffsetFactor;
    public bool localGravityOrient;
    public bool localGravityFastOrient;
    public float localGravityDistance;
    /// <summary>Time since the player left every field; fades in the pull of other planets.</summary>
    [NotStored] public Timer localGravityDefaultTimer = new();
    [NotStored] public LocalGravity[] localGravityWorlds = new LocalGravity[LocalGravityQuery.SlotCount];
    /// <summary>The terrain layers the ground and wall probes hit.</summary>
    public int defaultTerrainLayerMask;
    public int defaultWallLayerMask;
    /// <summary>Collisions between the player and enemy layers are off (on the lander's platform).</summary>
    public bool ignoreEnemiesLayerMask;
    public bool inWater;
    public float waterDepth;
    public Vector2 waterUp;
    [NotStored] public Transform? zOffsetRef;
    public int requestZOffsetFrame;
    public int fixedFrameCount;
    public Vector2 postPhysicsStepVelocity;
    public Vector2 postPhysicsStepPosition;
    public Vector3 transformLocalPosition;
    public Vector3 transformGlobalPosition;
    /// <summary>Runs the state routines; ticked at the start of each frame with the scaled clock.</summary>
    [NotStored] public RoutineScheduler routineScheduler = new();
    /// <summary>The current state; the running routine follows it.</summary>
    public State state;

    // Each state's routine; a value missing here is logged and starts nothing.
    private static readonly StateRoutines<PlayerControl, State> StateRoutines = new(nameof(PlayerControl), new()
    {
        [State.Idle] = p => p.IdleState(),
        [State.Run] = p => p.RunState(),
        [State.Jump] = p => p.JumpState(),
        [State.ExternalControl] = p => p.ExternalControlState(),
        [State.Swim] = p => p.SwimState(),
        [State.Hang] = p => p.HangState(),
        [State.Attack] = p => p.AttackState(),
        [State.Climb] = p => p.ClimbState(),
    });

    /// <summary>The current body.</summary>
    public PlayerModel? PlayerModel => playerModel;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        // Standing on ground that is destroyed, the player drops off it and lives on.
        SceneObject.DetachWhenParentDestroyed = true;
        playerHealth = Get<PlayerHealth>();
        rigidBody2D = Get<Body2D>();
        groundCheck = Transform.Find("groundCheck");
        wallCheck = Transform.Find("wallCheck");
        gun = SceneObject.FindInChildren<Gun>(includeInactive: true);
        var ui = UIManager.Instance;
        touchArea = ui == null ? Array.Empty<UITouchArea?>() : ui.touchArea;
        gravity = Physics2D.Gravity * 2f;
        gravityForce = gravity.Magnitude;
        defaultTerrainLayerMask = TerrainLayers;
        defaultWallLayerMask = WallLayers;
        ignoreEnemiesLayerMask = false;
        Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Enemies, false);
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = 10;
    }

    private Subscription[]? _subscriptions;

    /// <summary>The messages the player hears while enabled: registered and removed as one table.</summary>
    private Subscription[] Subscriptions => _subscriptions ??= new Subscription[]
    {
        new("GetLocalGravity", (CallbackResult<Vector2>)OnGetLocalGravity),
        new("LoadLevel", (Callback)OnLoadLevel),
        new("EditLevel", (Callback)OnEditLevel),
        new("PlayTestLevel", (Callback)OnPlayTestLevel),
        new("ExternalControl", (Callback<SceneObject, bool>)OnExternalControl),
        new("ZOffsetControl", (Callback<Transform>)OnZOffsetControl),
        new("Death", (Callback)OnDeath),
        new("Resurect", (Callback)OnResurect),
        new("UniverseOffset", (Callback<Vector3>)OnUniverseOffset),
        new("Bump", (Callback<Vector2>)OnBump),
        new("AttachToRope", (Callback<RopeSystem, bool>)OnAttachToRope),
        new("SpringEject", (Callback<Vector2, float>)OnSpringEject),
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

    protected internal override void OnFirstStart() => NextState();

    // ---- states ----

    /// <summary>Starts the routine of the current state on the player's scheduler; it first runs at the next tick.</summary>
    public void NextState() => StateRoutines.Start(this, state, routineScheduler);

    // ---- ICharacterControl ----

    public float GetHealth() => playerHealth == null ? 0f : playerHealth.health;

    public bool IsFacingRight() => facingRight;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    public Component GetActorComponent() => this;

    public bool IsInWater() => inWater;

    /// <summary>Makes <paramref name="localGravity"/> the field the player belongs to.</summary>
    public void SetLocalGravity(LocalGravity localGravity) => localGravityDefault = localGravity;

    public Collider? GetGroundCollider() => groundCollider;

    // ---- messages ----

    private Vector2 OnGetLocalGravity() => gravityDir;

    /// <summary>
    /// Before the old level goes: the player survives the unload (taken off its parent, unless this
    /// is the unfaded level switch, which keeps it under the lander), stops parenting until the next
    /// scene has loaded, and revives when dead.
    /// </summary>
    private void OnLoadLevel()
    {
        var gm = GameManager.Instance;
        if (Transform.Parent == null) Scenes.KeepAcrossSceneLoads(SceneObject);
        else if (gm == null || !gm.isLoadedLevelAdditive)
        {
            Transform.SetParent(null, worldPositionStays: true);
            Scenes.KeepAcrossSceneLoads(SceneObject);
        }
        canParent = false;
        if (playerHealth != null && playerHealth.health <= 0) Messenger.Broadcast("Resurect");
    }

    /// <summary>The next scene is in: the player may be parented again; after a faded load old particles go.</summary>
    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        canParent = true;
        var gm = GameManager.Instance;
        if (gm == null || gm.isLoadedLevelAdditive) return;
        if (jetpackTrail != null) jetpackTrail.Clear();
        var trailSystem = TrailSystem;
        if (trailSystem != null) trailSystem.Clear();
    }

    private void OnEditLevel()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        canParent = false;
    }

    private void OnPlayTestLevel() => canParent = true;

    private void OnZOffsetControl(Transform zOffset)
    {
        zOffsetRef = zOffset;
        requestZOffsetFrame = Clock.FrameCount;
    }

    /// <summary>A spring throws the player: a forced jump plus a push held for <paramref name="duration"/> seconds; refused while carried.</summary>
    private void OnSpringEject(Vector2 eject, float duration)
    {
        if (state == State.ExternalControl) return;
        ExternalJump();
        externalForcePending.Add(new Vector3(eject.x, eject.y, duration));
    }

    private void OnDeath()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Stop(jetPackAudio);
        if (jetpackTrail != null) jetpackTrail.EmissionEnabled = false;
        if (ropeControl != null) ropeControl.ReleaseControl();
    }

    /// <summary>
    /// Back to life: free of any parent, its body dynamic again and at rest with rotation frozen and no
    /// world gravity, its colliders on, no pending force, idle, taking input and updating.
    /// </summary>
    private void OnResurect()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        if (rigidBody2D != null)
        {
            rigidBody2D.BodyType = BodyType.Dynamic;
            rigidBody2D.FreezeRotation = true;
            rigidBody2D.Velocity = Vector2.Zero;
            rigidBody2D.AngularVelocity = 0f;
            rigidBody2D.GravityScale = 0f;
        }
        SetAllColliders(true);
        externalForce = Vector2.Zero;
        externalForceTimer.Stop();
        state = State.Idle;
        if (playerModel != null) playerModel.SetMaterial(0);
        canInputControl = true;
        canUpdate = true;
    }

    /// <summary>Follows a shift of the world origin, unless it rides a lander (which moves it along).</summary>
    private void OnUniverseOffset(Vector3 offset)
    {
        var parent = Transform.Parent;
        if (parent != null && parent.SceneObject.CompareTag(Tags.LunarLander)) return;
        Transform.Position += offset;
    }

    private void OnBump(Vector2 bump) => externalForce += bump;

    /// <summary>The body's footsteps sound while the player walks on something and is not frozen.</summary>
    private void OnAnimEvent(int stateHash, string val)
    {
        if (val != "Footstep" || !canUpdate || groundCollider == null) return;
        PlaySound("FOOTSTEP");
    }

    // ---- shared helpers ----

    /// <summary>
    /// The gameplay settings, made from their template on first use; none (the defaults apply) when
    /// neither an instance nor the template exists, as in bare test scenes.
    /// </summary>
    private static GameplaySettings? Settings =>
        Singleton<GameplaySettings>.IsRegistered || Resources.Contains(GameplaySettings.TemplateName) ? GameplaySettings.Instance : null;

    /// <summary>The particle system of the body's trail, when there is one.</summary>
    private ParticleSystem? TrailSystem
    {
        get
        {
            if (trail == null) return null;
            var system = trail.Get<ParticleSystem>();
            return system.OrNull();
        }
    }

    private void SetAllColliders(bool enabled)
    {
        foreach (var collider in SceneObject.GetAll<Collider>()) collider.Enabled = enabled;
    }

    private void SetBodyColliders(bool enabled)
    {
        foreach (var collider in bodyColliders)
            if (collider != null) collider.Enabled = enabled;
    }

    private void SetAnimFloat(string name, float value)
    {
        if (anim != null) anim.SetFloat(name, value);
    }

    private void SetAnimTrigger(string name)
    {
        if (anim != null) anim.SetTrigger(name);
    }

    /// <summary>Shows <paramref name="action"/> on touch button <paramref name="index"/>, when that button exists.</summary>
    private void ShowTouchAction(int index, UITouchAction.TouchActionId action)
    {
        if (index < touchArea.Length && touchArea[index] is { } button && button != null) button.TouchActionId = action;
    }

    private UITouchAction.TouchActionId AttackAction =>
        playerModel != null && playerModel.gunRigged ? UITouchAction.TouchActionId.ThrowBubble : UITouchAction.TouchActionId.Attack;
}
