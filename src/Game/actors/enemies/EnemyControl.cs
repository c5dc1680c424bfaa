using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Timer = Orbitkin.Game.Core.Timer;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The component that drives every enemy: a 2D body with its colliders, an animated model below it
/// and, for a few kinds, one add-on beside it. The kind (<see cref="archetype"/>) selects the rules of
/// <see cref="Kinds"/>. The behaviour is a state machine of routines, one per <see cref="State"/>, on
/// the enemy's own scheduler; sensing runs one frame in 30, the spine one frame in 10.
/// </summary>
public partial class EnemyControl : Behaviour, ICharacterControl, ed_IPlacesPose
{
    /// <summary>An enemy on a path goes to its path; its figure is turned to the way it faces; what is pinned to its spine follows the spine.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) =>
        (transform == Transform && path != null && path.nodes is { Length: > 0 }) || (anim != null && transform == anim.Transform)
        || snapSpineIK.Any(s => s != null && s.transform == transform);

    /// <summary>The enemy kind (scene data).</summary>
    public enum Archetype
    {
        Undefined = 0,
        Slug = 1,
        Caterpillar = 2,
        FixedCaterpillar = 3,
        Spider = 4,
        FixedSpider = 5,
        Chameleon = 6,
        FixedChameleon = 7,
        PiranhaPlant = 8,
        Fish = 9,
        JellyFish = 10,
        HotDog = 11,
        Bat = 12,
        Croc = 13,
        Slime = 14,
        Propeller = 15,
    }

    public enum State
    {
        Idle = 0,
        Walk = 1,
        Run = 2,
        Detect = 3,
        Search = 4,
        Attack = 5,
        Dead = 6,
        Climb = 7,
        Stun = 8,
    }

    public enum Facing
    {
        Undefined = 0,
        Right = 1,
        Left = 2,
    }

    /// <summary>Ground, Platform, DamageZone and PlatformEnemies: what probes and sight rays hit.</summary>
    public const int TerrainLayers = unchecked((int)0x90005000);

    // ---- scene tuning ----

    public float moveForce = 365f;
    public float maxSpeed = 2f;
    public bool useAnimRootMotion;
    public float health = 2f;
    public float deathSpinMin = 100f;
    public float deathSpinMax = 200f;
    public float gunFireFrequency;
    public float contactDamageFrequency = 0.3f;
    public float repeatDamageFrequency;
    public PathDefinition? path;
    public float pathOffset;
    public bool pathMoveTowards;
    /// <summary>[0] marks the renderers the enemy recolours; [1] is their look after death.</summary>
    public Material?[] materials = Array.Empty<Material?>();
    public Facing facing;
    /// <summary>The "Obstacle" triggers that turn this enemy back; empty: every one.</summary>
    public Collider?[] obstacles = Array.Empty<Collider?>();

    // ---- found at creation and run time ----

    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public Animator? anim;
    public Vector2 animMoveVelocity;
    public Vector3 animLocalEulerAngles;
    public Vector3 animLocalPosition;
    public float animFlipTime;
    [NotStored] public Transform? frontCheck;
    public bool facingRight = true;
    public bool dead;
    [NotStored] public Gun? gun;
    [NotStored] public Timer gunFireTimer = new();
    [NotStored] public Timer contactDamageTimer = new();
    [NotStored] public Timer lastHitTimer = new();
    public float moveSpeed = 2f;
    public Vector2 gravity;
    public Vector2 gravityDir = new(0f, -1f);
    public float gravityForce;
    [NotStored] public Collider? groundCollider;
    public float raycastRotation;
    public float raycastRotationTime;
    [NotStored] public Timer fallTimer = new();
    public bool inWater;
    public int colliderPathId = -1;
    public int colliderPointId = -1;
    [NotStored] public LocalGravity? localGravityDefault;
    [NotStored] public LocalGravity? localGravityCurrent;
    public int defaultTerrainLayerMask = TerrainLayers;
    public int frontCheckMask = 1;
    [NotStored] public DamageEvent damageEvent = new();
    [NotStored] public SceneObject? damageSender;
    [NotStored] public SceneObject? fightTargetInSightCheck;
    [NotStored] public SceneObject? fightTargetLKGO;
    [NotStored] public Vector2? fightTargetLKP;
    [NotStored] public Timer fightTargetLKPTimer = new();
    public float fightTargetSightDot = 0.5f;
    [NotStored] public Renderer[] renderers = Array.Empty<Renderer>();
    [NotStored] public RoutineScheduler routineScheduler = new();
    [NotStored] public Transform? currentNode;
    [NotStored] public IEnumerator<Transform>? targetNode;
    [NotStored] public PathRuntimeParams? pathParams;
    public Vector3 pathPosition;
    public float moveInput;
    public int audioSequence;

