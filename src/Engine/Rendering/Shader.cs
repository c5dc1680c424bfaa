using System.Text.RegularExpressions;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>How a draw's colour is combined with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>No blending: the colour replaces the target.</summary>
    Opaque,
    /// <summary>Classic alpha blending (source alpha, one minus source alpha).</summary>
    Alpha,
    /// <summary>Source × alpha added to the target (glows, sparks).</summary>
    Additive,
    /// <summary>Target multiplied by the source colour.</summary>
    Multiply,
    /// <summary>Source already multiplied by its alpha.</summary>
    Premultiplied,
}

/// <summary>Which faces are skipped. Front faces are clockwise as seen from the camera.</summary>
public enum CullMode
{
    Off,
    Back,
    Front,
}

/// <summary>Render queue values: below <see cref="TransparentFrom"/> a material is drawn in the opaque pass.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Materials with a queue from here on are sorted back to front with the sprites.</summary>
    public const int TransparentFrom = 2501;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>The fixed-function state a shader asks for by default; each material may change it.</summary>
public readonly record struct RenderState(int Queue, BlendMode Blend, bool DepthWrite, bool DepthTest, CullMode Cull)
{
    /// <summary>Opaque geometry: depth written and tested, back faces culled.</summary>
    public static RenderState Opaque => new(RenderQueue.Geometry, BlendMode.Opaque, true, true, CullMode.Back);

    /// <summary>Alpha-blended, depth tested but not written, both faces drawn.</summary>
    public static RenderState Transparent => new(RenderQueue.Transparent, BlendMode.Alpha, false, true, CullMode.Off);
}

/// <summary>One uniform a shader declares: its GLSL type name and array length (1 for plain uniforms).</summary>
public readonly record struct ShaderUniform(string Name, string Type, int ArrayLength);

/// <summary>
/// A GLSL 330 program (vertex and fragment source) with its default render state and default
/// property values. Shaders are registered by name (<see cref="Find"/>); the backend compiles them on
/// first use. Vertex inputs are bound by location: 0 position, 1 uv, 2 normal, 3 colour, 4 tangent.
/// Global values (<see cref="SetGlobalFloat"/> and friends) reach every shader that declares the
/// uniform, unless the material or the renderer's property block sets it.
/// </summary>
public sealed partial class Shader : RenderAsset
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly ShaderPropertySet GlobalValues = new();
    // Made at build time, so the first shader does not wait for a pattern to be parsed.
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;",
        RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex UniformPattern();

    // Read from the sources when first asked for (a headless run never asks).
    private Dictionary<string, ShaderUniform>? _uniforms;

    static Shader()
    {
        EngineHost.ResetState += () => GlobalValues.Clear();
    }

    /// <summary>Creates a shader from GLSL 330 sources; it is not registered until <see cref="Register"/>.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, RenderState defaultState) : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        DefaultState = defaultState;
        Defaults.SetColor("_Color", Color.white);
        Defaults.SetVector("_MainTex_ST", new Vector4(1f, 1f, 0f, 0f));
    }

    private Dictionary<string, ShaderUniform> UniformTable => _uniforms ??= ReadUniforms(VertexSource, FragmentSource);

    private static Dictionary<string, ShaderUniform> ReadUniforms(string vertexSource, string fragmentSource)
    {
        var uniforms = new Dictionary<string, ShaderUniform>(StringComparer.Ordinal);
        foreach (var source in new[] { vertexSource, fragmentSource })
        {
            foreach (Match m in UniformPattern().Matches(source))
            {
                int length = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
                uniforms.TryAdd(m.Groups[2].Value, new ShaderUniform(m.Groups[2].Value, m.Groups[1].Value, length));
            }
        }
        return uniforms;
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Queue, blending, depth and culling that new materials of this shader take.</summary>
    public RenderState DefaultState { get; }

    /// <summary>Values used when neither the renderer, the material nor a global value sets a uniform.</summary>
    public ShaderPropertySet Defaults { get; } = new();

    /// <summary>The uniforms the sources declare, by name.</summary>
    public IReadOnlyDictionary<string, ShaderUniform> Uniforms => UniformTable;

    /// <summary>True when the shader declares a uniform of that name.</summary>
    public bool Declares(string uniformName) => UniformTable.ContainsKey(uniformName);

    /// <summary>Adds the shader to the registry under its name (replacing one of the same name).</summary>
    public static Shader Register(Shader shader)
    {
        Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null. Built-in shaders are always there.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return Registry.TryGetValue(name, out var s) && s.IsAlive ? s : null;
    }

    // ---- global values: applied to every shader that declares the name ----

    public static void SetGlobalFloat(string name, float value) => GlobalValues.SetFloat(name, value);

    public static void SetGlobalInt(string name, int value) => GlobalValues.SetInt(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => GlobalValues.SetVector(name, value);

    public static void SetGlobalColor(string name, Color value) => GlobalValues.SetColor(name, value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => GlobalValues.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => GlobalValues.SetTexture(name, value);

    public static float GetGlobalFloat(string name) => GlobalValues.GetFloat(name);

    public static Vector4 GetGlobalVector(string name) => GlobalValues.GetVector(name);

    public static Color GetGlobalColor(string name) => GlobalValues.GetColor(name);

    public static Texture? GetGlobalTexture(string name) => GlobalValues.GetTexture(name);

    /// <summary>The global values set so far (cleared when a new engine host starts).</summary>
    public static ShaderPropertySet Globals => GlobalValues;

    /// <summary>
    /// The value a draw gives a uniform of <paramref name="shader"/>: the renderer's property block
    /// first, then the material, then a global value, then the shader's default. False when none of
    /// them sets it (the uniform keeps the backend's zero).
    /// </summary>
    public static bool Resolve(string uniformName, Shader shader, Material? material, ShaderPropertySet? block, out ShaderValue value)
    {
        if (block != null && block.TryGet(uniformName, out value)) return true;
        if (material != null && material.Properties.TryGet(uniformName, out value)) return true;
        if (GlobalValues.TryGet(uniformName, out value)) return true;
        return shader.Defaults.TryGet(uniformName, out value);
    }
}
