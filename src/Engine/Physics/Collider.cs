using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Base of the 2D collider shapes attached to scene objects. A collider belongs to the
/// <see cref="Body2D"/> on its object or nearest ancestor; without one it is static and follows its
/// transform. Its shape follows the transform's translation, rotation, scale and 3D tilt (projected
/// onto the XY plane) and is rebuilt before the next physics step or query after any change.
/// Enabling adds it to the simulation; disabling, deactivating or destroying removes it and ends its
/// contacts (end callbacks at the next contact dispatch).
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial _material = PhysicsMaterial.Default;

    /// <summary>True for a trigger: it reports overlaps (trigger callbacks) and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // A trigger and a solid collider give different pairs: end the old ones, start afresh.
            if (Scene != null) Scene.ReAddCollider(this);
        }
    }

    /// <summary>Shift of the shape in the object's local frame (local units).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => SetShapeValue(ref _offset, value);
    }

    /// <summary>Friction and bounciness (scene data); applies to contacts that start afterwards.</summary>
    public PhysicsMaterial Material
    {
        get => _material;
        set
        {
            _material = value;
            foreach (var f in Fixtures)
            {
                f.Friction = value.Friction;
                f.Restitution = value.Bounciness;
            }
        }
    }

    /// <summary>
    /// The world-space box around the shape as it stands now (all paths of a polygon); z is the object's
    /// z with no depth. A collider that is disabled, inactive or without area gives a zero-size box at
    /// its object's position.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            var position = Transform.Position;
            var s = IsActiveAndEnabled ? WorldShape : null;
            if (s == null) return new Bounds(position, Vector3.Zero);
            var min = new Vector3(s.Min.x, s.Min.y, position.z);
            var max = new Vector3(s.Max.x, s.Max.y, position.z);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The object's layer (0..31), which the collision matrix and query masks test.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The body on this object or the nearest ancestor, or null for a static collider.</summary>
    public Body2D? AttachedBody
    {
        get
        {
            var body = Owner == null ? null : SceneObject.FindInParents<Body2D>();
            return body.OrNull();
        }
    }

    // ---- shape ----

    /// <summary>The shape taken through <paramref name="map"/> (local to some frame), or null when it has no area.</summary>
    internal abstract ShapeData? BuildShape(in Affine2 map);

    /// <summary>
    /// <see cref="BuildShape"/> for the cached world shape's new pose; a kind that can redoes
    /// <paramref name="previous"/> in place (its users only read it at once).
    /// </summary>
    internal virtual ShapeData? RebuildShape(in Affine2 map, ShapeData? previous) => BuildShape(map);

    // A shape parameter set: only a new value (by the type's own ==, approximate for vectors) rebuilds the shape.
    private protected void SetShapeValue(ref Vector2 field, Vector2 value)
    {
        if (field != value) MarkShapeChanged(ref field, value);
    }

    private protected void SetShapeValue(ref float field, float value)
    {
        if (field != value) MarkShapeChanged(ref field, value);
    }

    private void MarkShapeChanged<T>(ref T field, T value)
    {
        field = value;
        MarkShapeChanged();
    }

    /// <summary>Shape parameters changed: rebuild before the next step or query.</summary>
    internal void MarkShapeChanged()
    {
        ShapeVersion++;
        Dirty = true;
    }

    internal int ShapeVersion { get; private set; }

    /// <summary>The shape in world coordinates for the exact query tests; cached until the pose or shape changes.</summary>
    internal ShapeData? WorldShape
    {
        get
        {
            var t = Transform;
            // Its body was just placed by Position or Rotation: the shape is where the solver holds it
            // (not cached: the step writes the pose to the transform).
            var body = Attached;
            if (body != null && body.AheadOfTransform(out var ahead)) return BuildShape(ahead.After(Affine2.FromMatrix(t.LocalToWorld)));
            if (_worldShapePose != t.PoseVersion || _worldShapeVersion != ShapeVersion || !_worldShapeValid)
            {
                _worldShape = RebuildShape(Affine2.FromMatrix(t.LocalToWorld), _worldShape);
                _worldShapePose = t.PoseVersion;
                _worldShapeVersion = ShapeVersion;
                _worldShapeValid = true;
            }
            return _worldShape;
        }
    }

    private ShapeData? _worldShape;
    private int _worldShapePose;
    private int _worldShapeVersion;
    private bool _worldShapeValid;

    // ---- simulation state (kept by PhysicsScene) ----

    internal PhysicsScene? Scene { get; set; }
    internal bool Dirty { get; set; } = true;
    internal Body2D? Attached
    {
        get => _attached;
        set
        {
            _attached = value;
            OnBodyTransform = value != null && ReferenceEquals(value.OwnTransform, OwnTransform);
        }
    }
    private Body2D? _attached;

    /// <summary>Attached to a body on its own object (the same transform), which its write-back moves with it.</summary>
    internal bool OnBodyTransform { get; private set; }
    internal AetherBody? FrameBody { get; set; }
    internal bool FrameIsImplicit { get; set; }
    internal readonly List<AetherFixture> Fixtures = new();
    /// <summary>A circle's fixture kept off the solver while the collider alone is switched off, and the body it came off.</summary>
    internal AetherFixture? HeldFixture { get; set; }
    internal AetherBody? HeldFrame { get; set; }
    internal Affine2 BuiltMap { get; set; }
    internal bool BuiltAsChain { get; set; }
    /// <summary>The scene whose list of edge loops holds this collider (queries walk that list, not every collider).</summary>
    internal PhysicsScene? ChainListedIn { get; set; }
    internal int BuiltLayer { get; set; } = -1;
    internal int SyncedPose { get; set; } = -1;
    /// <summary>The owner's transform, kept at hand: the step reads it for every body and collider, and an owner's transform never changes.</summary>
    internal Transform OwnTransform => _ownTransform ??= Transform;
    private Transform? _ownTransform;
    internal float FrameX { get; set; }
    internal float FrameY { get; set; }
    internal float FrameAngle { get; set; }
    internal int QueryStamp { get; set; }
    internal int IgnoreCount { get; set; }
    internal int ListenerStamp { get; set; } = -1;
    internal bool HasContactListeners { get; set; }
    internal bool HasContactStayListeners { get; set; }
    internal bool HasTriggerListeners { get; set; }
    /// <summary>Whether trigger listeners were heard here when the solver's filter last looked (see PhysicsScene.ShouldCollide).</summary>
    internal bool FilterHeardTriggers { get; set; }

    /// <summary>Alive, registered and not on its way out: may take part in contacts and queries.</summary>
    internal bool IsLive => Scene != null && !IsDestroyed && !IsMarkedForDestroy && Owner != null && !Owner.IsMarkedForDestroy && Owner.ActiveInHierarchy;

    // ---- lifecycle ----

    /// <summary>
    /// An instantiated copy gets the template's trigger flag, offset and material (the shapes add
    /// their own sizes); it is built into the simulation when it comes alive.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Collider)template;
        _isTrigger = t._isTrigger;
        _offset = t._offset;
        _material = t._material;
    }

    protected internal override void OnEnabled() => PhysicsScene.Current.AddCollider(this);

    protected internal override void OnDisabled()
    {
        if (Scene != null) Scene.RemoveCollider(this);
    }

    protected internal override void OnDestroyed()
    {
        if (Scene != null) Scene.RemoveCollider(this);
        PhysicsScene.IfExists?.ForgetIgnores(this);
    }
}
