using System.Reflection;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Marks a selected object: the edges of its mesh, or corner brackets of its box when it has no mesh.
/// The selection adds it and destroys it; it queues its mesh every frame, so every camera shows it.
/// </summary>
[ed_EditorComponent]
[ed_JsonIgnore]
public class ed_SelectionHighlight : Behaviour
{
    public enum HighlightType
    {
        Wireframe = 0,
        Glow = 1,
        Bounds = 2,
    }

    public const string CenterProperty = "_Center";

    public HighlightType highlightType = HighlightType.Wireframe;
    public Material? material;
    public Mesh? mesh;

    protected internal override void OnCreate()
    {
        var holder = SceneObject.Get<MeshHolder>();
        var own = holder.OrNull()?.SharedMesh;
        if (own == null) highlightType = HighlightType.Bounds;
        switch (highlightType)
        {
            case HighlightType.Bounds:
                mesh = GenerateBounds(own != null ? own.Bounds : new Bounds(Vector3.Zero, Vector3.One));
                material = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_UnlitVertexColor);
                break;
            case HighlightType.Glow:
                mesh = own;
                material = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_Highlight);
                break;
            default:
                mesh = GenerateWireframe(own!);
                material = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_Wireframe);
                break;
        }
        if (mesh == null) return;
        mesh.RecalculateBounds();
        var c = mesh.Bounds.center;
        if (material != null) material.SetVector(CenterProperty, new Vector4(c.x, c.y, c.z, 0f));
    }

    // Queued in every frame step (the first one included), so a highlight is drawn once per frame.
    protected internal override void OnFrame()
    {
        if (mesh == null || material == null) return;
        Graphics.DrawMesh(mesh, Transform.LocalToWorld, material, 0);
    }

    protected internal override void OnDestroyed()
    {
        if (highlightType != HighlightType.Glow && mesh != null) Destroy(mesh);
    }

    /// <summary>A new line mesh of the edges of every triangle; shared edges come twice.</summary>
    public static Mesh GenerateWireframe(Mesh source)
    {
        var tris = source.Triangles;
        var lines = new int[tris.Length * 2];
        for (int i = 0, k = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            lines[k++] = a;
            lines[k++] = b;
            lines[k++] = b;
            lines[k++] = c;
            lines[k++] = c;
            lines[k++] = a;
        }
        var mesh = new Mesh(source.Name + " Wireframe") { Vertices = source.Vertices };
        var normals = source.Normals;
        if (normals.Length == mesh.VertexCount) mesh.Normals = normals;
        mesh.SetIndices(lines, MeshTopology.Lines, 0);
        return mesh;
    }

    /// <summary>A new line mesh of corner brackets around the box grown by 0.1 along its diagonal.</summary>
    public static Mesh GenerateBounds(Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        e += e.Normalized * 0.1f;
        var points = new List<Vector3>(48);
        foreach (var (sx, sy, sz) in new[] { (-1, -1, -1), (-1, -1, 1), (1, -1, -1), (1, -1, 1), (-1, 1, -1), (-1, 1, 1), (1, 1, -1), (1, 1, 1) })
            points.AddRange(DrawBoundsEdge(c, sx * e.x, sy * e.y, sz * e.z, 0.2f));
        var indices = new int[points.Count];
        var colors = new Color[points.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
            colors[i] = new Color(1f, 1f, 1f, 0.5f);
        }
        var mesh = new Mesh("Bounds") { Vertices = points.ToArray() };
        mesh.Uv = new Vector2[points.Count];
        mesh.Normals = points.ToArray();
        mesh.Colors = colors;
        mesh.SetIndices(indices, MeshTopology.Lines, 0);
        return mesh;
    }

    /// <summary>The corner at centre + (x, y, z) and three strokes of at most <paramref name="size"/> from it inwards.</summary>
    public static Vector3[] DrawBoundsEdge(Vector3 center, float x, float y, float z, float size)
    {
        var k = center + new Vector3(x, y, z);
        return new[]
        {
            k, k - new Vector3(MathF.Sign(x) * MathF.Min(size, MathF.Abs(x)), 0f, 0f),
            k, k - new Vector3(0f, MathF.Sign(y) * MathF.Min(size, MathF.Abs(y)), 0f),
            k, k - new Vector3(0f, 0f, MathF.Sign(z) * MathF.Min(size, MathF.Abs(z))),
        };
    }
}

