using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// The engine's bookkeeping of live components: creation and enable callbacks, the first-start
/// queue, the per-phase callback lists in execution order, and deferred destruction.
/// </summary>
internal static partial class ObjectRuntime
{
    private static readonly List<Component> Live = new();
    private static readonly Queue<Component> StartQueue = new();
    private static readonly List<EngineObject> PendingDestroy = new();
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroy = new();
    private static readonly Dictionary<CallbackKind, (Component[] Items, int Count)> Snapshots = new();
    // Snapshots replaced in this frame (a phase may still be walking one), and replaced ones from
    // earlier frames kept for a later snapshot: a snapshot's array has a power of two of slots, the
    // list's components first, so lists whose lengths wander (shots, bubbles and sounds coming and
    // going) use the same few arrays again and make no garbage.
    private static readonly List<Component[]> RetiredSnapshots = new();
    private static readonly List<Component[]> SpareSnapshots = new();
    private const int SpareSnapshotsKept = 32;
    private static readonly int[] SnapshotVersions = new int[(int)CallbackKind.CameraPostRender + 1];
    private static int _phaseDepth;
    private static long _sequence;
    private static bool _listsDirty = true;

    /// <summary>When true, exceptions from callbacks propagate (tests ask for this); otherwise they are logged.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Raised when an object stops being active in the hierarchy or is destroyed (routines stop on it).</summary>
    public static event Action<SceneObject>? ObjectDeactivated;

    /// <summary>Raised when a component is destroyed, after its callbacks.</summary>
    public static event Action<Component>? ComponentDestroyed;

    public static long NextSequence() => ++_sequence;

    /// <summary>Above zero while activation is held (a copy being placed); the holder refreshes afterwards.</summary>
    public static int ActivationHeld { get; set; }

    // ---- creation and activation ----

    public static void Activate(SceneObject o) => RefreshActive(o);

    public static void OnComponentAdded(Component c)
    {
        var owner = c.Owner!;
        if (!owner.ActiveInHierarchy) return;
        CreateAndEnable(c);
    }

    private static void CreateAndEnable(Component c)
    {
        if (c.IsDestroyed || c.Owner == null || !c.Owner.ActiveInHierarchy) return;
        if (c is Transform)
        {
            c.Created = true;
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Register(c);
            Invoke(c, CallbackKind.Create);
        }
        if (c.Enabled && !c.EnabledCalled && c.Owner.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnabledCalled = true;
            Invoke(c, CallbackKind.Enabled);
            QueueStart(c);
        }
    }

