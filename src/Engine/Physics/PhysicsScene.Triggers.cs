using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Trigger overlaps. The solver would keep a contact for every trigger pair whose boxes overlap and
/// test its shapes every step with fresh copies of their corners (garbage every step, for every
/// trigger something stands in). It is never given a trigger pair: the broad phase's pair reports
/// that involve a trigger come here, and the pairs are kept the way the solver keeps its contacts —
/// taken on when reported and passing the same checks, looked at again by the filter when flagged,
/// dropped when their boxes part or a side leaves, the overlap tested at the start of each step with
/// the same distance test, on shape copies made once per fixture. The begin, stay and end events are
/// therefore the ones the solver's contacts gave, and nothing else moves differently: triggers never
/// push, and the solver skips them everywhere else.
/// </summary>
internal sealed partial class PhysicsScene
{
    private sealed class TriggerContact
    {
        public AetherFixture A = null!, B = null!;
        public int IndexA, IndexB;
        public bool FilterFlag, Touching;
    }

    private readonly record struct TriggerKey(AetherFixture A, int IndexA, AetherFixture B, int IndexB);

    private readonly List<TriggerContact> _triggerContacts = new();
    private readonly Dictionary<TriggerKey, TriggerContact> _triggerByKey = new();
    private readonly Stack<TriggerContact> _spareTriggerContacts = new();
    private readonly Dictionary<AetherFixture, DistanceProxy> _singleShapeCopies = new();
    private readonly Dictionary<AetherFixture, DistanceProxy?[]> _shapeCopies = new();
    private BroadphaseDelegate? _solverAddPair;

    /// <summary>Trigger pairs whose boxes overlap, tested every step.</summary>
    internal int TriggerPairCount => _triggerContacts.Count;

    /// <summary>Routes the broad phase's new pairs: those with a trigger stay here, the rest go to the solver as before.</summary>
    private void RouteBroadphasePairs()
    {
        var manager = World.ContactManager;
        _solverAddPair = manager.OnBroadphaseCollision;
        manager.OnBroadphaseCollision = OnBroadphasePair;
    }

    private void OnBroadphasePair(int proxyIdA, int proxyIdB)
    {
        var broadPhase = World.ContactManager.BroadPhase;
        var pa = broadPhase.GetProxy(proxyIdA);
        var pb = broadPhase.GetProxy(proxyIdB);
        if (!pa.Fixture.IsSensor && !pb.Fixture.IsSensor)
        {
            _solverAddPair!(proxyIdA, proxyIdB);
            return;
        }
        AddTriggerPair(pa.Fixture, pa.ChildIndex, pb.Fixture, pb.ChildIndex);
    }

    /// <summary>The checks the solver makes before it creates a contact for a reported pair, in its order.</summary>
    private void AddTriggerPair(AetherFixture fa, int ia, AetherFixture fb, int ib)
    {
        var ba = fa.Body;
        var bb = fb.Body;
        if (ReferenceEquals(ba, bb)) return;
        if (_triggerByKey.ContainsKey(new TriggerKey(fa, ia, fb, ib)) || _triggerByKey.ContainsKey(new TriggerKey(fb, ib, fa, ia))) return;
        if (!BodiesCollide(bb, ba) || !FixturesCollide(fa, fb) || !ShouldCollide(fa, fb)) return;
        if (fa.BeforeCollision != null && !fa.BeforeCollision(fa, fb)) return;
        if (fb.BeforeCollision != null && !fb.BeforeCollision(fb, fa)) return;

        // The solver's contacts put the shape of the higher kind first (an edge before a polygon); the
        // order is kept so the distance test runs exactly as it would there.
        var t1 = fa.Shape.ShapeType;
        var t2 = fb.Shape.ShapeType;
        bool keep = (t1 >= t2 || (t1 == ShapeType.Edge && t2 == ShapeType.Polygon)) && !(t2 == ShapeType.Edge && t1 == ShapeType.Polygon);
        var tc = _spareTriggerContacts.Count > 0 ? _spareTriggerContacts.Pop() : new TriggerContact();
        tc.A = keep ? fa : fb;
        tc.IndexA = keep ? ia : ib;
        tc.B = keep ? fb : fa;
        tc.IndexB = keep ? ib : ia;
        tc.FilterFlag = false;
        tc.Touching = false;
        _triggerContacts.Add(tc);
        _triggerByKey.Add(new TriggerKey(tc.A, tc.IndexA, tc.B, tc.IndexB), tc);
    }

