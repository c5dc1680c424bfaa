using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using RenderSettings = Orbitkin.Engine.Rendering.Render;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Draws the scene each frame through an <see cref="IRenderDevice"/>. In the Render hook every
/// enabled camera draws in <see cref="Camera.Depth"/> order: its target is cleared, the renderers
/// and queued meshes on its layers are drawn (opaque first, then transparent ones back to front by
/// sorting layer, order and distance), then <see cref="Component.OnCameraPostRender"/> runs and,
/// for components on the camera's object, <see cref="Component.OnImagePostProcess"/>. The GUI pass
/// (<see cref="Gui"/>) is drawn in EndRender, after the UI canvases, and the frame is presented.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private static readonly ConcurrentDictionary<Type, (bool PostRender, bool PostProcess)> HookCache = new();

    private readonly DrawList _draws = new();
    private readonly List<int> _order = new();
    private readonly Stack<CameraPass> _passes = new();
    private readonly DebugOverlay _debugOverlay = new();
    // The frame's working lists, kept from frame to frame so a steady frame allocates nothing.
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Component> _listeners = new();
    private readonly List<(Light Light, float Power)> _lightCandidates = new();
    // Each pass depth (a camera drawn on demand inside another's pass) has its own light lists.
    private readonly List<(List<LightData> Directional, List<LightData> Point)> _lightLists = new();
    // Lists for a camera's post-processors, taken while it draws and its effects run (one may draw
    // another camera on demand) and given back after.
    private readonly Stack<List<Component>> _postProcessLists = new();
    private readonly Comparison<int> _compareOrder;
    private List<Component>? _frameListeners;
    private RenderTarget? _screenBuffer;
    private bool _inFrame;

    /// <summary>A renderer drawing through the device; it becomes <see cref="Current"/>.</summary>
    public RenderSystem(IRenderDevice device)
    {
        Device = device;
        Current = this;
        // The draws are compared where they lie, not copied out for each comparison.
        _compareOrder = (a, b) =>
        {
            var items = CollectionsMarshal.AsSpan(_draws.Items);
            return CompareDraws(items[a], a, items[b], b);
        };
        RenderAsset.DeviceCopyReleased += OnDeviceCopyReleased;
    }

    /// <summary>The renderer of the running host, or null.</summary>
    public static RenderSystem? Current { get; private set; }

    public IRenderDevice Device { get; }

    /// <summary>After the window (which opens the frame) and before UI systems.</summary>
    public override int Order => 100;

    /// <summary>True while a camera pass is being drawn (immediate draws are allowed).</summary>
    internal bool InPass => _passes.Count > 0;

    /// <summary>The pass being drawn.</summary>
    internal CameraPass? CurrentPass => _passes.Count > 0 ? _passes.Peek() : null;

    public override void Render()
    {
        Device.BeginFrame(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        _inFrame = true;
        var sorted = _cameras;
        sorted.Clear();
        sorted.AddRange(Camera.All);
        // Stable by depth: cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Depth > c.Depth; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = c;
        }
        _frameListeners = FindPostRenderListeners(_listeners);
        // A post-processed camera on the screen reads what the cameras before it drew: then every
        // screen camera of the frame draws into one screen-sized target, copied to the screen at the end.
        bool buffered = false;
        foreach (var c in sorted) buffered |= c.TargetTexture == null && HasPostProcessors(c);
        if (buffered) _screenBuffer = RenderTarget.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        try
        {
            foreach (var camera in sorted)
            {
                if (!camera.IsAlive) continue;
                RenderCamera(camera);
            }
            if (_screenBuffer != null) Device.Blit(_screenBuffer, null, RenderResources.Load<Material>(RenderResources.BlitMaterial)!);
            if (Diagnostics.Debug.Enabled) Diagnostics.Debug.EndFrame();
        }
        finally
        {
            if (_screenBuffer != null) RenderTarget.ReleaseTemporary(_screenBuffer);
            _screenBuffer = null;
            _frameListeners = null;
            _listeners.Clear();
            sorted.Clear();
        }
        Graphics.ClearQueue();
    }

    public override void RenderUi() => Gui.BeginPass();

    public override void EndRender()
    {
        Gui.Flush(Device);
        if (_inFrame) Device.EndFrame();
        _inFrame = false;
    }

    public override void Shutdown()
    {
        RenderAsset.DeviceCopyReleased -= OnDeviceCopyReleased;
        Device.Shutdown();
        if (Current == this) Current = null;
    }

    /// <summary>Draws one camera now (also on demand, for a camera on an inactive object).</summary>
    internal void RenderCamera(Camera camera)
    {
        var pass = BuildPass(camera, _passes.Count);
        if (pass.Target == null && _screenBuffer != null) pass = pass with { Target = _screenBuffer };
        var postProcess = HasPostProcessors(camera) ? PostProcessors(camera, _postProcessLists.Count > 0 ? _postProcessLists.Pop() : new List<Component>()) : null;
        try
        {
            DrawCamera(camera, pass, postProcess);
        }
        finally
        {
            if (postProcess != null)
            {
                postProcess.Clear();
                _postProcessLists.Push(postProcess);
            }
        }
    }

    private void DrawCamera(Camera camera, CameraPass pass, List<Component>? postProcess)
    {
        RenderTarget? finalTarget = pass.Target;
        RenderTarget? temp = null;
        if (postProcess != null)
        {
            temp = RenderTarget.GetTemporary(pass.Width, pass.Height);
            // A camera that does not clear its colour draws over what is already there.
            if (pass.Clear != CameraClearMode.SolidColor && finalTarget != null)
                Device.Blit(finalTarget, temp, RenderResources.Load<Material>(RenderResources.BlitMaterial)!);
            pass = pass with { Target = temp };
        }

        Collect(camera, pass);
        _passes.Push(pass);
        Device.BeginPass(pass);
        try
        {
            foreach (int i in _order)
            {
                Device.Draw(CollectionsMarshal.AsSpan(_draws.Items)[i]);
            }
            Device.Flush();
            // The frame's listeners are found once; a camera drawn on demand outside the frame finds its own.
            var listeners = _frameListeners ?? FindPostRenderListeners(new List<Component>());
            for (int i = 0; i < listeners.Count; i++)
            {
                var c = listeners[i];
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    c.OnCameraPostRender(camera);
                }
                catch (Exception e) when (!ObjectRuntime.RethrowExceptions)
                {
                    ObjectRuntime.LogCallbackException(c, "OnCameraPostRender", e);
                }
            }
            if (Diagnostics.Debug.Enabled && ReferenceEquals(camera, Camera.Main)) _debugOverlay.Draw(Device);
        }
        finally
        {
            Device.EndPass();
            _passes.Pop();
        }

        if (temp == null || postProcess == null) return;
        // Each effect reads the previous result; the last one writes the camera's own output.
        var source = temp;
        for (int i = 0; i < postProcess.Count; i++)
        {
            bool last = i == postProcess.Count - 1;
            var destination = last ? finalTarget : RenderTarget.GetTemporary(pass.Width, pass.Height);
            ObjectRuntime.SafeInvoke(postProcess[i], "OnImagePostProcess", (source, destination),
                static (c, targets) => c.OnImagePostProcess(targets.source, targets.destination));
            RenderTarget.ReleaseTemporary(source);
            if (!last) source = destination!;
        }
    }

    /// <summary>An immediate draw inside the current pass (post-render hooks).</summary>
    internal void DrawNow(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh)
    {
        var pass = _passes.Peek();
        float distance = (matrix.GetPosition() - pass.CameraPosition).Magnitude;
        int first = subMesh < 0 ? 0 : subMesh, end = subMesh < 0 ? mesh.SubMeshCount : Math.Min(subMesh + 1, mesh.SubMeshCount);
        for (int s = first; s < end; s++)
            Device.Draw(new DrawItem(mesh, s, material, matrix, Color.white, null, null, null, 0, 0, distance));
    }

    private CameraPass BuildPass(Camera camera, int depth)
    {
        while (_lightLists.Count <= depth) _lightLists.Add((new List<LightData>(), new List<LightData>()));
        var (dirs, points) = _lightLists[depth];
        PickLights(LightType.Directional, ShaderUniforms.MaxDirectionalLights, dirs);
        PickLights(LightType.Point, ShaderUniforms.MaxPointLights, points);
        var target = camera.TargetTexture != null && camera.TargetTexture.IsAlive ? camera.TargetTexture : null;
        return new CameraPass(camera, target, camera.PixelWidth, camera.PixelHeight, camera.ClearMode, camera.BackgroundColor,
            camera.WorldToCameraMatrix, camera.Projection, camera.Transform.Position, camera.Transform.Right, camera.Transform.Up,
            RenderSettings.AmbientColor, dirs, points);
    }

    /// <summary>
    /// The enabled lights of one type into <paramref name="into"/>, the brightest first (equal ones
    /// in the order they came), at most <paramref name="max"/> of them: the brightest win when there
    /// are more than the shaders take.
    /// </summary>
    private void PickLights(LightType type, int max, List<LightData> into)
    {
        var candidates = _lightCandidates;
        candidates.Clear();
        var lights = Light.Active;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f || (light.Type == LightType.Directional) != (type == LightType.Directional)) continue;
            float power = light.Intensity * light.Color.MaxColorComponent;
            int j = candidates.Count;
            candidates.Add((light, power));
            for (; j > 0 && candidates[j - 1].Power < power; j--) candidates[j] = candidates[j - 1];
            candidates[j] = (light, power);
        }
        into.Clear();
        for (int i = 0; i < candidates.Count && i < max; i++)
        {
            var l = candidates[i].Light;
            into.Add(new LightData(type, l.Transform.Position, l.Transform.Forward, l.Color * l.Intensity, type == LightType.Directional ? 0f : l.Range));
        }
        candidates.Clear();
    }

    private void Collect(Camera camera, in CameraPass pass)
    {
        _draws.Begin(pass);
        int mask = camera.CullingMask;
        // A renderer made or removed while the draws are collected counts from the next pass on.
        var renderers = _renderers;
        renderers.Clear();
        renderers.AddRange(Renderer.Active);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !Layers.InMask(r.SceneObject.Layer, mask)) continue;
            try
            {
                Diagnostics.AllocationMeter.Enter(r.GetType(), "draw");
                r.CollectDraws(_draws, pass);
                Diagnostics.AllocationMeter.Leave();
            }
            catch (Exception e) when (!ObjectRuntime.RethrowExceptions)
            {
                ObjectRuntime.LogCallbackException(r, "draw", e);
            }
        }
        renderers.Clear();
        var queued = Graphics.Queued;
        for (int i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (!q.Mesh.IsAlive || !q.Material.IsAlive) continue;
            if (q.Camera != null ? !ReferenceEquals(q.Camera, camera) : !Layers.InMask(q.Layer, mask)) continue;
            if ((uint)q.SubMesh >= (uint)q.Mesh.SubMeshCount) continue;
            int before = _draws.Items.Count;
            _draws.Add(q.Mesh, q.SubMesh, q.Material, q.Matrix, null, Color.white);
            if (q.Properties != null) _draws.Items[before] = _draws.Items[before] with { Properties = q.Properties };
        }

        _order.Clear();
        for (int i = 0; i < _draws.Items.Count; i++) _order.Add(i);
        _order.Sort(_compareOrder);
    }

    /// <summary>
    /// Opaque draws first, by queue and then material (so equal materials come together); then the
    /// transparent ones by sorting layer, sorting order and distance, farthest first. Ties keep the
    /// order in which the draws were made.
    /// </summary>
    internal static int CompareDraws(in DrawItem a, int ia, in DrawItem b, int ib)
    {
        bool ta = a.Material.IsTransparent, tb = b.Material.IsTransparent;
        if (ta != tb) return ta ? 1 : -1;
        int c;
        if (!ta)
        {
            c = a.Material.RenderQueueValue.CompareTo(b.Material.RenderQueueValue);
            if (c != 0) return c;
            c = a.Material.Id.CompareTo(b.Material.Id);
            if (c != 0) return c;
            return ia.CompareTo(ib);
        }
        c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        if (c != 0) return c;
        return ia.CompareTo(ib);
    }

    /// <summary>Every active, enabled component overriding the post-render hook (found once per frame).</summary>
    private static List<Component> FindPostRenderListeners(List<Component> result)
    {
        result.Clear();
        // Usually no component takes the hook (the editor's handles do): then the scene is not walked.
        bool any = false;
        foreach (var c in ObjectRuntime.ComponentsOverriding(CallbackKind.CameraPostRender))
        {
            if (!c.IsActiveAndEnabled) continue;
            any = true;
            break;
        }
        if (!any) return result;
        foreach (var o in Scenes.AllObjectsInOrder())
        {
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (Hooks(c.GetType()).PostRender && c.IsActiveAndEnabled) result.Add(c);
            }
        }
        return result;
    }

    private static bool HasPostProcessors(Camera camera)
    {
        if (!camera.SceneObject.ActiveInHierarchy) return false;
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (Hooks(components[i].GetType()).PostProcess && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static List<Component> PostProcessors(Camera camera, List<Component> result)
    {
        result.Clear();
        if (!camera.SceneObject.ActiveInHierarchy) return result;
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (Hooks(components[i].GetType()).PostProcess && components[i].IsActiveAndEnabled) result.Add(components[i]);
        return result;
    }

    private static (bool PostRender, bool PostProcess) Hooks(Type type)
    {
        // Known types are read without a lock; two threads meeting a new type find the same answer.
        if (HookCache.TryGetValue(type, out var hooks)) return hooks;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var post = type.GetMethod(nameof(Component.OnCameraPostRender), flags, new[] { typeof(Camera) });
        var image = type.GetMethod(nameof(Component.OnImagePostProcess), flags, new[] { typeof(RenderTarget), typeof(RenderTarget) });
        hooks = (post != null && post.DeclaringType != typeof(Component), image != null && image.DeclaringType != typeof(Component));
        return HookCache.GetOrAdd(type, hooks);
    }

    private void OnDeviceCopyReleased(RenderAsset asset) => Device.Release(asset);
}
