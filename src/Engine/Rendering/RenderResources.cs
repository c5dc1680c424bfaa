using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// The drawing assets reachable by path, such as the built-in ones under "Required/"
/// ("Required/Material/UnlitVertexColor", "Required/Image/Box", "Required/Font/Builtin"). Content
/// registers its own generated assets here too. Built-ins are made on first use and stay for the
/// whole process.
/// </summary>
public static class RenderResources
{
    public const string UnlitVertexColorMaterial = "Required/Material/UnlitVertexColor";
    public const string SpriteMaterial = "Required/Material/Sprite";
    public const string LitMaterial = "Required/Material/Lit";
    public const string ParticleMaterial = "Required/Material/Particle";
    public const string TextMaterial = "Required/Material/Text";
    public const string LineMaterial = "Required/Material/Line";
    public const string BlitMaterial = "Required/Material/Blit";
    public const string WhiteImage = "Required/Image/White";
    public const string BoxImage = "Required/Image/Box";
    public const string ParticleImage = "Required/Image/Particle";

    private static readonly Dictionary<string, RenderAsset> Assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<RenderAsset>> BuiltinFactories = new(StringComparer.Ordinal)
    {
        [UnlitVertexColorMaterial] = () => new Material(BuiltinShaders.UnlitVertexColor) { Name = "UnlitVertexColor" },
        [SpriteMaterial] = () => new Material(BuiltinShaders.UnlitTexture) { Name = "Sprite" },
        [LitMaterial] = () => new Material(BuiltinShaders.Lit) { Name = "Lit" },
        [ParticleMaterial] = () => new Material(BuiltinShaders.UnlitTexture) { Name = "Particle", MainTexture = Load<Texture2D>(ParticleImage) },
        [TextMaterial] = () => new Material(BuiltinShaders.UnlitTexture) { Name = "Text" },
        [LineMaterial] = () => new Material(BuiltinShaders.UnlitVertexColor) { Name = "Line" },
        [BlitMaterial] = () => new Material(BuiltinShaders.UnlitTexture)
        {
            Name = "Blit",
            State = new RenderState(RenderQueue.Overlay, BlendMode.Opaque, false, false, CullMode.Off),
        },
        [WhiteImage] = () => TextureGenerator.Solid(4, 4, Color.white, "White"),
        [BoxImage] = () => Sprite.Create(
            TextureGenerator.Box(16, 16, 2, new Color(0.12f, 0.13f, 0.2f, 0.85f), new Color(0.75f, 0.8f, 0.95f, 1f), "Box"),
            new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 100f, new Vector4(2f, 2f, 2f, 2f), "Box"),
        [ParticleImage] = () => TextureGenerator.Circle(32, Color.white, 0.6f, "Particle"),
        [Font.BuiltinPath] = () => new Font("Builtin"),
    };

    /// <summary>Makes an asset reachable under a path (replacing what was there).</summary>
    public static void Register(string path, RenderAsset asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        Assets[path] = asset;
    }

    /// <summary>True when an asset is registered (or built in) under the path.</summary>
    public static bool Exists(string path) => Get(path) != null;

    /// <summary>The asset under the path as T, or null with a logged error naming the path.</summary>
    public static T? Load<T>(string path) where T : RenderAsset
    {
        var asset = Get(path);
        if (asset is T typed) return typed;
        if (asset == null) Log.Error($"No {typeof(T).Name} is registered under '{path}'.");
        else Log.Error($"The asset under '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    private static RenderAsset? Get(string path)
    {
        if (path == null) return null;
        if (Assets.TryGetValue(path, out var asset) && asset.IsAlive) return asset;
        if (!BuiltinFactories.TryGetValue(path, out var make)) return null;
        asset = make();
        Assets[path] = asset;
        return asset;
    }
}
