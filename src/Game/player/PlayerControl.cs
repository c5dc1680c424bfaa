using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// The player character's main component, owned by the game manager and kept across level changes.
/// What stands here is its state, its bodies, its gravity memory and its answers to the level
/// flow's messages (level loads, revival, being carried); running, jumping and the rest of its
/// movement are not built yet, so each state routine only waits for the state to change.
/// Expects a <see cref="PlayerHealth"/> beside it and its bodies (<see cref="PlayerModel"/>) below it.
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

    // ---- state ----

    /// <summary>The current state; the state routines only read it.</summary>
    public State state;

    /// <summary>Runs the state routines; ticked at the start of each frame with the scaled clock.</summary>
    public RoutineScheduler routineScheduler = new();

    // ---- input ----

    /// <summary>The move input of this frame.</summary>
    public Vector2 inputDirection;

    /// <summary>Jump input held.</summary>
    public bool inputJump;

    /// <summary>The player takes input.</summary>
    public bool canInputControl = true;

    /// <summary>The per-frame step and the physics step run.</summary>
    public bool canUpdate = true;

    /// <summary>The player may be parented to level objects and controllers (false from a level load until the next scene has loaded).</summary>
    public bool canParent = true;

    /// <summary>The terrain layers the ground and wall probes hit: 8, 12, 14, 24, 28 and 29.</summary>
    public int defaultTerrainLayerMask;

    // ---- body and gravity ----

    /// <summary>The current body.</summary>
    public PlayerModel? playerModel;

    /// <summary>The current body's animator.</summary>
    public Animator? anim;

    /// <summary>The text of the last animation event of the current body (the movement states react to these).</summary>
    public string lastAnimEvent = "";

    /// <summary>The direction the player is pulled in now (its local down).</summary>
    public Vector2 gravityDir = new(0f, -1f);

    /// <summary>A velocity change the next physics step adds once; knockback, bumps and springs add to it.</summary>
    public Vector2 externalForce;

    /// <summary>The remembered gravity field used when the player is in no field.</summary>
    public LocalGravity? localGravityDefault;

    private PlayerHealth? _health;

    private static readonly Dictionary<State, Func<PlayerControl, IEnumerator>> StateRoutines = new()
    {
        [State.Idle] = p => p.WaitWhileIn(State.Idle),
        [State.Run] = p => p.RunState(),
        [State.Jump] = p => p.JumpState(),
        [State.ExternalControl] = p => p.WaitWhileIn(State.ExternalControl),
        [State.Swim] = p => p.SwimState(),
        [State.Hang] = p => p.WaitWhileIn(State.Hang),
        [State.Attack] = p => p.WaitWhileIn(State.Attack),
        [State.Climb] = p => p.WaitWhileIn(State.Climb),
    };

    public PlayerControl()
    {
        defaultTerrainLayerMask = (1 << 8) | (1 << 12) | (1 << 14) | (1 << 24) | (1 << 28) | (1 << 29);
    }

    /// <summary>The current body.</summary>
    public PlayerModel? PlayerModel => playerModel;

    // ---- lifecycle ----

    protected internal override void OnCreate() => _health = Get<PlayerHealth>();

    protected internal override void OnEnabled()
    {
        Messenger.AddListener(SceneObject, "LoadLevel", OnLoadLevel);
        Messenger.AddListener(SceneObject, "Resurect", OnResurect);
        Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Messenger.AddListener(SceneObject, "EditLevel", OnEditLevel);
        Messenger.AddListener(SceneObject, "PlayTestLevel", OnPlayTestLevel);
        Messenger.AddListener<Vector2>(SceneObject, "Bump", OnBump);
        Messenger.AddListener<Vector2>(SceneObject, "GetLocalGravity", OnGetLocalGravity);
        Scenes.Loaded += OnSceneLoaded;
    }

    protected internal override void OnFirstStart() => NextState();

    protected internal override void OnFrame() => routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener(SceneObject, "LoadLevel", OnLoadLevel);
        Messenger.RemoveListener(SceneObject, "Resurect", OnResurect);
        Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Messenger.RemoveListener(SceneObject, "EditLevel", OnEditLevel);
        Messenger.RemoveListener(SceneObject, "PlayTestLevel", OnPlayTestLevel);
        Messenger.RemoveListener<Vector2>(SceneObject, "Bump", OnBump);
        Messenger.RemoveListener<Vector2>(SceneObject, "GetLocalGravity", OnGetLocalGravity);
        Scenes.Loaded -= OnSceneLoaded;
    }

    // ---- states ----

    /// <summary>Starts the routine of the current state on the player's scheduler; it first runs at the next tick.</summary>
    public void NextState()
    {
        if (StateRoutines.TryGetValue(state, out var routine)) routineScheduler.StartRoutine(routine(this));
        else Log.Error($"PlayerControl: no state routine for state {(int)state}.", this);
    }

    private IEnumerator WaitWhileIn(State own)
    {
        while (state == own) yield return 0;
        NextState();
    }

    // ---- bodies ----

    /// <summary>
    /// Turns the old body's object off (when given) and the new body's on (when given), restoring
    /// the new body's trail poses, and makes the new body current with its animator; the player's
    /// animation-event handler moves from the old body's relay to the new one's.
    /// </summary>
    public void SwapModel(PlayerModel? oldModel, PlayerModel? newModel)
    {
        if (oldModel != null)
        {
            var oldRelay = oldModel.SceneObject.FindInChildren<AnimEventListener>(includeInactive: true);
            if (oldRelay != null) oldRelay.animEventMethod -= OnAnimEvent;
            oldModel.SceneObject.SetActive(false);
        }
        if (newModel == null) return;
        newModel.SceneObject.SetActive(true);
        newModel.RestoreParams();
        playerModel = newModel;
        anim = newModel.SceneObject.FindInChildren<Animator>(includeInactive: true);
        var relay = newModel.SceneObject.FindInChildren<AnimEventListener>(includeInactive: true);
        if (relay != null) relay.animEventMethod += OnAnimEvent;
    }

    private void OnAnimEvent(int stateHash, string val) => lastAnimEvent = val;

    /// <summary>Sets the remembered gravity field; nothing else.</summary>
    public void SetLocalGravity(LocalGravity field) => localGravityDefault = field;

    // ---- ICharacterControl ----

    public float GetHealth() => _health == null ? 0f : _health.health;

    public bool IsFacingRight() => Vector3.Dot(Transform.Right, Vector3.Right) >= 0f;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    public Component GetActorComponent() => this;

    // ---- messages ----

    /// <summary>
    /// Before the old level goes: the player survives the unload (taken off its parent, unless this
    /// is the unfaded level switch, which keeps it under the lander), stops parenting until the next
    /// scene has loaded, and revives when dead.
    /// </summary>
    private void OnLoadLevel()
    {
        var gm = GameManager.Instance;
        bool levelSwitch = gm != null && gm.isLoadedLevelAdditive;
        if (Transform.Parent == null) Scenes.KeepAcrossSceneLoads(SceneObject);
        else if (!levelSwitch)
        {
            Transform.SetParent(null, worldPositionStays: true);
            Scenes.KeepAcrossSceneLoads(SceneObject);
        }
        canParent = false;
        if (_health != null && _health.health <= 0) Messenger.Broadcast("Resurect");
    }

    /// <summary>The next scene is in: the player may attach to level objects again.</summary>
    private void OnSceneLoaded(Scene scene, LoadMode mode) => canParent = true;

    /// <summary>
    /// Back to life: free of any parent, its body dynamic again and at rest with rotation frozen and no
    /// world gravity, its colliders on, no pending force, idle, taking input and updating.
    /// </summary>
    private void OnResurect()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        var body = Get<Body2D>();
        if (body != null)
        {
            body.BodyType = BodyType.Dynamic;
            body.FreezeRotation = true;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.GravityScale = 0f;
        }
        foreach (var collider in SceneObject.GetAll<Collider>()) collider.Enabled = true;
        externalForce = Vector2.Zero;
        state = State.Idle;
        canInputControl = true;
        canUpdate = true;
    }

    /// <summary>
    /// Taken over (true): rides under the controller at its origin, passive. Given back (false):
    /// free at its own world position on the play plane, taking input again, idle.
    /// </summary>
    private void OnExternalControl(SceneObject controller, bool control)
    {
        if (control)
        {
            if (!canParent)
            {
                Log.Error("Can not parent on ExternalControl", this);
                return;
            }
            Transform.SetParent(controller.Transform, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            canUpdate = false;
            canInputControl = false;
            externalForce = Vector2.Zero;
            state = State.ExternalControl;
            return;
        }
        var p = Transform.Position;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = new Vector3(p.x, p.y, 0f);
        canInputControl = true;
        externalForce = Vector2.Zero;
        canUpdate = true;
        state = State.Idle;
    }

    /// <summary>Follows a shift of the world origin, unless it rides a lander (which moves it along).</summary>
    private void OnUniverseOffset(Vector3 offset)
    {
        var parent = Transform.Parent;
        if (parent != null && parent.SceneObject.CompareTag("LunarLander")) return;
        Transform.Position += offset;
    }

    private void OnEditLevel()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        canParent = false;
    }

    private void OnPlayTestLevel() => canParent = true;

    private void OnBump(Vector2 force) => externalForce += force;

    private Vector2 OnGetLocalGravity() => gravityDir;
}