    public static void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed || c.Owner == null || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, CallbackKind.Enabled);
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, CallbackKind.Disabled);
        }
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flags below <paramref name="changed"/> and runs the
    /// callbacks of every object whose state flipped, parents before children.
    /// </summary>
    public static void RefreshActive(SceneObject changed)
    {
        if (ActivationHeld > 0) return;
        var scratch = RentScratch();
        WalkChanged(changed, scratch);
        RunActivationCallbacks(scratch);
    }

    /// <summary>
    /// Recomputes the active flags below every object of <paramref name="changed"/> first, then runs
    /// the callbacks in that order (a scene's roots in file order): every object of a newly activated
    /// scene is already active when the first creation callback runs.
    /// </summary>
    public static void RefreshActive(IReadOnlyList<SceneObject> changed)
    {
        // While a copy is being placed, its activation waits until it stands at its pose.
        if (ActivationHeld > 0) return;
        var scratch = RentScratch();
        for (int i = 0; i < changed.Count; i++) WalkChanged(changed[i], scratch);
        RunActivationCallbacks(scratch);
    }

    /// <summary>
    /// The lists one refresh works with, reused so that switching pooled objects on and off makes no
    /// garbage. Callbacks may refresh other objects while a refresh runs, so each nesting depth keeps
    /// its own set.
    /// </summary>
    private sealed class ActivationScratch
    {
        public readonly List<SceneObject> Activated = new(), Deactivated = new();
        public readonly List<Component> Components = new();
    }

    private static readonly List<ActivationScratch> Scratches = new();
    private static int _refreshDepth;

    private static ActivationScratch RentScratch()
    {
        if (_refreshDepth == Scratches.Count) Scratches.Add(new ActivationScratch());
        var scratch = Scratches[_refreshDepth];
        scratch.Activated.Clear();
        scratch.Deactivated.Clear();
        return scratch;
    }

    private static void WalkChanged(SceneObject o, ActivationScratch scratch)
    {
        var parent = o.Transform.Parent;
        // A root is live unless its scene is dormant (templates, scenes still being built).
        bool parentActive = parent == null ? o.OwnScene is not { IsDormant: true } : parent.SceneObject.ActiveInHierarchy;
        Walk(o, parentActive, scratch.Activated, scratch.Deactivated);
    }

    private static void RunActivationCallbacks(ActivationScratch scratch)
    {
        _refreshDepth++;
        try
        {
            var components = scratch.Components;
            foreach (var o in scratch.Deactivated)
            {
                // A copy: the callbacks may add or remove components.
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (c.EnabledCalled && !c.IsDestroyed)
                    {
                        c.EnabledCalled = false;
                        Invoke(c, CallbackKind.Disabled);
                    }
                }
                Raise(ObjectDeactivated, o);
            }
            foreach (var o in scratch.Activated)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (!o.ActiveInHierarchy) break;
                    CreateAndEnable(c);
                }
            }
        }
        finally
        {
            _refreshDepth--;
            scratch.Activated.Clear();
            scratch.Deactivated.Clear();
            scratch.Components.Clear();
        }
    }

    private static void Walk(SceneObject o, bool parentActive, List<SceneObject> activated, List<SceneObject> deactivated)
    {
        if (o.IsDestroyed) return;
        bool now = parentActive && o.ActiveSelf;
        bool firstTime = now && HasUncreated(o);
        if (now != o.ActiveInHierarchy || firstTime)
        {
            o.ActiveInHierarchy = now;
            if (now) activated.Add(o);
            else deactivated.Add(o);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            Walk(o.Transform.GetChild(i).SceneObject, now, activated, deactivated);
    }

    private static bool HasUncreated(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].Created) return true;
        return false;
    }

    private static void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        StartQueue.Enqueue(c);
    }

    /// <summary>Runs pending first starts until none are left (starts may queue more).</summary>
    public static void DrainFirstStarts()
    {
        int guard = 0;
        while (StartQueue.Count > 0)
        {
            var c = StartQueue.Dequeue();
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || c.IsMarkedForDestroy) continue;
            // Disabled or inactive now: it starts when it is enabled again (re-queued then).
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, CallbackKind.FirstStart);
            if (++guard > 1_000_000) throw new InvalidOperationException("First starts keep queueing new first starts.");
        }
    }

    // ---- per-phase callbacks ----

    private static void Register(Component c)
    {
        if (c is Transform) return;
        // Ties of execution order follow the order of the creation callbacks (a scene's file order),
        // not the order the components were added in while the scene or template was built.
        c.CreatedSequence = NextSequence();
        c.ExecutionOrder = TypeInfoCache.Get(c.GetType()).ExecutionOrder;
        // Keep Live sorted by (execution order, creation callback order) so each phase runs in that order.
        Live.Insert(LowerBound(c), c);
        Invalidate(c);
    }

    /// <summary>A created component takes the creation order of one created now: the end of its execution order's run.</summary>
    public static void Reorder(Component c)
    {
        if (c is Transform || !c.Created || c.IsDestroyed) return;
        Unregister(c);
        Register(c);
    }

    private static void Unregister(Component c)
    {
        // Live is sorted by the component's own key, so it is found without a walk of the list.
        int i = LowerBound(c);
        if (i >= Live.Count || !ReferenceEquals(Live[i], c)) return;
        Live.RemoveAt(i);
        Invalidate(c);
    }

    // The first place in Live whose entry does not come before the component.
    private static int LowerBound(Component c)
    {
        int lo = 0, hi = Live.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            var m = Live[mid];
            if (m.ExecutionOrder < c.ExecutionOrder || (m.ExecutionOrder == c.ExecutionOrder && m.CreatedSequence < c.CreatedSequence)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Only the lists of the callbacks the component's type takes change: a sound object made and
    // destroyed each footstep leaves the frame's other lists as they are.
    private static void Invalidate(Component c)
    {
        foreach (var kind in TypeInfoCache.Get(c.GetType()).OverriddenKinds) Retire(kind);
    }

    private static void Retire(CallbackKind kind)
    {
        SnapshotVersions[(int)kind]++;
        if (Snapshots.Remove(kind, out var old) && old.Items.Length > 0) RetiredSnapshots.Add(old.Items);
    }

    private static ReadOnlySpan<Component> Snapshot(CallbackKind kind)
    {
        if (_listsDirty)
        {
            foreach (var old in Snapshots.Values)
                if (old.Items.Length > 0) RetiredSnapshots.Add(old.Items);
            Snapshots.Clear();
            for (int i = 0; i < SnapshotVersions.Length; i++) SnapshotVersions[i]++;
            _listsDirty = false;
        }
        if (!Snapshots.TryGetValue(kind, out var list))
        {
            list = Overriding(kind);
            Snapshots[kind] = list;
        }
        return new ReadOnlySpan<Component>(list.Items, 0, list.Count);
    }

    // Apart from Snapshot, whose every call would otherwise make this filter's closure.
    private static (Component[] Items, int Count) Overriding(CallbackKind kind)
    {
        int n = 0;
        for (int i = 0; i < Live.Count; i++)
            if (TypeInfoCache.Get(Live[i].GetType()).Overrides(kind)) n++;
        if (n == 0) return (Array.Empty<Component>(), 0);
        var list = SpareSnapshot((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
        n = 0;
        for (int i = 0; i < Live.Count; i++)
            if (TypeInfoCache.Get(Live[i].GetType()).Overrides(kind)) list[n++] = Live[i];
        return (list, n);
    }

    private static Component[] SpareSnapshot(int slots)
    {
        for (int i = SpareSnapshots.Count - 1; i >= 0; i--)
        {
            if (SpareSnapshots[i].Length != slots) continue;
            var spare = SpareSnapshots[i];
            SpareSnapshots.RemoveAt(i);
            return spare;
        }
        return new Component[slots];
    }

    /// <summary>
    /// At the start of a frame, outside every phase: the snapshots replaced in the last frame can no
    /// longer be walked by anyone, so they are kept (emptied) for a later snapshot of their length.
    /// </summary>
    public static void RecycleSnapshots()
    {
        if (_phaseDepth > 0 || RetiredSnapshots.Count == 0) return;
        foreach (var old in RetiredSnapshots)
        {
            Array.Clear(old);
            // The oldest spare goes first when too many are kept.
            if (SpareSnapshots.Count >= SpareSnapshotsKept) SpareSnapshots.RemoveAt(0);
            SpareSnapshots.Add(old);
        }
        RetiredSnapshots.Clear();
    }

    /// <summary>Calls a per-frame kind of callback on every enabled, active, started component in execution order.</summary>
    public static void RunPhase(CallbackKind kind)
    {
        _phaseDepth++;
        try
        {
            foreach (var c in Snapshot(kind))
                if (c.ReceivesUpdates) Invoke(c, kind);
        }
        finally
        {
            _phaseDepth--;
        }
    }

    /// <summary>
    /// Every live component overriding the callback (contact dispatch and tools filter further), to be
    /// walked at once: the array is used again for a later list after the frame. Whether the list
    /// changed since an earlier look is <see cref="OverridingVersion"/>.
    /// </summary>
    public static ReadOnlySpan<Component> ComponentsOverriding(CallbackKind kind) => Snapshot(kind);

    /// <summary>A number that changes whenever the components overriding the callback may have changed.</summary>
    public static int OverridingVersion(CallbackKind kind)
    {
        if (_listsDirty) Snapshot(kind);
        return SnapshotVersions[(int)kind];
    }

    /// <summary>Delivers the window-focus edge to every component that listens, enabled and active.</summary>
    public static void DeliverFocus(bool focused)
    {
        foreach (var c in Snapshot(CallbackKind.ApplicationFocus))
            if (c.IsActiveAndEnabled && !c.IsMarkedForDestroy) SafeInvoke(c, "OnApplicationFocus", () => c.OnApplicationFocus(focused));
    }

    /// <summary>Number of live (created, not destroyed) components, the transforms not counted.</summary>
    public static int LiveCount => Live.Count;

    // ---- destruction ----

    public static void Destroy(EngineObject target, float delay)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is Transform)
        {
            Log.Error("Destroying a Transform is not allowed; destroy its SceneObject instead.", target);
            return;
        }
        if (delay > 0f)
        {
            DelayedDestroy.Add((target, Clock.TimeAsDouble + delay));
            return;
        }
        Request(target);
    }

    // An object marked only because an ancestor is being destroyed may still leave that ancestor
    // before the flush, so the request itself is kept apart from the mark (see OnReparented).
    private static void Request(EngineObject target)
    {
        if (target.DestroyRequested) return;
        target.DestroyRequested = true;
        Mark(target);
        PendingDestroy.Add(target);
    }

    private static void Mark(EngineObject target)
    {
        target.IsMarkedForDestroy = true;
        if (target is SceneObject o)
        {
            var components = o.Components;
            for (int k = 0; k < components.Count; k++) components[k].IsMarkedForDestroy = true;
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                if (!Outlives(child)) Mark(child);
            }
        }
    }

    /// <summary>A descendant that is taken off rather than destroyed with its ancestor (not while its scene unloads).</summary>
    private static bool Outlives(SceneObject child) =>
        child.DetachWhenParentDestroyed && !child.DestroyRequested && !child.IsDestroyed && !child.Scene.IsUnloading;

    /// <summary>
    /// Re-derives the destroy marks of an object that has just changed parent: the flush destroys
    /// the children an object has then, so one moved under a marked object is marked with it, and
    /// one that leaves a marked ancestor (a player stepping off a platform destroyed this frame) is
    /// alive again unless it was destroyed itself.
    /// </summary>
    public static void OnReparented(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool inherited = parent != null && parent.SceneObject.IsMarkedForDestroy && !Outlives(o);
        if (!inherited && !o.IsMarkedForDestroy) return;
        Remark(o, inherited);
    }

    private static void Remark(SceneObject o, bool ancestorMarked)
    {
        if (o.IsDestroyed) return;
        bool marked = ancestorMarked || o.DestroyRequested;
        o.IsMarkedForDestroy = marked;
        var components = o.Components;
        for (int k = 0; k < components.Count; k++) components[k].IsMarkedForDestroy = marked || components[k].DestroyRequested;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            Remark(child, marked && !Outlives(child));
        }
    }

    /// <summary>Destroys at once, callbacks included.</summary>
    public static void DestroyNow(EngineObject target)
    {
        if (target is null || target.IsDestroyed) return;
        switch (target)
        {
            case Transform:
                Log.Error("Destroying a Transform is not allowed; destroy its SceneObject instead.", target);
                return;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            default:
                // Data assets and render assets release what they hold.
                target.DestroyAsset();
                break;
        }
    }

    /// <summary>Carries out pending destructions; with <paramref name="includeDelayed"/> also the delayed ones now due.</summary>
    public static void FlushDestroys(bool includeDelayed)
    {
        if (includeDelayed && DelayedDestroy.Count > 0)
        {
            // A microsecond of slack, so 0.5 s over ten frames of 0.05 s is due on the tenth despite rounding.
            double now = Clock.TimeAsDouble + 1e-6;
            for (int i = 0; i < DelayedDestroy.Count; i++)
            {
                var (target, due) = DelayedDestroy[i];
                if (due <= now || target.IsDestroyed)
                {
                    DelayedDestroy.RemoveAt(i--);
                    if (!target.IsDestroyed) Request(target);
                }
            }
        }
        int rounds = 0;
        while (PendingDestroy.Count > 0)
        {
            // A rented copy: destroy callbacks may request more (or flush again) while this one runs.
            int n = PendingDestroy.Count;
            var batch = ArrayPool<EngineObject>.Shared.Rent(n);
            PendingDestroy.CopyTo(batch);
            PendingDestroy.Clear();
            try
            {
                for (int i = 0; i < n; i++) DestroyNow(batch[i]);
            }
            finally
            {
                Array.Clear(batch, 0, n);
                ArrayPool<EngineObject>.Shared.Return(batch);
            }
            // OnDestroyed handlers may destroy more; those go in the same flush.
            if (++rounds > 10_000) throw new InvalidOperationException("Destroy callbacks keep destroying new objects.");
        }
    }

    private static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DestroyRequested = true;
        Mark(o);
        // Children before parents, last child first. The list is read afresh each time: a destroy
        // callback may move a sibling out (it lives on) or put a new child in (it goes too).
        // A child flagged to outlive its ancestors is taken off at its world pose instead.
        while (o.Transform.ChildCount > 0)
        {
            var child = o.Transform.GetChild(o.Transform.ChildCount - 1).SceneObject;
            if (Outlives(child)) child.Transform.SetParent(null, worldPositionStays: true);
            else DestroyObject(child);
        }

        bool wasActive = o.ActiveInHierarchy;
        // A rented copy: a destroy callback may add a component to the object (it is not destroyed here).
        var components = o.Components;
        int count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            for (int i = 0; i < count; i++) DestroyComponent(copy[i], detach: false);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
        if (wasActive) Raise(ObjectDeactivated, o);

        var parent = o.Transform.Parent;
        if (parent != null) parent.RemoveChildEntry(o.Transform);
        else o.OwnScene?.RemoveRoot(o);
        o.ActiveInHierarchy = false;
        o.Transform.MarkDestroyed();
        o.MarkDestroyed();
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        c.DestroyRequested = true;
        c.IsMarkedForDestroy = true;
        if (c is not Transform)
        {
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Invoke(c, CallbackKind.Disabled);
            }
            if (c.Created) Invoke(c, CallbackKind.Destroyed);
            Unregister(c);
            c.MarkDestroyed();
            Raise(ComponentDestroyed, c);
        }
        if (detach) c.Owner?.RemoveComponentEntry(c);
    }

    /// <summary>Forgets every component and queue (a fresh engine host).</summary>
    public static void Reset()
    {
        Live.Clear();
        StartQueue.Clear();
        PendingDestroy.Clear();
        DelayedDestroy.Clear();
        Snapshots.Clear();
        RetiredSnapshots.Clear();
        SpareSnapshots.Clear();
        _phaseDepth = 0;
        _listsDirty = true;
        RethrowExceptions = false;
        ActivationHeld = 0;
        _refreshDepth = 0;
        ReportedAnimEventMethods.Clear();
    }
}

