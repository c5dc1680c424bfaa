using System.Runtime.InteropServices;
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

public sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>Growable flat vertex arrays for de-indexing and batching.</summary>
    private sealed class VertexScratch
    {
        public Vector3[] Positions = new Vector3[256];
        public Vector2[] Uvs = new Vector2[256];
        public Vector3[] Normals = new Vector3[256];
        public EngineColor[] Colors = new EngineColor[256];
        public Vector4[] Tangents = new Vector4[256];
        public int Count;

        public void Ensure(int n)
        {
            if (Positions.Length >= n) return;
            int size = Math.Max(n, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Colors, size);
            Array.Resize(ref Tangents, size);
        }
    }

    /// <summary>Consecutive small draws with the same program, material, texture and property block, merged.</summary>
    private sealed class Batch
    {
        public readonly VertexScratch Vertices = new();
        public GpuShader? Program;
        public DrawItem Item;
        public Texture? Texture;
        public bool Active;
        // A merged unlit batch (its vertices carry how each fragment samples) and its render state.
        public bool Unlit;
        public RenderState State;
    }

    /// <summary>Sends what the library's own batch holds (lines, screen triangles).</summary>
    private void DrawLibraryBatch()
    {
        // Only screen triangles go into it: with none since the last send there is nothing to draw.
        if (!_screenBatchPending) return;
        _screenBatchPending = false;
        double start = DriverClock();
        Rlgl.DrawRenderBatchActive();
        _screenBatchTexture = 0;
        _frameDriverMs += DriverClock() - start;
    }

    // ---- binding and state ----

    private void Bind(in PassState state)
    {
        // A clear of the window still waiting is sent before another framebuffer is bound.
        if (state.Framebuffer != 0) SendScreenClear();
        if (state.Framebuffer != 0) Rlgl.EnableFramebuffer(state.Framebuffer);
        else Rlgl.DisableFramebuffer();
        _boundFramebuffer = state.Framebuffer;
        Rlgl.Viewport(0, 0, state.Width, state.Height);
        if (state.Pass.Camera is not null || state.Pass.Width > 0)
        {
            // The batch (lines) draws with rlgl's matrices: give it the pass's own.
            Rlgl.SetMatrixProjection(RaylibMath.ToRaylib(state.Pass.Projection));
            Rlgl.SetMatrixModelView(RaylibMath.ToRaylib(state.Pass.View));
        }
    }

    /// <summary>The library's defaults for its own 2D drawing: screen target, its matrices, alpha blending, back-face culling, no depth.</summary>
    private void RestoreScreenState()
    {
        Rlgl.DisableFramebuffer();
        _boundFramebuffer = 0;
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private void EnterScreenMode()
    {
        if (_screenMode) return;
        FlushBatch();
        DrawLibraryBatch();
        RestoreScreenState();
        // Screen triangles come in either turning order (fills sweep both ways): draw both sides.
        Rlgl.DisableBackfaceCulling();
        _screenMode = true;
    }

    // Framebuffers (0: the window's) whose depth a draw may have written since their depth was
    // last cleared. Depth clears to the far value and the library tests less-or-equal, so in any
    // other framebuffer a depth test passes every fragment and is left off, and a depth clear
    // would change nothing and is left out (each costs a pass over every sample of the buffer).
    private readonly HashSet<uint> _depthWritten = new();
    private uint _boundFramebuffer;

    /// <summary>The bound framebuffer's depth was cleared.</summary>
    private void DepthCleared() => _depthWritten.Remove(_boundFramebuffer);

    private void ApplyState(RenderState state, bool mirrored)
    {
        if (state.DepthWrite && state.DepthTest) _depthWritten.Add(_boundFramebuffer);
        else if (state.DepthTest && !_depthWritten.Contains(_boundFramebuffer)) state = state with { DepthTest = false };
        if (state.Blend == Rendering.BlendMode.Opaque) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(state.Blend switch
            {
                Rendering.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                Rendering.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                Rendering.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }
        if (state.DepthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (state.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (state.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        // Our front faces are clockwise as seen from the camera, which GL calls back faces (its
        // front is counter-clockwise in window space). So culling our back faces culls GL's front
        // ones; a mirrored model matrix turns every triangle over.
        bool cullGlFront = (state.Cull == CullMode.Back) != mirrored;
        Rlgl.SetCullFace(cullGlFront ? CullFront : CullBack);
    }

    // ---- resources ----

    private GpuShader? ProgramFor(EngineShader shader)
    {
        if (!_shaders.TryGetValue(shader, out var program))
        {
            program = GpuShader.Compile(shader);
            _shaders[shader] = program;
            if (program != null) Handles.Shaders++;
        }
        if (program != null) return program;
        // A broken shader draws with the built-in unlit texture program instead of vanishing.
        var fallback = BuiltinShaders.UnlitTexture;
        return ReferenceEquals(shader, fallback) ? null : ProgramFor(fallback);
    }

    private MeshEntry EnsureMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry)) _meshes[mesh] = entry = new MeshEntry();
        entry.LastUsed = _frame;
        if (entry.Version == mesh.Version && entry.Geometry != null) return entry;
        entry.Version = mesh.Version;
        entry.Geometry ??= _freeGeometry.Count > 0 ? _freeGeometry.Pop() : new GpuGeometry(Handles);

        // De-index every triangle sub-mesh into one flat range each.
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (mesh.GetTopology(s) == MeshTopology.Triangles) total += mesh.IndexData(s).Length;
        var sc = _scratch;
        sc.Ensure(total);
        if (entry.Ranges.Length != mesh.SubMeshCount) entry.Ranges = new (int, int)[mesh.SubMeshCount];
        int k = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles)
            {
                entry.Ranges[s] = (k, 0);
                continue;
            }
            var indices = mesh.IndexData(s);
            entry.Ranges[s] = (k, indices.Length);
            foreach (int index in indices) CopyVertex(mesh, index, sc, k++, Matrix4x4.Identity, Matrix4x4.Identity, EngineColor.white, transform: false);
        }
        MeshUploads++;
        entry.Geometry.Upload(sc.Positions.AsSpan(0, k), sc.Uvs.AsSpan(0, k), sc.Normals.AsSpan(0, k), sc.Colors.AsSpan(0, k),
            mesh.TangentData != null ? sc.Tangents.AsSpan(0, k) : ReadOnlySpan<Vector4>.Empty);
        return entry;
    }

    private static void CopyVertex(Mesh mesh, int index, VertexScratch to, int at, in Matrix4x4 model, in Matrix4x4 normalMatrix, EngineColor tint, bool transform)
    {
        var p = mesh.VertexData[index];
        var n = mesh.NormalData is { } normals ? normals[index] : new Vector3(0f, 0f, -1f);
        var c = mesh.ColorData is { } colors ? colors[index] : EngineColor.white;
        if (transform)
        {
            p = model.MultiplyPoint3x4(p);
            n = normalMatrix.MultiplyVector(n);
            c *= tint;
        }
        to.Positions[at] = p;
        to.Normals[at] = n;
        to.Colors[at] = c;
        to.Uvs[at] = mesh.UvData is { } uvs ? uvs[index] : Vector2.Zero;
        to.Tangents[at] = mesh.TangentData is { } tangents ? tangents[index] : new Vector4(1f, 0f, 0f, 1f);
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when t.IsAlive:
                return EnsureTexture(t).Id;
            case RenderTarget r when r.IsAlive:
                return EnsureTarget(r).Target.Texture.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private TextureEntry EnsureTexture(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var e)) _textures[texture] = e = new TextureEntry();
        e.LastUsed = _frame;
        if (_atlas.IsPage(texture)) SendAtlasPage(e, texture);
        else if (TakeShared(texture, e)) return e;
        else if (e.Version != texture.Version || e.Id == 0)
        {
            TextureUploads++;
            fixed (Color32* p = texture.PixelData)
            {
                if (e.Id != 0 && e.Width == texture.Width && e.Height == texture.Height)
                {
                    Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    DropTextureCopy(e);
                    // Engine rows are bottom-up, which is GL's own order: uploaded as they are.
                    e.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    Handles.Textures++;
                    e.Sampler = -1;
                }
            }
            e.Version = texture.Version;
            e.Width = texture.Width;
            e.Height = texture.Height;
        }
        if (e.Sampler != texture.SamplerVersion)
        {
            ApplySampler(e.Id, texture);
            e.Sampler = texture.SamplerVersion;
        }
        OfferShared(texture, e);
        return e;
    }

    /// <summary>Sends the atlas page's changed texels as a frame begins, before anything draws from it.</summary>
    private void SendAtlasChanges()
    {
        var page = _atlas.ChangedPage;
        if (page == null) return;
        if (!_textures.TryGetValue(page, out var e)) _textures[page] = e = new TextureEntry();
        e.LastUsed = _frame;
        SendAtlasPage(e, page, changes: true);
    }

    /// <summary>
    /// Makes the device copy of the atlas page when there is none (with every texel the page holds);
    /// with <paramref name="changes"/> also sends the texels changed since it was last sent.
    /// </summary>
    private void SendAtlasPage(TextureEntry e, Texture2D page, bool changes = false)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool fresh = e.Id == 0;
        if (fresh)
        {
            // Made empty: only the texels pictures were copied to are sent.
            e.Id = Rlgl.LoadTexture(null, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Handles.Textures++;
            e.Sampler = -1;
            e.Version = page.Version;
            e.Width = page.Width;
            e.Height = page.Height;
        }
        if (!fresh && !changes || !_atlas.TakeChanged(fresh, out var r)) return;
        int n = r.Width * r.Height;
        if (_pageScratch.Length < n) _pageScratch = new Color32[Math.Max(n, _pageScratch.Length * 2)];
        var pixels = page.PixelData;
        for (int row = 0; row < r.Height; row++)
            Array.Copy(pixels, (r.Y + row) * page.Width + r.X, _pageScratch, row * r.Width, r.Width);
        fixed (Color32* p = _pageScratch)
            Rlgl.UpdateTexture(e.Id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        AtlasUploads++;
        AtlasUploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private Color32[] _pageScratch = Array.Empty<Color32>();

    private TargetEntry EnsureTarget(RenderTarget target)
    {
        if (_targets.TryGetValue(target, out var e) && e.Version != target.Version)
        {
            _targets.Remove(target);
            UnloadTarget(e);
            e = null;
        }
        if (e == null)
        {
            e = new TargetEntry { Target = Rl.LoadRenderTexture(target.Width, target.Height), Version = target.Version };
            Handles.Textures++;
            Handles.Framebuffers++;
            _targets[target] = e;
            // Start transparent rather than with whatever the driver hands out.
            uint previous = Rlgl.GetActiveFramebuffer();
            Rlgl.EnableFramebuffer(e.Target.Id);
            Rlgl.ClearColor(0, 0, 0, 0);
            GlClear.All();
            _depthWritten.Remove(e.Target.Id);
            if (previous != 0) Rlgl.EnableFramebuffer(previous);
            else Rlgl.DisableFramebuffer();
        }
        e.LastUsed = _frame;
        if (e.Sampler != target.SamplerVersion)
        {
            ApplySampler(e.Target.Texture.Id, target);
            e.Sampler = target.SamplerVersion;
        }
        return e;
    }

    private static void ApplySampler(uint id, Texture texture)
    {
        int filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    // ---- drawing ----

    /// <param name="driverStart">The driver clock when the caller's own driver calls for this draw began (it sends the vertices first), or −1.</param>
    private void DrawGeometry(GpuGeometry geometry, int first, int count, GpuShader program, in DrawItem item, in Matrix4x4 model, in CameraPass pass,
        RenderState? stateOverride, double driverStart = -1)
    {
        if (count <= 0) return;
        DrawLibraryBatch();
        double start = driverStart >= 0 ? driverStart : DriverClock();
        ApplyState(stateOverride ?? item.Material.State, model.Determinant < 0f);
        Rlgl.EnableShader(program.Id);
        int slots = 0;
        foreach (var (name, location) in program.Locations)
        {
            if (location < 0) continue;
            SetUniform(program.Source.Uniforms[name], location, item, model, pass, ref slots);
        }
        geometry.Draw(first, count);
        _frameDrawCalls++;
        for (int i = slots - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _frameDriverMs += DriverClock() - start;
    }

    private void SetUniform(ShaderUniform uniform, int location, in DrawItem item, in Matrix4x4 model, in CameraPass pass, ref int slots)
    {
        switch (uniform.Name)
        {
            case ShaderUniforms.ModelViewProjection:
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(pass.ViewProjection * model));
                return;
            case ShaderUniforms.Model:
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(model));
                return;
            case ShaderUniforms.NormalMatrix:
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(model.Inverse.Transpose));
                return;
            case ShaderUniforms.View:
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(pass.View));
                return;
            case ShaderUniforms.Projection:
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(pass.Projection));
                return;
            case ShaderUniforms.CameraPosition:
                SetVector(location, uniform.Type, pass.CameraPosition);
                return;
            case ShaderUniforms.Time:
                SetVector(location, uniform.Type, new Vector4(Clock.Time, Clock.UnscaledTime, Clock.Delta, 0f));
                return;
            case ShaderUniforms.AmbientColor:
                SetVector(location, uniform.Type, (Vector4)pass.Ambient);
                return;
            case ShaderUniforms.DirLightCount:
                SetInt(location, pass.DirectionalLights.Count);
                return;
            case ShaderUniforms.PointLightCount:
                SetInt(location, pass.PointLights.Count);
                return;
            case ShaderUniforms.DirLightDirection:
                SetLightArray(location, uniform, pass.DirectionalLights, l => l.Direction);
                return;
            case ShaderUniforms.DirLightColor:
                SetLightArray(location, uniform, pass.DirectionalLights, l => (Vector4)l.Color);
                return;
            case ShaderUniforms.PointLightPosition:
                SetLightArray(location, uniform, pass.PointLights, l => l.Position);
                return;
            case ShaderUniforms.PointLightColor:
                SetLightArray(location, uniform, pass.PointLights, l => (Vector4)l.Color);
                return;
            case ShaderUniforms.PointLightRange:
                SetLightArray(location, uniform, pass.PointLights, l => new Vector4(l.Range, 0f, 0f, 0f));
                return;
        }

        bool found = item.ResolveUniform(uniform.Name, out var value);
        if (uniform.Type == "sampler2D")
        {
            int slot = slots++;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(TextureId(found ? value.Texture : null));
            SetInt(location, slot);
            return;
        }
        if (!found) return;
        switch (uniform.Type)
        {
            case "mat4":
                Rlgl.SetUniformMatrix(location, RaylibMath.ToRaylib(value.Matrix));
                break;
            case "int":
            case "bool":
                SetInt(location, (int)value.Float);
                break;
            default:
                SetVector(location, uniform.Type, value.Vector);
                break;
        }
    }

    private static void SetInt(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    private static void SetVector(int location, string glslType, Vector4 v)
    {
        float* f = stackalloc float[4] { v.x, v.y, v.z, v.w };
        var type = glslType switch
        {
            "float" => ShaderUniformDataType.Float,
            "vec2" => ShaderUniformDataType.Vec2,
            "vec3" => ShaderUniformDataType.Vec3,
            _ => ShaderUniformDataType.Vec4,
        };
        Rlgl.SetUniform(location, f, (int)type, 1);
    }

    private static void SetLightArray(int location, ShaderUniform uniform, IReadOnlyList<LightData> lights, Func<LightData, Vector4> pick)
    {
        int n = Math.Min(lights.Count, uniform.ArrayLength);
        if (n == 0) return;
        int width = uniform.Type switch { "float" => 1, "vec2" => 2, "vec3" => 3, _ => 4 };
        float* data = stackalloc float[n * width];
        for (int i = 0; i < n; i++)
        {
            var v = pick(lights[i]);
            for (int c = 0; c < width; c++) data[i * width + c] = v[c];
        }
        var type = width switch { 1 => ShaderUniformDataType.Float, 2 => ShaderUniformDataType.Vec2, 3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
        Rlgl.SetUniform(location, data, (int)type, n);
    }

    private void AddToBatch(DrawItem item, GpuShader program)
    {
        // Unlit draws of pictures that fit the atlas page, untextured and vertex-colour ones share one
        // program, so neighbours of all these kinds merge.
        if (MergedUnlitSampling(item, program, out float sampling, out var page, out var rect)
            && JoinMergedUnlit(item, item.Material.State, page))
        {
            AddMergedUnlit(item, sampling, page, rect);
            return;
        }
        item.ResolveUniform(Material.MainTextureProperty, out var main);
        var texture = main.Texture;
        var b = _batch;
        bool same = b.Active && !b.Unlit && ReferenceEquals(b.Program, program) && ReferenceEquals(b.Texture, texture)
            && (ReferenceEquals(b.Item.Material, item.Material) && ReferenceEquals(b.Item.Properties, item.Properties)
                || b.Item.Material.State == item.Material.State && SameMaterialValues(program, b.Item, item));
        if (!same)
        {
            FlushBatch();
            b.Active = true;
            b.Unlit = false;
            b.Program = program;
            b.State = item.Material.State;
            b.Item = item with { Model = Matrix4x4.Identity, Tint = EngineColor.white };
            b.Texture = texture;
            b.Vertices.Count = 0;
        }
        var mesh = item.Mesh;
        var indices = mesh.IndexData(item.SubMesh);
        var v = b.Vertices;
        v.Ensure(v.Count + indices.Length);
        var model = item.Model;
        var normalMatrix = model.Inverse.Transpose;
        // Merged triangles are already in world space; a mirrored model would turn them over, so
        // for culled materials swap two corners to keep the winding the material expects.
        bool swap = item.Material.Cull != CullMode.Off && model.Determinant < 0f;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], c1 = indices[i + 1], c2 = indices[i + 2];
            if (swap) (c1, c2) = (c2, c1);
            CopyVertex(mesh, a, v, v.Count++, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, c1, v, v.Count++, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, c2, v, v.Count++, model, normalMatrix, item.Tint, transform: true);
        }
    }

    /// <summary>
    /// True when a draw of the textured unlit shader samples its picture only inside it: no texture
    /// offset or scale, and every uv of the sub-mesh within 0..1.
    /// </summary>
    private static bool CanUseAtlas(in DrawItem item)
    {
        if (item.ResolveUniform(TextureTransformProperty, out var st) && st.Vector != new Vector4(1f, 1f, 0f, 0f)) return false;
        var uvs = item.Mesh.UvData;
        if (uvs == null) return false;
        foreach (int index in item.Mesh.IndexData(item.SubMesh))
        {
            var uv = uvs[index];
            if (uv.x < 0f || uv.x > 1f || uv.y < 0f || uv.y > 1f) return false;
        }
        return true;
    }

    private const string TextureTransformProperty = "_MainTex_ST";
    private readonly SpriteAtlas _atlas;

    /// <summary>A picture draws from the atlas page from now on: its own device copy (made while it waited for the page) goes.</summary>
    private void OnAtlasPicture(Texture2D picture)
    {
        if (!_textures.Remove(picture, out var e)) return;
        // Draws waiting in a batch may still sample it.
        FlushBatch();
        DrawLibraryBatch();
        DropTextureCopy(e);
    }

    /// <summary>The atlas page is about to start over: draw what still samples its old texels.</summary>
    private void OnAtlasStartingOver()
    {
        FlushBatch();
        DrawLibraryBatch();
    }

    /// <summary>
    /// True when two draws give the program the same values for every uniform their materials,
    /// property blocks and textures decide: then they draw alike and may share one draw call, whatever
    /// material objects they come from.
    /// </summary>
    private static bool SameMaterialValues(GpuShader program, in DrawItem a, in DrawItem b)
    {
        var names = program.MaterialUniforms;
        var uniforms = program.Source.Uniforms;
        for (int i = 0; i < names.Length; i++)
        {
            bool hasA = a.ResolveUniform(names[i], out var va);
            bool hasB = b.ResolveUniform(names[i], out var vb);
            // A texture left unset samples the same white texture as one set to nothing.
            if (uniforms[names[i]].Type == "sampler2D")
            {
                if (!ReferenceEquals(hasA ? va.Texture : null, hasB ? vb.Texture : null)) return false;
                continue;
            }
            if (hasA != hasB || hasA && !va.Equals(vb)) return false;
        }
        return true;
    }

    /// <summary>The frame's next buffer for merged or line vertices (the pool grows to the most a frame used).</summary>
    private GpuGeometry NextBatchGeometry()
    {
        if (_batchGeometryUsed == _batchGeometry.Count) _batchGeometry.Add(new GpuGeometry(Handles));
        return _batchGeometry[_batchGeometryUsed++];
    }

    private void FlushBatch()
    {
        var b = _batch;
        if (!b.Active) return;
        b.Active = false;
        if (b.Vertices.Count == 0 || _passes.Count == 0) return;
        var v = b.Vertices;
        int n = v.Count;
        var geometry = NextBatchGeometry();
        // Merged unlit vertices carry their sampling in the tangent slot; other merged vertices their tangents.
        // What the library's batch holds is drawn first, then the vertices are sent and drawn, timed as one.
        DrawLibraryBatch();
        double start = DriverClock();
        geometry.Upload(v.Positions.AsSpan(0, n), v.Uvs.AsSpan(0, n), v.Normals.AsSpan(0, n), v.Colors.AsSpan(0, n), v.Tangents.AsSpan(0, n));
        var item = b.Unlit && b.Texture != null ? b.Item with { Texture = b.Texture } : b.Item;
        DrawGeometry(geometry, 0, n, b.Program!, item, Matrix4x4.Identity, _passes.Peek().Pass, b.State, start);
        v.Count = 0;
    }

    private readonly VertexScratch _lineScratch = new();

    /// <summary>Width of a drawn line, in pixels.</summary>
    private const float LinePixels = 1.5f;

    /// <summary>
    /// Line and line-strip sub-meshes are widened into thin camera-facing quads and drawn through the
    /// material's own shader and render state, like triangles, so the material decides their colour.
    /// </summary>
    private void DrawLines(in DrawItem item)
    {
        var mesh = item.Mesh;
        var indices = mesh.IndexData(item.SubMesh);
        if (indices.Length < 2) return;
        var program = ProgramFor(item.Material.Shader);
        if (program == null) return;
        var pass = _passes.Peek().Pass;
        bool strip = mesh.GetTopology(item.SubMesh) == MeshTopology.LineStrip;
        int segments = strip ? indices.Length - 1 : indices.Length / 2;
        var v = _lineScratch;
        v.Ensure(segments * 6);
        v.Count = 0;
        var model = item.Model;
        var normalMatrix = model.Inverse.Transpose;
        var forward = Vector3.Cross(pass.CameraRight, pass.CameraUp).Normalized;
        // World length of one pixel at depth 1: perspective from the projection's vertical scale.
        bool ortho = MathF.Abs(pass.Projection.m33 - 1f) < 1e-6f;
        float pixel = 2f / (MathF.Max(1e-6f, MathF.Abs(pass.Projection.m11)) * Math.Max(1, pass.Height));
        for (int s = 0; s < segments; s++)
        {
            int ia = strip ? indices[s] : indices[s * 2];
            int ib = strip ? indices[s + 1] : indices[s * 2 + 1];
            int at = v.Count;
            CopyVertex(mesh, ia, v, at, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, ib, v, at + 1, model, normalMatrix, item.Tint, transform: true);
            var a = v.Positions[at];
            var b = v.Positions[at + 1];
            var side = Vector3.Cross(b - a, a - pass.CameraPosition);
            if (side.SqrMagnitude < 1e-20f) side = pass.CameraRight;
            side = side.Normalized * (LinePixels * 0.5f);
            float wa = ortho ? pixel : pixel * MathF.Max(1e-4f, Vector3.Dot(a - pass.CameraPosition, forward));
            float wb = ortho ? pixel : pixel * MathF.Max(1e-4f, Vector3.Dot(b - pass.CameraPosition, forward));
            // Corners a−, a+, b+, b−, as two triangles; culling is off for lines.
            CopyVertex(mesh, ia, v, at + 2, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, ib, v, at + 3, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, ib, v, at + 4, model, normalMatrix, item.Tint, transform: true);
            CopyVertex(mesh, ia, v, at + 5, model, normalMatrix, item.Tint, transform: true);
            v.Positions[at] = a - side * wa;
            v.Positions[at + 1] = a + side * wa;
            v.Positions[at + 2] = b + side * wb;
            v.Positions[at + 3] = b + side * wb;
            v.Positions[at + 4] = b - side * wb;
            v.Positions[at + 5] = a - side * wa;
            // Vertex order above is a, a, b, b, b, a: fix the second and third copies' source data.
            v.Colors[at + 1] = v.Colors[at];
            v.Uvs[at + 1] = v.Uvs[at];
            v.Normals[at + 1] = v.Normals[at];
            v.Colors[at + 2] = v.Colors[at + 3];
            v.Uvs[at + 2] = v.Uvs[at + 3];
            v.Normals[at + 2] = v.Normals[at + 3];
            v.Count += 6;
        }
        int n = v.Count;
        var state = item.Material.State with { Cull = CullMode.Off };
        // Vertex-colour lines of renderers and queued draws join the merged unlit draws around them.
        if (MayMerge(item) && ReferenceEquals(program.Source, BuiltinShaders.UnlitVertexColor) && JoinMergedUnlit(item, state, null))
        {
            AddMergedLines(v, MainColor(item));
            return;
        }
        FlushBatch();
        var geometry = NextBatchGeometry();
        geometry.Upload(v.Positions.AsSpan(0, n), v.Uvs.AsSpan(0, n), v.Normals.AsSpan(0, n), v.Colors.AsSpan(0, n), ReadOnlySpan<Vector4>.Empty);
        var flat = item with { Model = Matrix4x4.Identity, Tint = EngineColor.white };
        DrawGeometry(geometry, 0, n, program, flat, Matrix4x4.Identity, pass, state);
    }

    // ---- the built-in font ----

    /// <summary>Makes the library's default font the engine's built-in font atlas (its image flipped once to bottom-up rows).</summary>
    private static void InstallBuiltinFont()
    {
        var font = Rl.GetFontDefault();
        var image = Rl.LoadImageFromTexture(font.Texture);
        var colors = Rl.LoadImageColors(image);
        try
        {
            int w = image.Width, h = image.Height;
            var atlas = new Texture2D(w, h, "Builtin font") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    var c = colors[(h - 1 - y) * w + x];
                    pixels[y * w + x] = new Color32(c.R, c.G, c.B, c.A);
                }
            }
            atlas.SetPixels32(pixels);
            atlas.Apply();
            var glyphs = new List<FontGlyph>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                var g = font.Glyphs[i];
                glyphs.Add(new FontGlyph(g.Value, new Rect(rec.X, h - rec.Y - rec.Height, rec.Width, rec.Height), g.OffsetX, g.OffsetY));
            }
            Rendering.Font.Default.SetAtlas(atlas, font.BaseSize, glyphs);
        }
        finally
        {
            Rl.UnloadImageColors(colors);
            Rl.UnloadImage(image);
        }
    }
}
