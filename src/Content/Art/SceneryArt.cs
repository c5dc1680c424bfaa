using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Art;

/// <summary>
/// The generated art of the scenery and the small effects: the repeating star tile, drifting
/// rocks, the sun disc, the soft blob shadow, the arrow backdrop and the dust clouds of the
/// parallax layers. Shapes are signed distances supersampled 4× into alpha, with a one-texel Ink
/// outline and a darker step toward the lower right; every opaque texel is a palette colour. Each
/// generator is seeded by the asset's name, never by the game's shared random generator.
/// Painted once per process (and only when first drawn): a reset or a new level paints nothing twice.
/// </summary>
public static class SceneryArt
{
    /// <summary>Texels per world unit of the sprites drawn on the play plane.</summary>
    public const float TexelsPerUnit = 48f;

    /// <summary>A stable seed from a name (the runtime's string hash differs between runs).</summary>
    public static int Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    // The star tiles' texels, painted once per process for each size and name.
    private static readonly Dictionary<(int Size, string Name), Color32[]> StarTiles = new();

    /// <summary>A repeating square of stars on clear: single texels of Bone, Lilac, Foam and Gold, a few brighter crosses (painted when first read).</summary>
    public static Texture2D StarTile(int size = 256, string name = "StarTile")
    {
        var t = new Texture2D(size, size, name, () =>
        {
            Color32[]? pixels;
            lock (StarTiles)
                if (StarTiles.TryGetValue((size, name), out pixels)) return (Color32[])pixels.Clone();
            pixels = PaintStarTile(size, name);
            lock (StarTiles) StarTiles[(size, name)] = pixels;
            return (Color32[])pixels.Clone();
        }) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        t.Apply();
        // The tile's size and name give its pixels: a device may give every texture of it one copy.
        t.PaintedKey = "StarTile/" + name + "/" + size;
        return t;
    }

