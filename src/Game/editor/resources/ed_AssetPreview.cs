using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A camera that frames a template and renders an off-screen still of it. The camera looks down
/// at the world origin from above and to the side, and is moved back until the object fits its view.
/// </summary>
public static class ed_AssetPreview
{
    /// <summary>The layer the copy being photographed is put on: the preview camera sees nothing else.</summary>
    public const int PreviewLayer = Layers.PlatformEnemies;

    public static readonly Quaternion ViewAngle = Quaternion.Euler(30f, -30f, 0f);

    private static Camera? _previewCamera;

    static ed_AssetPreview()
    {
        EngineHost.ResetState += () => _previewCamera = null;
    }

    /// <summary>The preview camera, made on first use (again after its scene was unloaded); its object stays inactive.</summary>
    public static Camera previewCamera
    {
        get
        {
            if (_previewCamera != null) return _previewCamera;
            var o = new SceneObject("Asset Preview Camera");
            o.Transform.LocalRotation = ViewAngle;
            _previewCamera = o.AddComponent<Camera>();
            _previewCamera.CullingMask = 1 << PreviewLayer;
            o.SetActive(false);
            return _previewCamera;
        }
    }

    /// <summary>
    /// Moves the camera back from the world origin along its view until all of the target's bounds are in
    /// view, plus 2 units, so a thumbnail stays inside its cell however the camera is turned. The bounds
    /// are those of everything the target draws, else its mesh's when it has no renderer. The size (when given) sets
    /// the view's width over height. False when there is no target or nothing to measure.
    /// </summary>
    public static bool PrepareCamera(Camera cam, SceneObject? target, int width = 0, int height = 0)
    {
        if (cam == null || target == null) return false;
        Bounds bounds;
        var renderer = target.Get<Renderer>();
        var holder = target.Get<MeshHolder>();
        var mesh = holder != null ? holder.SharedMesh : null;
        if (renderer != null)
        {
            // Where it draws, children included: its own mesh alone misses their parts and its pose.
            bounds = DrawnBounds(target, renderer);
        }
        else if (mesh != null && mesh.IsAlive)
        {
            bounds = mesh.Bounds;
        }
        else
        {
            return false;
        }
        float d = ed_MathUtility.CalcDistanceToFitBounds(cam, bounds, width > 0 && height > 0 ? (float)width / height : 1f);
        cam.Transform.Position = cam.Transform.Forward * -(d + 2f);
        return true;
    }

    /// <summary>
    /// The bounds of everything <paramref name="target"/> draws: its own renderer's, grown by those of
    /// the renderers below it. Creatures and path objects draw only a marker on their own object and
    /// their looks on children, so a still framed on the marker alone shows nothing of them.
    /// </summary>
    public static Bounds DrawnBounds(SceneObject target, Renderer own)
    {
        var bounds = own.Bounds;
        foreach (var r in target.FindAllInChildren<Renderer>(includeInactive: true))
            if (r != own && r.Enabled) bounds.Encapsulate(r.Bounds);
        return bounds;
    }

    /// <summary>Puts a preview copy and everything under it on the preview layer (the copy is the browser's own, never the template).</summary>
    public static void PutOnPreviewLayer(SceneObject copy)
    {
        foreach (var t in copy.FindAllInChildren<Transform>(includeInactive: true)) t.SceneObject.Layer = PreviewLayer;
    }

    /// <summary>
    /// A width × height still of a copy of <paramref name="obj"/> at the world origin, or null when it
    /// is no object or cannot be framed. The active render target and the camera's target are put
    /// back as they were; the copy is destroyed.
    /// </summary>
    public static Texture2D? GeneratePreview(EngineObject? obj, int width, int height)
    {
        if (obj is not SceneObject template || template == null || width <= 0 || height <= 0) return null;
        var cam = previewCamera;
        if (!PrepareCamera(cam, template, width, height)) return null;

        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        PutOnPreviewLayer(copy);
        var previousActive = RenderTarget.Active;
        var previousTarget = cam.TargetTexture;
        var target = RenderTarget.GetTemporary(width, height, 0);
        try
        {
            RenderTarget.Active = target;
            cam.TargetTexture = target;
            cam.Render();
            var texture = new Texture2D(width, height, $"Preview of {template.Name}");
            texture.ReadPixels(new Rect(0f, 0f, width, height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally
        {
            RenderTarget.Active = previousActive;
            cam.TargetTexture = previousTarget;
            RenderTarget.ReleaseTemporary(target);
            copy.SetActive(false);
            EngineObject.Destroy(copy);
        }
    }
}
