using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Art;

/// <summary>
/// The level objects' sprites, painted from signed distances at 48 texels per unit: layers in
/// palette colours with hard edges between them, a band one palette step darker toward the lower
/// right of each layer, a one-texel Ink outline, and supersampled alpha only at the outer rim. Every
/// opaque texel is a palette colour. Each sprite is made once and shared.
/// </summary>
public static class WorldArt
{
    /// <summary>A layer: signed distance in world units from the sprite's centre (negative inside), its colour and its shade.</summary>
    public readonly record struct Layer(Func<float, float, float> Sdf, Color Fill, Color Shade);

    private const int Samples = 4;

    /// <summary>Width of the darker band along a layer's lower-right edge, world units.</summary>
    private const float ShadeBand = 0.06f;

    /// <summary>Side of a crate, world units.</summary>
    public const float CrateSize = 0.6f;

    /// <summary>Radius of a spilled health bubble, world units.</summary>
    public const float BubbleRadius = 0.3f;

    /// <summary>Radius of a floating ball, world units.</summary>
    public const float BallRadius = 0.45f;

    private static Sprite MakeCrate()
    {
        float h = CrateSize / 2f - 1f / Palette.TexelsPerUnit;
        return Paint("crate", CrateSize, CrateSize,
            new Layer(Box(0f, 0f, h, h), Palette.Clay, Palette.Rock),
            new Layer(Box(0f, 0f, h * 0.62f, h * 0.62f), Palette.Sand, Palette.Clay),
            // The two planks across the face.
            new Layer(Segment(-h * 0.62f, -h * 0.62f, h * 0.62f, h * 0.62f, 0.045f), Palette.Clay, Palette.Rock),
            new Layer(Segment(-h * 0.62f, h * 0.62f, h * 0.62f, -h * 0.62f, 0.045f), Palette.Clay, Palette.Rock));
    }

    private static Sprite MakeBubble()
    {
        float r = BubbleRadius - 1f / Palette.TexelsPerUnit;
        return Paint("bubble", BubbleRadius * 2f, BubbleRadius * 2f,
            new Layer(Disc(0f, 0f, r), Palette.Foam, Palette.Sea),
            new Layer(Disc(0f, 0f, r * 0.72f), Palette.Sea, Palette.Deep),
            new Layer(Crescent(-r * 0.3f, r * 0.3f, r * 0.38f), Palette.Bone, Palette.Bone));
    }

    /// <summary>A beach ball: Rose and Bone segments round a Gold cap.</summary>
    private static Sprite MakeBall()
    {
        float r = BallRadius - 1f / Palette.TexelsPerUnit;
        return Paint("ball", BallRadius * 2f, BallRadius * 2f,
            new Layer(Disc(0f, 0f, r), Palette.Rose, Palette.Flame),
            new Layer(Segment(0f, -r, 0f, r, r * 0.28f), Palette.Bone, Palette.Lilac),
            new Layer(Segment(-r, 0f, r, 0f, r * 0.28f), Palette.Bone, Palette.Lilac),
            new Layer(Disc(0f, 0f, r * 0.25f), Palette.Gold, Palette.Ember));
    }

    private static Sprite MakeBeacon() =>
        Paint("beacon", BeaconWidth, BeaconHeight,
            new Layer(Box(0f, -1.3f, 0.55f, 0.2f), Palette.Rock, Palette.Basalt),
            new Layer(Box(0f, -0.1f, 0.12f, 1.25f), Palette.Bone, Palette.Lilac),
            new Layer(Flag(0.12f, 0.7f, 0.75f, 0.55f), Palette.Gold, Palette.Ember),
            new Layer(Disc(0f, 1.28f, 0.22f), Palette.Ember, Palette.Flame));

    /// <summary>Size of the beacon sprite, world units; its foot is at the bottom edge.</summary>
    public const float BeaconWidth = 1.8f, BeaconHeight = 3f;

    private static Sprite MakeStar() =>
        Paint("star", StarSize, StarSize,
            new Layer(StarShape(StarSize * 0.46f, StarSize * 0.2f), Palette.Gold, Palette.Ember),
            new Layer(StarShape(StarSize * 0.2f, StarSize * 0.09f), Palette.Sand, Palette.Gold));

    private static Sprite MakeSatellite() =>
        Paint("satellite", SatelliteWidth, SatelliteHeight,
            new Layer(Box(0f, -1.05f, 0.5f, 0.15f), Palette.Rock, Palette.Basalt),
            new Layer(Segment(0f, -0.95f, 0f, 0.2f, 0.09f), Palette.Bone, Palette.Lilac),
            new Layer(Crescent(-0.05f, 0.55f, 0.62f), Palette.Bone, Palette.Lilac),
            new Layer(Segment(0.05f, 0.45f, 0.45f, 0.85f, 0.035f), Palette.Lilac, Palette.Haze),
            new Layer(Disc(0.47f, 0.87f, 0.09f), Palette.Gold, Palette.Ember));

    /// <summary>Width of a collectable star, world units.</summary>
    public const float StarSize = 1f;

