using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Content.Art;

/// <summary>
/// The cut-out parts of the player's bodies, packed side by side into one atlas per body so that a
/// single material draws the whole figure. Each part is a signed-distance shape at 48 texels per
/// unit, supersampled 4×, with a one-texel Ink outline and a darker step toward the lower right;
/// a part may paint details (the visor, the belly) inside its outline.
/// </summary>
public static class BodyArt
{
    /// <summary>
    /// One part: its size in units, its shape (signed distance in units from its centre, negative
    /// inside), its fill and shade, and an optional detail colour at a point (null keeps the fill).
    /// </summary>
    public sealed record Part(string Name, float Width, float Height, Func<float, float, float> Shape, Color Fill, Color Shade,
        Func<float, float, Color?>? Detail = null);

    /// <summary>An atlas and each part's region in it (uv rectangle: x, y, width, height).</summary>
    public sealed record Atlas(Texture2D Texture, Dictionary<string, Rect> Regions);

    public static Atlas Build(string name, IReadOnlyList<Part> parts)
    {
        const float texels = SceneryArt.TexelsPerUnit;
        const int pad = 2;
        var sizes = parts.Select(p => (W: (int)MathF.Ceiling(p.Width * texels) + 2 * pad, H: (int)MathF.Ceiling(p.Height * texels) + 2 * pad)).ToArray();
        int width = sizes.Sum(s => s.W), height = sizes.Max(s => s.H);
        var pixels = new Color32[width * height];
        var regions = new Dictionary<string, Rect>();
        int x0 = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var (w, h) = sizes[i];
            float texel = 1f / texels;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float px = (x + 0.5f - w / 2f) / texels, py = (y + 0.5f - h / 2f) / texels;
                    pixels[y * width + x0 + x] = Paint(part, px, py, texel);
                }
            regions[part.Name] = new Rect((x0 + pad) / (float)width, pad / (float)height, (w - 2 * pad) / (float)width, (h - 2 * pad) / (float)height);
            x0 += w;
        }
        var t = new Texture2D(width, height, name) { FilterMode = FilterMode.Point };
        t.SetPixels32(pixels);
        t.Apply();
        return new Atlas(t, regions);
    }

    private static Color Paint(Part part, float x, float y, float texel)
    {
        float coverage = 0f;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
                if (part.Shape(x + (sx - 1.5f) * texel / 4f, y + (sy - 1.5f) * texel / 4f) < 0f) coverage += 1f / 16f;
        if (coverage <= 0f) return Color.clear;
        float d = part.Shape(x, y);
        Color c;
        if (d > -texel) c = Palette.Ink;
        else if (part.Detail?.Invoke(x, y) is { } detail) c = detail;
        else c = x / part.Width - y / part.Height > 0.25f ? part.Shade : part.Fill;
        return new Color(c.r, c.g, c.b, coverage);
    }

    // ---- shapes ----

    /// <summary>A box of half sizes <paramref name="hx"/>, <paramref name="hy"/> with corners rounded by <paramref name="r"/>.</summary>
    public static Func<float, float, float> RoundBox(float hx, float hy, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    public static Func<float, float, float> Ellipse(float rx, float ry) => (x, y) =>
    {
        float k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>The union of two shapes.</summary>
    public static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>A shape moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Func<float, float, float> Moved(Func<float, float, float> s, float dx, float dy) => (x, y) => s(x - dx, y - dy);
}
