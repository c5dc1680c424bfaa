using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Diagnostics;
using EngineShader = Orbitkin.Engine.Rendering.Shader;
using ShaderUniforms = Orbitkin.Engine.Rendering.ShaderUniforms;

namespace Orbitkin.Engine.Raylib;

/// <summary>A compiled program of an engine shader with its uniform locations by name.</summary>
internal sealed unsafe class GpuShader
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private GpuShader(EngineShader source, uint id)
    {
        Source = source;
        Id = id;
        foreach (var name in source.Uniforms.Keys)
        {
            IntPtr text = Marshal.StringToCoTaskMemUTF8(name);
            try
            {
                _locations[name] = Rlgl.GetLocationUniform(id, (sbyte*)text);
            }
            finally
            {
                Marshal.FreeCoTaskMem(text);
            }
        }
    }

    public EngineShader Source { get; }

    public uint Id { get; }

    /// <summary>The shader's uniforms with their locations (−1 when the compiler dropped an unused one).</summary>
    public IReadOnlyDictionary<string, int> Locations => _locations;

    /// <summary>
    /// The uniforms the program uses whose values come from the draw's material, property block or
    /// texture (not the ones the renderer sets from the pass or the model matrix): two draws that give
    /// these the same values draw alike.
    /// </summary>
    public string[] MaterialUniforms
    {
        get
        {
            if (_materialUniforms != null) return _materialUniforms;
            var names = new List<string>();
            foreach (var (name, location) in _locations)
                if (location >= 0 && !IsRendererUniform(name)) names.Add(name);
            return _materialUniforms = names.ToArray();
        }
    }

    private string[]? _materialUniforms;

    private static bool IsRendererUniform(string name) => name is ShaderUniforms.ModelViewProjection or ShaderUniforms.Model
        or ShaderUniforms.NormalMatrix or ShaderUniforms.View or ShaderUniforms.Projection or ShaderUniforms.CameraPosition
        or ShaderUniforms.Time or ShaderUniforms.AmbientColor or ShaderUniforms.DirLightCount or ShaderUniforms.DirLightDirection
        or ShaderUniforms.DirLightColor or ShaderUniforms.PointLightCount or ShaderUniforms.PointLightPosition
        or ShaderUniforms.PointLightColor or ShaderUniforms.PointLightRange;

    /// <summary>Compiles the shader; null with a logged error when it does not compile or link.</summary>
    public static GpuShader? Compile(EngineShader shader)
    {
        IntPtr vs = Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
        IntPtr fs = Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        uint id;
        try
        {
            id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
        // The library answers a failed build with its default program (or 0); the details are in its log above.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{shader.Name}' did not compile or link; its draws use the built-in unlit texture shader.");
            return null;
        }
        return new GpuShader(shader, id);
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);
}
