using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the scene (meshes, sprites, lines, particles, text, body models).
/// While enabled on an active object it is drawn by every camera whose culling mask holds its
/// object's layer. Materials are shared unless <see cref="Material"/> or <see cref="Materials"/> is
/// read, which gives the renderer its own copies (made once, destroyed with the renderer).
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Registry = new();

    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();
    private PropertyBlock? _block;
    private int _sortingLayer;

    static Renderer()
    {
        EngineHost.ResetState += () => Registry.Clear();
    }

    /// <summary>The enabled renderers on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> Active => Registry;

    // ---- materials ----

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>All materials (one per sub-mesh), shared; a copy of the array either way.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>
    /// The first material as this renderer's own copy, made on first read (later reads give the same
    /// copy). Writing assigns the material as it is.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] == null) return null;
            return OwnCopy(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>Every material as this renderer's own copy (made on first read); writing assigns them as they are.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
                if (_materials[i] != null) OwnCopy(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material in a slot as assigned (no copy), or null.</summary>
    internal Material? MaterialAt(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    // ---- sorting ----

    /// <summary>The sorting layer by name; an unknown name logs a warning and keeps "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(_sortingLayer);
        set
        {
            int i = SortingLayers.IndexOf(value);
            if (i < 0)
            {
                Log.Warning($"Renderer on '{Name}': no sorting layer is named '{value}'; using \"Default\".", this);
                i = 0;
            }
            _sortingLayer = i;
        }
    }

    /// <summary>The sorting layer's drawing position.</summary>
    public int SortingLayerIndex
    {
        get => _sortingLayer;
        set => _sortingLayer = Math.Max(0, value);
    }

    /// <summary>Order within the sorting layer: higher is drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    // ---- property block ----

    /// <summary>Copies this renderer's property values into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(PropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block == null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    /// <summary>Replaces this renderer's property values with a copy of the block's; null or an empty block removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new PropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>True when a property block is set.</summary>
    public bool HasPropertyBlock => _block != null;

    internal ShaderPropertySet? Block => _block;

    // ---- bounds ----

    /// <summary>The world-space box around what is drawn (from the mesh bounds and the transform).</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            if (local.size == Vector3.Zero && local.center == Vector3.Zero) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(local, Transform.LocalToWorld);
        }
    }

    /// <summary>The bounds in the object's own space.</summary>
    private protected abstract Bounds LocalBounds { get; }

    // ---- drawing ----

    /// <summary>Adds this renderer's draws for a camera pass.</summary>
    internal abstract void CollectDraws(DrawList list, in CameraPass pass);

    /// <summary>The material slot i for drawing, or the renderer kind's default when the slot is empty.</summary>
    private protected Material? MaterialForDraw(int slot) =>
        slot < _materials.Length && _materials[slot] != null ? _materials[slot] : DefaultMaterial;

    /// <summary>What is drawn when no material is set (sprites and particles have built-in ones).</summary>
    private protected virtual Material? DefaultMaterial => null;

    /// <summary>
    /// Copies the materials, sorting and property block of <paramref name="template"/> when an object
    /// is instantiated (kinds add their own settings and call this). Shared materials stay shared; a
    /// material the template made its own (<see cref="Material"/>, <see cref="Materials"/>) becomes the
    /// copy's own copy, so tinting one does not tint the other and destroying one does not take the
    /// other's material with it. The property block is copied by value.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Renderer)template;
        _materials = new Material?[t._materials.Length];
        _owned = new bool[t._materials.Length];
        for (int i = 0; i < _materials.Length; i++)
        {
            var m = t._materials[i];
            bool own = t._owned[i] && m != null && m.IsAlive;
            _materials[i] = own ? new Material(m!) : m;
            _owned[i] = own;
        }
        _sortingLayer = t._sortingLayer;
        SortingOrder = t.SortingOrder;
        SetPropertyBlock(t._block);
    }

    protected internal sealed override void OnEnabled() => Registry.Add(this);

    protected internal sealed override void OnDisabled() => Registry.Remove(this);

    protected internal sealed override void OnDestroyed()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            var m = _materials[i];
            if (_owned[i] && m != null) DestroyNow(m);
        }
        OnRendererDestroyed();
    }

    /// <summary>Frees what the renderer kind made for itself (meshes).</summary>
    private protected virtual void OnRendererDestroyed() { }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        // Extents of a box under a linear map: the absolute matrix applied to the extents.
        var x = new Vector3(MathF.Abs(m.m00), MathF.Abs(m.m10), MathF.Abs(m.m20)) * e.x;
        var y = new Vector3(MathF.Abs(m.m01), MathF.Abs(m.m11), MathF.Abs(m.m21)) * e.y;
        var z = new Vector3(MathF.Abs(m.m02), MathF.Abs(m.m12), MathF.Abs(m.m22)) * e.z;
        return new Bounds(c, (x + y + z) * 2f);
    }

    private Material OwnCopy(int slot)
    {
        var m = _materials[slot]!;
        if (_owned[slot]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }
}

/// <summary>The draws of one camera pass as the renderers add them, before sorting.</summary>
internal sealed class DrawList
{
    public readonly List<DrawItem> Items = new();
    private Vector3 _cameraPosition;

    public void Begin(in CameraPass pass)
    {
        Items.Clear();
        _cameraPosition = pass.CameraPosition;
    }

    /// <summary>Adds a sub-mesh draw; the distance to the camera is taken from the mesh bounds' centre.</summary>
    public void Add(Mesh mesh, int subMesh, Material material, Matrix4x4 model, Renderer? renderer, Color tint, Texture? texture = null)
    {
        Vector3 centre = model.MultiplyPoint3x4(mesh.Bounds.center);
        float distance = (centre - _cameraPosition).Magnitude;
        Items.Add(new DrawItem(mesh, subMesh, material, model, tint, texture, renderer?.Block, renderer,
            renderer == null ? 0 : renderer.SortingLayerIndex, renderer == null ? 0 : renderer.SortingOrder, distance));
    }
}