/// <summary>Binds a gizmo class to the component type it marks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public class ed_GizmoAttribute : Attribute
{
    public Type type;

    public ed_GizmoAttribute(Type type) => this.type = type;

    public virtual bool CanEditType(Type rhs) => type.IsAssignableFrom(rhs);
}

/// <summary>A small camera-facing icon on an object that is hard to see or pick otherwise.</summary>
[ed_EditorComponent]
[ed_JsonIgnore]
public abstract class ed_Gizmo : Behaviour
{
    private static Mesh? _mesh;

    static ed_Gizmo() => Engine.Hosting.EngineHost.ResetState += () => _mesh = null;

    public Material? icon;
    public Transform? cam;
    public Transform? trs;
    private Matrix4x4 _cameraFacingMatrix = Matrix4x4.Identity;
    public Vector3 scale = Vector3.One;
    public bool isSelected;

    public Matrix4x4 cameraFacingMatrix => _cameraFacingMatrix;

    /// <summary>The unit square every gizmo shares.</summary>
    public static Mesh mesh => _mesh != null && _mesh.IsAlive ? _mesh : _mesh = Primitives.Quad;

    protected internal override void OnCreate()
    {
        var main = Camera.Main;
        cam = main.OrNull()?.Transform;
        trs = Transform;
    }

    /// <summary>A component of the object was edited in the inspector.</summary>
    public virtual void OnComponentModified() { }

    protected internal override void OnFrame()
    {
        var camera = cam;
        if (camera == null || trs == null) return;
        _cameraFacingMatrix = Matrix4x4.TRS(trs.Position, Quaternion.LookRotation(camera.Forward, Vector3.Up), scale);
        if (icon != null) Graphics.DrawMesh(mesh, _cameraFacingMatrix, icon, 0);
    }

    public bool CanEditType(Type t)
    {
        var attribute = GetType().GetCustomAttribute<ed_GizmoAttribute>(inherit: true);
        return attribute != null && attribute.CanEditType(t);
    }
}

/// <summary>The icon of a terrain object.</summary>
[ed_Gizmo(typeof(PolygonWorld))]
public class ed_GizmoPolygonWorld : ed_Gizmo
{
    protected internal override void OnFirstStart() => icon = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_CameraGizmo);

    public override void OnComponentModified() { }
}

/// <summary>
/// The icon of a terrain point's marker: the marker's own icon and size, drawn in one mesh with every
/// other marker of the same icon (a large terrain has a thousand of each).
/// </summary>
[ed_Gizmo(typeof(ed_SubObjectDummy))]
public class ed_GizmoDummy : ed_Gizmo
{
    private ed_GizmoBatch? _batch;
    private int _slot = -1;

    protected internal override void OnFirstStart()
    {
        var dummy = SceneObject.Get<ed_SubObjectDummy>();
        if (dummy == null)
        {
            icon = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_DummyGizmo);
            return;
        }
        icon = dummy.icon;
        scale = dummy.scale;
    }

    protected internal override void OnFrame()
    {
        var camera = cam;
        if (camera == null || trs == null || icon == null || !icon.IsAlive)
        {
            ReleaseQuad();
            return;
        }
        if (_batch == null || _batch.material != icon)
        {
            ReleaseQuad();
            _batch = ed_GizmoBatch.For(icon);
            _slot = _batch.Take();
        }
        _batch.Put(_slot, trs.Position, scale, camera);
    }

    protected internal override void OnAfterFrame()
    {
        if (_batch != null) _batch.Flush();
    }

    protected internal override void OnDisabled() => ReleaseQuad();

    protected internal override void OnDestroyed() => ReleaseQuad();

    private void ReleaseQuad()
    {
        if (_batch != null) _batch.Release(_slot);
        _batch = null;
        _slot = -1;
    }
}

/// <summary>Decides which objects get which gizmo and keeps the gizmos' selected flags in step with the selection.</summary>
public class ed_GizmoManager : ed_ComponentSingleton<ed_GizmoManager>
{
    public static readonly Type[] BuiltinGizmos = { typeof(ed_GizmoPolygonWorld), typeof(ed_GizmoDummy) };