    // ---- state tuning (scene data) ----

    public State state;
    public Archetype archetype;
    public float idleTime = 2f;
    public float runSpeed = 2f;
    public float attackDistance = 2f;
    public float attackTime = 2f;
    public float searchTime = 5f;
    /// <summary>Extra delay before the first timed action; cleared once used.</summary>
    public float synchroTime;
    public float orientSpeed = 300f;
    public float facingFlipSpeed = 1f;
    [NotStored] public AudioEmitter? loopEmitter;
    [NotStored] public Timer stateTimer = new();
    public Transform?[] spineIK = Array.Empty<Transform?>();
    public SnapSpineIK[] snapSpineIK = Array.Empty<SnapSpineIK>();
    public Quaternion orientationIK = Quaternion.Identity;
    public Quaternion nextOrientationIK = Quaternion.Identity;

    // Each state's routine; a value missing here is logged and starts nothing.
    private static readonly StateRoutines<EnemyControl, State> StateRoutines = new(nameof(EnemyControl), new()
    {
        [State.Idle] = e => e.IdleState(),
        [State.Walk] = e => e.WalkState(),
        [State.Run] = e => e.RunState(),
        [State.Detect] = e => e.DetectState(),
        [State.Search] = e => e.SearchState(),
        [State.Attack] = e => e.AttackState(),
        [State.Dead] = e => e.DeadState(),
        [State.Climb] = e => e.ClimbState(),
        [State.Stun] = e => e.StunState(),
    });

