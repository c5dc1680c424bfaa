using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using Timer = Orbitkin.Game.Core.Timer;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The companion cat. It walks the planets under their gravity, follows the player (running to
/// catch up from afar), meows when the player is near and, once the current world system has all
/// its stars and its sun, walks to the lander and boards it: from then on the player may switch to
/// the kitten body, and every cat met later leaves by itself. A cat given a path walks its loop
/// instead. The behaviour is a state machine of routines on the cat's own scheduler; the motion
/// (field, ground, turn and forces) is in the other half of this class.
/// </summary>
public partial class BuddyControl : Behaviour, ICharacterControl, ed_IPlacesPose
{
    /// <summary>The cat's figure is turned and mirrored to the way it faces.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) => anim != null && transform == anim.Transform;

    public enum State
    {
        Idle = 0,
        Walk = 1,
        Run = 2,
        ExternalControl = 3,
    }

    /// <summary>The facing chosen when the cat is created.</summary>
    public enum Facing
    {
        Undefined = 0,
        Right = 1,
        Left = 2,
    }

    /// <summary>Terrain the probes see: Ground and Platform.</summary>
    public const int TerrainLayers = 0x5000;

    // Squared distances of the state rules, to the player and to the lander.
    public const float PlayerStartWalk = 20f, PlayerStop = 10f, PlayerStartRun = 50f;
    public const float LanderStartWalk = 5f, LanderStop = 3f, LanderStartRun = 10f;

    /// <summary>Squared distance to the player within which the cat may meow.</summary>
    public const float MeowDistance = 20f;

    // ---- scene tuning ----

    public float moveForce = 365f;
    public float maxSpeed = 2f;
    public bool useAnimRootMotion;
    public PathDefinition? path;
    public Facing facing;
    /// <summary>Mean seconds between meows; 0 or less: silent.</summary>
    public float meowFrequency;

    // ---- found at creation and run time ----

    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public Animator? anim;
    public Vector2 animMoveVelocity;
    public Vector3 animLocalEulerAngles;
    public Vector3 animLocalPosition;
    /// <summary>Progress of the turn: 0 facing right, 1 facing left.</summary>
    public float animFlipTime;
    public bool canUpdate = true;
    public bool facingRight = true;
    public float moveSpeed;
    public Vector2 gravity;
    public Vector2 gravityDir = new(0f, -1f);
    public float gravityForce;
    [NotStored] public Collider? groundCollider;
    [NotStored] public Timer fallTimer = new();
    public float meowTime;
    public int colliderPathId = -1;
    public int colliderPointId = -1;
    [NotStored] public LocalGravity? localGravityDefault;
    [NotStored] public LocalGravity? localGravityCurrent;
    public int defaultTerrainLayerMask = TerrainLayers;
    [NotStored] public RoutineScheduler routineScheduler = new();
    /// <summary>The path walk: its current node is the next one to reach.</summary>
    [NotStored] public IEnumerator<Transform>? currentNode;
    [NotStored] public PathRuntimeParams? pathParams;
    /// <summary>1 to walk forward, 0 to stand.</summary>
    public float moveInput;
    public State state;
    public float runSpeed = 2f;

    // Each state's routine; a value missing here is logged and starts nothing.
    private static readonly StateRoutines<BuddyControl, State> StateRoutines = new(nameof(BuddyControl), new()
    {
        [State.Idle] = b => b.IdleState(),
        [State.Walk] = b => b.WalkState(),
        [State.Run] = b => b.RunState(),
        [State.ExternalControl] = b => b.ExternalControlState(),
    });

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        rigidBody2D = Get<Body2D>();
        anim = FigureAnimator.Hook(this, OnAnimMove, OnAnimEvent);
        if (anim != null)
        {
            animLocalEulerAngles = anim.Transform.LocalEulerAngles;
            animLocalPosition = anim.Transform.LocalPosition;
        }
        gravity = Physics2D.Gravity * 2f;
        gravityForce = gravity.Magnitude;
        defaultTerrainLayerMask = TerrainLayers;
        if (facing == Facing.Left || (facing == Facing.Undefined && Rng.Range(0, 2) == 1)) Flip(true);
        if (path != null)
        {
            pathParams = new PathRuntimeParams();
            currentNode = path.GetPathEnumerator(Transform.Position, true, pathParams);
            // From the node nearest the cat to the one after it.
            currentNode.MoveNext();
            currentNode.MoveNext();
        }
        moveSpeed = maxSpeed;
        meowTime = meowFrequency;
    }

    protected internal override void OnEnabled() =>
        Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);

    protected internal override void OnDisabled() =>
        Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);

    protected internal override void OnFirstStart() => NextState();

    /// <summary>Starts the routine of the current state on the cat's scheduler.</summary>
    public void NextState() => StateRoutines.Start(this, state, routineScheduler);

    // ---- the frame ----

    protected internal override void OnFrame()
    {
        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);
        // A cat has already joined the player: this one leaves (after the rest of this frame).
        var gm = GameManager.Instance;
        if (gm != null && gm.isBuddyAvailable) SceneObject.SetActive(false);
        // A paused game (the level editor holds it paused) keeps the cat where it was placed, under its parent.
        if (!canUpdate || (gm != null && gm.pauseRefCount != 0)) return;
        UpdateMotion();
        UpdateMeow();
    }

    private void UpdateMeow()
    {
        if (meowFrequency <= 0f) return;
        if (meowTime > 0f)
        {
            meowTime -= Clock.Delta;
            return;
        }
        var player = Player;
        if (player == null || (player.Transform.Position - Transform.Position).SqrMagnitude >= MeowDistance) return;
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play("CAT", SceneObject);
        meowTime = meowFrequency * Rng.Range(0.5f, 2f);
    }

    private static PlayerControl? Player
    {
        get
        {
            var gm = GameManager.Instance;
            return gm.OrNull()?.player.OrNull();
        }
    }

    /// <summary>
    /// Where the cat heads for: the lander once the current world system has more than two stars and
    /// its sun, else the player; null without a game manager or either of them.
    /// </summary>
    public Transform? GetMoveTarget()
    {
        var gm = GameManager.Instance;
        if (gm == null) return null;
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        if (system != null && system.stars > 2 && system.sun && gm.lander != null) return gm.lander.Transform;
        return gm.player.OrNull()?.Transform;
    }

    private bool IsLander(Transform target)
    {
        var gm = GameManager.Instance;
        return gm != null && gm.lander != null && target == gm.lander.Transform;
    }

    // ---- facing ----

    /// <summary>Turns the cat around; an immediate turn also sets the figure's mirrored pose at once, otherwise it swings over the next frames.</summary>
    public void Flip(bool immediate)
    {
        facingRight = !facingRight;
        if (!immediate || anim == null) return;
        animFlipTime = FacingTurn.Snap(anim.Transform, animLocalEulerAngles, animLocalPosition, facingRight);
    }

    /// <summary>The cat's right axis, negated when it faces left: the way it looks.</summary>
    public Vector2 FacingAxis => FacingTurn.Axis(Transform, facingRight);

    // ---- the states ----

    private void SetAnimState(int value)
    {
        if (anim != null) anim.SetInt("state", value);
    }

    private IEnumerator IdleState()
    {
        SetAnimState(0);
        while (true)
        {
            if (state != State.Idle)
            {
                NextState();
                yield break;
            }
            moveInput = 0f;
            var target = GetMoveTarget();
            if (target != null)
            {
                bool lander = IsLander(target);
                state = Rule(State.Idle, (target.Position - Transform.Position).SqrMagnitude, lander, groundCollider != null, out bool board);
                if (board)
                {
                    GameManager.Instance!.EmbarkBuddy();
                    SceneObject.SetActive(false);
                }
            }
            yield return RoutineScheduler.NextTick;
        }
    }

    private IEnumerator WalkState()
    {
        SetAnimState(1);
        while (true)
        {
            if (state != State.Walk)
            {
                NextState();
                yield break;
            }
            moveInput = 1f;
            if (!FollowPath()) FollowTarget(mayRun: true);
            yield return RoutineScheduler.NextTick;
        }
    }

    private IEnumerator RunState()
    {
        moveSpeed = runSpeed;
        SetAnimState(2);
        while (true)
        {
            if (state != State.Run)
            {
                moveSpeed = maxSpeed;
                NextState();
                yield break;
            }
            moveInput = 1f;
            if (!FollowPath()) FollowTarget(mayRun: false);
            yield return RoutineScheduler.NextTick;
        }
    }

    private IEnumerator ExternalControlState()
    {
        SetAnimState(0);
        if (!facingRight) Flip(true);
        while (true)
        {
            if (state != State.ExternalControl)
            {
                NextState();
                yield break;
            }
            moveInput = 0f;
            yield return RoutineScheduler.NextTick;
        }
    }

    /// <summary>
    /// On a path: on to the next node once the current one is reached (its gravity part left out),
    /// else a turn toward it when it lies behind. False without a path node to walk to.
    /// </summary>
    private bool FollowPath()
    {
        if (currentNode == null) return false;
        var node = currentNode.Current;
        if (node == null) return false;
        var d = node.Position - Transform.Position;
        var g = new Vector3(gravityDir.x, gravityDir.y, 0f);
        float gg = Vector3.Dot(g, g);
        var flat = gg > 0f ? d - g * (Vector3.Dot(d, g) / gg) : d;
        if (new Vector2(flat.x, flat.y).SqrMagnitude < 0.5f) currentNode.MoveNext();
        else if (Vector2.Dot(FacingAxis, (Vector2)d) < 0f) Flip(false);
        return true;
    }

    /// <summary>Turns toward a target well behind it on the same side of the world, then stops close to it or runs when far.</summary>
    private void FollowTarget(bool mayRun)
    {
        var target = GetMoveTarget();
        if (target == null) return;
        var to = target.Position - Transform.Position;
        if (Vector2.Dot(FacingAxis, (Vector2)to) < -1f && Vector3.Dot(Transform.Up, target.Up) > 0f) Flip(false);
        state = Rule(mayRun ? State.Walk : State.Run, to.SqrMagnitude, IsLander(target), groundCollider != null, out _);
    }

    /// <summary>
    /// The state rules by the squared distance to the target (in brackets when the target is the
    /// lander): standing, the cat sets off when on ground and farther than 20 (5), or boards when
    /// it is the lander and closer; walking, it stops within 10 (3) and runs beyond 50 (10);
    /// running, it only stops. Returns the state to be in.
    /// </summary>
    public static State Rule(State state, float sqrDistance, bool toLander, bool onGround, out bool board)
    {
        board = false;
        switch (state)
        {
            case State.Idle:
                if (!onGround) return state;
                if (sqrDistance > (toLander ? LanderStartWalk : PlayerStartWalk)) return State.Walk;
                board = toLander;
                return state;
            case State.Walk:
                if (sqrDistance < (toLander ? LanderStop : PlayerStop)) return State.Idle;
                return sqrDistance > (toLander ? LanderStartRun : PlayerStartRun) ? State.Run : state;
            case State.Run:
                return sqrDistance < (toLander ? LanderStop : PlayerStop) ? State.Idle : state;
            default:
                return state;
        }
    }

    // ---- messages ----

    /// <summary>Taken (true): held still, kinematic, without colliders, its figure on the real clock. Never given back.</summary>
    public void OnExternalControl(SceneObject controller, bool control)
    {
        if (!control) return;
        if (rigidBody2D != null) rigidBody2D.HoldStill();
        foreach (var c in SceneObject.GetAll<Collider>()) c.Enabled = false;
        canUpdate = false;
        if (anim != null) anim.UpdateMode = AnimatorUpdateMode.Unscaled;
        state = State.ExternalControl;
    }

    // ---- ICharacterControl ----

    public float GetHealth() => 1f;

    public bool IsFacingRight() => facingRight;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    public Component GetActorComponent() => this;

    // ---- animation events ----

    public void OnAnimMove(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        float dt = Clock.Delta;
        if (dt > 0f) animMoveVelocity = new Vector2(deltaPosition.x / dt, deltaPosition.y / dt);
    }

    /// <summary>The cat's clips carry no events it acts on.</summary>
    public void OnAnimEvent(int stateHash, string val)
    {
    }
}
