using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using EngineColor = Orbitkin.Engine.Mathematics.Color;
using EngineShader = Orbitkin.Engine.Rendering.Shader;
using Mesh = Orbitkin.Engine.Rendering.Mesh;
using Texture2D = Orbitkin.Engine.Rendering.Texture2D;
using Material = Orbitkin.Engine.Rendering.Material;
using FilterMode = Orbitkin.Engine.Rendering.FilterMode;
using RenderState = Orbitkin.Engine.Rendering.RenderState;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Unlit draws in one program: the textured unlit shader's draws of pictures in the atlas page
/// (point-filtered and bilinear alike), its untextured draws and the vertex-colour shader's draws and
/// lines. Each vertex says how its fragment takes its colour and carries the draw's main colour, so
/// neighbours of all these kinds share one draw call when their blending, depth and culling agree.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    // How a merged unlit vertex's fragment takes its colour (the tangent attribute's x).
    private const float SampleBilinear = 0f, SamplePoint = 1f, ColourOnly = 2f, WhiteTexture = 3f;

    // The textured unlit shader's maths (the main colour multiplied into the vertex colours on the
    // CPU), with the picture's own filtering done per vertex: a point
    // picture fetches the texel its uv falls in, as a nearest-filtered texture would; a draw without a
    // picture samples white (and, textured or not, drops fully transparent fragments); vertex-colour
    // draws keep every fragment, as their own shader does.
    private const string MergedUnlitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        uniform mat4 _MVP;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out int fragSampling;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragSampling = int(vertexTangent.x + 0.5);
            gl_Position = _MVP * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MergedUnlitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        flat in int fragSampling;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            if (fragSampling == 2)
            {
                finalColor = fragColor;
                return;
            }
            vec4 t = vec4(1.0);
            if (fragSampling == 0) t = texture(_MainTex, fragUv);
            else if (fragSampling == 1)
            {
                ivec2 size = textureSize(_MainTex, 0);
                t = texelFetch(_MainTex, clamp(ivec2(floor(fragUv * vec2(size))), ivec2(0), size - ivec2(1)), 0);
            }
            vec4 c = t * fragColor;
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    private EngineShader? _mergedUnlitShader;

    private GpuShader? MergedUnlitProgram()
    {
        if (_mergedUnlitShader == null || !_mergedUnlitShader.IsAlive)
            _mergedUnlitShader = new EngineShader("Window merged unlit", MergedUnlitVertex, MergedUnlitFragment, RenderState.Transparent);
        return ProgramFor(_mergedUnlitShader);
    }

    /// <summary>
    /// How the draw goes into a merged unlit batch: false when it does not (another shader, a
    /// picture outside the atlas). <paramref name="page"/> is the atlas page it samples (null when it
    /// samples none) and <paramref name="rect"/> its picture's texels there.
    /// </summary>
    private bool MergedUnlitSampling(in DrawItem item, GpuShader program, out float sampling, out Texture2D? page, out AtlasRect rect)
    {
        page = null;
        rect = default;
        sampling = ColourOnly;
        var shader = program.Source;
        if (ReferenceEquals(shader, BuiltinShaders.UnlitVertexColor)) return true;
        if (!ReferenceEquals(shader, BuiltinShaders.UnlitTexture)) return false;
        item.ResolveUniform(Material.MainTextureProperty, out var main);
        if (main.Texture == null)
        {
            sampling = WhiteTexture;
            return true;
        }
        if (!CanUseAtlas(item) || !_atlas.TryPlace(main.Texture, SpritePictureLimit, _frame, out var p, out rect)) return false;
        page = p;
        sampling = main.Texture.FilterMode == FilterMode.Point ? SamplePoint : SampleBilinear;
        return true;
    }

    /// <summary>Starts a merged unlit batch for the draw, or keeps the open one when the draw can join it.</summary>
    private bool JoinMergedUnlit(in DrawItem item, RenderState state, Texture2D? page)
    {
        var b = _batch;
        bool same = b.Active && b.Unlit && SameDrawState(b.State, state)
            && (page == null || b.Texture == null || ReferenceEquals(b.Texture, page));
        if (same)
        {
            if (b.Texture == null && page != null) b.Texture = page;
            return true;
        }
        var program = MergedUnlitProgram();
        if (program == null) return false;
        FlushBatch();
        b.Active = true;
        b.Unlit = true;
        b.Program = program;
        b.State = state;
        b.Item = item with { Model = Matrix4x4.Identity, Tint = EngineColor.white };
        b.Texture = page;
        b.Vertices.Count = 0;
        return true;
    }

    /// <summary>Blending, depth and culling alike (the queue only orders draws, which are already sorted).</summary>
    private static bool SameDrawState(RenderState a, RenderState b) =>
        a.Blend == b.Blend && a.DepthWrite == b.DepthWrite && a.DepthTest == b.DepthTest && a.Cull == b.Cull;

    /// <summary>The draw's "_Color" (white when nothing sets it), which merged vertices carry in their colour.</summary>
    private static EngineColor MainColor(in DrawItem item)
    {
        return item.ResolveUniform(Material.ColorProperty, out var value) ? value.Color : EngineColor.white;
    }

    /// <summary>Adds the draw's triangles in world space, its uvs moved into its place in the page.</summary>
    private void AddMergedUnlit(in DrawItem item, float sampling, Texture2D? page, AtlasRect rect)
    {
        var mesh = item.Mesh;
        var indices = mesh.IndexData(item.SubMesh);
        var v = _batch.Vertices;
        v.Ensure(v.Count + indices.Length);
        var m = item.Model;
        var positions = mesh.VertexData;
        var colors = mesh.ColorData;
        var uvs = mesh.UvData;
        var tint = item.Tint * MainColor(item);
        var mode = new Vector4(sampling, 0f, 0f, 0f);
        float su = 1f, sv = 1f, ou = 0f, ov = 0f;
        if (page != null)
        {
            su = rect.Width / (float)page.Width;
            sv = rect.Height / (float)page.Height;
            ou = rect.X / (float)page.Width;
            ov = rect.Y / (float)page.Height;
        }
        // Triangles already in world space would be turned over by a mirrored model: for culled
        // states swap two corners to keep the winding the material expects.
        bool swap = item.Material.Cull != CullMode.Off && m.Determinant < 0f;
        int at = v.Count;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int corner = 0; corner < 3; corner++)
            {
                int k = corner == 0 || !swap ? i + corner : i + 3 - corner;
                int index = indices[k];
                var p = positions[index];
                v.Positions[at] = new Vector3(
                    m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                    m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                    m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
                v.Colors[at] = (colors != null ? colors[index] : EngineColor.white) * tint;
                var uv = uvs != null ? uvs[index] : Vector2.Zero;
                v.Uvs[at] = page != null ? new Vector2(ou + uv.x * su, ov + uv.y * sv) : uv;
                v.Tangents[at] = mode;
                at++;
            }
        }
        v.Count = at;
    }

    /// <summary>Line quads already in world space (see <see cref="DrawLines"/>) added to the merged unlit batch with the draw's main colour.</summary>
    private void AddMergedLines(VertexScratch lines, EngineColor mainColor)
    {
        var v = _batch.Vertices;
        int n = lines.Count;
        v.Ensure(v.Count + n);
        lines.Positions.AsSpan(0, n).CopyTo(v.Positions.AsSpan(v.Count));
        for (int i = 0; i < n; i++) v.Colors[v.Count + i] = lines.Colors[i] * mainColor;
        lines.Uvs.AsSpan(0, n).CopyTo(v.Uvs.AsSpan(v.Count));
        v.Tangents.AsSpan(v.Count, n).Fill(new Vector4(ColourOnly, 0f, 0f, 0f));
        v.Count += n;
    }
}