    /// <summary>Size of the satellite sprite, world units; its foot is at the bottom edge.</summary>
    public const float SatelliteWidth = 1.6f, SatelliteHeight = 2.4f;

    private static Sprite MakePlant() =>
        Paint("plant", PlantWidth, PlantHeight,
            new Layer(Segment(0f, -0.45f, 0f, 0.1f, 0.05f), Palette.Moss, Palette.Moss),
            new Layer(Leaf(-0.16f, -0.05f, 0.2f, 0.09f, 0.5f), Palette.Grass, Palette.Moss),
            new Layer(Leaf(0.16f, 0.05f, 0.2f, 0.09f, -0.5f), Palette.Grass, Palette.Moss),
            new Layer(Disc(0f, 0.25f, 0.16f), Palette.Rose, Palette.Flame),
            new Layer(Disc(0f, 0.25f, 0.06f), Palette.Gold, Palette.Gold));

    private static Sprite MakePad()
    {
        float hx = PadWidth / 2f - 1f / Palette.TexelsPerUnit, hy = PadHeight / 2f - 1f / Palette.TexelsPerUnit;
        var layers = new List<Layer>
        {
            new(Trapezoid(hx + PadRamp, hx, -hy - PadDepth, hy), Palette.Rock, Palette.Basalt),
            new(Box(0f, hy * 0.55f, hx, hy * 0.45f), Palette.Bone, Palette.Lilac),
        };
        // Gold marks along the deck.
        for (int i = -3; i <= 3; i += 2) layers.Add(new Layer(Box(i * 0.55f, hy * 0.55f, 0.14f, hy * 0.3f), Palette.Gold, Palette.Ember));
        return Paint("pad", PadWidth + 2f * PadRamp, PadHeight + 2f * PadDepth, layers.ToArray());
    }

    /// <summary>A landing pad's outline round its centre: the flat deck on top, sloping ends, its foot reaching into the ground.</summary>
    public static Vector2[] PadOutline => new[]
    {
        new Vector2(-PadWidth / 2f - PadRamp, -PadHeight / 2f - PadDepth), new Vector2(PadWidth / 2f + PadRamp, -PadHeight / 2f - PadDepth),
        new Vector2(PadWidth / 2f, PadHeight / 2f), new Vector2(-PadWidth / 2f, PadHeight / 2f),
    };

    /// <summary>How far a pad's sloping ends reach beyond its deck, and how far its foot reaches below the deck's underside, world units.</summary>
    private const float PadRamp = 1.2f, PadDepth = 0.3f;

    /// <summary>Size of a hidden plant's sprite, world units; its foot is at the bottom edge.</summary>
    public const float PlantWidth = 0.7f, PlantHeight = 1f;

    /// <summary>Size of a landing pad's sprite, world units.</summary>
    public const float PadWidth = 5f, PadHeight = 0.6f;

    // Made on first use and kept for the engine host's life; a new host makes them again.
    private static Sprite? _crate, _bubble, _beacon, _star, _satellite, _ball, _plant, _pad;

    static WorldArt() => EngineHost.ResetState += () => _crate = _bubble = _beacon = _star = _satellite = _ball = _plant = _pad = null;

    /// <summary>A small plant: a Moss stem, two Grass leaves and a Rose bud with a Gold heart.</summary>
    public static Sprite Plant => Alive(ref _plant, MakePlant);

    /// <summary>A landing pad: a Rock slab with a Bone deck and Gold marks.</summary>
    public static Sprite Pad => Alive(ref _pad, MakePad);

    /// <summary>A collectable star: Gold with a Sand core, <see cref="StarSize"/> across.</summary>
    public static Sprite Star => Alive(ref _star, MakeStar);

    /// <summary>A satellite dish on a pole with a Gold emitter, its foot at the bottom.</summary>
    public static Sprite Satellite => Alive(ref _satellite, MakeSatellite);

    /// <summary>A wooden crate, <see cref="CrateSize"/> square.</summary>
    public static Sprite Crate => Alive(ref _crate, MakeCrate);

    /// <summary>An oxygen bubble with a Foam rim and a Bone crescent, <see cref="BubbleRadius"/> in radius.</summary>
    public static Sprite Bubble => Alive(ref _bubble, MakeBubble);

    /// <summary>A floating ball, <see cref="BallRadius"/> in radius.</summary>
    public static Sprite Ball => Alive(ref _ball, MakeBall);

    /// <summary>A landmark beacon: a pole with a Gold pennant and a lamp, its foot at the bottom.</summary>
    public static Sprite Beacon => Alive(ref _beacon, MakeBeacon);

    private static Sprite Alive(ref Sprite? cached, Func<Sprite> make)
    {
        if (cached == null || !cached.IsAlive) cached = make();
        return cached;
    }

