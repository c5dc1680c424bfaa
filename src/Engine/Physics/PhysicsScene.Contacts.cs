using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using nkast.Aether.Physics2D.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EVec = Orbitkin.Engine.Mathematics.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Begin, stay and end events. After each solver step the touching contacts are gathered per collider
/// pair and compared with the last step: a new pair begins, a known one stays (every step, resting
/// bodies too), a missing one ends; a collider that leaves the simulation ends its pairs at once. The
/// events are delivered by <see cref="Dispatch"/> after the step, in pair creation order, side A then
/// side B, each object's components in order — disabled components too, never inactive, destroyed or
/// dying objects.
/// </summary>
internal sealed partial class PhysicsScene
{
    private enum EventKind
    {
        Begin,
        Stay,
        End,
    }

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public bool IsTrigger;
        public long SeenStep;
        public bool Begun;
        public bool BeginDelivered;
        public bool Gone;
        /// <summary>The step number when it went; its end is dispatched by the step after that at the latest.</summary>
        public long GoneStep;
        public bool Heard;
        public readonly List<AetherContact> Touching = new(2);

        public void Set(Collider a, Collider b, long key, bool trigger)
        {
            A = a;
            B = b;
            Key = key;
            IsTrigger = trigger;
            SeenStep = 0;
            Begun = BeginDelivered = Gone = Heard = false;
        }
    }

    // Pairs that ended, kept until no pending event can name them any more (two steps on), then used
    // again for new pairs: feet stepping from ground to ground make and end pairs all the time.
    private readonly Queue<Pair> _gonePairs = new();
    private readonly Stack<Pair> _sparePairs = new();

    private void Retire(Pair pair)
    {
        pair.Gone = true;
        pair.GoneStep = StepNumber;
        _pairByKey.Remove(pair.Key);
        _gonePairs.Enqueue(pair);
    }

    /// <summary>Pairs that went two steps ago or earlier: their end was dispatched, nothing names them.</summary>
    private void ReuseGonePairs(long step)
    {
        while (_gonePairs.TryPeek(out var pair) && pair.GoneStep <= step - 2)
        {
            _gonePairs.Dequeue();
            pair.A = null!;
            pair.B = null!;
            pair.Touching.Clear();
            _sparePairs.Push(pair);
        }
    }

    private readonly struct PendingEvent
    {
        public PendingEvent(Pair pair, EventKind kind, Contact? forA, Contact? forB)
        {
            Pair = pair;
            Kind = kind;
            ForA = forA;
            ForB = forB;
        }

        public readonly Pair Pair;
        public readonly EventKind Kind;
        public readonly Contact? ForA, ForB;
    }

    private readonly Dictionary<long, Pair> _pairByKey = new();
    private readonly List<Pair> _pairs = new();
    private readonly List<Pair> _newPairs = new();
    private List<PendingEvent> _events = new();
    private List<PendingEvent> _dispatching = new();
    private readonly List<PendingEvent> _removedEnds = new();
    private int _contactListeners = -1, _triggerListeners = -1;
    private int _listenerStamp;

    private static readonly ContactPoint[] NoPoints = Array.Empty<ContactPoint>();

    private void BuildEvents()
    {
        long step = StepNumber;
        ReuseDelivered();
        ReuseGonePairs(step);
        RefreshListenerStamp();

        // Where no collider is heard at all (a pile of props), no contact would be tracked.
        if (AnyColliderHeard())
        {
            var head = World.ContactList;
            for (var c = head.Next; c != head; c = c.Next)
                if (c.IsTouching && c.Enabled) See(c.FixtureA.Tag, c.FixtureB.Tag, c, step);
            // The trigger pairs, kept here rather than by the solver.
            foreach (var tc in _triggerContacts)
                if (tc.Touching) See(tc.A.Tag, tc.B.Tag, null, step);
        }
        if (_newPairs.Count > 1)
            _newPairs.Sort((x, y) => x.A.CreationSequence != y.A.CreationSequence
                ? x.A.CreationSequence.CompareTo(y.A.CreationSequence)
                : x.B.CreationSequence.CompareTo(y.B.CreationSequence));
        _pairs.AddRange(_newPairs);
        _newPairs.Clear();

        // Ends of colliders that left since the last dispatch come first, then this step's pairs.
        _events.AddRange(_removedEnds);
        _removedEnds.Clear();
        int kept = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.Gone) continue;
            if (pair.SeenStep != step)
            {
                Retire(pair);
                Queue(pair, EventKind.End);
                continue;
            }
            Queue(pair, pair.Begun ? EventKind.Stay : EventKind.Begin);
            pair.Begun = true;
            _pairs[kept++] = pair;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    /// <summary>One touching solver contact (or trigger pair) of this step, gathered into its collider pair.</summary>
    private void See(object? tagA, object? tagB, AetherContact? c, long step)
    {
        if (tagA is not Collider ca || tagB is not Collider cb) return;
        // Pairs nobody listens to are not tracked (a listener added later hears them begin).
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        if (!Listens(ca, !trigger) && !Listens(cb, !trigger)) return;
        if (!ca.IsLive || !cb.IsLive) return;
        long key = PairKey(ca, cb);
        if (!_pairByKey.TryGetValue(key, out var pair))
        {
            bool aFirst = ca.CreationSequence < cb.CreationSequence;
            if (!_sparePairs.TryPop(out pair)) pair = new Pair();
            pair.Set(aFirst ? ca : cb, aFirst ? cb : ca, key, trigger);
            _pairByKey.Add(key, pair);
            _newPairs.Add(pair);
        }
        if (pair.SeenStep != step)
        {
            pair.SeenStep = step;
            pair.Touching.Clear();
            pair.Heard = !pair.IsTrigger;
        }
        // The solver contacts are kept for their points; triggers have none.
        if (pair.Heard && c != null) pair.Touching.Add(c);
    }

    /// <summary>A collider leaves: its pairs end now and are reported at the next dispatch.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.Gone || (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c))) continue;
            Retire(pair);
            // A pair whose begin was never delivered just disappears.
            if (pair.BeginDelivered && (Listens(pair.A, !pair.IsTrigger) || Listens(pair.B, !pair.IsTrigger)))
                _removedEnds.Add(MakeEvent(pair, EventKind.End));
        }
        for (int i = 0; i < _newPairs.Count; i++)
            if (!_newPairs[i].Gone && (ReferenceEquals(_newPairs[i].A, c) || ReferenceEquals(_newPairs[i].B, c))) Retire(_newPairs[i]);
    }

    private void Queue(Pair pair, EventKind kind)
    {
        // Nobody on either side listens: nothing to deliver (the pair is still tracked).
        bool contact = !pair.IsTrigger;
        if (!Listens(pair.A, contact) && !Listens(pair.B, contact))
        {
            if (kind == EventKind.Begin) pair.BeginDelivered = true;
            return;
        }
        _events.Add(MakeEvent(pair, kind));
    }

    /// <summary>The solver points of the pair being recorded, reused from one record to the next.</summary>
    private readonly List<(EVec Point, EVec NormalAToB, float Separation)> _pointScratch = new();

    /// <summary>Builds the records for both sides now, while the solver's contacts still exist.</summary>
    private PendingEvent MakeEvent(Pair pair, EventKind kind)
    {
        if (pair.IsTrigger) return new PendingEvent(pair, kind, null, null);
        bool forA = Listens(pair.A, contact: true), forB = Listens(pair.B, contact: true);
        // A stay goes only to a side where something takes OnContactStay itself: the others' stay is
        // the empty default, and resting pairs would build their records every step for nobody.
        if (kind == EventKind.Stay)
        {
            forA &= pair.A.HasContactStayListeners;
            forB &= pair.B.HasContactStayListeners;
        }
        if (!forA && !forB) return new PendingEvent(pair, kind, null, null);

        var va = pair.A.Attached == null ? EVec.Zero : pair.A.Attached.PreStepVelocity;
        var vb = pair.B.Attached == null ? EVec.Zero : pair.B.Attached.PreStepVelocity;
        ContactPoint[] pointsA = NoPoints, pointsB = NoPoints;
        if (kind != EventKind.End)
        {
            var points = _pointScratch;
            points.Clear();
            foreach (var c in pair.Touching) AppendPoints(c, pair.A, points);
            if (forA)
            {
                pointsA = RentPoints(points.Count);
                for (int i = 0; i < points.Count; i++) pointsA[i] = new ContactPoint(points[i].Point, -points[i].NormalAToB, pair.B, pair.A, points[i].Separation);
            }
            if (forB)
            {
                pointsB = RentPoints(points.Count);
                for (int i = 0; i < points.Count; i++) pointsB[i] = new ContactPoint(points[i].Point, points[i].NormalAToB, pair.A, pair.B, points[i].Separation);
            }
        }
        return new PendingEvent(pair, kind,
            forA ? RentContact(pair.A, pair.B, va - vb, pointsA) : null,
            forB ? RentContact(pair.B, pair.A, vb - va, pointsB) : null);
    }

    // ---- the records, lent for their callbacks ----

    // Contact records and point arrays delivered at a dispatch come back here after it: a body
    // resting on the ground, or a creature whose contacts are heard every step, builds no garbage.
    // Arrays are kept by length (a pair's points: up to two per touching piece); longer ones are not kept.
    private const int KeptPointLengths = 16;
    private readonly Stack<Contact> _freeContacts = new();
    private readonly Stack<ContactPoint[]>?[] _freePoints = new Stack<ContactPoint[]>?[KeptPointLengths + 1];

    private Contact RentContact(Collider own, Collider other, EVec relativeVelocity, ContactPoint[] points)
    {
        if (!_freeContacts.TryPop(out var contact)) return new Contact(own, other, relativeVelocity, points);
        contact.Set(own, other, relativeVelocity, points);
        return contact;
    }

    private ContactPoint[] RentPoints(int count)
    {
        if (count == 0) return NoPoints;
        if (count <= KeptPointLengths && _freePoints[count] is { Count: > 0 } free) return free.Pop();
        return new ContactPoint[count];
    }

    // Delivered records stay as they were until the next step builds its events (a receiver may look
    // at one after its callback, until then); then they are emptied and kept for reuse.
    private readonly List<Contact> _delivered = new();

    private void Release(Contact? contact)
    {
        if (contact != null) _delivered.Add(contact);
    }

    private void ReuseDelivered()
    {
        foreach (var contact in _delivered)
        {
            var points = contact.Points;
            if (points.Length > 0 && points.Length <= KeptPointLengths)
            {
                // The points name colliders: cleared, a kept array holds nothing alive.
                Array.Clear(points);
                (_freePoints[points.Length] ??= new Stack<ContactPoint[]>()).Push(points);
            }
            contact.Clear();
            _freeContacts.Push(contact);
        }
        _delivered.Clear();
    }

    /// <summary>
    /// The world points of one solver contact, with the normal turned to point from our side A to B
    /// and the gap between the surfaces (negative while overlapping).
    /// </summary>
    private static void AppendPoints(AetherContact c, Collider a, List<(EVec, EVec, float)> into)
    {
        var m = c.Manifold;
        if (m.PointCount == 0) return;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        fa.Body.GetTransform(out var xfA);
        fb.Body.GetTransform(out var xfB);
        float rA = fa.Shape.Radius, rB = fb.Shape.Radius;
        AVec n;
        Span<(AVec Point, float Sep)> pts = stackalloc (AVec, float)[2];
        int count = 0;
        switch (m.Type)
        {
            case ManifoldType.Circles:
            {
                var pA = AetherTransform.Multiply(ref m.LocalPoint, ref xfA);
                var local = m.Points[0].LocalPoint;
                var pB = AetherTransform.Multiply(ref local, ref xfB);
                var d = pB - pA;
                n = d.LengthSquared() > 1e-12f ? d * (1f / d.Length()) : new AVec(1f, 0f);
                var cA = pA + n * rA;
                var cB = pB - n * rB;
                pts[count++] = ((cA + cB) * 0.5f, Dot(cB - cA, n));
                break;
            }
            case ManifoldType.FaceA:
                n = FacePoints(ref m, ref xfA, ref xfB, rA, rB, pts, ref count);
                break;
            default:
                // The face lies on B: its normal points from B to A.
                n = -FacePoints(ref m, ref xfB, ref xfA, rB, rA, pts, ref count);
                break;
        }
        // The solver's normal points from its fixture A to B; ours from our side A to B.
        if (!ReferenceEquals(fa.Tag, a)) n = -n;
        var normal = AetherConvert.ToEngine(n);
        for (int i = 0; i < count; i++) into.Add((AetherConvert.ToEngine(pts[i].Point), normal, pts[i].Sep));
    }

    /// <summary>
    /// The points of a face manifold: the reference face lies on the body at <paramref name="face"/>
    /// (its skin <paramref name="rFace"/>), the clip points on the other. Each point is the middle of the
    /// two surfaces, its gap measured along the face's world normal, which is returned.
    /// </summary>
    private static AVec FacePoints(ref Manifold m, ref AetherTransform face, ref AetherTransform clipSide, float rFace, float rClip,
        Span<(AVec Point, float Sep)> pts, ref int count)
    {
        var n = Complex.Multiply(ref m.LocalNormal, ref face.q);
        var plane = AetherTransform.Multiply(ref m.LocalPoint, ref face);
        for (int i = 0; i < m.PointCount; i++)
        {
            var local = m.Points[i].LocalPoint;
            var clip = AetherTransform.Multiply(ref local, ref clipSide);
            var onFace = clip + n * (rFace - Dot(clip - plane, n));
            var onClip = clip - n * rClip;
            pts[count++] = ((onFace + onClip) * 0.5f, Dot(onClip - onFace, n));
        }
        return n;
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    /// <summary>Delivers the events built by the last step. Called after the step, before the destroy flush.</summary>
    public void Dispatch()
    {
        if (_events.Count == 0) return;
        // Callbacks may step queries but never the solver, so no new events arrive while this runs;
        // swap the lists anyway so a nested dispatch could not see a half-delivered list.
        var events = _events;
        _events = _dispatching;
        _dispatching = events;
        foreach (var e in events)
        {
            // A collider that left during this dispatch: its stay or begin is not delivered (its end comes next time).
            if (e.Kind != EventKind.End && e.Pair.Gone) continue;
            if (e.Kind == EventKind.Begin) e.Pair.BeginDelivered = true;
            DeliverSide(e, e.Pair.A, e.Pair.B, e.ForA);
            if (e.Kind != EventKind.End && e.Pair.Gone) continue;
            DeliverSide(e, e.Pair.B, e.Pair.A, e.ForB);
        }
        // Delivered: the records are free for the next step's events.
        foreach (var e in events)
        {
            Release(e.ForA);
            Release(e.ForB);
        }
        events.Clear();
    }

    private void DeliverSide(in PendingEvent e, Collider own, Collider other, Contact? contact)
    {
        bool trigger = e.Pair.IsTrigger;
        if (!Listens(own, contact: !trigger)) return;
        if (!trigger && contact == null) return;
        var first = own.Owner;
        if (first == null) return;
        DeliverTo(first, e.Kind, trigger, other, contact);
        var body = own.Attached;
        if (body != null && body.Owner != null && !ReferenceEquals(body.Owner, first)) DeliverTo(body.Owner, e.Kind, trigger, other, contact);
    }

    private static void DeliverTo(SceneObject o, EventKind kind, bool trigger, Collider other, Contact? contact)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (o.IsDestroyed || o.IsMarkedForDestroy || !o.ActiveInHierarchy) return;
            var comp = components[i];
            if (comp.IsDestroyed || comp.IsMarkedForDestroy || !comp.Created) continue;
            var info = TypeInfoCache.Get(comp.GetType());
            if (trigger ? !info.Overrides(CallbackKind.Trigger) : !info.Overrides(CallbackKind.Contact)) continue;
            // Called directly rather than through a closure: resting bodies and overlapping triggers
            // hear from each other every step, and that should make no garbage.
            AllocationMeter.Enter(comp.GetType(), CallbackName(trigger, kind));
            try
            {
                if (trigger)
                {
                    switch (kind)
                    {
                        case EventKind.Begin: comp.OnTriggerBegin(other); break;
                        case EventKind.Stay: comp.OnTriggerStay(other); break;
                        default: comp.OnTriggerEnd(other); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case EventKind.Begin: comp.OnContactBegin(contact!); break;
                        case EventKind.Stay: comp.OnContactStay(contact!); break;
                        default: comp.OnContactEnd(contact!); break;
                    }
                }
            }
            catch (Exception ex) when (!ObjectRuntime.RethrowExceptions)
            {
                ObjectRuntime.LogCallbackException(comp, CallbackName(trigger, kind), ex);
            }
            finally
            {
                AllocationMeter.Leave();
            }
        }
    }

    private static string CallbackName(bool trigger, EventKind kind) => (trigger, kind) switch
    {
        (true, EventKind.Begin) => "OnTriggerBegin",
        (true, EventKind.Stay) => "OnTriggerStay",
        (true, _) => "OnTriggerEnd",
        (false, EventKind.Begin) => "OnContactBegin",
        (false, EventKind.Stay) => "OnContactStay",
        _ => "OnContactEnd",
    };

    // ---- who listens ----

    /// <summary>The component lists change only when components come or go; re-check listeners then.</summary>
    private void RefreshListenerStamp()
    {
        int contact = ObjectRuntime.OverridingVersion(CallbackKind.Contact);
        int trigger = ObjectRuntime.OverridingVersion(CallbackKind.Trigger);
        if (contact != _contactListeners || trigger != _triggerListeners)
        {
            _contactListeners = contact;
            _triggerListeners = trigger;
            _listenerStamp++;
        }
    }

    // Whether any collider was heard (by contact or trigger callbacks) as of this listener stamp; -1 when
    // a collider came or changed its body since.
    private int _heardStamp = -1;
    private bool _anyHeard;

    /// <summary>True when a component on some collider's object or its body's object takes contact or trigger callbacks.</summary>
    private bool AnyColliderHeard()
    {
        if (_heardStamp == _listenerStamp) return _anyHeard;
        _heardStamp = _listenerStamp;
        _anyHeard = false;
        foreach (var c in _colliders)
        {
            if (!Listens(c, contact: true) && !Listens(c, contact: false)) continue;
            _anyHeard = true;
            break;
        }
        return _anyHeard;
    }

    /// <summary>True when a component on the collider's object or its body's object takes this kind of callback.</summary>
    private bool Listens(Collider c, bool contact)
    {
        if (c.ListenerStamp != _listenerStamp)
        {
            c.ListenerStamp = _listenerStamp;
            bool hasContact = false, hasStay = false, hasTrigger = false;
            Scan(c.Owner, ref hasContact, ref hasStay, ref hasTrigger);
            var body = c.Attached;
            if (body != null && !ReferenceEquals(body.Owner, c.Owner)) Scan(body.Owner, ref hasContact, ref hasStay, ref hasTrigger);
            c.HasContactListeners = hasContact;
            c.HasContactStayListeners = hasStay;
            c.HasTriggerListeners = hasTrigger;
        }
        return contact ? c.HasContactListeners : c.HasTriggerListeners;
    }

    private static void Scan(SceneObject? o, ref bool contact, ref bool stay, ref bool trigger)
    {
        if (o == null) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            var info = TypeInfoCache.Get(comp.GetType());
            contact |= info.Overrides(CallbackKind.Contact);
            stay |= info.OverridesContactStay;
            trigger |= info.Overrides(CallbackKind.Trigger);
        }
    }
}
