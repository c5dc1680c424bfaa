using System.Text;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>Text measuring, wrapping and layout with a font's metrics, the same headless and in the window.</summary>
public static class TextMetrics
{
    /// <summary>
    /// The size of a text block: the widest line (advances plus kerning) × size wide, and one size
    /// plus a line height per further line tall. Line breaks are "\n"; "\r" is ignored.
    /// </summary>
    public static Vector2 Measure(string text, Font font, float size)
    {
        text ??= "";
        int lines = 1;
        float longest = 0f;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            longest = MathF.Max(longest, LineWidth(text, start, end, font));
            if (end >= text.Length) break;
            lines++;
            start = end + 1;
        }
        return new Vector2(longest * size, size + (lines - 1) * font.LineHeight * size);
    }

    /// <summary>The width of text[start..end) in units of the font size.</summary>
    private static float LineWidth(string text, int start, int end, Font font)
    {
        float width = 0f;
        int previous = -1;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (previous >= 0) width += font.KerningOf(previous, c);
            width += font.AdvanceOf(c);
            previous = c;
        }
        return width;
    }

    /// <summary>
    /// Breaks the text into lines no wider than <paramref name="maxWidth"/>: at blanks (which the
    /// break then swallows) and between two characters where either is CJK. A word longer than the
    /// width stays whole on its own line. Existing "\n" breaks stay.
    /// </summary>
    public static string Wrap(string text, Font font, float size, float maxWidth)
    {
        text ??= "";
        if (size <= 0f || !(maxWidth > 0f) || Measure(text, font, size).x <= maxWidth) return text;
        float limit = maxWidth / size;
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            WrapParagraph(paragraphs[p], font, limit, result);
        }
        return result.ToString();
    }

    private static void WrapParagraph(string line, Font font, float limit, StringBuilder result)
    {
        int lineStart = 0;
        while (LineWidth(line, lineStart, line.Length, font) > limit)
        {
            // The last place within the width where the line may end; a first word wider than the
            // width ends at its own end.
            int best = -1, bestResume = -1;
            for (int i = lineStart + 1; i < line.Length; i++)
            {
                int end, resume;
                if (line[i] == ' ' && line[i - 1] != ' ')
                {
                    end = i;
                    resume = i + 1;
                    while (resume < line.Length && line[resume] == ' ') resume++;
                }
                else if (line[i] != ' ' && line[i - 1] != ' ' && (IsCjk(line[i]) || IsCjk(line[i - 1])) && !IsClosingPunctuation(line[i]))
                {
                    end = resume = i;
                }
                else
                {
                    continue;
                }
                bool fits = LineWidth(line, lineStart, end, font) <= limit;
                if (fits || best < 0)
                {
                    best = end;
                    bestResume = resume;
                }
                if (!fits) break;
            }
            if (best < 0 || bestResume >= line.Length) break;
            result.Append(line, lineStart, best - lineStart).Append('\n');
            lineStart = bestResume;
        }
        result.Append(line, lineStart, line.Length - lineStart);
    }

    /// <summary>Ideographs, kana, Hangul and the CJK punctuation and full-width forms: a line may break on either side of them.</summary>
    public static bool IsCjk(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');

    /// <summary>Punctuation that never starts a line.</summary>
    private static bool IsClosingPunctuation(char c) => c is '。' or '、' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '!' or '?' or '.' or ',' or ':' or ';' or ')';

    /// <summary>
    /// Lays out the text in block space (origin at the block's top-left, x right, y up, so lines go
    /// to negative y). Each line is aligned left, centred or right within the block width by the
    /// anchor's column. Characters without a glyph take their advance but add no quad. A monospaced
    /// font centres each glyph in its cell; a proportional one places it by its own offsets.
    /// </summary>
    public static Vector2 Layout(string text, Font font, float size, TextAnchor alignment, List<GlyphQuad> output)
    {
        var block = Measure(text, font, size);
        text ??= "";
        float scale = size / font.AtlasBaseSize;
        var atlas = font.Atlas;
        int column = (int)alignment % 3;
        int lineIndex = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float lineWidth = LineWidth(text, start, end, font) * size;
            float x = column switch { 0 => 0f, 1 => (block.x - lineWidth) * 0.5f, _ => block.x - lineWidth };
            float top = -lineIndex * font.LineHeight * size;
            int previous = -1;
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                if (c == '\r') continue;
                if (previous >= 0) x += font.KerningOf(previous, c) * size;
                previous = c;
                float advance = font.AdvanceOf(c) * size;
                if (atlas != null && c != ' ' && font.TryGetGlyph(c, out var g))
                {
                    float w = g.AtlasRect.width * scale, h = g.AtlasRect.height * scale;
                    // A monospaced font's fixed cells hold glyphs of their own widths: centre them.
                    float gx = font.IsProportional ? x + g.OffsetX * scale : x + (advance - w) * 0.5f;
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
