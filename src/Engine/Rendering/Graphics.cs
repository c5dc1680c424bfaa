using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Drawing without a renderer component: meshes queued for this frame's cameras, immediate draws
/// inside a camera's post-render hook, and full-target copies through a material.
/// </summary>
public static class Graphics
{
    private static readonly List<QueuedDraw> Queue = new();

    static Graphics()
    {
        EngineHost.ResetState += () =>
        {
            Queue.Clear();
            ActiveMaterial = null;
        };
    }

    internal readonly record struct QueuedDraw(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Matrix, int Layer, Camera? Camera, PropertyBlock? Properties);

    /// <summary>The material <see cref="Material.SetPass"/> made current for <see cref="DrawMeshNow"/>.</summary>
    public static Material? ActiveMaterial { get; internal set; }

    /// <summary>The draws queued for this frame's cameras.</summary>
    internal static IReadOnlyList<QueuedDraw> Queued => Queue;

    /// <summary>
    /// Draws a sub-mesh this frame with every camera whose culling mask holds <paramref name="layer"/>
    /// (or only <paramref name="camera"/>), as if a renderer on that layer drew it. Queue it before the
    /// render (frame callbacks, after-frame callbacks); later calls draw next frame. The mesh and
    /// material are drawn as they are at render time; the property block is copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0, PropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        PropertyBlock? copy = null;
        if (properties != null && !properties.IsEmpty)
        {
            copy = new PropertyBlock();
            copy.CopyFrom(properties);
        }
        Queue.Add(new QueuedDraw(mesh, subMesh, material, matrix, layer, camera, copy));
    }

    /// <summary>
    /// Draws a mesh at once with the material made current by <see cref="Material.SetPass"/>, using
    /// the matrices of the camera being drawn. Only valid inside
    /// <see cref="Component.OnCameraPostRender"/>; <paramref name="subMesh"/> −1 draws every sub-mesh.
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int subMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var system = RenderSystem.Current;
        if (system == null || !system.InPass)
        {
            Log.Error("Graphics.DrawMeshNow is only allowed while a camera draws (inside OnCameraPostRender); nothing was drawn.");
            return;
        }
        var material = ActiveMaterial;
        if (material == null || !material.IsAlive)
        {
            Log.Error("Graphics.DrawMeshNow: no material is current; call Material.SetPass(0) first.");
            return;
        }
        system.DrawNow(mesh, matrix, material, subMesh);
    }

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// screen) through <paramref name="material"/>, whose "_MainTex" becomes the source; without a
    /// material a plain copy.
    /// </summary>
    public static void Blit(Texture source, RenderTarget? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var system = RenderSystem.Current;
        if (system == null)
        {
            Log.Error("Graphics.Blit: no renderer is running; nothing was copied.");
            return;
        }
        material ??= RenderResources.Load<Material>(RenderResources.BlitMaterial)!;
        system.Device.Blit(source, destination, material);
    }

    internal static void ClearQueue() => Queue.Clear();
}
