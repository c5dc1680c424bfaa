using Orbitkin.Content.Ui;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Art;

/// <summary>
/// The universe map's sprites: world systems as small discs in their planet colours, star slots
/// and filled stars, the constellations' Lilac lines, the you-are-here and target markers, the
/// first-visit hint, and the stand-in comet and reward effect. Drawn once per game start.
/// </summary>
public sealed class MapArt
{
    private const int Size = 64;

    public readonly Sprite StarSlot = UiArt.Shape("map_star_slot", Size, (UiArt.StarShape(0.46f, 0.2f), Palette.Dusk));
    public readonly Sprite Star = UiArt.Shape("map_star", Size, (UiArt.StarShape(0.46f, 0.2f), Palette.Gold), (UiArt.StarShape(0.22f, 0.1f), Palette.Sand));
    public readonly Sprite Line = Sprite.Create(TextureGenerator.Solid(4, 4, Palette.Lilac, "map_line"), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f, default, "map_line");
    public readonly Sprite YouAreHere = UiArt.Shape("map_you_are_here", Size, (UiArt.Ring(0.5f, 0.5f, 0.36f, 0.06f), Palette.Bone), (UiArt.Disc(0.5f, 0.5f, 0.14f), Palette.Flame));
    public readonly Sprite Target = UiArt.Shape("map_target", Size, (UiArt.Ring(0.5f, 0.5f, 0.4f, 0.05f), Palette.Gold));
    public readonly Sprite Hint = UiArt.Shape("map_hint", Size, (UiArt.Ring(0.5f, 0.5f, 0.42f, 0.03f), Palette.Gold), (UiArt.Ring(0.5f, 0.5f, 0.3f, 0.03f), Palette.Sand));
    public readonly Sprite Reward = UiArt.Shape("ads_reward", Size, (UiArt.Ring(0.5f, 0.5f, 0.4f, 0.05f), Palette.Foam), (UiArt.Disc(0.5f, 0.5f, 0.16f), Palette.Sea));

    private readonly Dictionary<string, Sprite> _systems = new();

    /// <summary>A world system's disc: its planet's two fill colours.</summary>
    public Sprite System(string name, Color fill, Color core)
    {
        if (_systems.TryGetValue(name, out var s)) return s;
        s = UiArt.Shape("map_system_" + name, Size, (UiArt.Disc(0.5f, 0.5f, 0.44f), fill), (UiArt.Disc(0.42f, 0.58f, 0.18f), core));
        _systems[name] = s;
        return s;
    }
}
