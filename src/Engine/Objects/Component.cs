using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>: a transform, a body, a renderer or a game
/// script. The engine calls the lifecycle hooks below; per-frame, physics-step and after-frame hooks
/// go only to enabled components on active objects that have had their first start. Contact and
/// trigger hooks also reach disabled components (a damage zone checks its own <see cref="Enabled"/>),
/// never inactive or destroyed ones.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a SceneObject; create it with SceneObject.AddComponent.");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The owner's name.</summary>
    public override string Name
    {
        get => _owner == null ? GetType().Name : _owner.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The owner's tag.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>True when the owner's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>
    /// Whether the component takes part in the frame. Changing it on an active object calls
    /// <see cref="OnEnabled"/> or <see cref="OnDisabled"/> at once.
    /// </summary>
    public virtual bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ObjectRuntime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner != null && _owner.ActiveInHierarchy && !IsDestroyed;

    // ---- bookkeeping used by the runtime ----
    internal SceneObject? Owner => _owner;
    internal void Attach(SceneObject owner) => _owner = owner;
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>When the component was attached (physics orders colliders by it).</summary>
    internal long CreationSequence { get; set; }

    /// <summary>When the creation callback ran, among all components: breaks execution-order ties.</summary>
    internal long CreatedSequence { get; set; }

    /// <summary>Its type's execution order, kept when the creation callback runs.</summary>
    internal int ExecutionOrder { get; set; }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Set when the component wants its frame callbacks: enabled, active, started, not marked.</summary>
    internal bool ReceivesUpdates => _enabled && Started && !IsMarkedForDestroy && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;

    // ---- lookups on the own object ----

    /// <summary>The first component of type T on the own object (disabled ones count), or null.</summary>
    public T? Get<T>() where T : class => SceneObject.Get<T>();

    /// <summary>The first component of the type on the own object, or null.</summary>
    public Component? Get(Type type) => SceneObject.Get(type);

    /// <summary>Every component of type T on the own object, in component order.</summary>
    public List<T> GetAll<T>() where T : class => SceneObject.GetAll<T>();

    /// <summary>The own object first, then its descendants depth-first in sibling order.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class => SceneObject.FindInChildren<T>(includeInactive);

    /// <summary>All matches in the own object and its descendants, depth-first in sibling order.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class => SceneObject.FindAllInChildren<T>(includeInactive);

    /// <summary>The own object first, then each ancestor.</summary>
    public T? FindInParents<T>() where T : class => SceneObject.FindInParents<T>();

    /// <summary>Adds a component to the own object.</summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- lifecycle hooks, in the order the engine calls them ----

    /// <summary>Once, the first time the object is active in the hierarchy (also for disabled components).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled on an active object (right after <see cref="OnCreate"/> the first time).</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, at the next drain point after the component is first enabled and active, before its first step or frame.</summary>
    protected internal virtual void OnFirstStart() { }

    /// <summary>Each physics step, before the engine step. <see cref="Timing.Clock.Delta"/> is the step length here.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Each frame, after the physics loop.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Each frame, after routines and animators.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>A solid contact began this step.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }

    /// <summary>A solid contact is still touching this step.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }

    /// <summary>A solid contact ended this step.</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }

    /// <summary>Another collider entered one of this object's triggers, or this object entered a trigger.</summary>
    protected internal virtual void OnTriggerBegin(Collider other) { }

    /// <summary>Another collider stays in the trigger this step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Another collider left the trigger this step.</summary>
    protected internal virtual void OnTriggerEnd(Collider other) { }

    /// <summary>An animation event of the object's animator, by name.</summary>
    protected internal virtual void OnAnimEvent(string name) { }

    /// <summary>The animator's root motion of this frame.</summary>
    protected internal virtual void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) { }

    /// <summary>The GUI pass, after the scene and the UI canvases are drawn.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>The window gained (true) or lost (false) focus; delivered at the start of a frame.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>When the component stops being enabled on an active object, and before destruction.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>When the component or its object is destroyed (only if it was ever created).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Debug overlay only: draw gizmos through <see cref="Diagnostics.Gizmos"/>.</summary>
    protected internal virtual void OnDrawGizmos() { }

    /// <summary>Tool callback that puts the component's tuning back to its defaults.</summary>
    protected internal virtual void OnReset() { }

    internal void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>
/// Base of the game's scripts. Adds nothing to <see cref="Component"/> but marks the classes that
/// carry game logic; engine routines and timed calls are started on behaviours.
/// </summary>
public abstract partial class Behaviour : Component
{
}
