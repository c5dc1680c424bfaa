using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an
/// ordered list of components. A new object is created in the active scene at the identity pose
/// with no parent.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    /// <summary>The name the engine gives an object created without one.</summary>
    public const string DefaultName = "New Object";

    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = Tags.Untagged;
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>
    /// Creates an active object in the active scene; its transform's creation runs at once. Inside a
    /// scene or template builder the object goes into the scene being built instead and comes alive
    /// with it.
    /// </summary>
    public SceneObject(string name = DefaultName)
        : this(name, Scenes.TargetForNewObjects)
    {
    }

    internal SceneObject(string name, Scene scene)
    {
        _name = name ?? DefaultName;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.CreationSequence = ObjectRuntime.NextSequence();
        _components.Add(Transform);
        OwnScene = scene;
        scene.AddRoot(this);
        ObjectRuntime.Activate(this);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Tag compared by value; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            string tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
            if (!IsDestroyed)
            {
                CountTag(_tag, -1);
                CountTag(tag, 1);
            }
            _tag = tag;
        }
    }

    /// <summary>True when the tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer 0..31. Setting it changes this object only, not its children.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31.");
            if (_layer != value) LayerChanges++;
            _layer = value;
        }
    }

    /// <summary>Incremented whenever any object's layer changes (the physics layer reads its colliders' layers again only then).</summary>
    internal static int LayerChanges { get; private set; }

    /// <summary>
    /// Outlives a destroyed ancestor: when an ancestor is destroyed, this object (with its children)
    /// is taken off at its world pose instead of being destroyed with it. Destroying the object itself,
    /// or unloading its scene, still destroys it. For actors that ride whatever they stand on.
    /// </summary>
    public bool DetachWhenParentDestroyed { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform Transform { get; }

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene a root object was placed in; children belong to their root's scene.</summary>
    internal Scene? OwnScene { get; set; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene
    {
        get
        {
            var root = Transform.Root.SceneObject;
            return root.OwnScene ?? Scenes.ActiveOrDefault;
        }
    }

    /// <summary>
    /// Sets the own active flag. Activating runs creation and enable callbacks of every object
    /// that becomes active (parents before children); deactivating calls <c>OnDisabled</c> below it.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        ObjectRuntime.RefreshActive(this);
    }

    // ---- components ----

    /// <summary>Adds a component. Its creation and enable callbacks run before this returns when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    /// <summary>Adds a component of a type known at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete Component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("An object has exactly one Transform; read SceneObject.Transform instead.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type)));
        return AttachNew(component);
    }

    private Component AttachNew(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to a destroyed object.");
        if (component is Transform) throw new ArgumentException("An object has exactly one Transform; read SceneObject.Transform instead.");
        component.Attach(this);
        component.CreationSequence = ObjectRuntime.NextSequence();
        // Added to an object that goes at the next flush: it goes with it and hears nothing before.
        component.IsMarkedForDestroy = IsMarkedForDestroy;
        _components.Add(component);
        ObjectRuntime.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first component of type T (interfaces allowed), disabled ones included, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>True and the component when the object has one of type T.</summary>
    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    /// <summary>Every component of type T on this object, in component order.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>This object first, then descendants depth-first in sibling order; inactive objects skipped unless asked for.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForLookups) return null;
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.FindInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matches in this object and its descendants, depth-first in sibling order.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Like <see cref="FindAllInChildren{T}"/>, into a list the caller keeps (cleared first).</summary>
    internal void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveForLookups) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then each ancestor up to the root.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- global look-ups (active objects only, all loaded scenes and the persistent one) ----

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var o in Scenes.AllObjectsInOrder())
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        if (KnownWithTag(tag) is { } known) return known;
        foreach (var o in Scenes.AllObjectsInOrder())
        {
            if (!o.ActiveInHierarchy || !o.CompareTag(tag)) continue;
            if (tag != Tags.Untagged) LastFound[tag] = o;
            return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var o in Scenes.AllObjectsInOrder())
            if (o.ActiveInHierarchy && o.CompareTag(tag)) result.Add(o);
        return result;
    }

    internal void MarkDestroyed()
    {
        if (!IsDestroyed) CountTag(_tag, -1);
        IsDestroyed = true;
    }
}
