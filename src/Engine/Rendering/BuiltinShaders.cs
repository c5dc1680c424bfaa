namespace Orbitkin.Engine.Rendering;

/// <summary>
/// The built-in GLSL 330 shaders. All share one vertex stage; the renderer sets the matrices and
/// lights named in <see cref="ShaderUniforms"/>, and the material or global values set the rest.
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitVertexColorName = "Orbitkin/UnlitVertexColor";
    public const string UnlitTextureName = "Orbitkin/UnlitTexture";
    public const string LitName = "Orbitkin/Lit";
    public const string UnlitVertexColorSolidName = "Orbitkin/UnlitVertexColorSolid";

    private static bool _registered;

    /// <summary>The vertex stage every built-in shader uses; later shaders may reuse it.</summary>
    public const string CommonVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 _MVP;
        uniform mat4 _Model;
        uniform mat4 _NormalMatrix;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = mat3(_NormalMatrix) * vertexNormal;
            fragWorld = (_Model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = _MVP * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitVertexColorFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * _Color;
        }
        """;

    /// <summary>Vertex colour for rgb; the alpha is the material's alone, whatever the vertices carry.</summary>
    private const string UnlitVertexColorSolidFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb * _Color.rgb, _Color.a);
        }
        """;

    private const string UnlitTextureFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * fragColor * _Color;
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The lights' uniforms and <c>vec3 Lighting(vec3 n, vec3 world)</c>: ambient plus up to 2
    /// directional and 4 point lights at a surface with normal n; lit shaders after line one use it.
    /// </summary>
    public const string LightingSource = """
        uniform vec4 _AmbientColor;
        uniform int _DirLightCount;
        uniform vec3 _DirLightDirection[2];
        uniform vec4 _DirLightColor[2];
        uniform int _PointLightCount;
        uniform vec3 _PointLightPosition[4];
        uniform vec4 _PointLightColor[4];
        uniform float _PointLightRange[4];
        vec3 Lighting(vec3 n, vec3 world)
        {
            vec3 light = _AmbientColor.rgb;
            for (int i = 0; i < _DirLightCount; i++)
                light += _DirLightColor[i].rgb * max(dot(n, -_DirLightDirection[i]), 0.0);
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec3 d = _PointLightPosition[i] - world;
                float dist = length(d);
                float r = max(_PointLightRange[i], 0.0001);
                // Smooth falloff that reaches exactly 0 at the range.
                float k = clamp(1.0 - (dist * dist) / (r * r), 0.0, 1.0);
                light += _PointLightColor[i].rgb * (k * k) * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            return light;
        }

        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _DITHERED_TIME;
        out vec4 finalColor;

        """ + LightingSource + """
        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * fragColor * _Color;
            vec3 light = Lighting(normalize(fragNormal), fragWorld);
            // One step of screen-space noise, moving with the dither clock, hides banding in dark gradients.
            float noise = fract(sin(dot(gl_FragCoord.xy + vec2(_DITHERED_TIME * 17.0), vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(albedo.rgb * light + vec3((noise - 0.5) / 255.0), albedo.a);
        }
        """;

    /// <summary>Vertex colour × "_Color"; transparent queue, alpha blended.</summary>
    public static Shader UnlitVertexColor => Find(UnlitVertexColorName);

    /// <summary>"_MainTex" × vertex colour × "_Color" (sprites, particles, text); transparent, alpha blended.</summary>
    public static Shader UnlitTexture => Find(UnlitTextureName);

    /// <summary>Albedo × (ambient + up to 2 directional + up to 4 point lights); opaque.</summary>
    public static Shader Lit => Find(LitName);

    /// <summary>Unlit vertex colour whose alpha comes from "_Color" alone.</summary>
    public static Shader UnlitVertexColorSolid => Find(UnlitVertexColorSolidName);

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        Shader.Register(new Shader(UnlitVertexColorName, CommonVertex, UnlitVertexColorFragment, RenderState.Transparent));
        Shader.Register(new Shader(UnlitTextureName, CommonVertex, UnlitTextureFragment, RenderState.Transparent));
        Shader.Register(new Shader(LitName, CommonVertex, LitFragment, RenderState.Opaque));
        Shader.Register(new Shader(UnlitVertexColorSolidName, CommonVertex, UnlitVertexColorSolidFragment, RenderState.Opaque));
    }

    private static Shader Find(string name) =>
        Shader.Find(name) ?? throw new InvalidOperationException($"The built-in shader '{name}' was destroyed; built-in assets must not be destroyed.");
}

/// <summary>The uniforms the renderer itself sets on every draw.</summary>
public static class ShaderUniforms
{
    /// <summary>Projection × view × model.</summary>
    public const string ModelViewProjection = "_MVP";
    public const string Model = "_Model";
    /// <summary>Inverse transpose of the model matrix (its upper 3 × 3 turns normals).</summary>
    public const string NormalMatrix = "_NormalMatrix";
    public const string View = "_View";
    public const string Projection = "_Projection";
    public const string CameraPosition = "_CameraPosition";
    /// <summary>(scaled time, unscaled time, scaled frame delta, 0).</summary>
    public const string Time = "_Time";
    public const string AmbientColor = "_AmbientColor";
    public const string DirLightCount = "_DirLightCount";
    public const string DirLightDirection = "_DirLightDirection";
    public const string DirLightColor = "_DirLightColor";
    public const string PointLightCount = "_PointLightCount";
    public const string PointLightPosition = "_PointLightPosition";
    public const string PointLightColor = "_PointLightColor";
    public const string PointLightRange = "_PointLightRange";

    /// <summary>The most directional and point lights a draw receives.</summary>
    public const int MaxDirectionalLights = 2;
    public const int MaxPointLights = 4;
}
