using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Diagnostics;
using EngineShader = Orbitkin.Engine.Rendering.Shader;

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