    /// <summary>At least one side dynamic, and no joint between them that keeps them apart.</summary>
    private static bool BodiesCollide(AetherBody b, AetherBody other)
    {
        if (b.BodyType != AetherBodyType.Dynamic && other.BodyType != AetherBodyType.Dynamic) return false;
        for (var j = b.JointList; j != null; j = j.Next)
            if (ReferenceEquals(j.Other, other) && !j.Joint.CollideConnected) return false;
        return true;
    }

    /// <summary>The solver's own group and category test (ours leaves both at their defaults).</summary>
    private static bool FixturesCollide(AetherFixture a, AetherFixture b)
    {
        if (a.CollisionGroup == b.CollisionGroup && a.CollisionGroup != 0) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (a.CollisionCategories & b.CollidesWith) != Category.None;
    }

    /// <summary>
    /// The start of the step, where the solver updates its contacts: flagged pairs are filtered again,
    /// pairs whose boxes parted are dropped, and the rest tested for overlap at the bodies' poses now.
    /// </summary>
    private void UpdateTriggerContacts()
    {
        var broadPhase = World.ContactManager.BroadPhase;
        for (int i = _triggerContacts.Count - 1; i >= 0; i--)
        {
            var tc = _triggerContacts[i];
            var ba = tc.A.Body;
            var bb = tc.B.Body;
            // A side that left the broad phase without passing through the scene's own removal paths:
            // the solver would have dropped its contacts with its proxies.
            if (ba == null || bb == null || tc.A.ProxyCount == 0 || tc.B.ProxyCount == 0)
            {
                DropTriggerContact(i);
                continue;
            }
            if (!ba.Enabled || !bb.Enabled) continue;
            if (tc.FilterFlag)
            {
                if (!BodiesCollide(bb, ba) || !FixturesCollide(tc.A, tc.B) || !ShouldCollide(tc.A, tc.B))
                {
                    DropTriggerContact(i);
                    continue;
                }
                tc.FilterFlag = false;
            }
            bool activeA = ba.Awake && ba.BodyType != AetherBodyType.Static;
            bool activeB = bb.Awake && bb.BodyType != AetherBodyType.Static;
            if (!activeA && !activeB) continue;
            if (!broadPhase.TestOverlap(tc.A.Proxies[tc.IndexA].ProxyId, tc.B.Proxies[tc.IndexB].ProxyId))
            {
                DropTriggerContact(i);
                continue;
            }
            if (tc.A.Shape is CircleShape || tc.B.Shape is CircleShape)
            {
                tc.Touching = TouchingWithCircle(tc, ba, bb);
                continue;
            }
            var input = new DistanceInput
            {
                ProxyA = ShapeCopy(tc.A, tc.IndexA),
                ProxyB = ShapeCopy(tc.B, tc.IndexB),
                TransformA = ba.GetTransform(),
                TransformB = bb.GetTransform(),
                UseRadii = true,
            };
            Distance.ComputeDistance(out var output, out _, input);
            tc.Touching = output.Distance < 10f * Settings.Epsilon;
        }
    }

    // A circle's core for the distance test: one point at its frame's origin, the circle's centre put
    // in the frame instead. Shared by every circle, whatever its size.
    private readonly DistanceProxy _circleCore = new(new CircleShape(1f, 0f), 0);

