using Raylib_cs;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using EngineColor = Orbitkin.Engine.Mathematics.Color;
using EngineShader = Orbitkin.Engine.Rendering.Shader;
using Rl = Raylib_cs.Raylib;
using ShaderUniforms = Orbitkin.Engine.Rendering.ShaderUniforms;
using Mesh = Orbitkin.Engine.Rendering.Mesh;
using Texture2D = Orbitkin.Engine.Rendering.Texture2D;
using Material = Orbitkin.Engine.Rendering.Material;
using Texture = Orbitkin.Engine.Rendering.Texture;
using FilterMode = Orbitkin.Engine.Rendering.FilterMode;
using RenderState = Orbitkin.Engine.Rendering.RenderState;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Draws the engine's passes with Raylib's rlgl layer: our own view and projection, our own GLSL 330
/// programs and flat vertex arrays for meshes, rlgl's batch for lines and screen-space triangles.
/// Engine textures are bottom-up and uploaded as they are; the library's font image is flipped once
/// when it becomes the built-in font's atlas. Consecutive renderer draws that give their program the
/// same material values (sprites, glyphs, terrain pieces, edge strips, body parts of materials that
/// only differ by name) are transformed on the CPU and merged into one draw; unlit draws of any of the
/// unlit shaders share one program and a shared atlas page of their pictures, which the interface's
/// screen triangles draw from too. Device copies of assets not drawn for a while are freed.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice : IRenderDevice
{
    // Frames an asset may go undrawn before its device copy is freed (it is made again when drawn).
    private const int MeshIdleFrames = 30;
    private const int TextureIdleFrames = 300;
    private const int TargetIdleFrames = 600;
    private const int SweepInterval = 30;
    // Meshes up to this size are transformed on the CPU and merged with their neighbours.
    private const int BatchVertexLimit = 64;
    // Sub-meshes without tangents up to this many indices (terrain pieces, edge strips, particles)
    // are merged too: transforming them costs less than a draw call of their own.
    private const int BatchIndexLimit = 1536;
    private const int CullFront = 0, CullBack = 1;

    private readonly RaylibWindow _window;
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new();
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new();
    private readonly Dictionary<RenderTarget, TargetEntry> _targets = new();
    private readonly Dictionary<EngineShader, GpuShader?> _shaders = new();
    private readonly Stack<GpuGeometry> _freeGeometry = new();
    private readonly Stack<PassState> _passes = new();
    private readonly VertexScratch _scratch = new();
    private readonly Batch _batch = new();
    // Merged and line vertices: each draw of a frame writes the next buffer, so no buffer the
    // driver still has to draw from is written again within the frame (that would stall it).
    private readonly List<GpuGeometry> _batchGeometry = new();
    private int _batchGeometryUsed;
    private readonly Mesh _blitQuad;
    private System.Numerics.Matrix4x4 _screenProjection;
    private System.Numerics.Matrix4x4 _screenModelView;
    private int _frame;
    private bool _inFrame;
    private bool _screenMode;
    private bool _released;
    private bool _warnedScreenInPass;

    /// <summary>A device drawing into the open window; it takes over opening and presenting frames.</summary>
    public RaylibRenderDevice(RaylibWindow window)
    {
        if (!window.IsOpen) throw new InvalidOperationException("Open the RaylibWindow before creating its RaylibRenderDevice.");
        _window = window;
        // Pictures are drawn here: those known to be shown later may be painted ahead.
        TextureGenerator.PaintsAhead = true;
        _atlas = new SpriteAtlas(OnAtlasStartingOver, OnAtlasPicture);
        _window.PresentedByRenderer = true;
        _window.Closing += ReleaseAll;
        // The library's 2D matrices as the open window set them up. A camera rendered on demand
        // before the first frame restores these; the identity would push every screen draw off
        // screen, and each later frame would take that over as the screen state.
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        _blitQuad = new Mesh("Blit quad")
        {
            Vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) },
        };
        _blitQuad.Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        _blitQuad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        InstallBuiltinFont();
    }

    /// <summary>The device objects held right now.</summary>
    public LiveHandles Handles { get; } = new();

    /// <summary>
    /// Draw calls of the last presented frame: every mesh, merged batch, line set and copy drawn
    /// through a program, and every run of screen triangles the library's batch sends with one texture.
    /// </summary>
    public int DrawCalls { get; private set; }

    private int _frameDrawCalls;

    /// <summary>
    /// Whether the device times its calls into the driver (<see cref="DriverCpuMs"/>,
    /// <see cref="PresentCpuMs"/>): the main thread's CPU clock is read around each of them.
    /// </summary>
    public bool MeasureDriver { get; set; }

    /// <summary>
    /// Main-thread CPU of the last frame spent in the driver's drawing calls: merged vertices sent,
    /// state, uniforms and draws, the library's own batch (0 unless <see cref="MeasureDriver"/>).
    /// </summary>
    public double DriverCpuMs { get; private set; }

    /// <summary>Main-thread CPU of presenting the last frame (the swap and the window's events), when measured.</summary>
    public double PresentCpuMs { get; private set; }

    private double _frameDriverMs;

    private double DriverClock() => MeasureDriver ? ThreadCpuClock.Now * 1000.0 : 0.0;

    /// <summary>How many times a mesh's vertices were sent to the driver (a new or changed mesh drawn on its own).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>How many times a picture outside the atlas page was sent to the driver (a new or changed texture).</summary>
    public int TextureUploads { get; private set; }

    /// <summary>Times the shared atlas page was sent to the driver (its changed texels only), since the device was made.</summary>
    public int AtlasUploads { get; private set; }

    /// <summary>Wall time those sends took, in milliseconds.</summary>
    public double AtlasUploadMs { get; private set; }

    // Pictures up to this size (either way) that renderer draws sample go into the atlas page; the
    // interface's up to the larger one, which takes a glyph atlas in too.
    private const int SpritePictureLimit = 512;
    private const int ScreenPictureLimit = 1024;

    // The texture of the screen triangles the library's batch holds now (0: none since its last flush).
    private uint _screenBatchTexture;
    // Whether screen triangles went into the library's batch since it was last sent.
    private bool _screenBatchPending;

    private sealed class MeshEntry
    {
        public GpuGeometry? Geometry;
        public int Version = -1;
        public (int First, int Count)[] Ranges = Array.Empty<(int, int)>();
        public int LastUsed;
    }

    private sealed class TextureEntry
    {
        public uint Id;
        public int Version = -1, Sampler = -1, Width, Height, LastUsed;
        // The key of the shared copy Id is, or null for a copy of its own.
        public string? Shared;
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Target;
        public int Version, Sampler = -1, LastUsed;
    }

    private readonly record struct PassState(CameraPass Pass, uint Framebuffer, int Width, int Height);

    // ---- frame ----

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (_released) return;
        if (!_inFrame)
        {
            // The window's clear (its depth too) waits for the frame's first drawing.
            _window.BeginFrameDrawing(clear: false);
            var c = _window.ClearColor;
            _screenClear = new Color32(c.R, c.G, c.B, c.A);
            _depthWritten.Remove(0);
            _inFrame = true;
        }
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        _screenMode = false;
        _batchGeometryUsed = 0;
        _frame++;
        if (_frame % SweepInterval == 0) Sweep();
        SendAtlasChanges();
    }

    public void EndFrame()
    {
        if (_released || !_inFrame) return;
        FlushBatch();
        DrawLibraryBatch();
        SendScreenClear();
        Rlgl.DisableScissorTest();
        _scissorOn = false;
        RestoreScreenState();
        DrawCalls = _frameDrawCalls;
        _frameDrawCalls = 0;
        double start = DriverClock();
        _window.PresentFrame();
        PresentCpuMs = DriverClock() - start;
        DriverCpuMs = _frameDriverMs;
        _frameDriverMs = 0;
        _inFrame = false;
    }

    // ---- passes ----

    public void BeginPass(in CameraPass pass)
    {
        if (_released) return;
        FlushBatch();
        DrawLibraryBatch();
        _screenMode = false;
        uint framebuffer = 0;
        int width, height;
        if (pass.Target != null)
        {
            var t = EnsureTarget(pass.Target);
            framebuffer = t.Target.Id;
            width = t.Target.Texture.Width;
            height = t.Target.Texture.Height;
        }
        else
        {
            width = Rl.GetRenderWidth();
            height = Rl.GetRenderHeight();
        }
        var state = new PassState(pass, framebuffer, width, height);
        _passes.Push(state);
        _immediateDraws = false;
        Bind(state);

        // Depth clears only reach the buffer while depth writes are on.
        Rlgl.EnableDepthMask();
        switch (pass.Clear)
        {
            case CameraClearMode.SolidColor when framebuffer == 0 && !_scissorOn:
                // Nothing drawn on the window before this clear can show: it replaces one still waiting.
                _screenClear = pass.ClearColor;
                DepthCleared();
                break;
            case CameraClearMode.SolidColor:
                // A target's clear, or the window's under a scissor: a window clear still waiting goes first.
                SendScreenClear();
                Color32 c = pass.ClearColor;
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                GlClear.All();
                DepthCleared();
                break;
            case CameraClearMode.DepthOnly:
                if (!_depthWritten.Contains(framebuffer)) break;
                GlClear.DepthOnly();
                DepthCleared();
                break;
        }
    }

    public void Flush()
    {
        if (_released) return;
        FlushBatch();
        // What a pass draws after its flush comes from post-render hooks.
        if (_passes.Count > 0) _immediateDraws = true;
    }

    // True once the current pass has drawn its renderers and queued meshes and flushed: the draws
    // after that are immediate ones of post-render hooks.
    private bool _immediateDraws;

    /// <summary>
    /// Renderer and queued draws merge; immediate draws keep their own draw call, so values a
    /// post-render hook changes between two immediate draws show in each.
    /// </summary>
    private bool MayMerge(in DrawItem item) => item.Renderer is not null || !_immediateDraws;

    public void EndPass()
    {
        if (_released) return;
        FlushBatch();
        DrawLibraryBatch();
        if (_passes.Count == 0) throw new InvalidOperationException("EndPass without BeginPass.");
        _passes.Pop();
        // A pass inside another is drawn on demand from the outer one's post-render hooks.
        _immediateDraws = _passes.Count > 0;
        if (_passes.Count > 0) Bind(_passes.Peek());
        else RestoreScreenState();
    }

    public void Draw(in DrawItem item)
    {
        if (_released || _passes.Count == 0) return;
        if (DrawClippedToPicture(item)) return;
        var mesh = item.Mesh;
        if ((uint)item.SubMesh >= (uint)mesh.SubMeshCount || mesh.VertexCount == 0) return;
        bool outside = OutsideView(item, _passes.Peek());
        if (_screenClear != null && !outside) SendScreenClear(_boundFramebuffer == 0 && CoversView(item, _passes.Peek()));
        if (mesh.GetTopology(item.SubMesh) != MeshTopology.Triangles)
        {
            if (!outside) DrawLines(item);
            return;
        }
        var program = ProgramFor(item.Material.Shader);
        if (program == null) return;
        if (MayMerge(item) && (mesh.VertexCount <= BatchVertexLimit || item.Tint != EngineColor.white
            || mesh.TangentData == null && mesh.IndexData(item.SubMesh).Length <= BatchIndexLimit))
        {
            if (!outside) AddToBatch(item, program);
            else
            {
                // The picture still takes its place in the atlas page as if drawn, so the page (and
                // with it every picture's sampling) comes out the same whatever the camera sees.
                if (!PictureSettled(item, program)) MergedUnlitSampling(item, program, out _, out _, out _);
                KeepAlive(item, program);
            }
            return;
        }
        if (outside)
        {
            KeepAlive(item, program);
            return;
        }
        FlushBatch();
        var entry = EnsureMesh(mesh);
        var (first, count) = entry.Ranges[item.SubMesh];
        DrawGeometry(entry.Geometry!, first, count, program, item, item.Model, _passes.Peek().Pass, null);
    }

    /// <summary>True when the draw samples no picture, or one already drawing from the atlas page unchanged.</summary>
    private bool PictureSettled(in DrawItem item, GpuShader program)
    {
        if (!ReferenceEquals(program.Source, BuiltinShaders.UnlitTexture)) return true;
        item.ResolveUniform(Material.MainTextureProperty, out var main);
        return main.Texture is not Texture2D t || _atlas.IsSettled(t);
    }

    /// <summary>
    /// A draw left out because it is off screen keeps the device copies of its mesh and pictures, as
    /// a drawn one does, so a level piece coming back into view is not sent again.
    /// </summary>
    private void KeepAlive(in DrawItem item, GpuShader program)
    {
        if (_meshes.TryGetValue(item.Mesh, out var mesh)) mesh.LastUsed = _frame;
        var names = program.MaterialUniforms;
        var uniforms = program.Source.Uniforms;
        for (int i = 0; i < names.Length; i++)
        {
            if (uniforms[names[i]].Type != "sampler2D" || !item.ResolveUniform(names[i], out var value)) continue;
            switch (value.Texture)
            {
                case Texture2D t when _textures.TryGetValue(t, out var copy):
                    copy.LastUsed = _frame;
                    break;
                case RenderTarget r when _targets.TryGetValue(r, out var target):
                    target.LastUsed = _frame;
                    break;
            }
        }
    }

    // The colour the window is to be cleared to (with its depth and stencil) before anything is
    // drawn on it, or null when sent. A frame whose first drawing on the window overwrites every
    // one of its samples (the sky) then clears only the depth: the colour clear is a pass over
    // every sample of the multisampled frame that nothing would show.
    private Color32? _screenClear;
    private bool _scissorOn;

    /// <summary>Sends the window's waiting clear; with <paramref name="coveredNext"/> only its depth and stencil (the next draw covers every sample).</summary>
    private void SendScreenClear(bool coveredNext = false)
    {
        if (_screenClear is not { } c) return;
        _screenClear = null;
        if (_boundFramebuffer != 0) Rlgl.DisableFramebuffer();
        Rlgl.EnableDepthMask();
        if (coveredNext) GlClear.DepthOnly();
        else
        {
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            GlClear.All();
        }
        if (_boundFramebuffer != 0) Rlgl.EnableFramebuffer(_boundFramebuffer);
    }

    /// <summary>
    /// True when the draw writes every sample of the pass's view whatever was there: an opaque
    /// quad, both sides drawn, no depth test that could fail (nothing wrote depth since the clear),
    /// a program that keeps every fragment, and its four corners in front of the camera, within
    /// the depth range, around the whole view.
    /// </summary>
    private bool CoversView(in DrawItem item, in PassState target)
    {
        var mesh = item.Mesh;
        var state = item.Material.State;
        if (mesh.VertexCount != 4 || mesh.GetTopology(item.SubMesh) != MeshTopology.Triangles || state.Blend != Rendering.BlendMode.Opaque
            || state.Cull != CullMode.Off || state.DepthTest && _depthWritten.Contains(target.Framebuffer)) return false;
        var indices = mesh.IndexData(item.SubMesh);
        if (indices.Length != 6 || indices[0] != indices[3] || indices[2] != indices[4]) return false;
        if (item.Material.Shader.FragmentSource.Contains("discard", StringComparison.Ordinal)) return false;
        var m = target.Pass.ViewProjection * item.Model;
        var vertices = mesh.VertexData;
        // The quad's corners in order around it: a, b, c of the first triangle and the second's last.
        Span<Vector2> corner = stackalloc Vector2[4];
        ReadOnlySpan<int> order = [indices[0], indices[1], indices[2], indices[5]];
        for (int i = 0; i < 4; i++)
        {
            var p = vertices[order[i]];
            float x = m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03;
            float y = m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13;
            float z = m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23;
            float w = m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33;
            if (!(w > 1e-6f) || !(MathF.Abs(z) < w)) return false;
            corner[i] = new Vector2(x / w, y / w);
        }
        // Convex (every turn the same way), and every corner of the view, a little beyond it, on
        // the inner side of each edge: then the two triangles cover the whole view.
        int turn = MathF.Sign(Cross(corner[1] - corner[0], corner[2] - corner[1]));
        if (turn == 0) return false;
        for (int i = 0; i < 4; i++)
        {
            var a = corner[i];
            var edge = corner[(i + 1) % 4] - a;
            if (MathF.Sign(Cross(edge, corner[(i + 2) % 4] - corner[(i + 1) % 4])) != turn) return false;
            for (int k = 0; k < 4; k++)
            {
                var viewCorner = new Vector2(k % 2 == 0 ? -1.001f : 1.001f, k < 2 ? -1.001f : 1.001f);
                if (MathF.Sign(Cross(edge, viewCorner - a)) != turn) return false;
            }
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    // Pixels beyond the view's edge a draw may reach and still be sent: widened lines and rounding.
    private const float ViewMarginPixels = 8f;

    /// <summary>
    /// True when every vertex of the draw's mesh lies beyond one edge of the pass's view (its near or
    /// far plane included) by more than <see cref="ViewMarginPixels"/>: none of its triangles or lines
    /// could cover a pixel, so it is not sent at all (level pieces and creatures off screen).
    /// </summary>
    private static bool OutsideView(in DrawItem item, in PassState target)
    {
        var (min, max) = item.Mesh.VertexBounds;
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var m = target.Pass.ViewProjection * item.Model;
        float kx = 1f + 2f * ViewMarginPixels / Math.Max(1, target.Width);
        float ky = 1f + 2f * ViewMarginPixels / Math.Max(1, target.Height);
        const float kz = 1.001f;
        // Clip space is x, y, z within ±w. For a side "s·row > k·w", the box is wholly beyond it when
        // even its nearest corner is: (s·row − k·row_w)·centre − |s·row − k·row_w|·extents > 0.
        return Beyond(m.m00, m.m01, m.m02, m.m03, 1f, kx, m, c, e) || Beyond(m.m00, m.m01, m.m02, m.m03, -1f, kx, m, c, e)
            || Beyond(m.m10, m.m11, m.m12, m.m13, 1f, ky, m, c, e) || Beyond(m.m10, m.m11, m.m12, m.m13, -1f, ky, m, c, e)
            || Beyond(m.m20, m.m21, m.m22, m.m23, 1f, kz, m, c, e) || Beyond(m.m20, m.m21, m.m22, m.m23, -1f, kz, m, c, e);
    }

    private static bool Beyond(float r0, float r1, float r2, float r3, float side, float k, in Matrix4x4 m, Vector3 c, Vector3 e)
    {
        float a = side * r0 - k * m.m30, b = side * r1 - k * m.m31, d = side * r2 - k * m.m32, t = side * r3 - k * m.m33;
        return a * c.x + b * c.y + d * c.z + t - (MathF.Abs(a) * e.x + MathF.Abs(b) * e.y + MathF.Abs(d) * e.z) > 0f;
    }

    public void Blit(Texture source, RenderTarget? destination, Material material)
    {
        if (_released) return;
        FlushBatch();
        DrawLibraryBatch();
        SendScreenClear();
        var program = ProgramFor(material.Shader);
        if (program == null) return;
        PassState target;
        if (destination != null)
        {
            var t = EnsureTarget(destination);
            target = new PassState(default, t.Target.Id, t.Target.Texture.Width, t.Target.Texture.Height);
        }
        else
        {
            target = new PassState(default, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        }
        Bind(target);
        var identity = new CameraPass(null, destination, target.Width, target.Height, CameraClearMode.Nothing, EngineColor.clear,
            Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, Vector3.Right, Vector3.Up, EngineColor.black,
            Array.Empty<LightData>(), Array.Empty<LightData>());
        var item = new DrawItem(_blitQuad, 0, material, Matrix4x4.Identity, EngineColor.white, source, null, null, 0, 0, 0f);
        var entry = EnsureMesh(_blitQuad);
        // A copy covers the whole target: no depth test, no culling; the material keeps its blending.
        var state = material.State with { DepthTest = false, DepthWrite = false, Cull = CullMode.Off };
        DrawGeometry(entry.Geometry!, 0, entry.Ranges[0].Count, program, item, Matrix4x4.Identity, identity, state);
        if (_passes.Count > 0) Bind(_passes.Peek());
        else RestoreScreenState();
    }

    // ---- screen space ----

    public void DrawScreen(Texture? texture, ReadOnlySpan<ScreenVertex> triangles, in ScreenDrawInfo info)
    {
        if (_released || triangles.Length < 3) return;
        if (_passes.Count > 0)
        {
            if (!_warnedScreenInPass) Diagnostics.Log.Warning("Screen-space drawing while a camera draws is ignored; draw in the UI or GUI pass.");
            _warnedScreenInPass = true;
            return;
        }
        EnterScreenMode();
        SendScreenClear();
        // Bilinear pictures sampled only inside them draw from the atlas page, so the interface's
        // panels, icons and text share one run of triangles.
        uint id;
        float su = 1f, sv = 1f, ou = 0f, ov = 0f;
        if (texture is Texture2D { FilterMode: not FilterMode.Point } picture && UvsInside(triangles)
            && _atlas.TryPlace(picture, ScreenPictureLimit, _frame, out var page, out var rect))
        {
            id = EnsureTexture(page).Id;
            su = rect.Width / (float)page.Width;
            sv = rect.Height / (float)page.Height;
            ou = rect.X / (float)page.Width;
            ov = rect.Y / (float)page.Height;
        }
        else
        {
            id = TextureId(texture);
        }
        int height = Rl.GetScreenHeight();
        const int chunk = 3 * 600;
        for (int start = 0; start < triangles.Length; start += chunk)
        {
            int n = Math.Min(chunk, triangles.Length - start);
            n -= n % 3;
            Rlgl.CheckRenderBatchLimit(n);
            // A texture switch opens a new batch entry that keeps the default quad mode, and Begin
            // with a new mode resets the entry's texture: set the texture on both sides of Begin.
            if (id != _screenBatchTexture)
            {
                _frameDrawCalls++;
                _screenBatchTexture = id;
            }
            _screenBatchPending = true;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (int i = start; i < start + n; i++)
            {
                var v = triangles[i];
                Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(ou + v.Uv.x * su, ov + v.Uv.y * sv);
                // Engine screen points are bottom-left; the library's 2D space is top-left.
                Rlgl.Vertex2f(v.Position.x, height - v.Position.y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static bool UvsInside(ReadOnlySpan<ScreenVertex> triangles)
    {
        foreach (var v in triangles)
            if (v.Uv.x < 0f || v.Uv.x > 1f || v.Uv.y < 0f || v.Uv.y > 1f) return false;
        return true;
    }

    public void SetScissor(Rect? rect)
    {
        if (_released) return;
        DrawLibraryBatch();
        SendScreenClear();
        _scissorOn = rect != null;
        if (rect is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // The GL scissor box is bottom-left like engine screen rects.
        Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    // ---- read back ----

    public Color32[] ReadPixels(RenderTarget? source, int x, int y, int width, int height)
    {
        var result = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        if (_released || result.Length == 0) return result;
        FlushBatch();
        DrawLibraryBatch();
        SendScreenClear();
        if (source != null)
        {
            var t = EnsureTarget(source);
            int w = t.Target.Texture.Width, h = t.Target.Texture.Height;
            // Texture reads come bottom row first, the engine's order: no flip.
            var p = (Color32*)Rlgl.ReadTexturePixels(t.Target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
            try
            {
                Copy(p, w, h, x, y, width, height, result, flipRows: false);
            }
            finally
            {
                Rl.MemFree(p);
            }
        }
        else
        {
            int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
            // Screen reads come top row first: flip to the engine's bottom-up rows.
            var p = (Color32*)Rlgl.ReadScreenPixels(w, h);
            try
            {
                Copy(p, w, h, x, y, width, height, result, flipRows: true);
            }
            finally
            {
                Rl.MemFree(p);
            }
        }
        return result;
    }

    private static void Copy(Color32* source, int w, int h, int x, int y, int width, int height, Color32[] result, bool flipRows)
    {
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= h) continue;
            int sourceRow = flipRows ? h - 1 - sy : sy;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= w) continue;
                result[row * width + col] = source[sourceRow * w + sx];
            }
        }
    }

    // ---- releasing ----

    public void Release(RenderAsset asset)
    {
        if (_released) return;
        switch (asset)
        {
            case Mesh m when _meshes.Remove(m, out var e):
                Recycle(e);
                break;
            case Texture2D t:
                _atlas.Forget(t);
                if (_textures.Remove(t, out var copy)) DropTextureCopy(copy);
                break;
            case RenderTarget r when _targets.Remove(r, out var e):
                UnloadTarget(e);
                break;
            case EngineShader s when _shaders.Remove(s, out var g):
                if (g != null)
                {
                    g.Unload();
                    Handles.Shaders--;
                }
                break;
        }
    }

    public void Shutdown() => ReleaseAll();

    /// <summary>Frees every device object; runs before the window closes (the GL context goes with it).</summary>
    private void ReleaseAll()
    {
        if (_released) return;
        foreach (var e in _meshes.Values) e.Geometry?.Free();
        _meshes.Clear();
        while (_freeGeometry.Count > 0) _freeGeometry.Pop().Free();
        foreach (var g in _batchGeometry) g.Free();
        _batchGeometry.Clear();
        foreach (var e in _textures.Values) DropTextureCopy(e);
        _textures.Clear();
        SweepShared(all: true);
        foreach (var e in _targets.Values) UnloadTarget(e);
        _targets.Clear();
        foreach (var g in _shaders.Values)
        {
            if (g == null) continue;
            g.Unload();
            Handles.Shaders--;
        }
        _shaders.Clear();
        _window.Closing -= ReleaseAll;
        _released = true;
    }

    private void Sweep()
    {
        foreach (var (mesh, e) in _meshes.ToArray())
        {
            if (mesh.IsAlive && _frame - e.LastUsed < MeshIdleFrames) continue;
            _meshes.Remove(mesh);
            Recycle(e);
        }
        foreach (var (texture, e) in _textures.ToArray())
        {
            if (texture.IsAlive && _frame - e.LastUsed < TextureIdleFrames) continue;
            _textures.Remove(texture);
            DropTextureCopy(e);
        }
        SweepShared(all: false);
        foreach (var (target, e) in _targets.ToArray())
        {
            if (target.IsAlive && _frame - e.LastUsed < TargetIdleFrames) continue;
            _targets.Remove(target);
            UnloadTarget(e);
        }
    }

    private void Recycle(MeshEntry e)
    {
        if (e.Geometry == null) return;
        // Meshes replaced every frame (lines, trails) hand their buffers to the next new mesh.
        if (_freeGeometry.Count < 64) _freeGeometry.Push(e.Geometry);
        else e.Geometry.Free();
        e.Geometry = null;
    }

    private void UnloadTarget(TargetEntry e)
    {
        _depthWritten.Remove(e.Target.Id);
        Rl.UnloadRenderTexture(e.Target);
        Handles.Textures -= 1;
        Handles.Framebuffers--;
    }
}
