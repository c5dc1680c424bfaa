using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Content.Art;

/// <summary>
/// The game's 20 colours. Every sprite, texture and mesh colour the game draws comes from here; an
/// opaque texel of generated art is always one of these.
/// </summary>
public static class Palette
{
    public static readonly Color Ink = Hex(0x141226);
    public static readonly Color Night = Hex(0x1D2150);
    public static readonly Color Dusk = Hex(0x3B3670);
    public static readonly Color Haze = Hex(0x7A68B0);
    public static readonly Color Lilac = Hex(0xB7A6E0);
    public static readonly Color Basalt = Hex(0x3A2E3A);
    public static readonly Color Rock = Hex(0x6A5148);
    public static readonly Color Clay = Hex(0x9E6B45);
    public static readonly Color Sand = Hex(0xDDB67E);
    public static readonly Color Bone = Hex(0xF3EFE4);
    public static readonly Color Moss = Hex(0x2E6E46);
    public static readonly Color Grass = Hex(0x57B35E);
    public static readonly Color Sprout = Hex(0xA9DE78);
    public static readonly Color Deep = Hex(0x1C4E86);
    public static readonly Color Sea = Hex(0x3A9BD5);
    public static readonly Color Foam = Hex(0xBDEBFA);
    public static readonly Color Gold = Hex(0xFFD04A);
    public static readonly Color Ember = Hex(0xEF8636);
    public static readonly Color Flame = Hex(0xD9443F);
    public static readonly Color Rose = Hex(0xEE98B6);

    /// <summary>Every colour, in the order above.</summary>
    public static readonly Color[] All =
    {
        Ink, Night, Dusk, Haze, Lilac, Basalt, Rock, Clay, Sand, Bone,
        Moss, Grass, Sprout, Deep, Sea, Foam, Gold, Ember, Flame, Rose,
    };

    /// <summary>Texels per world unit of generated art.</summary>
    public const float TexelsPerUnit = 48f;

    /// <summary>True when the colour's red, green and blue are those of a palette colour (as 8-bit channels).</summary>
    public static bool Contains(Color32 c)
    {
        foreach (var p in All)
        {
            Color32 q = p;
            if (q.r == c.r && q.g == c.g && q.b == c.b) return true;
        }
        return false;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    /// <summary>A colour as eight hex digits (RGBA bytes), for the keys of art painted once per process.</summary>
    public static string Key(Color c)
    {
        Color32 b = c;
        return $"{b.r:x2}{b.g:x2}{b.b:x2}{b.a:x2}";
    }
}

/// <summary>4 × 4 ordered dithering: the threshold of a texel, in (0, 1).</summary>
public static class Dither
{
    private static readonly int[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    public static float Threshold(int x, int y) => (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
}