    /// <summary>
    /// The distance test for a pair with a circle: the circle as its centre point, the radii taken off
    /// afterwards as the test with radii does. To the bit the same result as that test on fresh
    /// copies, read from the circle as it stands now, so a circle resized in place needs no new copy.
    /// </summary>
    private bool TouchingWithCircle(TriggerContact tc, AetherBody ba, AetherBody bb)
    {
        var xa = ba.GetTransform();
        var xb = bb.GetTransform();
        var input = new DistanceInput
        {
            ProxyA = CoreOf(tc.A, tc.IndexA, ref xa, out float ra),
            ProxyB = CoreOf(tc.B, tc.IndexB, ref xb, out float rb),
            TransformA = xa,
            TransformB = xb,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        float d = output.Distance;
        float distance = d > ra + rb && d > Settings.Epsilon ? d - (ra + rb) : 0f;
        return distance < 10f * Settings.Epsilon;
    }

    private DistanceProxy CoreOf(AetherFixture f, int child, ref Transform frame, out float radius)
    {
        radius = f.Shape.Radius;
        if (f.Shape is not CircleShape circle) return ShapeCopy(f, child);
        frame.p = frame.p + Complex.Multiply(circle.Position, ref frame.q);
        return _circleCore;
    }

    /// <summary>A fixture child's corners as the distance test takes them, copied once for the fixture's life.</summary>
    private DistanceProxy ShapeCopy(AetherFixture f, int child)
    {
        // Most fixtures are one shape (a circle, a convex piece): no array for them.
        if (f.Shape.ChildCount == 1)
        {
            if (!_singleShapeCopies.TryGetValue(f, out var copy))
            {
                copy = new DistanceProxy(f.Shape, 0);
                _singleShapeCopies.Add(f, copy);
            }
            return copy;
        }
        if (!_shapeCopies.TryGetValue(f, out var copies))
        {
            copies = new DistanceProxy?[f.Shape.ChildCount];
            _shapeCopies.Add(f, copies);
        }
        return copies[child] ??= new DistanceProxy(f.Shape, child);
    }

    private void DropTriggerContact(int index)
    {
        var tc = _triggerContacts[index];
        _triggerByKey.Remove(new TriggerKey(tc.A, tc.IndexA, tc.B, tc.IndexB));
        int last = _triggerContacts.Count - 1;
        _triggerContacts[index] = _triggerContacts[last];
        _triggerContacts.RemoveAt(last);
        tc.A = null!;
        tc.B = null!;
        _spareTriggerContacts.Push(tc);
    }

    /// <summary>A fixture leaves the solver: its pairs go, as the solver's contacts would, and its shape copies.</summary>
    private void ForgetFixture(AetherFixture f)
    {
        for (int i = _triggerContacts.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_triggerContacts[i].A, f) || ReferenceEquals(_triggerContacts[i].B, f)) DropTriggerContact(i);
        _singleShapeCopies.Remove(f);
        _shapeCopies.Remove(f);
    }

    /// <summary>A body is switched off or changes type: the solver drops every contact it has.</summary>
    private void DropTriggerContactsOf(AetherBody b)
    {
        if (_triggerContacts.Count == 0) return;
        for (int i = _triggerContacts.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_triggerContacts[i].A.Body, b) || ReferenceEquals(_triggerContacts[i].B.Body, b)) DropTriggerContact(i);
    }

    /// <summary>The filter is to look at the collider's pairs again at the next step (as the solver's re-filter flag does).</summary>
    private void FlagTriggerContactsOf(Collider c)
    {
        foreach (var tc in _triggerContacts)
            if (ReferenceEquals(tc.A.Tag, c) || ReferenceEquals(tc.B.Tag, c)) tc.FilterFlag = true;
    }

    /// <summary>A joint that keeps its bodies apart came or went: their pairs are filtered again at the next step.</summary>
    internal void FlagTriggerContactsBetween(AetherBody a, AetherBody b)
    {
        foreach (var tc in _triggerContacts)
        {
            var ba = tc.A.Body;
            var bb = tc.B.Body;
            if ((ReferenceEquals(ba, a) && ReferenceEquals(bb, b)) || (ReferenceEquals(ba, b) && ReferenceEquals(bb, a))) tc.FilterFlag = true;
        }
    }
}