    /// <summary>True when this enemy's kind has <paramref name="rule"/>.</summary>
    public bool Is(KindRule rule) => Kinds.Has(archetype, rule);

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        rigidBody2D = Get<Body2D>();
        frontCheck = Transform.Find("frontCheck");
        anim = FigureAnimator.Hook(this, OnAnimMove, OnAnimEvent);
        if (anim != null)
        {
            anim.SetInt("archetype", (int)archetype);
            animLocalEulerAngles = anim.Transform.LocalEulerAngles;
            animLocalPosition = anim.Transform.LocalPosition;
        }
        var marker = materials.Length > 0 ? materials[0] : null;
        var found = new List<Renderer>();
        if (marker != null)
            foreach (var r in SceneObject.FindAllInChildren<Renderer>(includeInactive: true))
                if (r.SharedMaterial == marker) found.Add(r);
        renderers = found.ToArray();
        gun = FindInChildren<Gun>(includeInactive: true);
        if (gun != null) gunFireTimer.Start();
        damageEvent.damageSender = SceneObject;
        damageEvent.damageAmount = 20;
        gravity = Physics2D.Gravity * 2f;
        gravityForce = gravity.Magnitude;
        defaultTerrainLayerMask = TerrainLayers;
        frontCheckMask = (1 << Layers.Player) + 1;
        if (facing == Facing.Left || (facing == Facing.Undefined && Rng.Range(0, 2) == 1)) Flip(true);
        if (path != null) StartPath();
        pathPosition = Transform.Position;
        moveSpeed = maxSpeed;
    }

    /// <summary>The walk along the path: from the nearest node, or skipping whole segments by the start offset.</summary>
    private void StartPath()
    {
        pathParams = new PathRuntimeParams();
        if (pathOffset != 0f)
        {
            targetNode = path!.GetPathEnumerator(null, true, pathParams);
            targetNode.MoveNext();
            if (path.pathType is PathDefinition.ePathType.Bezier or PathDefinition.ePathType.Polygon) targetNode.MoveNext();
            while (pathOffset >= 1f)
            {
                targetNode.MoveNext();
                pathOffset -= 1f;
            }
        }
        else
        {
            targetNode = path!.GetPathEnumerator(Transform.Position, true, pathParams);
            targetNode.MoveNext();
        }
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener<DamageEvent>(SceneObject, "Damage", OnTakeDamage);
        Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener<DamageEvent>(SceneObject, "Damage", OnTakeDamage);
        Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
    }

    protected internal override void OnFirstStart() => NextState();

    /// <summary>Starts the routine of the current state on the enemy's scheduler; it first runs at the next tick.</summary>
    public void NextState() => StateRoutines.Start(this, state, routineScheduler);

    // ---- the frame ----

    protected internal override void OnFrame()
    {
        bool sensing = StaggeredFrames.IsTurnOf(Transform, 30);
        if (sensing && health > 0f) FightTargetUpdate();
        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);
        if (health <= 0f)
        {
            if (!dead) Death();
            return;
        }
        // A paused game (the level editor holds it paused) keeps the enemy where it was placed, under its parent.
        if (Is(KindRule.Fixed) || GameIsPaused()) return;
        UpdateGravity(sensing);
        UpdateParenting();
        UpdateTurn();
    }

    // ---- facing ----

    /// <summary>Turns the enemy to face the other way; an immediate flip also sets the model's mirrored pose at once.</summary>
    public void Flip(bool immediate)
    {
        facingRight = !facingRight;
        if (frontCheck != null) NegateLocalX(frontCheck);
        if (gun != null) NegateLocalX(gun.Transform);
        if (!immediate || anim == null) return;
        animFlipTime = FacingTurn.Snap(anim.Transform, animLocalEulerAngles, animLocalPosition, facingRight);
    }

    private static void NegateLocalX(Transform t)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(-p.x, p.y, p.z);
    }

    /// <summary>True while the model is still turning toward the facing.</summary>
    public bool IsTurning => anim != null && (facingRight ? animFlipTime > 0f : animFlipTime < 1f);

    /// <summary>The animated turn: the model swings through its yaw while the enemy stands still.</summary>
    private void UpdateTurn()
    {
        if (!IsTurning) return;
        float step = facingFlipSpeed * (state == State.Run ? 3f : 1f) * Clock.Delta;
        animFlipTime = FacingTurn.Step(anim!.Transform, animLocalEulerAngles, animLocalPosition, animFlipTime, facingRight, step);
        moveInput = 0f;
    }

    /// <summary>The enemy's right axis, negated when it faces left: the way it looks.</summary>
    public Vector2 FacingAxis => FacingTurn.Axis(Transform, facingRight);

    // ---- ICharacterControl ----

    public float GetHealth() => health;

    public bool IsFacingRight() => facingRight;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    public Component GetActorComponent() => this;

    // ---- messages and damage ----

    /// <summary>Sends the enemy's hit to the collider's object.</summary>
    public void SendDamage(Collider collider)
    {
        damageEvent.Reset();
        Messenger.Send<DamageEvent>(collider.SceneObject, "Damage", damageEvent);
    }

    /// <summary>
    /// A hit: ignored by the immune kinds and, with a repeat-damage period, within the period, by the
    /// bubble-proof kinds for bubbles, and by a stunned slug unless it kills. A taken hit marks the event handled.
    /// </summary>
    public void OnTakeDamage(DamageEvent e)
    {
        if (Is(KindRule.ImmuneToAll)) return;
        if (repeatDamageFrequency > 0f)
        {
            if (lastHitTimer.running && lastHitTimer.elapsed < repeatDamageFrequency) return;
            if (Is(KindRule.ImmuneToBubble) && e.damageType == DamageEvent.DamageType.Bubble) return;
            if (Is(KindRule.StunnedByHit) && health > e.damageAmount)
            {
                if (state == State.Stun) return;
                state = State.Stun;
            }
        }
        health -= e.damageAmount;
        damageSender = e.damageSender;
        e.damageHandled = true;
        lastHitTimer.Reset();
    }

    /// <summary>Dies once: hides the live look, spins away without colliders and, unless caught in a bubble, drops and goes 2 s later.</summary>
    public void Death()
    {
        foreach (var sprite in SceneObject.FindAllInChildren<SpriteRenderer>(includeInactive: true))
            if (sprite.SceneObject.CompareTag(Tags.Untagged)) sprite.Enabled = false;
        state = State.Dead;
        dead = true;
        var body = rigidBody2D;
        bool caught = damageSender != null && damageSender.CompareTag(Tags.Bullet);
        if (!caught)
        {
            if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
            if (body != null)
            {
                body.BodyType = BodyType.Dynamic;
                body.AddForce(gravity * -10f);
                body.GravityScale = 1f;
            }
            Destroy(SceneObject, 2f);
        }
        if (body != null)
        {
            body.FreezeRotation = false;
            float spin = Rng.Range(deathSpinMin, deathSpinMax);
            body.AddTorque(Rng.Range(0, 2) == 0 ? -spin : spin);
        }
        SetColliders(false);
        PlaySound("DEATH");
    }

    /// <summary>
    /// Caught (true): held still without colliders under the object that hit it last, or under the
    /// catcher when that object is gone. Let go (false) while dead: spins off and goes 2 s later.
    /// </summary>
    public void OnExternalControl(SceneObject controler, bool control)
    {
        var body = rigidBody2D;
        if (control)
        {
            if (body != null) body.HoldStill();
            var holder = damageSender != null ? damageSender : controler;
            if (holder != null)
            {
                Transform.SetParent(holder.Transform, worldPositionStays: true);
                Transform.LocalPosition = Vector3.Zero;
            }
            SetColliders(false);
            return;
        }
        if (!dead) return;
        if (body != null)
        {
            body.BodyType = BodyType.Dynamic;
            body.GravityScale = 1f;
            body.FreezeRotation = false;
            body.AddTorque(Rng.Range(0, 2) == 0 ? -300f : 300f);
        }
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        Destroy(SceneObject, 2f);
    }

    private void SetColliders(bool enabled)
    {
        foreach (var c in SceneObject.GetAll<Collider>()) c.Enabled = enabled;
    }

    // ---- contacts and triggers ----

    protected internal override void OnContactStay(Contact contact)
    {
        if (health <= 0f) return;
        if (contactDamageTimer.running && contactDamageTimer.elapsed < contactDamageFrequency) return;
        if (contact.Points.Length == 0) return;
        var point = contact.Points[0];
        var other = point.Other;
        if (other == null || !other.SceneObject.CompareTag(Tags.Player)) return;
        if (state == State.Stun) Messenger.Send<Vector2>(other.SceneObject, "Bump", point.Normal * -800f);
        else SendDamage(other);
        contactDamageTimer.Reset();
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player)) fightTargetInSightCheck = o;
        else if (o.CompareTag(Tags.Water)) inWater = true;
        else if (o.CompareTag(Tags.Obstacle) && frontCheck != null && Is(KindRule.TurnsAtObstacles))
        {
            var ahead = (Vector2)(frontCheck.Position - Transform.Position);
            if (Vector2.Dot((Vector2)other.Transform.Right, ahead) < 0f && (obstacles.Length == 0 || Array.IndexOf(obstacles, other) >= 0))
                Flip(false);
        }
    }

    protected internal override void OnTriggerEnd(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player))
        {
            if (fightTargetInSightCheck == o) fightTargetInSightCheck = null;
        }
        else if (o.CompareTag(Tags.Water)) inWater = false;
    }

    // ---- animation events and sounds ----

    public void OnAnimMove(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        float dt = Clock.Delta;
        if (dt > 0f) animMoveVelocity = new Vector2(deltaPosition.x / dt, deltaPosition.y / dt);
    }

    public void OnAnimEvent(int stateHash, string val)
    {
        if (val == "Shoot")
        {
            if (health <= 0f || (gunFireTimer.running && gunFireTimer.elapsed <= 0.1f)) return;
            if (Is(KindRule.ShootSound)) PlaySound(AudioManager.MakeEvent("CATERPILLAR", "ATTACK"));
            if (gun != null) gun.Fire(this);
            gunFireTimer.Reset();
        }
        else if (val == "Move" && archetype == Archetype.Bat)
        {
            PlaySound(audioSequence == 0 ? "FLAP01" : "FLAP02");
            audioSequence = 1 - audioSequence;
        }
    }

    /// <summary>Plays the kind's attack sound; kinds without one play nothing.</summary>
    public void PlayAttackAudio()
    {
        var word = Kinds.AttackWord(archetype);
        if (word != null) PlaySound(AudioManager.MakeEvent(word, "ATTACK"));
    }

    /// <summary>Plays a sound event at the enemy; nothing without an audio manager.</summary>
    public AudioEmitter? PlaySound(string name)
    {
        var audio = AudioManager.Instance;
        return audio.OrNull()?.Play(name, SceneObject);
    }

    public static void StopSound(AudioEmitter? emitter)
    {
        var audio = AudioManager.Instance;
        if (audio != null && emitter != null) audio.Stop(emitter);
    }
}
