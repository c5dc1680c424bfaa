using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// The one 2D simulation of the running engine: the solver world, the registered bodies, colliders
/// and joints, the collision filter, the contact pairs and the query switches. Created on first use
/// and thrown away by <see cref="EngineHost.Create"/>. Stepped by <see cref="PhysicsWorld"/>.
/// </summary>
internal sealed partial class PhysicsScene
{
    private static PhysicsScene? _current;

    static PhysicsScene()
    {
        EngineHost.ResetState += () => _current = null;
    }

    /// <summary>The running simulation, created on first use.</summary>
    public static PhysicsScene Current => _current ??= new PhysicsScene();

    /// <summary>The running simulation, or null when nothing has used physics since the last reset.</summary>
    public static PhysicsScene? IfExists => _current;

    private readonly List<Body2D> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private AetherBody? _ground;
    private bool _pairsDirty;
    private bool _syncing;

    private PhysicsScene()
    {
        World = new World(AVec.Zero);
        World.ContactManager.ContactFilter = ShouldCollide;
    }

    /// <summary>The solver world. Its own gravity stays zero: gravity is applied per body with its scale.</summary>
    public World World { get; }

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    public bool QueriesHitTriggers { get; set; } = true;
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Steps run so far (contact pairs remember the step they were seen in).</summary>
    public long StepNumber { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>A shared static body at the origin for joints anchored to the world.</summary>
    internal AetherBody Ground => _ground ??= World.CreateBody(AVec.Zero, 0f, AetherBodyType.Static);

    /// <summary>A body was teleported: contacts must be looked for again before the next step.</summary>
    internal void NoteTeleport() => _pairsDirty = true;

    // ---- bodies ----

    public void AddBody(Body2D body)
    {
        if (body.Scene != null) return;
        body.Scene = this;
        body.Transform.GetPhysicsPose(out float x, out float y, out float angle);
        var b = World.CreateBody(new AVec(x, y), angle, AetherConvert.ToAether(body.BodyType));
        b.Tag = body;
        body.Aether = b;
        body.Generation++;
        body.ConfigureNew(b);
        body.LastX = x;
        body.LastY = y;
        body.LastAngle = angle;
        body.SyncedPose = body.Transform.PoseVersion;
        _bodies.Add(body);

        // Adopt the colliders below that now belong to this body.
        foreach (var c in body.SceneObject.FindAllInChildren<Collider>())
        {
            if (c.Scene == this && !ReferenceEquals(ResolveBody(c), c.Attached)) SyncCollider(c, force: true);
        }
        body.ApplyMass();
        _pairsDirty = true;
    }

    public void RemoveBody(Body2D body)
    {
        if (body.Scene != this) return;
        body.RememberState();
        // The fixtures die with the simulation body; the colliders find their new frame at the next sync.
        foreach (var c in body.Colliders)
        {
            c.Fixtures.Clear();
            c.BuiltAsChain = false;
            c.FrameBody = null;
            c.Attached = null;
            c.Dirty = true;
        }
        body.Colliders.Clear();
        if (body.Aether != null) World.Remove(body.Aether);
        body.Aether = null;
        body.Scene = null;
        _bodies.Remove(body);
        _pairsDirty = true;
    }

    public void ChangeBodyType(Body2D body)
    {
        var b = body.Aether!;
        b.BodyType = AetherConvert.ToAether(body.BodyType);
        b.SleepingAllowed = false;
        body.ApplyMass();
        // Static polygons collide through edge loops, moving ones through convex pieces.
        foreach (var c in body.Colliders)
            if (c is PolygonCollider) c.Dirty = true;
        // The type change dropped the body's contacts; find them again before the step so that
        // touching pairs carry on without an end and a new begin.
        _pairsDirty = true;
    }

    // ---- colliders ----

    public void AddCollider(Collider c)
    {
        if (c.Scene != null) return;
        c.Scene = this;
        c.Dirty = true;
        c.BuiltLayer = c.SceneObject.Layer;
        _colliders.Add(c);
        SyncCollider(c, force: true);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.Scene != this) return;
        EndPairsOf(c);
        RemoveFixtures(c);
        if (c.FrameIsImplicit && c.FrameBody != null) World.Remove(c.FrameBody);
        c.FrameBody = null;
        c.FrameIsImplicit = false;
        if (c.Attached != null) c.Attached.Colliders.Remove(c);
        c.Attached = null;
        c.Scene = null;
        c.SyncedPose = -1;
        _colliders.Remove(c);
    }

    /// <summary>Takes a collider out and puts it back (its pairs end and may begin again).</summary>
    public void ReAddCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    // ---- joints ----

    public void AddJoint(Joint2D joint)
    {
        if (joint.Scene != null) return;
        joint.Scene = this;
        joint.NeedsBuild = true;
        _joints.Add(joint);
    }

    public void RemoveJoint(Joint2D joint)
    {
        if (joint.Scene != this) return;
        joint.DestroyBuilt(World);
        joint.Scene = null;
        _joints.Remove(joint);
    }
}