/// <summary>The callbacks the runtime dispatches by kind. The parameterless ones come first, up to <see cref="DrawGizmos"/>.</summary>
internal enum CallbackKind
{
    Create,
    Enabled,
    Disabled,
    FirstStart,
    PhysicsStep,
    Frame,
    AfterFrame,
    Gui,
    Destroyed,
    DrawGizmos,
    ApplicationFocus,
    Contact,
    Trigger,
    AnimEvent,
    RootMotion,
    CameraPostRender,
}

/// <summary>What a component type overrides and its execution order, found once per type.</summary>
internal sealed class TypeInfoCache
{
    private static readonly ConcurrentDictionary<Type, TypeInfoCache> Cache = new();
    private readonly HashSet<CallbackKind> _overrides = new();

    private TypeInfoCache(Type type)
    {
        // Few types set an order: asking first whether there is one skips making the attribute for the rest.
        ExecutionOrder = type.IsDefined(typeof(ExecutionOrderAttribute), inherit: true) ? type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)!.Order : 0;
        var declared = DeclaredCallbacks(type);
        foreach (var (method, kind) in Callbacks)
            if (declared.Contains(method)) _overrides.Add(kind);
        OverriddenKinds = _overrides.ToArray();
        OverridesContactStay = declared.Contains("OnContactStay");
    }

    // The callbacks a component may override, each with its kind (in this order the kinds are listed).
    private static readonly (string Method, CallbackKind Kind)[] Callbacks =
    {
        ("OnPhysicsStep", CallbackKind.PhysicsStep),
        ("OnFrame", CallbackKind.Frame),
        ("OnAfterFrame", CallbackKind.AfterFrame),
        ("OnGui", CallbackKind.Gui),
        ("OnDrawGizmos", CallbackKind.DrawGizmos),
        ("OnApplicationFocus", CallbackKind.ApplicationFocus),
        ("OnContactBegin", CallbackKind.Contact),
        ("OnContactStay", CallbackKind.Contact),
        ("OnContactEnd", CallbackKind.Contact),
        ("OnTriggerBegin", CallbackKind.Trigger),
        ("OnTriggerStay", CallbackKind.Trigger),
        ("OnTriggerEnd", CallbackKind.Trigger),
        ("OnAnimEvent", CallbackKind.AnimEvent),
        ("OnRootMotion", CallbackKind.RootMotion),
        ("OnCameraPostRender", CallbackKind.CameraPostRender),
    };

    // The names of the component callbacks that the type or a base class below Component overrides:
    // one look at each class's own methods (a look-up by name per callback and class cost a
    // quarter of a millisecond a type at start-up).
    private static HashSet<string> DeclaredCallbacks(Type type)
    {
        var declared = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsVirtual && m.Name.StartsWith("On", StringComparison.Ordinal) && m.GetBaseDefinition().DeclaringType == typeof(Component)) declared.Add(m.Name);
        }
        return declared;
    }

    /// <summary>The type takes OnContactStay itself (not only a contact's begin or end): resting pairs build their records for it.</summary>
    public bool OverridesContactStay { get; }

    /// <summary>Every kind of callback the type overrides.</summary>
    public CallbackKind[] OverriddenKinds { get; }

    public int ExecutionOrder { get; }

    public bool Overrides(CallbackKind kind) => _overrides.Contains(kind);

    public static TypeInfoCache Get(Type type)
    {
        // Known types are read without a lock: every component registered or snapshotted asks.
        if (Cache.TryGetValue(type, out var known)) return known;
        // A worker may be reading other types at the same time; the first one kept wins.
        return Cache.GetOrAdd(type, new TypeInfoCache(type));
    }
}
