using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals.Shaders;

/// <summary>
/// The game's own GLSL 330 shaders, on the engine's vertex stage: a texture that scrolls and turns
/// (the gravity switches' arrows and the showcase backdrop), the lens post effect of the black-hole
/// demo, and a sprite shader tinted by the lighting manager's "_CUSTOM_AMBIENT", so the sun's
/// ambient shift shows on sprites as the ambient colour shows on lit meshes. Each is registered by
/// name on first use.
/// </summary>
public static class GameShaders
{
    public const string TextureScrollRotateName = "Orbitkin/TextureScrollRotate";
    public const string BlackHoleLensName = "Orbitkin/BlackHoleLens";
    public const string AmbientSpriteName = "Orbitkin/AmbientSprite";
    public const string SkyGradientName = "Orbitkin/SkyGradient";

    /// <summary>The three global sky colours a world system's sky is drawn with (set per level, changed by its achievement).</summary>
    public const string BackgroundTopProperty = "_BACKGROUND_TOP";
    public const string BackgroundHorizonProperty = "_BACKGROUND_HORIZON";
    public const string BackgroundBottomProperty = "_BACKGROUND_BOTTOM";

    // The uv is scaled by the plane's size, turned about the tile centre, then offset; fract() repeats it.
    private const string TextureScrollRotateFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _PlaneScale;
        uniform float _Theta;
        uniform vec4 _Offset;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragUv * _PlaneScale.xy - vec2(0.5);
            float c = cos(_Theta);
            float s = sin(_Theta);
            uv = vec2(c * uv.x - s * uv.y, s * uv.x + c * uv.y) + vec2(0.5) + _Offset.xy;
            vec4 color = texture(_MainTex, fract(uv)) * fragColor * _Color;
            if (color.a <= 0.0) discard;
            finalColor = color;
        }
        """;

    // A dark core of radius _DarkRange around _Center (0..1 of the screen), and around it the image
    // bent toward (negative _Distortion) or away from the centre, falling off with _Form.
    private const string BlackHoleLensFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform vec4 _Center;
        uniform float _DarkRange;
        uniform float _Distortion;
        uniform float _Form;
        uniform float _Aspect;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragUv - _Center.xy;
            d.x *= _Aspect;
            float r = max(length(d), 0.0001);
            float bend = _Distortion * _Form * _Form / r * 0.05;
            vec2 bent = d / r * bend;
            bent.x /= _Aspect;
            vec3 color = texture(_MainTex, clamp(fragUv + bent, vec2(0.0), vec2(1.0))).rgb;
            float light = smoothstep(_DarkRange * 0.85, _DarkRange, r);
            finalColor = vec4(color * light, 1.0);
        }
        """;

    private const string AmbientSpriteFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _CUSTOM_AMBIENT;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * fragColor * _Color;
            if (c.a <= 0.0) discard;
            finalColor = vec4(c.rgb * _CUSTOM_AMBIENT.rgb, c.a);
        }
        """;

    // The backdrop's v runs from the bottom (0) to the top (1): bottom to horizon over the lower
    // half, horizon to top over the upper half, smoothed so the horizon shows no kink.
    private const string SkyGradientFragment = """
        #version 330
        in vec2 fragUv;
        uniform vec4 _BACKGROUND_TOP;
        uniform vec4 _BACKGROUND_HORIZON;
        uniform vec4 _BACKGROUND_BOTTOM;
        out vec4 finalColor;
        void main()
        {
            float v = clamp(fragUv.y, 0.0, 1.0);
            vec4 low = mix(_BACKGROUND_BOTTOM, _BACKGROUND_HORIZON, smoothstep(0.0, 0.5, v));
            vec4 color = mix(low, _BACKGROUND_TOP, smoothstep(0.5, 1.0, v));
            finalColor = vec4(color.rgb, 1.0);
        }
        """;

    /// <summary>
    /// The sky backdrop: a vertical blend of the globals "_BACKGROUND_BOTTOM", "_BACKGROUND_HORIZON"
    /// and "_BACKGROUND_TOP" by the quad's v. Drawn before everything else (queue 900) without depth,
    /// so whatever the background camera draws after it lies on top.
    /// </summary>
    public static Shader SkyGradient => Find(SkyGradientName, () =>
        new Shader(SkyGradientName, BuiltinShaders.CommonVertex, SkyGradientFragment,
            new RenderState(RenderQueue.Background - 100, BlendMode.Opaque, false, false, CullMode.Off)));

    /// <summary>"_MainTex" scaled by "_PlaneScale".xy, turned by "_Theta" radians about the tile centre and offset by "_Offset".xy, repeating; transparent.</summary>
    public static Shader TextureScrollRotate => Find(TextureScrollRotateName, () =>
    {
        var s = new Shader(TextureScrollRotateName, BuiltinShaders.CommonVertex, TextureScrollRotateFragment, RenderState.Transparent);
        s.Defaults.SetVector("_PlaneScale", new Vector4(1f, 1f, 0f, 0f));
        return s;
    });

    /// <summary>The lens post effect: "_Center", "_DarkRange", "_Distortion", "_Form" (and "_Aspect", the screen's width over height).</summary>
    public static Shader BlackHoleLens => Find(BlackHoleLensName, () =>
    {
        var s = new Shader(BlackHoleLensName, BuiltinShaders.CommonVertex, BlackHoleLensFragment, RenderState.Opaque with { Cull = CullMode.Off });
        s.Defaults.SetVector("_Center", new Vector4(0.5f, 0.5f, 0f, 0f));
        s.Defaults.SetFloat("_Aspect", 16f / 9f);
        return s;
    });

    /// <summary>A sprite's "_MainTex" × vertex colour × "_Color", its colour tinted by the global "_CUSTOM_AMBIENT"; transparent.</summary>
    public static Shader AmbientSprite => Find(AmbientSpriteName, () =>
    {
        var s = new Shader(AmbientSpriteName, BuiltinShaders.CommonVertex, AmbientSpriteFragment, RenderState.Transparent);
        s.Defaults.SetColor(LightingManager.CustomAmbientProperty, Color.white);
        return s;
    });

    private static Shader Find(string name, Func<Shader> create) => Shader.Find(name) ?? Shader.Register(create());
}