    private static Color32[] PaintStarTile(int size, string name)
    {
        var random = new Random(Seed(name));
        var pixels = new Color32[size * size];
        var colours = new[] { Palette.Bone, Palette.Lilac, Palette.Foam, Palette.Gold, Palette.Haze };
        int stars = size * size / 180;
        for (int i = 0; i < stars; i++)
        {
            int x = random.Next(size), y = random.Next(size);
            var c = colours[random.Next(colours.Length)];
            c.a = random.Next(3) == 0 ? 1f : 0.55f;
            pixels[y * size + x] = c;
            if (random.Next(14) != 0) continue;
            // A bright star: a small cross, wrapped so the tile repeats seamlessly.
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var arm = c;
                arm.a = 0.45f;
                pixels[((y + dy + size) % size) * size + (x + dx + size) % size] = arm;
            }
        }
        return pixels;
    }

    /// <summary>A lumpy rock about <paramref name="units"/> across: Rock (or the given fill), shaded Basalt (or the given shade) toward the lower right, Ink outline.</summary>
    public static Sprite Rock(string name, float units = 2f, Color? fill = null, Color? shade = null)
    {
        var random = new Random(Seed(name));
        // The outline: a circle pushed in and out by a few low harmonics.
        var bumps = new (float Amplitude, int Frequency, float Phase)[3];
        for (int i = 0; i < bumps.Length; i++) bumps[i] = (0.05f + 0.05f * (float)random.NextDouble(), 2 + i * 2 + random.Next(2), (float)random.NextDouble() * MathF.Tau);
        float Distance(float x, float y)
        {
            float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x), radius = 0.36f;
            foreach (var (amplitude, frequency, phase) in bumps) radius += amplitude * 0.5f * MathF.Sin(frequency * a + phase);
            return r - radius;
        }
        int size = (int)(units * TexelsPerUnit);
        return Sprite.Create(Shape(size, "scenery-rock/" + name, name, Distance, fill ?? Palette.Rock, shade ?? Palette.Basalt), TexelsPerUnit);
    }

    /// <summary>The sun disc: Gold with a Sand core and an Ember rim; 1 unit across at 128 texels.</summary>
    public static Sprite SunDisc(string name = "SunDisc")
    {
        const int size = 128;
        var t = TextureGenerator.Painted("scenery-sun-disc", size, size, name, (u, v) =>
        {
            float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float alpha = Coverage(r - 0.94f, 1f / size);
            var c = r < 0.45f ? Palette.Sand : r < 0.86f ? Palette.Gold : Palette.Ember;
            return alpha <= 0f ? Color.clear : new Color(c.r, c.g, c.b, alpha);
        });
        return Sprite.Create(t, size);
    }

    /// <summary>A soft round shadow: Ink, its alpha falling smoothly to clear at the edge; 1 unit across.</summary>
    public static Sprite BlobShadow(string name = "BlobShadow")
    {
        const int size = 64;
        var t = TextureGenerator.Painted("scenery-blob-shadow", size, size, name, (u, v) =>
        {
            float r = MathF.Min(1f, MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f);
            float falloff = (1f - r * r) * (1f - r * r);
            return new Color(Palette.Ink.r, Palette.Ink.g, Palette.Ink.b, 0.8f * falloff);
        });
        return Sprite.Create(t, size);
    }

    /// <summary>One repeat of the arrow backdrop: a Haze chevron pointing up on Dusk, with Ink edges.</summary>
    public static Texture2D Arrow(string name = "Arrow")
    {
        const int size = 64;
        float Distance(float x, float y)
        {
            // A chevron: the band between two offset V shapes, opening downward.
            float v = MathF.Abs(x) * 0.9f + y;
            return MathF.Max(MathF.Abs(v - 0.1f) - 0.09f, MathF.Abs(x) - 0.3f);
        }
        var t = TextureGenerator.Painted("scenery-arrow", size, size, name, (u, v) =>
        {
            float d = Distance(u - 0.5f, v - 0.5f);
            if (d > 1.5f / size) return Palette.Dusk;
            return d > 0f ? Palette.Ink : Palette.Haze;
        });
        t.WrapMode = TextureWrapMode.Repeat;
        return t;
    }

    /// <summary>A soft cloud of one palette colour fading to clear, for the parallax layers.</summary>
    public static Sprite Cloud(string name, Color colour, float units)
    {
        const int size = 64;
        var random = new Random(Seed(name));
        float stretch = 0.6f + 0.3f * (float)random.NextDouble();
        var t = TextureGenerator.Painted("scenery-cloud/" + name + "/" + Palette.Key(colour), size, size, name, (u, v) =>
        {
            float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f / stretch;
            float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            // Alpha in four steps, so the edge reads as dithered bands rather than a smear.
            float alpha = MathF.Floor((1f - r) * 4f) / 4f * 0.35f;
            return new Color(colour.r, colour.g, colour.b, alpha);
        });
        // Clear beyond three quarters of the radius: drawn on a mesh fitted to the cloud.
        var sprite = Sprite.Create(t, size / units);
        sprite.ClipToPicture = true;
        return sprite;
    }

    /// <summary>A block: a palette fill with a one-texel Ink outline and a darker lower-right edge.</summary>
    public static Sprite Block(string name, int width, int height, Color fill, Color shade)
    {
        var t = TextureGenerator.Painted("scenery-block/" + Palette.Key(fill) + "/" + Palette.Key(shade), width, height, name, (u, v) =>
        {
            int x = (int)(u * width), y = (int)(v * height);
            if (x == 0 || y == 0 || x == width - 1 || y == height - 1) return Palette.Ink;
            return x >= width - 3 || y <= 2 ? shade : fill;
        });
        return Sprite.Create(t, TexelsPerUnit);
    }

    /// <summary>
    /// A shape from a signed distance (negative inside, in units of the texture's width), supersampled
    /// 4×, painted once per process for its key (which names the distance: the colours are added here).
    /// </summary>
    private static Texture2D Shape(int size, string key, string name, Func<float, float, float> distance, Color fill, Color shade)
    {
        float texel = 1f / size;
        return TextureGenerator.Painted(key + "/" + Palette.Key(fill) + "/" + Palette.Key(shade), size, size, name, (u, v) =>
        {
            float x = u - 0.5f, y = v - 0.5f;
            float coverage = 0f;
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                    if (distance(x + (sx - 1.5f) * texel / 4f, y + (sy - 1.5f) * texel / 4f) < 0f) coverage += 1f / 16f;
            if (coverage <= 0f) return Color.clear;
            float d = distance(x, y);
            // The outer texel is the Ink outline; the lower right steps down to the shade.
            var c = d > -texel ? Palette.Ink : x - y > 0.12f ? shade : fill;
            return new Color(c.r, c.g, c.b, coverage);
        });
    }

    private static float Coverage(float distance, float texel) => Math.Clamp(0.5f - distance / texel, 0f, 1f);
}
