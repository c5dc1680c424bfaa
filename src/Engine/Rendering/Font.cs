using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>Where a text block sits around its reference point, or how lines align in a rect.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One glyph of a font atlas: its rect in atlas pixels (from the bottom-left) and where it sits in
/// its character cell, in the font's base pixels from the cell's top-left corner (y down).
/// </summary>
public readonly record struct FontGlyph(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY);

/// <summary>
/// A font: fixed, deterministic metrics (every character advances by <see cref="Advance"/> × size,
/// lines are <see cref="LineHeight"/> × size apart) and, once a backend has supplied it, a glyph
/// atlas. Text is laid out the same with or without a window, so layout tests run headless; without
/// an atlas nothing is drawn. Sizes are the height of one line of capitals, in the caller's units
/// (pixels in the GUI pass, world units for <see cref="TextMesh"/>).
/// </summary>
public sealed class Font : RenderAsset
{
    /// <summary>The resource path of the built-in font.</summary>
    public const string BuiltinPath = "Required/Font/Builtin";

    private readonly Dictionary<int, FontGlyph> _glyphs = new();

    /// <summary>A font with monospaced metrics in units of the font size.</summary>
    public Font(string name, float advance = 0.6f, float lineHeight = 1.2f) : base(name)
    {
        Advance = advance;
        LineHeight = lineHeight;
    }

    /// <summary>The built-in font (Latin-1).</summary>
    public static Font Default => RenderResources.Load<Font>(BuiltinPath)!;

    /// <summary>Horizontal advance of every character, in units of the font size.</summary>
    public float Advance { get; }

    /// <summary>Distance between baselines of consecutive lines, in units of the font size.</summary>
    public float LineHeight { get; }

    /// <summary>The glyph image, bottom-up like every engine texture; null until a backend supplies it.</summary>
    public Texture2D? Atlas { get; private set; }

    /// <summary>The pixel height of a line in the atlas (glyph offsets are in these pixels).</summary>
    public float AtlasBaseSize { get; private set; } = 1f;

    /// <summary>Supplies the glyph atlas (the backend converts its own font images to engine rows once).</summary>
    public void SetAtlas(Texture2D atlas, float baseSize, IEnumerable<FontGlyph> glyphs)
    {
        Atlas = atlas;
        AtlasBaseSize = baseSize;
        _glyphs.Clear();
        foreach (var g in glyphs) _glyphs[g.Codepoint] = g;
        Touch();
    }

    /// <summary>The glyph of a character, if the atlas has one.</summary>
    public bool TryGetGlyph(int codepoint, out FontGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);
}

/// <summary>One laid-out glyph: where it goes (block units, origin at the block's top-left, y up) and which atlas uv rect it shows.</summary>
public readonly record struct GlyphQuad(Rect Rect, Rect Uv);

/// <summary>Text measuring and layout with a font's fixed metrics, the same headless and in the window.</summary>
public static class TextMetrics
{
    /// <summary>
    /// The size of a text block: the longest line's characters × advance × size wide, and one size
    /// plus a line height per further line tall. Line breaks are "\n"; "\r" is ignored.
    /// </summary>
    public static Vector2 Measure(string text, Font font, float size)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text ?? "")
        {
            if (c == '\r') continue;
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        return new Vector2(longest * font.Advance * size, size + (lines - 1) * font.LineHeight * size);
    }

    /// <summary>
    /// Lays out the text in block space (origin at the block's top-left, x right, y up, so lines go
    /// to negative y). Each line is aligned left, centred or right within the block width by the
    /// anchor's column. Characters without a glyph take their cell but add no quad.
    /// </summary>
    public static Vector2 Layout(string text, Font font, float size, TextAnchor alignment, List<GlyphQuad> output)
    {
        var block = Measure(text, font, size);
        text ??= "";
        float advance = font.Advance * size;
        float scale = size / font.AtlasBaseSize;
        var atlas = font.Atlas;
        int column = (int)alignment % 3;
        int lineIndex = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int count = 0;
            for (int i = start; i < end; i++) if (text[i] != '\r') count++;
            float lineWidth = count * advance;
            float x = column switch { 0 => 0f, 1 => (block.x - lineWidth) * 0.5f, _ => block.x - lineWidth };
            float top = -lineIndex * font.LineHeight * size;
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                if (c == '\r') continue;
                if (atlas != null && c != ' ' && font.TryGetGlyph(c, out var g))
                {
                    float w = g.AtlasRect.width * scale, h = g.AtlasRect.height * scale;
                    // Centre the glyph in its cell: the metrics are fixed, the atlas glyphs are not.
                    float gx = x + (advance - w) * 0.5f;
                    float gy = top - g.OffsetY * scale - h;
                    var uv = new Rect(g.AtlasRect.x / atlas.Width, g.AtlasRect.y / atlas.Height, g.AtlasRect.width / atlas.Width, g.AtlasRect.height / atlas.Height);
                    output.Add(new GlyphQuad(new Rect(gx, gy, w, h), uv));
                }
                x += advance;
            }
            lineIndex++;
            start = end + 1;
        }
        return block;
    }

    /// <summary>The offset from a reference point to the block's top-left corner for an anchor (y up).</summary>
    public static Vector2 AnchorOffset(Vector2 blockSize, TextAnchor anchor)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float x = column switch { 0 => 0f, 1 => -blockSize.x * 0.5f, _ => -blockSize.x };
        float y = row switch { 0 => 0f, 1 => blockSize.y * 0.5f, _ => blockSize.y };
        return new Vector2(x, y);
    }
}
