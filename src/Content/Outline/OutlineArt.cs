using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Visuals.Outline;

using static Orbitkin.Content.Art.Palette;

namespace Orbitkin.Content.Outline;

/// <summary>
/// The generated art of the outline-built shapes: grass tufts and boulder faces as sprite sheets with their
/// atlases, the rock and flower sprites placed along the outlines, and the body's ground texture. Drawn from
/// shapes in code, deterministically; each generator keeps its own random sequence, seeded by the asset's name.
/// </summary>
public static class OutlineArt
{
    /// <summary>Texels per world unit, as every generated asset.</summary>
    public const int TexelsPerUnit = 48;

    private const int TuftSize = 32;
    private const int TuftCount = 4;

    /// <summary>A row of four grass tufts, 32 × 32 texels each, and the atlas that names them.</summary>
    public static (Texture2D Texture, TextureAtlas Atlas) Tufts()
    {
        var rng = new Random(Seed("outline_tufts"));
        var blades = new (float x, float lean, float height, float width)[TuftCount][];
        for (int s = 0; s < TuftCount; s++)
        {
            int n = 3 + s % 3;
            blades[s] = new (float, float, float, float)[n];
            for (int b = 0; b < n; b++)
                blades[s][b] = (0.25f + 0.5f * (float)rng.NextDouble(), (float)rng.NextDouble() * 0.5f - 0.25f, 0.55f + 0.4f * (float)rng.NextDouble(), 0.06f + 0.04f * (float)rng.NextDouble());
        }
        var texture = TextureGenerator.Painted("outline_tufts", TuftSize * TuftCount, TuftSize, "outline_tufts", (u, v) =>
        {
            int s = Math.Min((int)(u * TuftCount), TuftCount - 1);
            float x = u * TuftCount - s;
            foreach (var (bx, lean, height, width) in blades[s])
            {
                if (v > height) continue;
                float t = v / height;
                float centre = bx + lean * t * t;
                float half = width * (1f - t);
                float d = MathF.Abs(x - centre);
                if (d > half + 1.5f / TuftSize) continue;
                if (d > half) return Ink;
                return t < 0.35f ? Moss : t < 0.75f ? Grass : Sprout;
            }
            return Color.clear;
        });
        texture.FilterMode = FilterMode.Point;
        var atlas = new TextureAtlas { Name = "outline_tufts", imagePath = "outline_tufts", width = texture.Width, height = texture.Height };
        // Rects count from the bottom row, as the texture does.
        for (int s = 0; s < TuftCount; s++) atlas.subTextures.Add(new SubTexture($"tuft_{s}", new Rect(s * TuftSize, 0, TuftSize, TuftSize)));
        return (texture, atlas);
    }

    /// <summary>Two boulder faces side by side, 32 × 32 texels each: Rock dithered towards Basalt, with a crack.</summary>
    public static (Texture2D Texture, TextureAtlas Atlas) BoulderFaces()
    {
        var texture = TextureGenerator.Painted("outline_boulder", 64, 32, "outline_boulder", (u, v) =>
        {
            int s = u < 0.5f ? 0 : 1;
            float x = u * 2f - s;
            int px = (int)(x * 32f), py = (int)(v * 32f);
            float shade = 0.55f * x + 0.45f * (1f - v) + 0.25f * Orbitkin.Engine.Randomness.Noise.Perlin(x * 3f + s * 7f, v * 3f);
            float threshold = Bayer(px, py);
            bool crack = MathF.Abs(v - (0.35f + 0.3f * x + 0.08f * MathF.Sin(x * 17f + s))) < 0.03f && x > 0.2f && x < 0.8f;
            if (crack) return Ink;
            return shade * 0.6f > threshold ? Basalt : Rock;
        });
        texture.FilterMode = FilterMode.Point;
        var atlas = new TextureAtlas { Name = "outline_boulder", imagePath = "outline_boulder", width = 64, height = 32 };
        atlas.subTextures.Add(new SubTexture("face_0", new Rect(0, 0, 32, 32)));
        atlas.subTextures.Add(new SubTexture("face_1", new Rect(32, 0, 32, 32)));
        return (texture, atlas);
    }

    /// <summary>The ground of an outline body: one colour dithered with another (its world system's pair), repeating.</summary>
    public static Texture2D Ground(Color ground, Color dither, string name)
    {
        var texture = TextureGenerator.Painted("outline_ground/" + Palette.Key(ground) + "/" + Palette.Key(dither), 32, 32, name, (u, v) =>
        {
            float n = Orbitkin.Engine.Randomness.Noise.Perlin(u * 4f, v * 4f);
            return n > 0.5f + 0.5f * (Bayer((int)(u * 32f), (int)(v * 32f)) - 0.5f) ? dither : ground;
        });
        texture.WrapMode = TextureWrapMode.Repeat;
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    /// <summary>A flower on a stem, pivot at the stem's foot.</summary>
    public static Sprite Flower()
    {
        var texture = TextureGenerator.Painted("outline_flower", 24, 36, "outline_flower", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.72f;
            float petals = MathF.Sqrt(dx * dx + dy * dy * 0.8f) - (0.3f + 0.06f * MathF.Cos(5f * MathF.Atan2(dy, dx)));
            if (MathF.Sqrt(dx * dx + dy * dy) < 0.1f) return Gold;
            if (petals < 0f) return Rose;
            if (petals < 0.06f) return Ink;
            if (MathF.Abs(dx) < 0.05f && v < 0.6f) return Moss;
            return Color.clear;
        });
        texture.FilterMode = FilterMode.Point;
        return Sprite.Create(texture, new Rect(0, 0, 24, 36), new Vector2(0.5f, 0f), TexelsPerUnit, default, "outline_flower");
    }

    /// <summary>A small rock, pivot at its foot.</summary>
    public static Sprite Pebble()
    {
        var texture = TextureGenerator.Painted("outline_pebble", 32, 20, "outline_pebble", (u, v) =>
        {
            float dx = (u - 0.5f) / 0.46f, dy = (v - 0.05f) / 0.9f;
            float d = dx * dx + dy * dy;
            if (dy < 0f || d > 1f) return Color.clear;
            if (d > 0.8f) return Ink;
            return u + (1f - v) > 1.1f ? Basalt : Rock;
        });
        texture.FilterMode = FilterMode.Point;
        return Sprite.Create(texture, new Rect(0, 0, 32, 20), new Vector2(0.5f, 0f), TexelsPerUnit, default, "outline_pebble");
    }

    private static float Bayer(int x, int y) => Dither.Threshold(x, y);

    private static int Seed(string name)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in name) h = h * 31 + c;
            return h;
        }
    }
}
