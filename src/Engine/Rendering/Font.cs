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
/// One glyph of a font atlas: its rect in atlas pixels (from the bottom-left), where it sits in its
/// character cell, in the font's base pixels from the cell's top-left corner (y down), and, for a
/// proportional font, how far it advances the pen (base pixels).
/// </summary>
public readonly record struct FontGlyph(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY, float Advance = 0f);

/// <summary>
/// A font. A monospaced font has fixed, deterministic metrics (every character advances by
/// <see cref="Advance"/> × size) and, once a backend has supplied it, a glyph atlas. A proportional
/// font (a TrueType font read by <see cref="TrueTypeFonts"/>) brings its atlas, each glyph's advance
/// and offsets and its kerning from the start. Either way text is laid out the same with or without
/// a window, so layout tests run headless; without an atlas nothing is drawn. Lines are
/// <see cref="LineHeight"/> × size apart. Sizes are in the caller's units (pixels in the GUI pass,
/// world units for <see cref="TextMesh"/>).
/// </summary>
public sealed class Font : RenderAsset
{
    /// <summary>The resource path of the built-in font.</summary>
    public const string BuiltinPath = "Required/Font/Builtin";

    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly Dictionary<(int, int), float> _kerning = new();
    private Func<int, int, float>? _kerningSource;

    /// <summary>A font with monospaced metrics in units of the font size.</summary>
    public Font(string name, float advance = 0.6f, float lineHeight = 1.2f) : base(name)
    {
        Advance = advance;
        LineHeight = lineHeight;
    }

    /// <summary>
    /// A proportional font with its atlas: glyph advances and offsets in base pixels
    /// (<paramref name="baseSize"/> pixels make one unit of size), kerning from
    /// <paramref name="kerning"/> (base pixels, asked once per pair).
    /// </summary>
    public Font(string name, float lineHeight, Texture2D atlas, float baseSize, IEnumerable<FontGlyph> glyphs, Func<int, int, float>? kerning) : base(name)
    {
        IsProportional = true;
        LineHeight = lineHeight;
        _kerningSource = kerning;
        SetAtlas(atlas, baseSize, glyphs);
        // Characters the atlas lacks take the width of a blank (or half a unit).
        Advance = _glyphs.TryGetValue(' ', out var blank) && blank.Advance > 0f ? blank.Advance / baseSize : 0.5f;
    }

    /// <summary>The built-in font (Latin-1).</summary>
    public static Font Default => RenderResources.Load<Font>(BuiltinPath)!;

    /// <summary>True for a font whose glyphs advance by their own widths.</summary>
    public bool IsProportional { get; }

    /// <summary>Horizontal advance of every character of a monospaced font (of a missing character in a proportional one), in units of the font size.</summary>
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

    /// <summary>True when the font can draw the character (a monospaced font without an atlas claims every one).</summary>
    public bool HasGlyph(int codepoint) => (!IsProportional && Atlas == null) || _glyphs.ContainsKey(codepoint);

    /// <summary>How far a character moves the pen, in units of the font size.</summary>
    public float AdvanceOf(int codepoint)
    {
        if (!IsProportional) return Advance;
        return _glyphs.TryGetValue(codepoint, out var g) ? g.Advance / AtlasBaseSize : Advance;
    }

    /// <summary>The kerning between two neighbouring characters, in units of the font size (0 for a monospaced font).</summary>
    public float KerningOf(int left, int right)
    {
        if (_kerningSource == null) return 0f;
        if (!_kerning.TryGetValue((left, right), out float k))
        {
            k = _kerningSource(left, right);
            _kerning[(left, right)] = k;
        }
        return k / AtlasBaseSize;
    }
}

/// <summary>One laid-out glyph: where it goes (block units, origin at the block's top-left, y up) and which atlas uv rect it shows.</summary>
public readonly record struct GlyphQuad(Rect Rect, Rect Uv);
