using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// A 2D rigid body, one per object. Its colliders sit on the same object or on descendants that have
/// no body of their own. Before each physics step the body takes its transform's pose when something
/// else moved it (a parent, or code writing the transform); after the step it writes its x, y and turn
/// about z back, keeping the transform's z and tilt. Angles are degrees, forces pass through as given.
/// Mass (default 1) and inertia are kept here and survive shape rebuilds, type changes and
/// <see cref="FreezeRotation"/>. Sleeping is always off, so resting bodies keep reporting contacts.
/// </summary>
public sealed class Body2D : Component
{
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private float? _inertia;
    private float _autoInertia;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _continuous;
    private Vector2 _velocity;
    private float _angularVelocity;

    /// <summary>Dynamic, kinematic or static. Changing it keeps the velocity (dynamic ↔ kinematic) and the mass.</summary>
    public BodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Aether != null) Scene!.ChangeBodyType(this);
        }
    }

    /// <summary>True for a kinematic body; setting false makes it dynamic.</summary>
    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>
    /// Stops the body and makes it kinematic: it stays where it is, moved only through its transform
    /// (a new parent, a pose set), until it is made dynamic again.
    /// </summary>
    public void HoldStill()
    {
        Velocity = Vector2.Zero;
        BodyType = BodyType.Kinematic;
    }

    /// <summary>Linear velocity of the centre of mass, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Aether == null ? _velocity : AetherConvert.ToEngine(Aether.LinearVelocity);
        set
        {
            _velocity = value;
            if (Aether != null) Aether.LinearVelocity = AetherConvert.ToAether(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Aether == null ? _angularVelocity : Aether.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            _angularVelocity = value;
            if (Aether != null) Aether.AngularVelocity = value * Mathf.Deg2Rad;
        }
    }

    /// <summary>World position of the body's origin (its object's x, y). Writing teleports the body at once.</summary>
    public Vector2 Position
    {
        get
        {
            if (Aether == null) return (Vector2)Transform.Position;
            var p = Aether.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (Aether == null)
            {
                var t = Transform.Position;
                Transform.Position = new Vector3(value.x, value.y, t.z);
                return;
            }
            var p = AetherConvert.ToAether(value);
            Aether.SetTransformIgnoreContacts(ref p, Aether.Rotation);
            Scene!.NoteTeleport();
        }
    }

    /// <summary>Rotation in degrees about z, counter-clockwise positive, not wrapped. Writing teleports.</summary>
    public float Rotation
    {
        get
        {
            if (Aether != null) return Aether.Rotation * Mathf.Rad2Deg;
            Transform.GetPhysicsPose(out _, out _, out float angle);
            return angle * Mathf.Rad2Deg;
        }
        set
        {
            if (Aether == null)
            {
                Transform.GetPhysicsPose(out _, out _, out float angle);
                Transform.Rotation = Quaternion.AngleAxis(value - angle * Mathf.Rad2Deg, Vector3.Forward) * Transform.Rotation;
                return;
            }
            var p = Aether.Position;
            Aether.SetTransformIgnoreContacts(ref p, value * Mathf.Deg2Rad);
            Scene!.NoteTeleport();
        }
    }

    /// <summary>Mass in kilograms (scene data, default 1). Values below 0.0001 are raised to it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    /// <summary>
    /// Rotational inertia about the centre of mass. Unless set, it comes from the solid shapes, scaled
    /// to <see cref="Mass"/>. A value set here stays through shape rebuilds. Zero while rotation is frozen.
    /// </summary>
    public float Inertia
    {
        get
        {
            // Pending shape changes first: the value from the shapes depends on them.
            if (Scene != null) Scene.Sync();
            return _freezeRotation || _type != BodyType.Dynamic ? 0f : _inertia ?? _autoInertia;
        }
        set
        {
            _inertia = MathF.Max(value, 0f);
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world gravity for this body (0 floats, 1 falls normally; any value allowed).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Linear damping per second: each step v ×= clamp(1 − step × drag, 0, 1).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = value;
            if (Aether != null) Aether.LinearDamping = value;
        }
    }

    /// <summary>Angular damping per second, applied like <see cref="LinearDrag"/> (default 0.05).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Aether != null) Aether.AngularDamping = value;
        }
    }

    /// <summary>When true the body never turns (contacts and torques leave its rotation alone).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Aether != null)
            {
                Aether.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Continuous collision for small, fast bodies (shots, bubbles) so they cannot pass through thin walls (scene data).</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Aether != null) Aether.IsBullet = value;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass
    {
        get
        {
            if (Scene != null) Scene.Sync();
            return Aether == null ? Position : AetherConvert.ToEngine(Aether.WorldCenter);
        }
    }

    /// <summary>Adds a force (newtons) at the centre of mass, accumulated until the next step. Dynamic bodies only.</summary>
    public void AddForce(Vector2 force)
    {
        if (Aether == null) return;
        var f = AetherConvert.ToAether(force);
        var c = Aether.WorldCenter;
        Aether.ApplyForce(ref f, ref c);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (Aether == null) return;
        Aether.ApplyForce(AetherConvert.ToAether(force), AetherConvert.ToAether(worldPoint));
    }

    /// <summary>Adds a torque (newton-metres, counter-clockwise positive), accumulated until the next step.</summary>
    public void AddTorque(float torque)
    {
        if (Aether != null) Aether.ApplyTorque(torque);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step: for that step its velocity is
    /// the one that reaches the point (gravity left out), and afterwards the previous velocity returns.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Velocity of the body's material at a world point (linear plus the turn's share).</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
    {
        if (Aether == null) return _velocity;
        return AetherConvert.ToEngine(Aether.GetLinearVelocityFromWorldPoint(AetherConvert.ToAether(worldPoint)));
    }

    // ---- simulation state (kept by PhysicsScene) ----

    internal PhysicsScene? Scene { get; set; }
    internal AetherBody? Aether { get; set; }
    /// <summary>The simulation body kept switched off while this one is disabled, with its colliders' fixtures, to be taken up again.</summary>
    internal AetherBody? Parked { get; set; }
    /// <summary>Taken up again but not yet switched on: the next sync does it, once the colliders are back.</summary>
    internal bool PendingEnable { get; set; }
    /// <summary>Its object was reissued while parked: switched on, the parked body goes where a new body goes in the solver's list.</summary>
    internal bool TakeUpAsNew { get; set; }

    internal override void OnReissued() => TakeUpAsNew = Parked != null;
    internal int Generation { get; set; }
    internal readonly List<Collider> Colliders = new();
    internal int SyncedPose { get; set; } = -1;
    /// <summary>The owner's transform, kept at hand: the step reads it for every body and collider, and an owner's transform never changes.</summary>
    internal Transform OwnTransform => _ownTransform ??= Transform;
    private Transform? _ownTransform;
    internal float LastX { get; set; }
    internal float LastY { get; set; }
    internal float LastAngle { get; set; }
    internal bool HasMoveTarget { get; set; }
    internal Vector2 MoveTarget { get; set; }
    internal Vector2 SavedVelocity { get; set; }
    internal Vector2 PreStepVelocity { get; set; }
    internal int Depth { get; set; }

    /// <summary>
    /// Between a write of <see cref="Position"/> or <see cref="Rotation"/> and the next step the solver
    /// holds the body somewhere its transform does not show yet. This gives the map from where the
    /// transform shows it to where the solver holds it, so queries, bounds and joint anchors see the
    /// body where it is; false (and the identity) while the two agree.
    /// </summary>
    internal bool AheadOfTransform(out Affine2 map)
    {
        map = Affine2.Identity;
        var b = Aether;
        if (b == null) return false;
        var p = b.Position;
        float angle = b.Rotation;
        if (p.X == LastX && p.Y == LastY && angle == LastAngle) return false;
        map = Affine2.FrameToWorld(p.X, p.Y, angle).After(Affine2.WorldToFrame(LastX, LastY, LastAngle));
        return true;
    }

    /// <summary>A world point of this body's hierarchy as the transforms show it, taken to where the solver holds the body.</summary>
    internal Vector2 ToSolverPose(Vector2 point) => AheadOfTransform(out var map) ? map.Apply(point) : point;

    /// <summary>Puts the stored values on a freshly created simulation body.</summary>
    internal void ConfigureNew(AetherBody body)
    {
        body.SleepingAllowed = false;
        body.FixedRotation = _freezeRotation;
        body.LinearDamping = _linearDrag;
        body.AngularDamping = _angularDrag;
        body.IsBullet = _continuous;
        body.LinearVelocity = AetherConvert.ToAether(_velocity);
        body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
    }

    /// <summary>Keeps the last known velocities when the body leaves the simulation.</summary>
    internal void RememberState()
    {
        if (Aether == null) return;
        _velocity = AetherConvert.ToEngine(Aether.LinearVelocity);
        _angularVelocity = Aether.AngularVelocity * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Re-applies the facade's mass and inertia: the solver recomputes both from fixture density when
    /// fixtures change, when the type changes and when rotation is frozen.
    /// </summary>
    internal void ApplyMass()
    {
        var b = Aether;
        if (b == null || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ResetMassData();
        float shapeMass = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float shapeInertia = MathF.Max(b.Inertia - shapeMass * lc2, 0f);
        b.Mass = _mass;
        _autoInertia = shapeMass > 0f ? shapeInertia * (_mass / shapeMass) : 0f;
        float inertia = _inertia ?? _autoInertia;
        if (!_freezeRotation && inertia > 0f) b.Inertia = inertia + _mass * lc2;
    }

    // ---- lifecycle ----

    /// <summary>
    /// An instantiated copy gets the template's settings: type, mass, an inertia set by hand, gravity
    /// scale, drags, frozen rotation and continuous collision. Its velocities come along too, so the
    /// copy of a moving object carries on as the original does (a template at rest gives zero). The
    /// pose is the copy's transform's; nothing here moves it.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Body2D)template;
        _type = t._type;
        _mass = t._mass;
        _inertia = t._inertia;
        _gravityScale = t._gravityScale;
        _linearDrag = t._linearDrag;
        _angularDrag = t._angularDrag;
        _freezeRotation = t._freezeRotation;
        _continuous = t._continuous;
        // Read through the properties: a live template's velocities are the solver's.
        _velocity = t.Velocity;
        _angularVelocity = t.AngularVelocity;
    }

    protected internal override void OnEnabled() => PhysicsScene.Current.AddBody(this);

    protected internal override void OnDisabled()
    {
        if (Scene != null) Scene.RemoveBody(this);
    }

    protected internal override void OnDestroyed()
    {
        if (Scene != null) Scene.RemoveBody(this, keep: false);
        if (Parked != null) PhysicsScene.DropParked(this);
    }
}
