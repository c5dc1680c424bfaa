using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Art;

/// <summary>
/// The planets' ground: two palette colours ("_Color" and "_Color2") mixed by a soft noise of the
/// world position, quantized with 4 × 4 ordered dithering, then lit like the engine's lit shader.
/// The noise lattice and the dither cells repeat every whole world unit, so a re-centred world (every
/// shift is a whole number of units) shows the same pattern.
/// </summary>
public static class FillShader
{
    public const string Name = "Orbitkin/DitherFill";
    public const string SecondColorProperty = "_Color2";

    /// <summary>Dither cells per world unit.</summary>
    public const int CellsPerUnit = 8;

    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 _Color;
        uniform vec4 _Color2;
        out vec4 finalColor;

        """ + BuiltinShaders.LightingSource + """
        float hash(vec2 p)
        {
            return fract(sin(dot(mod(p, 64.0), vec2(127.1, 311.7))) * 43758.5453);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            vec2 cell = floor(fragWorld.xy * 8.0);
            float n = 0.65 * noise(cell / 24.0) + 0.35 * noise(cell / 8.0 + vec2(17.0, 5.0));
            ivec2 b = ivec2(mod(cell, 4.0));
            float threshold = (bayer[b.y * 4 + b.x] + 0.5) / 16.0;
            vec4 albedo = (n > threshold ? _Color2 : _Color) * fragColor;
            finalColor = vec4(albedo.rgb * Lighting(normalize(fragNormal), fragWorld), 1.0);
        }
        """;

    public static Shader Shader
    {
        get
        {
            var found = Engine.Rendering.Shader.Find(Name);
            return found != null ? found : Engine.Rendering.Shader.Register(new Shader(Name, BuiltinShaders.CommonVertex, Fragment, RenderState.Opaque));
        }
    }

    /// <summary>A planet fill of two palette colours: <paramref name="main"/> with patches of <paramref name="fleck"/>.</summary>
    public static Material Material(string name, Color main, Color fleck)
    {
        var material = new Material(Shader) { Name = name, Color = main, Cull = CullMode.Off };
        material.SetColor(SecondColorProperty, fleck);
        return material;
    }
}