    public static Dictionary<Type, Type>? gizmoLookup;

    static ed_GizmoManager() => Engine.Hosting.EngineHost.ResetState += () => gizmoLookup = null;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        ed_Scene.AddOnObjectInstantiatedListener(OnObjectInstantiated);
        ed_Scene.AddOnLevelLoadedListener(OnLevelLoaded);
        ed_Selection.AddOnSelectionChangeListener(OnSelectionChange);
        ed_Selection.AddOnRemovedFromSelectionListener(OnRemovedFromSelection);
    }

    public static void RebuildGizmoLookup() => gizmoLookup = ed_ComponentBinding.BuildLookup<ed_GizmoAttribute>(BuiltinGizmos, a => a.type);

    /// <summary>The gizmo class bound to exactly this component type, or none.</summary>
    public static Type? FindGizmoForType(Type type)
    {
        if (gizmoLookup == null) RebuildGizmoLookup();
        return gizmoLookup!.TryGetValue(type, out var gizmo) ? gizmo : null;
    }

    /// <summary>Replaces the object's gizmo by the one of the first of its (or its active descendants') components that has one.</summary>
    public static ed_Gizmo? AssociateGizmos(SceneObject go) => (ed_Gizmo?)ed_ComponentBinding.Associate<ed_Gizmo>(go, FindGizmoForType);

    public static void SetIsSelected(IEnumerable<SceneObject>? selection, bool isSelected)
    {
        if (selection == null) return;
        foreach (var o in selection)
        {
            if (o == null) continue;
            foreach (var each in ed_ComponentBinding.SelfAndActiveDescendants(o))
                foreach (var gizmo in each.GetAll<ed_Gizmo>()) gizmo.isSelected = isSelected;
        }
    }

    public void OnObjectInstantiated(SceneObject go) => AssociateGizmos(go);

    public void OnLevelLoaded()
    {
        foreach (var o in ed_Scene.Children())
        {
            var gizmo = AssociateGizmos(o);
            if (gizmo != null && ed_Selection.objects.Contains(o)) gizmo.isSelected = true;
        }
    }

    public void OnSelectionChange(IEnumerable<SceneObject>? selection) => SetIsSelected(selection, true);

    public void OnRemovedFromSelection(IEnumerable<SceneObject>? selection) => SetIsSelected(selection, false);
}

/// <summary>Binds editor-only helper components (gizmos, part-editing handlers) to the component types they serve.</summary>
internal static class ed_ComponentBinding
{
    /// <summary>Component type → helper class, from each class's first attribute of <typeparamref name="TAttr"/>; a type may be bound once.</summary>
    public static Dictionary<Type, Type> BuildLookup<TAttr>(IEnumerable<Type> classes, Func<TAttr, Type> served) where TAttr : Attribute
    {
        var lookup = new Dictionary<Type, Type>();
        foreach (var helper in classes)
        {
            var attribute = helper.GetCustomAttribute<TAttr>(inherit: true);
            if (attribute == null) continue;
            var type = served(attribute);
            if (!lookup.TryAdd(type, helper))
                throw new InvalidOperationException($"Two helpers for {type.Name}: {lookup[type].Name} and {helper.Name}.");
        }
        return lookup;
    }

    /// <summary>
    /// Destroys the object's <typeparamref name="TOld"/> components and adds, to the object itself, the
    /// helper of the first of its or its active descendants' components whose exact type has one.
    /// </summary>
    public static Component? Associate<TOld>(SceneObject go, Func<Type, Type?> find) where TOld : Component
    {
        foreach (var old in go.GetAll<TOld>()) EngineObject.Destroy(old);
        foreach (var o in SelfAndActiveDescendants(go))
            foreach (var component in o.GetAll<Component>())
            {
                if (component == null) continue;
                var helper = find(component.GetType());
                if (helper != null) return go.AddComponent(helper);
            }
        return null;
    }

    /// <summary>The object, then its active descendants depth first.</summary>
    public static IEnumerable<SceneObject> SelfAndActiveDescendants(SceneObject go)
    {
        yield return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            foreach (var o in SelfAndActiveDescendants(child)) yield return o;
        }
    }
}
