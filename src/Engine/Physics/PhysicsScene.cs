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
    private readonly List<Collider> _adoptScratch = new();
    private AetherBody? _ground;
    private bool _pairsDirty;
    private bool _syncing;

    private PhysicsScene()
    {
        World = new World(AVec.Zero);
        World.ContactManager.ContactFilter = ShouldCollide;
        RouteBroadphasePairs();
        ReserveRecords();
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
        if (body.Parked != null)
        {
            if (ReferenceEquals(body.Parked.World, World) && body.Parked.BodyType == AetherConvert.ToAether(body.BodyType))
            {
                TakeUpParked(body);
                return;
            }
            DropParked(body);
        }
        body.Scene = this;
        body.Transform.GetPhysicsPose(out float x, out float y, out float angle);
        var b = World.CreateBody(new AVec(x, y), angle, AetherConvert.ToAether(body.BodyType));
        b.Tag = body;
        TakeOn(body, b, x, y, angle);
        _bodies.Add(body);
        _depthsStale = true;
        AdoptColliders(body);
        body.ApplyMass();
        _pairsDirty = true;
    }

    /// <summary>The body takes <paramref name="b"/> as its simulation body, in sync with the pose it was placed at.</summary>
    private static void TakeOn(Body2D body, AetherBody b, float x, float y, float angle)
    {
        body.Aether = b;
        body.Generation++;
        body.ConfigureNew(b);
        body.LastX = x;
        body.LastY = y;
        body.LastAngle = angle;
        body.SyncedPose = body.Transform.PoseVersion;
    }

    private void AdoptColliders(Body2D body)
    {
        // Adopt the colliders below that now belong to this body.
        var below = _adoptScratch;
        body.SceneObject.FindAllInChildren(below);
        try
        {
            foreach (var c in below)
                if (c.Scene == this && !ReferenceEquals(ResolveBody(c), c.Attached)) SyncCollider(c, force: true);
        }
        finally
        {
            below.Clear();
        }
    }

    /// <summary>
    /// A pooled object switched back on: its parked simulation body comes back at the transform's pose
    /// with the stored velocities, as a new one would. It stays switched off until the next sync so
    /// that its colliders, enabled right after it, bring their fixtures back with them.
    /// </summary>
    private void TakeUpParked(Body2D body)
    {
        var b = body.Parked!;
        body.Parked = null;
        body.Scene = this;
        body.Transform.GetPhysicsPose(out float x, out float y, out float angle);
        var p = new AVec(x, y);
        b.ResetDynamics();
        b.SetTransformIgnoreContacts(ref p, angle);
        TakeOn(body, b, x, y, angle);
        body.PendingEnable = true;
        _bodies.Add(body);
        _depthsStale = true;
        AdoptColliders(body);
        _pairsDirty = true;
    }

    /// <summary>Switches a taken-up body on; fixtures of colliders that did not come back leave it first.</summary>
    private void EnableTakenUp(Body2D body)
    {
        body.PendingEnable = false;
        var b = body.Aether!;
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            if (c.Scene == this) continue;
            RemoveFixtures(c);
            c.FrameBody = null;
            c.Attached = null;
            c.Dirty = true;
            body.Colliders.RemoveAt(i);
        }
        if (body.TakeUpAsNew)
        {
            // A reissued object's body goes to the end of the solver's list, as a new body would:
            // islands are gathered in that order, so it is solved among the others as the new one.
            body.TakeUpAsNew = false;
            World.Remove(b);
            b.Enabled = true;
            World.Add(b);
        }
        else b.Enabled = true;
        b.Awake = true;
        body.ApplyMass();
        _pairsDirty = true;
    }

    /// <summary>Throws a parked simulation body away (its object was destroyed, changed type, or the simulation was replaced).</summary>
    internal static void DropParked(Body2D body)
    {
        var b = body.Parked!;
        body.Parked = null;
        var scene = _current != null && ReferenceEquals(b.World, _current.World) ? _current : null;
        DetachColliders(body, scene);
        if (b.World != null) b.World.Remove(b);
    }

    /// <summary>The body's colliders lose their fixtures and find their new frame at the next sync.</summary>
    private static void DetachColliders(Body2D body, PhysicsScene? scene)
    {
        foreach (var c in body.Colliders)
        {
            if (scene != null)
                foreach (var f in c.Fixtures) scene.ForgetFixture(f);
            c.Fixtures.Clear();
            c.BuiltAsChain = false;
            c.FrameBody = null;
            c.Attached = null;
            c.Dirty = true;
        }
        body.Colliders.Clear();
    }

    public void RemoveBody(Body2D body, bool keep = true)
    {
        if (body.Scene != this) return;
        body.RememberState();
        var b = body.Aether;
        body.Aether = null;
        body.Scene = null;
        body.PendingEnable = false;
        _bodies.Remove(body);
        _depthsStale = true;
        _pairsDirty = true;
        // A body without joints is kept switched off with its fixtures, for pools that switch the same
        // objects on and off all the time; switched off it has no broad-phase entries and no contacts.
        if (keep && b != null && b.JointList == null)
        {
            b.Enabled = false;
            DropTriggerContactsOf(b);
            body.Parked = b;
            // Colliders that stay enabled are held back at the next sync.
            foreach (var c in body.Colliders) c.SyncedPose = -1;
            return;
        }
        // The fixtures die with the simulation body; the colliders find their new frame at the next sync.
        DetachColliders(body, this);
        if (b != null) World.Remove(b);
    }

    public void ChangeBodyType(Body2D body)
    {
        var b = body.Aether!;
        var type = AetherConvert.ToAether(body.BodyType);
        // The solver drops all the body's contacts when its type really changes.
        if (b.BodyType != type) DropTriggerContactsOf(b);
        b.BodyType = type;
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
        _colliders.Add(c);
        // Its object's layer may have changed while it was out.
        _layerChangesSeen = -1;
        _heardStamp = -1;
        var body = c.Attached;
        if (body != null && body.PendingEnable && body.Scene == this && ReferenceEquals(c.FrameBody, body.Aether) && ReferenceEquals(c.AttachedBody, body))
        {
            // Back on its taken-up body with its fixtures: rebuilt only if something changed meanwhile.
            if (c.Fixtures.Count > 0 && c.Fixtures[0].IsSensor != c.IsTrigger) c.Dirty = true;
            c.SyncedPose = -1;
            return;
        }
        c.Dirty = true;
        c.BuiltLayer = c.SceneObject.Layer;
        SyncCollider(c, force: true);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.Scene != this) return;
        EndPairsOf(c);
        var parked = c.Attached;
        if (parked != null && parked.Scene == null && parked.Parked != null && ReferenceEquals(c.FrameBody, parked.Parked))
        {
            // Its body is parked: the fixtures stay on it, out of the simulation, for when both come back.
            c.Scene = null;
            c.SyncedPose = -1;
            _colliders.Remove(c);
            return;
        }
        HoldFixture(c);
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
        joint.DestroyBuilt(this);
        joint.Scene = null;
        _joints.Remove(joint);
    }
}
