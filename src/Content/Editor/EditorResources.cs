using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Content.Art;
using Orbitkin.Game.Editor;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The editor's own drawing assets under "Required/": the transform handle's materials and axis caps,
/// the selection wireframe and glow, and the gizmo icons.
/// </summary>
public static class EditorResources
{
    private const string Root = ed_BuiltinResource.REQUIRED_PATH;

    public static void Register()
    {
        // Lines, rings and caps: opaque over the scene whatever alpha their vertices carry.
        Resources.Register(Root + ed_BuiltinResource.mat_HandleOpaque, () => HandleSolid("HandleOpaqueMaterial"));
        Resources.Register(Root + ed_BuiltinResource.mat_RotateHandle, () => HandleSolid("HandleRotateMaterial"));
        // The plane squares keep their vertex alpha.
        Resources.Register(Root + ed_BuiltinResource.mat_HandleTransparent, () => new Material(BuiltinShaders.UnlitVertexColor)
        {
            Name = "HandleTransparentMaterial",
            State = new RenderState(RenderQueue.Overlay, BlendMode.Alpha, false, false, CullMode.Off),
        });
        Resources.Register(Root + ed_BuiltinResource.mat_Wireframe, () => new Material(BuiltinShaders.UnlitVertexColor)
        {
            Name = "Wireframe",
            Color = Palette.Gold,
            State = new RenderState(RenderQueue.Transparent, BlendMode.Alpha, false, false, CullMode.Off),
        });
        Resources.Register(Root + ed_BuiltinResource.mat_Highlight, () => new Material(BuiltinShaders.UnlitVertexColor)
        {
            Name = "Highlight",
            Color = new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0.35f),
            State = new RenderState(RenderQueue.Transparent, BlendMode.Additive, false, true, CullMode.Off),
        });
        Resources.Register(Root + ed_BuiltinResource.mat_CameraGizmo, () => Icon("Gizmos/Camera", CameraIcon));
        Resources.Register(Root + ed_BuiltinResource.mat_DummyGizmo, () => Icon("Gizmos/Dummy", DummyIcon));
        Resources.Register(Root + ed_BuiltinResource.mesh_Cone, ConeCap);
    }

    private static Material HandleSolid(string name) => new(BuiltinShaders.UnlitVertexColorSolid)
    {
        Name = name,
        State = new RenderState(RenderQueue.Overlay, BlendMode.Opaque, false, false, CullMode.Off),
    };

    private static Material Icon(string name, Func<float, float, Color> shade) => new(BuiltinShaders.UnlitTexture)
    {
        Name = name,
        MainTexture = TextureGenerator.Fill(48, 48, name, shade),
        State = new RenderState(RenderQueue.Transparent, BlendMode.Alpha, false, false, CullMode.Off),
    };

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    // A box body with a lens on its right, on Ink.
    private static Color CameraIcon(float u, float v)
    {
        bool body = u > 0.14f && u < 0.66f && v > 0.3f && v < 0.7f;
        bool lens = u >= 0.66f && u < 0.88f && MathF.Abs(v - 0.5f) < 0.06f + (u - 0.66f) * 0.7f;
        bool outline = (u > 0.1f && u < 0.92f && v > 0.24f && v < 0.76f) && !body && !lens;
        if (body) return Palette.Bone;
        if (lens) return Palette.Sea;
        return outline ? Palette.Ink : Clear;
    }

    // A diamond: the marker of a point.
    private static Color DummyIcon(float u, float v)
    {
        float d = MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f);
        if (d < 0.32f) return Palette.Gold;
        return d < 0.42f ? Palette.Ink : Clear;
    }

    /// <summary>The icon of a terrain point's marker.</summary>
    public static Material PointIcon() => Icon("Gizmos/Point", DummyIcon);

    /// <summary>A "+" icon, for the markers that insert a point on an edge.</summary>
    public static Material PlusIcon() => Icon("Gizmos/Plus", (u, v) =>
    {
        bool bar = (MathF.Abs(u - 0.5f) < 0.1f && MathF.Abs(v - 0.5f) < 0.38f) || (MathF.Abs(v - 0.5f) < 0.1f && MathF.Abs(u - 0.5f) < 0.38f);
        bool rim = (MathF.Abs(u - 0.5f) < 0.16f && MathF.Abs(v - 0.5f) < 0.44f) || (MathF.Abs(v - 0.5f) < 0.16f && MathF.Abs(u - 0.5f) < 0.44f);
        return bar ? Palette.Sprout : rim ? Palette.Ink : Clear;
    });

    /// <summary>The Position tool's cap: a cone modelled along its local +y, base at 0 and tip at 4, white with normals.</summary>
    public static Mesh ConeCap() => Cap(Primitives.CreateCone(1.2f, 4f, 16), "ConeCap");

    /// <summary>The Scale tool's cap: a cube of edge 2 about its centre, white with normals.</summary>
    public static Mesh CubeCap() => Cap(Primitives.CreateCube(2f), "CubeCap");

    // Turns +z onto +y (the cube is symmetric either way) and adds a white colour per vertex.
    private static Mesh Cap(Mesh source, string name)
    {
        var v = source.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].x, v[i].z, -v[i].y);
        var tris = source.Triangles;
        var colors = new Color[v.Length];
        Array.Fill(colors, Color.white);
        var mesh = new Mesh(name) { Vertices = v };
        mesh.Triangles = tris;
        mesh.Colors = colors;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
