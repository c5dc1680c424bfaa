using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Services;
using Orbitkin.Game.Ui;

namespace Orbitkin.Content.Ui;

/// <summary>
/// The interface's fonts, read from the system's font folder: DejaVu Sans for Latin, Greek and
/// Cyrillic ("fonts-dejavu-core"), Droid Sans Fallback for Chinese and Japanese
/// ("fonts-droid-fallback", only the characters the text tables use; Latin letters among them come
/// from DejaVu Sans). A missing file falls back to
/// the built-in font with one warning. Both are baked once per process on worker threads, started
/// when the content is registered, so the glyphs are ready by the time the interface is built.
/// </summary>
public static class GameFonts
{
    public const string TextPath = "Fonts/Text";
    public const string CjkPath = "Fonts/Cjk";
    public const string TextFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";

    /// <summary>Pixels per line the glyphs are baked at: sharp up to the largest HUD text.</summary>
    public const int BakeHeight = 48;

    // The tables the fonts were started for, and both fonts' bakes.
    private static (string?[] Tables, TrueTypeFonts.PreparedFont Text, TrueTypeFonts.PreparedFont Cjk)? _prepared;

    /// <summary>
    /// Starts baking both fonts off the main thread for the text tables of the content folder; again
    /// only when those tables have changed.
    /// </summary>
    public static void Prepare() => Prepared();

    private static (string?[] Tables, TrueTypeFonts.PreparedFont Text, TrueTypeFonts.PreparedFont Cjk) Prepared()
    {
        var tables = LocalizationTables.Offered.Select(l => Resources.Load<TextAsset>(LocalizationTables.TablePath(l.Code))?.Text).ToArray();
        if (_prepared is { } kept && kept.Tables.AsSpan().SequenceEqual(tables)) return kept;
        var prepared = (tables,
            TrueTypeFonts.PrepareSystemFont(TextFile, () => Characters(cjk: false, tables), BakeHeight),
            TrueTypeFonts.PrepareSystemFont(CjkFile, () => Characters(cjk: true, tables), BakeHeight, TextFile));
        _prepared = prepared;
        return prepared;
    }

    /// <summary>Puts both fonts among the resources (once).</summary>
    public static void Register()
    {
        if (Resources.Contains(TextPath)) return;
        var (_, text, cjk) = Prepared();
        Resources.Register(TextPath, text.Load);
        Resources.Register(CjkPath, cjk.Load);
    }

    /// <summary>The text font (Latin, Greek, Cyrillic).</summary>
    public static Font Text => OrDefault(Resources.Load<Font>(TextPath));

    /// <summary>The CJK font.</summary>
    public static Font Cjk => OrDefault(Resources.Load<Font>(CjkPath));

    /// <summary>The font a language's texts and name are drawn with.</summary>
    public static Font For(LanguageCode code) => LocalizationTables.UsesCjkFont(code) ? Cjk : Text;

    /// <summary>
    /// Printable ASCII and Latin-1 (with the ellipsis for the text font), and every character of the
    /// tables (<paramref name="tables"/>, in the order of the offered languages) and language names
    /// drawn with that font. Runs on a worker thread: it reads nothing but its arguments.
    /// </summary>
    private static IEnumerable<int> Characters(bool cjk, string?[] tables)
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        if (!cjk)
        {
            for (int c = 160; c < 256; c++) set.Add(c);
            // The ellipsis that ends a cut label in the editor's inspector.
            set.Add('\u2026');
        }
        for (int i = 0; i < LocalizationTables.Offered.Length; i++)
        {
            var (code, name) = LocalizationTables.Offered[i];
            if (LocalizationTables.UsesCjkFont(code) != cjk) continue;
            foreach (char c in name) set.Add(c);
            if (tables[i] == null || !new LocalizationTableReader().TryRead(tables[i]!, out var entries, out _)) continue;
            foreach (var (_, text) in entries)
                foreach (char c in text) set.Add(c);
        }
        return set;
    }

    // A font that was never loaded or has been destroyed falls back to the built-in one.
    private static Font OrDefault(Font? font) => font == null ? Font.Default : font;
}
