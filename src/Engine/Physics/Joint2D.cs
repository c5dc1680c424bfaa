using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Base of the 2D joints. A joint sits on an object with a <see cref="Body2D"/> and ties it to
/// <see cref="ConnectedBody"/>, or to a fixed point in the world when that is null. The solver's
/// joints bind their bodies when built, so changing the connected body, the anchors or
/// <see cref="CollideConnected"/>, or re-enabling the joint, rebuilds it before the next step.
/// </summary>
public abstract class Joint2D : Component
{
    private Body2D? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _collideConnected;
    private bool _warned;

    /// <summary>The other body, or null to anchor this body to the world. Changing it rebuilds the joint.</summary>
    public Body2D? ConnectedBody
    {
        get => _connectedBody.OrNull();
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            NeedsBuild = true;
        }
    }

    /// <summary>Where the joint holds this body, in this object's local frame.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            NeedsBuild = true;
        }
    }

    /// <summary>Where it holds the connected body, in that body's object's local frame (a world point without one).</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            NeedsBuild = true;
        }
    }

    /// <summary>When false (default) the two joined bodies pass through each other.</summary>
    public bool CollideConnected
    {
        get => _collideConnected;
        set
        {
            _collideConnected = value;
            NeedsBuild = true;
        }
    }

    /// <summary>This object's body (the joint needs one).</summary>
    public Body2D? AttachedBody => Owner == null ? null : Get<Body2D>();

    // ---- building ----

    internal PhysicsScene? Scene { get; set; }
    internal bool NeedsBuild { get; set; }
    internal AetherJoint? Built { get; private set; }
    private Body2D? _builtOwn, _builtConnected;
    private int _builtOwnGeneration, _builtConnectedGeneration;

    /// <summary>Creates the solver joint between <paramref name="connected"/> (A) and <paramref name="own"/> (B), anchors in world coordinates.</summary>
    internal abstract AetherJoint Create(AetherBody connected, AetherBody own, Vector2 connectedAnchor, Vector2 ownAnchor);

    internal bool NeedsRebuild()
    {
        // Unbuilt (no body yet, or a body out of the simulation): try again every step.
        if (NeedsBuild || Built == null) return true;
        var own = AttachedBody;
        if (!ReferenceEquals(own, _builtOwn) || own == null || own.Aether == null || own.Generation != _builtOwnGeneration) return true;
        var other = ConnectedBody;
        if (!ReferenceEquals(other, _builtConnected)) return true;
        return other != null && (other.Aether == null || other.Generation != _builtConnectedGeneration);
    }

    internal void Rebuild(PhysicsScene scene)
    {
        DestroyBuilt(scene);
        NeedsBuild = false;
        var own = AttachedBody;
        if (own == null)
        {
            if (!_warned) Log.Error($"{GetType().Name} on '{Name}' needs a Body2D on the same object; add one before the joint.", this);
            _warned = true;
            return;
        }
        var other = ConnectedBody;
        if (own.Aether == null || (other != null && other.Aether == null)) return;
        var ownAnchor = own.ToSolverPose((Vector2)Transform.TransformPoint(_anchor));
        var otherAnchor = other == null ? _connectedAnchor : other.ToSolverPose((Vector2)other.Transform.TransformPoint(_connectedAnchor));
        var joint = Create(other == null ? scene.Ground : other.Aether!, own.Aether, otherAnchor, ownAnchor);
        joint.CollideConnected = _collideConnected;
        joint.Tag = this;
        scene.World.Add(joint);
        // The solver flags the contacts between bodies a joint keeps apart; the trigger pairs too.
        if (!joint.CollideConnected) scene.FlagTriggerContactsBetween(joint.BodyA, joint.BodyB);
        Built = joint;
        _builtOwn = own;
        _builtOwnGeneration = own.Generation;
        _builtConnected = other;
        _builtConnectedGeneration = other == null ? 0 : other.Generation;
        // Joined bodies stop colliding (unless told otherwise): let the solver re-check their pairs.
        scene.NoteTeleport();
    }

    internal void DestroyBuilt(PhysicsScene scene)
    {
        if (Built != null && Built.World == scene.World)
        {
            if (!Built.CollideConnected) scene.FlagTriggerContactsBetween(Built.BodyA, Built.BodyB);
            scene.World.Remove(Built);
        }
        Built = null;
    }

    // ---- lifecycle ----

    /// <summary>
    /// An instantiated copy gets the template's anchors, its collide flag and its connected body: the
    /// copy of that body when it lies inside the copied hierarchy, the same body when it lies outside.
    /// The solver joint is built between the copies once they are alive.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Joint2D)template;
        _connectedBody = references.Remap(t.ConnectedBody);
        _anchor = t._anchor;
        _connectedAnchor = t._connectedAnchor;
        _collideConnected = t._collideConnected;
    }

    protected internal override void OnEnabled() => PhysicsScene.Current.AddJoint(this);

    protected internal override void OnDisabled()
    {
        if (Scene != null) Scene.RemoveJoint(this);
    }

    protected internal override void OnDestroyed()
    {
        if (Scene != null) Scene.RemoveJoint(this);
    }
}
