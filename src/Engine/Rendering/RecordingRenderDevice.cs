using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>A draw as the recording device kept it.</summary>
public sealed record RecordedDraw(DrawItem Item)
{
    public Mesh Mesh => Item.Mesh;
    public int SubMesh => Item.SubMesh;
    public Material Material => Item.Material;
    public Matrix4x4 Model => Item.Model;
    public Renderer? Renderer => Item.Renderer;

    /// <summary>The name of the drawing renderer's object, or "" for queued and immediate draws.</summary>
    public string ObjectName => Item.Renderer is null ? "" : Item.Renderer.Name;

    /// <summary>The uniform value the draw gives its shader (block, material, global, default), or null.</summary>
    public ShaderValue? Uniform(string name) => Item.ResolveUniform(name, out var v) ? v : null;
}

/// <summary>A camera pass as the recording device kept it, with its draws in order.</summary>
public sealed record RecordedPass(CameraPass Pass)
{
    public List<RecordedDraw> Draws { get; } = new();

    public Camera? Camera => Pass.Camera;

    /// <summary>The camera object's name, or "" for a pass without a camera.</summary>
    public string CameraName => Pass.Camera is null ? "" : Pass.Camera.Name;

    /// <summary>The names of the drawn renderers' objects in drawing order.</summary>
    public IEnumerable<string> DrawnObjects => Draws.Select(d => d.ObjectName);
}

/// <summary>A screen-space draw as the recording device kept it.</summary>
public sealed record RecordedScreenDraw(Texture? Texture, ScreenVertex[] Triangles, ScreenDrawInfo Info, Rect? Scissor);

/// <summary>
/// The headless device of tests: it draws nothing and keeps every pass, draw, blit and screen
/// draw of the last frame as data. What a frame records starts with the first device call after the
/// previous frame was presented, so renders on demand early in a frame count to that frame.
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly Stack<RecordedPass> _open = new();
    private Rect? _scissor;
    private bool _presented;

    /// <summary>The passes of the current (or last) frame in the order they began, on-demand renders included.</summary>
    public List<RecordedPass> Passes { get; } = new();

    /// <summary>The screen-space draws of the frame in order.</summary>
    public List<RecordedScreenDraw> ScreenDraws { get; } = new();

    /// <summary>The blits of the frame: source, destination and material.</summary>
    public List<(Texture Source, RenderTarget? Destination, Material Material)> Blits { get; } = new();

    /// <summary>Assets whose device copy was released.</summary>
    public List<RenderAsset> Released { get; } = new();

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The colour <see cref="ReadPixels"/> answers with.</summary>
    public Color32 ReadColor { get; set; }

    public void BeginFrame(int screenWidth, int screenHeight) => StartRecording();

    public void BeginPass(in CameraPass pass)
    {
        StartRecording();
        var recorded = new RecordedPass(pass);
        Passes.Add(recorded);
        _open.Push(recorded);
    }

    public void Draw(in DrawItem item)
    {
        if (_open.Count == 0) throw new InvalidOperationException("Draw outside a pass: BeginPass first.");
        _open.Peek().Draws.Add(new RecordedDraw(item));
    }

    public void Flush()
    {
    }

    public void EndPass()
    {
        if (_open.Count == 0) throw new InvalidOperationException("EndPass without BeginPass.");
        _open.Pop();
    }

    public void Blit(Texture source, RenderTarget? destination, Material material)
    {
        StartRecording();
        Blits.Add((source, destination, material));
    }

    public void DrawScreen(Texture? texture, ReadOnlySpan<ScreenVertex> triangles, in ScreenDrawInfo info)
    {
        StartRecording();
        ScreenDraws.Add(new RecordedScreenDraw(texture, triangles.ToArray(), info, _scissor));
    }

    public void SetScissor(Rect? rect) => _scissor = rect;

    public void EndFrame()
    {
        FramesPresented++;
        _presented = true;
    }

    public Color32[] ReadPixels(RenderTarget? source, int x, int y, int width, int height)
    {
        var result = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        Array.Fill(result, ReadColor);
        return result;
    }

    public void Release(RenderAsset asset) => Released.Add(asset);

    public void Shutdown()
    {
    }

    private void StartRecording()
    {
        if (!_presented) return;
        _presented = false;
        Passes.Clear();
        ScreenDraws.Clear();
        Blits.Clear();
        _scissor = null;
    }

    /// <summary>The pass of the camera on the named object (the first one this frame), or null.</summary>
    public RecordedPass? PassOf(string cameraObjectName) => Passes.FirstOrDefault(p => p.CameraName == cameraObjectName);
}

/// <summary>A device that draws and keeps nothing (the headless game).</summary>
public sealed class NullRenderDevice : IRenderDevice
{
    public void BeginFrame(int screenWidth, int screenHeight) { }
    public void BeginPass(in CameraPass pass) { }
    public void Draw(in DrawItem item) { }
    public void Flush() { }
    public void EndPass() { }
    public void Blit(Texture source, RenderTarget? destination, Material material) { }
    public void DrawScreen(Texture? texture, ReadOnlySpan<ScreenVertex> triangles, in ScreenDrawInfo info) { }
    public void SetScissor(Rect? rect) { }
    public void EndFrame() { }
    public Color32[] ReadPixels(RenderTarget? source, int x, int y, int width, int height) => new Color32[Math.Max(0, width) * Math.Max(0, height)];
    public void Release(RenderAsset asset) { }
    public void Shutdown() { }
}
