using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>The kinds of light the lit shaders sum.</summary>
public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (+z of its rotation).</summary>
    Directional,
    /// <summary>Light from the object's position, fading smoothly to 0 at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light that the lit shaders receive while it is enabled on an active object. Each camera pass
/// takes up to two directional and four point lights, the brightest first.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> Registry = new();

    static Light()
    {
        EngineHost.ResetState += () => Registry.Clear();
    }

    public LightType Type { get; set; } = LightType.Point;

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    public Color Color { get; set; } = Color.white;

    /// <summary>Distance in world units at which a point light's contribution reaches 0.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The enabled lights on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Light> Active => Registry;

    /// <summary>Copies the light's kind, colour, intensity and range when an object is instantiated.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (Light)template;
        Type = t.Type;
        Intensity = t.Intensity;
        Color = t.Color;
        Range = t.Range;
    }

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);
}

/// <summary>Scene-wide render settings.</summary>
public static class Render
{
    private static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.22f, 1f);

    static Render()
    {
        EngineHost.ResetState += () => AmbientColor = DefaultAmbient;
    }

    /// <summary>The ambient light the lit shaders add to every surface ("_AmbientColor").</summary>
    public static Color AmbientColor { get; set; } = DefaultAmbient;
}

/// <summary>
/// The named sorting layers, drawn in this order: "Default", "Character", "UI" (the dead player's
/// sprites move to "UI" to be drawn above the level). Content may add more after them.
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default", "Character", "UI" };

    /// <summary>The layers in drawing order.</summary>
    public static IReadOnlyList<string> All => Names;

    /// <summary>The drawing position of a layer, or −1 when no layer has the name.</summary>
    public static int IndexOf(string name) => Names.IndexOf(name);

    /// <summary>The name of the layer at a drawing position, or "Default".</summary>
    public static string NameOf(int index) => (uint)index < (uint)Names.Count ? Names[index] : Names[0];

    /// <summary>Adds a layer above the existing ones (nothing when it exists) and returns its position.</summary>
    public static int Add(string name)
    {
        int i = Names.IndexOf(name);
        if (i >= 0) return i;
        Names.Add(name);
        return Names.Count - 1;
    }
}