    /// <summary>Paints the layers (last on top) into a sprite of the given size in world units, pivot at its centre.</summary>
    public static Sprite Paint(string name, float width, float height, params Layer[] layers)
    {
        int w = Math.Max(1, (int)MathF.Round(width * Palette.TexelsPerUnit));
        int h = Math.Max(1, (int)MathF.Round(height * Palette.TexelsPerUnit));
        float texel = 1f / Palette.TexelsPerUnit;
        // The name, the size and the layers' colours name the picture (the shapes of one name never
        // change): each is painted once per process, when first shown.
        var key = new System.Text.StringBuilder("world/").Append(name).Append('/').Append(width).Append('x').Append(height);
        foreach (var layer in layers) key.Append('/').Append(Palette.Key(layer.Fill)).Append(Palette.Key(layer.Shade));
        var texture = TextureGenerator.Painted(key.ToString(), w, h, name, (u, v) =>
        {
            float x = (u - 0.5f) * width, y = (v - 0.5f) * height;
            float union = float.PositiveInfinity;
            foreach (var layer in layers) union = MathF.Min(union, layer.Sdf(x, y));

            // Alpha: how much of the texel the shapes and their outline cover.
            int covered = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float px = x + ((sx + 0.5f) / Samples - 0.5f) * texel, py = y + ((sy + 0.5f) / Samples - 0.5f) * texel;
                foreach (var layer in layers)
                {
                    if (layer.Sdf(px, py) > texel) continue;
                    covered++;
                    break;
                }
            }
            float alpha = covered / (float)(Samples * Samples);
            if (alpha <= 0f) return new Color(0f, 0f, 0f, 0f);

            // Colour: the outline at the rim, else the topmost layer here, shaded near its lower right edge.
            Color colour = Palette.Ink;
            if (union <= -texel)
            {
                for (int i = layers.Length - 1; i >= 0; i--)
                {
                    if (layers[i].Sdf(x, y) > 0f) continue;
                    bool shaded = layers[i].Sdf(x + ShadeBand, y - ShadeBand) > 0f;
                    colour = shaded ? layers[i].Shade : layers[i].Fill;
                    break;
                }
            }
            return new Color(colour.r, colour.g, colour.b, alpha);
        });
        return Sprite.Create(texture, new Rect(0f, 0f, w, h), new Vector2(0.5f, 0.5f), Palette.TexelsPerUnit, default, name);
    }

    // ---- shapes (world units) ----

    public static Func<float, float, float> Disc(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Func<float, float, float> Box(float cx, float cy, float hx, float hy) =>
        (x, y) => MathF.Max(MathF.Abs(x - cx) - hx, MathF.Abs(y - cy) - hy);

    /// <summary>A thick segment from (ax, ay) to (bx, by) of half-width <paramref name="r"/>.</summary>
    public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float qx = ax + dx * t - x, qy = ay + dy * t - y;
        return MathF.Sqrt(qx * qx + qy * qy) - r;
    };

    /// <summary>A five-pointed star round the centre, one point up.</summary>
    public static Func<float, float, float> StarShape(float outer, float inner) => (x, y) =>
    {
        float angle = MathF.Atan2(y, x) - MathF.PI / 2f;
        float sector = MathF.PI * 2f / 5f;
        float a = ((angle % sector) + sector) % sector;
        float t = MathF.Abs(a - sector / 2f) / (sector / 2f);
        float radius = inner + (outer - inner) * t * t;
        return MathF.Sqrt(x * x + y * y) - radius;
    };

    /// <summary>A trapezoid round the centre: half-width <paramref name="bottom"/> at <paramref name="y0"/>, <paramref name="top"/> at <paramref name="y1"/> (near enough a distance for painting).</summary>
    private static Func<float, float, float> Trapezoid(float bottom, float top, float y0, float y1) => (x, y) =>
    {
        float t = Math.Clamp((y - y0) / (y1 - y0), 0f, 1f);
        float half = bottom + (top - bottom) * t;
        return MathF.Max(MathF.Max(y0 - y, y - y1), MathF.Abs(x) - half);
    };

    /// <summary>A leaf: an ellipse of half-axes (a, b) round (cx, cy), turned by <paramref name="turn"/> radians.</summary>
    private static Func<float, float, float> Leaf(float cx, float cy, float a, float b, float turn) => (x, y) =>
    {
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        float dx = x - cx, dy = y - cy;
        float u = (dx * c + dy * s) / a, v = (-dx * s + dy * c) / b;
        return (MathF.Sqrt(u * u + v * v) - 1f) * MathF.Min(a, b);
    };

    /// <summary>A crescent: a disc less the same disc moved down and right.</summary>
    private static Func<float, float, float> Crescent(float cx, float cy, float r)
    {
        var outer = Disc(cx, cy, r);
        var inner = Disc(cx + r * 0.35f, cy - r * 0.35f, r * 0.9f);
        return (x, y) => MathF.Max(outer(x, y), -inner(x, y));
    }

    /// <summary>A pennant: a triangle from the pole at (x0, y0 ± h/2) to a point <paramref name="length"/> out.</summary>
    private static Func<float, float, float> Flag(float x0, float y0, float length, float h) => (x, y) =>
    {
        // Inside when right of the pole and within the two slanted edges meeting at the tip.
        float t = (x - x0) / length;
        float half = h / 2f * (1f - t);
        return MathF.Max(MathF.Max(x0 - x, x - (x0 + length)), MathF.Abs(y - y0) - half);
    };
}
