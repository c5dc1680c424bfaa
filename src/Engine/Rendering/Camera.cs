using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>Colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera. It looks along its object's forward axis (+z for the identity rotation)
/// with x to the right and y up on screen, so the game's main camera sits at z = −distance looking
/// at the play plane z = 0. Enabled cameras draw every frame in <see cref="Depth"/> order into the
/// screen or their <see cref="TargetTexture"/>; <see cref="Render"/> draws one on demand.
/// Screen points are pixels from the bottom-left; viewport points run 0..1 from the bottom-left;
/// the z of both is the depth in world units along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Registry = new();
    private static Camera? _main;

    static Camera()
    {
        EngineHost.ResetState += () =>
        {
            Registry.Clear();
            _main = null;
        };
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clipping distance in world units.</summary>
    public float Near { get; set; } = 0.3f;

    /// <summary>Far clipping distance in world units (the universe map views from z = −10000).</summary>
    public float Far { get; set; } = 50000f;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    /// <summary>The clear colour of <see cref="CameraClearMode.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.05f, 0.07f, 0.16f, 1f);

    /// <summary>The layers drawn: bit n is layer n.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>Where the camera draws; null is the screen. The camera then takes the target's size and aspect.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Pixel width of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture != null && TargetTexture.IsAlive ? TargetTexture.Width : Math.Max(1, Screen.Width);

    /// <summary>Pixel height of what the camera draws into.</summary>
    public int PixelHeight => TargetTexture != null && TargetTexture.IsAlive ? TargetTexture.Height : Math.Max(1, Screen.Height);

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>
    /// The OpenGL-style projection: view space looks down −z, clip depth runs −1 (near) to 1 (far).
    /// </summary>
    public Matrix4x4 Projection => Matrix4x4.Perspective(FieldOfView, Aspect, Near, Far);

    /// <summary>
    /// World to view space (OpenGL style: x right, y up, looking down −z). The camera's own scale is
    /// ignored; its forward axis becomes −z, which keeps x to the right on screen.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * camToWorld.Inverse;
        }
    }

    /// <summary>View to world: the inverse of <see cref="WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One) * Matrix4x4.Scale(new Vector3(1f, 1f, -1f));

    // ---- conversions: all through the same view and projection ----

    /// <summary>A world point as viewport coordinates: x, y 0..1 from the bottom-left, z the depth along the forward axis.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = Projection * new Vector4(view.x, view.y, view.z, 1f);
        float depth = -view.z;
        if (clip.w == 0f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.x / clip.w * 0.5f + 0.5f, clip.y / clip.w * 0.5f + 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) and the given depth along the forward axis.</summary>
    public Vector3 ViewportToWorld(float x, float y, float depth)
    {
        float tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var view = new Vector3((x * 2f - 1f) * tanHalf * Aspect * depth, (y * 2f - 1f) * tanHalf * depth, -depth);
        return CameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    /// <summary>The world point at viewport (p.x, p.y) and depth p.z.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport) => ViewportToWorld(viewport.x, viewport.y, viewport.z);

    /// <summary>A world point as screen pixels from the bottom-left, z the depth along the forward axis.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.x * PixelWidth, v.y * PixelHeight, v.z);
    }

    /// <summary>The world point at screen pixel (x, y) from the bottom-left and the given depth.</summary>
    public Vector3 ScreenToWorld(float x, float y, float depth) => ViewportToWorld(x / PixelWidth, y / PixelHeight, depth);

    /// <summary>The world point at screen pixel (p.x, p.y) and depth p.z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ScreenToWorld(screen.x, screen.y, screen.z);

    /// <summary>Screen pixels from the bottom-left to viewport coordinates (z kept).</summary>
    public Vector3 ScreenToViewport(Vector3 screen) => new(screen.x / PixelWidth, screen.y / PixelHeight, screen.z);

    /// <summary>Viewport coordinates to screen pixels from the bottom-left (z kept).</summary>
    public Vector3 ViewportToScreen(Vector3 viewport) => new(viewport.x * PixelWidth, viewport.y * PixelHeight, viewport.z);

    /// <summary>The ray from the near plane through screen pixel (x, y) from the bottom-left.</summary>
    public Ray ScreenRay(float x, float y)
    {
        var near = ScreenToWorld(x, y, Near);
        var far = ScreenToWorld(x, y, Near + 1f);
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through viewport point (x, y).</summary>
    public Ray ViewportRay(float x, float y)
    {
        var near = ViewportToWorld(x, y, Near);
        var far = ViewportToWorld(x, y, Near + 1f);
        return new Ray(near, far - near);
    }

    /// <summary>
    /// Draws this camera now into its <see cref="TargetTexture"/> (or the screen), even when the
    /// camera or its object is inactive; the renderer restores whatever it was drawing afterwards.
    /// </summary>
    public void Render()
    {
        var system = RenderSystem.Current;
        if (system == null)
        {
            Log.Warning($"Camera '{Name}'.Render: no renderer is running; nothing was drawn.", this);
            return;
        }
        system.RenderCamera(this);
    }

    // ---- lookups ----

    /// <summary>
    /// The first enabled camera on an active object tagged "MainCamera", or null. The answer is
    /// cached and looked up again once that camera is destroyed, disabled or retagged.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (_main != null && _main.IsActiveAndEnabled && _main.CompareTag(Tags.MainCamera)) return _main;
            _main = null;
            foreach (var c in Registry)
            {
                if (!c.CompareTag(Tags.MainCamera)) continue;
                _main = c;
                break;
            }
            return _main;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => Registry;

    /// <summary>Copies the view and clear settings when an object is instantiated; the target texture stays shared.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Camera)template;
        FieldOfView = t.FieldOfView;
        Near = t.Near;
        Far = t.Far;
        Depth = t.Depth;
        ClearMode = t.ClearMode;
        BackgroundColor = t.BackgroundColor;
        CullingMask = t.CullingMask;
        TargetTexture = t.TargetTexture;
    }

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled()
    {
        Registry.Remove(this);
        if (ReferenceEquals(_main, this)) _main = null;
    }
}
