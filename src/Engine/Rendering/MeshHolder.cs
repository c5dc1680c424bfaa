using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. <see cref="SharedMesh"/> is
/// the mesh as assigned (possibly used by others); <see cref="Mesh"/> gives this holder its own copy,
/// made on first read, so edits do not reach other users.
/// </summary>
public sealed class MeshHolder : Component
{
    private Mesh? _shared;
    private Mesh? _own;

    /// <summary>The mesh as assigned; edits reach everyone who shares it.</summary>
    public Mesh? SharedMesh
    {
        get => _shared != null && _shared.IsAlive ? _shared : null;
        set
        {
            _shared = value;
            if (!ReferenceEquals(value, _own)) _own = null;
        }
    }

    /// <summary>
    /// This holder's own mesh: on first read a copy of the shared mesh (or a new empty mesh), which
    /// then becomes the shared mesh too. Writing assigns the mesh as it is, as this holder's own.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_own != null && _own.IsAlive && ReferenceEquals(_own, _shared)) return _own;
            var source = SharedMesh;
            _own = source != null ? source.Clone() : new Mesh(Name);
            _shared = _own;
            return _own;
        }
        set
        {
            _shared = value;
            _own = value;
        }
    }

    /// <summary>
    /// Copies the mesh when an object is instantiated. A shared mesh stays shared; a mesh the template
    /// holds as its own (read through <see cref="Mesh"/> or assigned to it, as generated meshes are)
    /// is cloned into the copy's own, since each holder destroys its own mesh with itself.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (MeshHolder)template;
        bool own = t._own != null && t._own.IsAlive && ReferenceEquals(t._own, t._shared);
        _own = own ? t._own!.Clone() : null;
        _shared = own ? _own : t._shared;
    }

    protected internal override void OnDestroyed()
    {
        // The own copy belongs to this holder; a shared mesh belongs to whoever made it.
        if (_own != null && _own.IsAlive) DestroyNow(_own);
    }
}

/// <summary>Draws the <see cref="MeshHolder"/> mesh of its object: sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshHolder? _holder;

    private protected override Bounds LocalBounds => CurrentMesh is { } m ? m.Bounds : default;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_holder == null || !_holder.IsAlive) _holder = Get<MeshHolder>();
            return _holder.OrNull()?.SharedMesh;
        }
    }

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        var mesh = CurrentMesh;
        if (mesh == null) return;
        MeshDraws.Add(list, this, mesh, Transform.LocalToWorld);
    }
}

/// <summary>
/// Stands in for skinned character models: draws its own body mesh with the full renderer API
/// (materials, flashing by <see cref="Component.Enabled"/>, property blocks).
/// </summary>
public sealed class BodyModelRenderer : Renderer
{
    /// <summary>The body mesh, shared as assigned.</summary>
    public Mesh? SharedMesh { get; set; }

    private protected override Bounds LocalBounds => SharedMesh is { } m && m.IsAlive ? m.Bounds : default;

    /// <summary>Copies the renderer settings and shares the body mesh when an object is instantiated.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        SharedMesh = ((BodyModelRenderer)template).SharedMesh;
    }

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        var mesh = SharedMesh;
        if (mesh == null || !mesh.IsAlive) return;
        MeshDraws.Add(list, this, mesh, Transform.LocalToWorld);
    }
}

internal static class MeshDraws
{
    /// <summary>One draw per material slot: slot i draws sub-mesh i; sub-meshes without a material are not drawn.</summary>
    public static void Add(DrawList list, Renderer renderer, Mesh mesh, Matrix4x4 model)
    {
        int slots = renderer.MaterialCount;
        for (int i = 0; i < slots && i < mesh.SubMeshCount; i++)
        {
            var material = renderer.MaterialAt(i);
            if (material == null || !material.IsAlive) continue;
            if (mesh.IndexData(i).Length == 0) continue;
            list.Add(mesh, i, material, model, renderer, Color.white);
        }
    }
}
