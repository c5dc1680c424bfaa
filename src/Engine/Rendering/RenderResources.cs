using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// The built-in drawing assets under "Required/" ("Required/Material/UnlitVertexColor",
/// "Required/Image/Box", "Required/Font/Builtin"...), made on first use and kept for the whole
/// process. They are registered with <see cref="Resources"/> (again for every new host), so
/// <c>Resources.Load</c> finds them like any other asset; other paths are looked up there.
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

    private static readonly Dictionary<string, RenderAsset> Builtins = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<RenderAsset>> BuiltinFactories = new(StringComparer.OrdinalIgnoreCase)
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

    static RenderResources()
    {
        // Runs after the resource registry's own reset, which subscribed when the host was wired.
        EngineHost.ResetState += RegisterBuiltins;
        RegisterBuiltins();
    }

    /// <summary>Registers a drawing asset with <see cref="Resources"/> under a path (a path may be registered once).</summary>
    public static void Register(string path, RenderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Resources.Register(path, () => asset);
    }

    /// <summary>True when a built-in or a registered asset is under the path.</summary>
    public static bool Exists(string path) => BuiltinFactories.ContainsKey(path ?? "") || Resources.Contains(path ?? "");

    /// <summary>The asset under the path as T (built-ins first, then <see cref="Resources"/>), or null with a logged error naming the path.</summary>
    public static T? Load<T>(string path) where T : RenderAsset
    {
        object? asset = Builtin(path) ?? Resources.Load(path ?? "");
        if (asset is T typed) return typed;
        if (asset == null) Log.Error($"No {typeof(T).Name} is registered under '{path}'.");
        else Log.Error($"The asset under '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    private static void RegisterBuiltins()
    {
        foreach (var path in BuiltinFactories.Keys)
        {
            string p = path;
            Resources.Register<RenderAsset>(p, () => Builtin(p)!);
        }
    }

    private static RenderAsset? Builtin(string? path)
    {
        if (path == null || !BuiltinFactories.TryGetValue(path, out var make)) return null;
        if (Builtins.TryGetValue(path, out var asset) && asset.IsAlive) return asset;
        asset = make();
        Builtins[path] = asset;
        return asset;
    }
}
