using System.Runtime.CompilerServices;
using Orbitkin.Engine.Diagnostics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EVec = Orbitkin.Engine.Mathematics.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>Transform-to-body sync and fixture building.</summary>
internal sealed partial class PhysicsScene
{
    /// <summary>
    /// Brings the simulation up to date with the scene: bodies whose transform was moved by something
    /// else are teleported there, colliders whose shape, frame or layer changed are rebuilt or
    /// re-filtered, joints whose bodies changed are rebuilt. Runs before every step and every query;
    /// when nothing moved it only compares version numbers.
    /// </summary>
    public void Sync()
    {
        if (_syncing) return;
        _syncing = true;
        // A step's or a query's: fixtures of new colliders, the broad phase's growth.
        AllocationMeter.Enter(typeof(PhysicsScene), "sync");
        try
        {
            foreach (var body in _bodies) SyncBody(body);
            // The colliders' objects are read for their layers only after a layer changed somewhere.
            int layerChanges = Objects.SceneObject.LayerChanges;
            bool layersAsBuilt = layerChanges == _layerChangesSeen;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!InSync(c, layersAsBuilt)) SyncCollider(c, force: false, layersAsBuilt);
            }
            _layerChangesSeen = layerChanges;
            RefilterNewTriggerListeners();
            foreach (var joint in _joints)
                if (joint.NeedsRebuild()) joint.Rebuild(this);
            if (_pairsDirty) FindNewContacts();
        }
        finally
        {
            AllocationMeter.Leave();
            _syncing = false;
        }
    }

    private void SyncBody(Body2D body)
    {
        if (body.PendingEnable) EnableTakenUp(body);
        var t = body.OwnTransform;
        if (t.PoseVersion == body.SyncedPose) return;
        body.SyncedPose = t.PoseVersion;
        t.GetPhysicsPose(out float x, out float y, out float angle);
        // The transform gives its turn within ±π while the solver counts whole turns: keep the count,
        // or a write that only moves the transform (its depth, say) would wind a body turned past half
        // a turn back by a full one, and a hinge on it would jump past its limits.
        float turn = angle - body.LastAngle;
        if (turn > MathF.PI || turn < -MathF.PI) angle = body.LastAngle + MathF.IEEERemainder(turn, 2f * MathF.PI);
        if (x == body.LastX && y == body.LastY && angle == body.LastAngle) return;
        var p = new AVec(x, y);
        body.Aether!.SetTransformIgnoreContacts(ref p, angle);
        body.LastX = x;
        body.LastY = y;
        body.LastAngle = angle;
        _pairsDirty = true;
    }

    /// <summary>
    /// The solver only looks for new pairs of moved proxies inside its step, after solving; a teleport,
    /// a type change or a re-filter would then miss one step of contact. The public full teleport runs
    /// that search, so one call on any body settles all pending moves at once.
    /// </summary>
    private void FindNewContacts()
    {
        _pairsDirty = false;
        foreach (var body in _bodies)
        {
            if (body.Aether == null) continue;
            var b = body.Aether;
            b.SetTransform(b.Position, b.Rotation);
            return;
        }
        foreach (var c in _colliders)
        {
            if (c.FrameBody == null) continue;
            c.FrameBody.SetTransform(c.FrameBody.Position, c.FrameBody.Rotation);
            return;
        }
    }

    internal static Body2D? ResolveBody(Collider c)
    {
        var body = c.AttachedBody;
        return body != null && body.Scene != null ? body : null;
    }

    /// <summary>
    /// Whether nothing about the collider changed since its last sync (its shape, layer and pose, but for its body's
    /// write-back): then it is marked synced at its transform's version and needs nothing more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSync(Collider c, bool layersAsBuilt)
    {
        var t = c.OwnTransform;
        if (c.Dirty || (!layersAsBuilt && c.SceneObject.Layer != c.BuiltLayer)) return false;
        int version = t.PoseVersion;
        if (version != c.SyncedPose && !WrittenBackOnly(c, t)) return false;
        c.SyncedPose = version;
        return true;
    }

    // The layer changes the colliders' built layers were last compared at (−1: compare them at the next sync).
    private int _layerChangesSeen = -1;

    private void SyncCollider(Collider c, bool force, bool layersAsBuilt = false)
    {
        if (!force && InSync(c, layersAsBuilt)) return;
        var t = c.OwnTransform;
        int layer = c.SceneObject.Layer;
        c.SyncedPose = t.PoseVersion;

        if (layer != c.BuiltLayer)
        {
            c.BuiltLayer = layer;
            Refilter(c);
        }

        var present = c.AttachedBody;
        var body = present != null && present.Scene == this ? present : null;
        bool heldBack = present != null && body == null;
        if (!FrameMatches(c, body, heldBack)) MoveToFrame(c, body, heldBack);
        if (c.FrameBody == null) return;

        // The frame: the body's pose, or for a static collider its own transform's.
        Affine2 toFrame;
        if (c.FrameIsImplicit)
        {
            t.GetPhysicsPose(out float x, out float y, out float angle);
            if (x != c.FrameX || y != c.FrameY || angle != c.FrameAngle)
            {
                var p = new AVec(x, y);
                c.FrameBody!.SetTransformIgnoreContacts(ref p, angle);
                c.FrameX = x;
                c.FrameY = y;
                c.FrameAngle = angle;
                _pairsDirty = true;
            }
            toFrame = Affine2.WorldToFrame(x, y, angle);
        }
        else if (body != null && ReferenceEquals(c.FrameBody, body.Aether))
        {
            // The collider's pose against its body, both as the transforms show them: a body placed by
            // Position or Rotation since the last step is ahead of its transforms, and measuring the
            // child's transform against the solver's pose would build the shape turned by that lead,
            // and build it back once the step writes the pose (a parked lander righting itself while
            // it changes ground rebuilt its deck twice a step).
            toFrame = Affine2.WorldToFrame(body.LastX, body.LastY, body.LastAngle);
        }
        else
        {
            var bp = c.FrameBody!.Position;
            toFrame = Affine2.WorldToFrame(bp.X, bp.Y, c.FrameBody.Rotation);
        }
        var map = toFrame.After(Affine2.FromMatrix(t.LocalToWorld));
        bool chain = c is PolygonCollider && !c.IsTrigger && c.FrameBody!.BodyType == AetherBodyType.Static;
        if ((c.Dirty || chain != c.BuiltAsChain || !map.NearlyEquals(c.BuiltMap)) && !ReshapeCircle(c, map) && !ReshapeInPlace(c, map, chain))
            BuildFixtures(c, map, chain);
    }

    /// <summary>
    /// Whether the only change to a collider's transform since it was last synced is its body's write-back after a
    /// step, on the body's own transform: the collider moved with its body and nothing about it needs doing. (The
    /// write-back leaves such colliders unmarked, noting the transform's versions before and after instead; a transform's
    /// version only grows, so the same version after means no change since.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool WrittenBackOnly(Collider c, Objects.Transform t) =>
        c.OnBodyTransform && c.SyncedPose == t.PoseBeforePhysicsWrite && t.PoseVersion == t.PoseAfterPhysicsWrite;

    /// <summary>
    /// A circle stays a circle through any map, so one whose radius, offset or pose against its body
    /// changed keeps its fixture and takes the new centre and radius in place: a bubble squashed every
    /// step, a boulder growing with depth or a round zone turning with its body keep their fixtures
    /// and their contacts. False when the collider needs a build (no fixture yet, another frame, the
    /// trigger flag changed, no area).
    /// </summary>
    private bool ReshapeCircle(Collider c, in Affine2 map)
    {
        if (c is not CircleCollider circle || c.Fixtures.Count != 1) return false;
        var f = c.Fixtures[0];
        if (!ReferenceEquals(f.Body, c.FrameBody) || f.IsSensor != c.IsTrigger || f.Shape is not CircleShape shape) return false;
        if (!circle.MapCircle(map, out var center, out float radius)) return false;
        c.BuiltMap = map;
        c.Dirty = false;
        var position = AetherConvert.ToAether(center);
        if (shape.Radius == radius && shape.Position == position) return true;
        shape.Radius = radius;
        shape.Position = position;
        Reshaped(c);
        return true;
    }

    private static bool FrameMatches(Collider c, Body2D? body, bool heldBack)
    {
        if (!ReferenceEquals(body, c.Attached)) return false;
        if (body != null) return ReferenceEquals(c.FrameBody, body.Aether);
        return heldBack ? !c.FrameIsImplicit : c.FrameIsImplicit && c.FrameBody != null;
    }

    /// <summary>Moves a collider onto its body's frame, onto its own static frame, or (held back) nowhere.</summary>
    private void MoveToFrame(Collider c, Body2D? body, bool heldBack)
    {
        RemoveFixtures(c);
        if (c.FrameIsImplicit && c.FrameBody != null) World.Remove(c.FrameBody);
        if (c.Attached != null) c.Attached.Colliders.Remove(c);
        c.FrameBody = null;
        c.FrameIsImplicit = false;
        c.Attached = body;
        c.Dirty = true;
        c.ListenerStamp = -1;
        _heardStamp = -1;
        if (body != null)
        {
            body.Colliders.Add(c);
            c.FrameBody = body.Aether;
            TakeBackHeld(c);
        }
        else if (!heldBack)
        {
            // A body that is present but out of the simulation (disabled) holds its colliders back.
            c.Transform.GetPhysicsPose(out float x, out float y, out float angle);
            var b = World.CreateBody(new AVec(x, y), angle, AetherBodyType.Static);
            b.Tag = c;
            c.FrameBody = b;
            c.FrameIsImplicit = true;
            c.FrameX = x;
            c.FrameY = y;
            c.FrameAngle = angle;
        }
        else
        {
            c.Dirty = false;
        }
        _pairsDirty = true;
    }

    private void RemoveFixtures(Collider c)
    {
        // Queries find edge loops by this flag rather than through the solver: no fixtures, no loop.
        c.BuiltAsChain = false;
        if (c.Fixtures.Count == 0) return;
        var frame = c.FrameBody;
        foreach (var f in c.Fixtures) ForgetFixture(f);
        if (frame != null && frame.World != null)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var f in c.Fixtures)
                if (f.Body == frame) frame.Remove(f);
            SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        c.Fixtures.Clear();
    }

    private readonly CircleShape _circleTemplate = new(1f, 1f);

    /// <summary>
    /// Bytes the solver's own calls took on this thread while colliders' fixtures were rebuilt (its
    /// shapes, their copies, the fixtures), so far: what a rebuild costs apart from ours (for the
    /// allocation benchmarks and the frame allocation guard).
    /// </summary>
    internal long SolverBuildBytes { get; private set; }

    /// <summary>
    /// Told of each collider whose fixtures are about to be built (again), with the map they are built
    /// at, while the collider still holds the map and flags of its last build (for the benchmarks' census).
    /// </summary>
    internal Action<Collider, Affine2>? FixturesBuilding;

    private void BuildFixtures(Collider c, in Affine2 map, bool chain)
    {
        FixturesBuilding?.Invoke(c, map);
        RemoveFixtures(c);
        c.BuiltMap = map;
        c.BuiltAsChain = chain;
        if (chain && !ReferenceEquals(c.ChainListedIn, this))
        {
            c.ChainListedIn = this;
            _chainColliders.Add(c);
        }
        c.Dirty = false;
        var frame = c.FrameBody!;
        float density = c.IsTrigger ? 0f : 1f;
        if (c is CircleCollider circle)
        {
            // The fixture takes a copy of the shape: one template serves every circle, and no shape
            // record is made for it (a bubble squashed every step is rebuilt every step).
            if (circle.MapCircle(map, out var center, out float radius))
            {
                _circleTemplate.Radius = radius;
                _circleTemplate.Density = density;
                _circleTemplate.Position = AetherConvert.ToAether(center);
                Add(c, frame, _circleTemplate);
            }
        }
        else if (BuildShape(c, map) is { } shape)
        {
            switch (shape.Kind)
            {
                case ShapeKind.Convex:
                    AddConvex(c, frame, shape.Convex, density);
                    break;
                case ShapeKind.Region when chain:
                    foreach (var ring in shape.Rings)
                    {
                        var loop = Geometry2D.CleanRing(ring, nkast.Aether.Physics2D.Settings.LinearSlop);
                        if (loop == null) continue;
                        var vertices = ToVertices(loop);
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        var edges = new ChainShape(vertices, true);
                        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                        Add(c, frame, edges);
                    }
                    break;
                case ShapeKind.Region:
                    foreach (var piece in ConvexDecomposition.Decompose(shape.Rings, nkast.Aether.Physics2D.Settings.MaxPolygonVertices))
                        AddConvex(c, frame, piece, density);
                    break;
            }
        }
        if (c.Attached != null) c.Attached.ApplyMass();
        _pairsDirty = true;
    }

    // The world shape a box's fixtures are built from, redone in place for the next box: its corners
    // go into the solver's own shape, nothing keeps the record.
    private ShapeData? _boxShape;

    private ShapeData? BuildShape(Collider c, in Affine2 map)
    {
        if (c is not BoxCollider) return c.BuildShape(map);
        var shape = c.RebuildShape(map, _boxShape);
        if (shape != null) _boxShape = shape;
        return shape;
    }

    // The corners of the convex piece being built and their solver form, refilled for each piece.
    // The solver's polygon copies its corners, so nothing keeps these.
    private readonly List<EVec> _corners = new();
    private readonly Vertices _cornerVertices = new();

    private void AddConvex(Collider c, nkast.Aether.Physics2D.Dynamics.Body frame, EVec[] points, float density)
    {
        if (points.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            // A box never has more corners than the solver allows; polygons are split before this.
            foreach (var piece in ConvexDecomposition.Decompose(new[] { points }, nkast.Aether.Physics2D.Settings.MaxPolygonVertices))
                AddConvex(c, frame, piece, density);
            return;
        }
        if (!SolverCorners(points)) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var polygon = new PolygonShape(_cornerVertices, density);
        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        Add(c, frame, polygon);
    }

    /// <summary>
    /// A convex piece's corners as the solver takes them, into <see cref="_cornerVertices"/>: false for
    /// a piece it gets no polygon for. The solver computes normals from the edges, so near-duplicate
    /// corners are welded, collinear ones dropped, and slivers it would turn into NaN left out.
    /// </summary>
    private bool SolverCorners(EVec[] points)
    {
        float slop = nkast.Aether.Physics2D.Settings.LinearSlop;
        var corners = _corners;
        if (!Geometry2D.CleanRingInto(points, slop, corners)) return false;
        Geometry2D.DropCollinear(corners);
        if (corners.Count < 3 || Geometry2D.SignedArea(corners) < slop * slop) return false;
        _cornerVertices.Clear();
        foreach (var p in corners) _cornerVertices.Add(new AVec(p.x, p.y));
        return true;
    }

    private void Add(Collider c, nkast.Aether.Physics2D.Dynamics.Body frame, Shape shape)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var f = frame.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Material.Friction;
        f.Restitution = c.Material.Bounciness;
        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        c.Fixtures.Add(f);
    }

    private static Vertices ToVertices(EVec[] points)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points) v.Add(new AVec(p.x, p.y));
        return v;
    }
}
