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
/// the built-in font with one warning.
/// </summary>
public static class GameFonts
{
    public const string TextPath = "Fonts/Text";
    public const string CjkPath = "Fonts/Cjk";
    public const string TextFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";

    /// <summary>Pixels per line the glyphs are baked at: sharp up to the largest HUD text.</summary>
    public const int BakeHeight = 48;

    /// <summary>Puts both fonts among the resources (once).</summary>
    public static void Register()
    {
        if (Resources.Contains(TextPath)) return;
        Resources.Register(TextPath, () => TrueTypeFonts.LoadSystemFont(TextFile, Characters(cjk: false), BakeHeight));
        Resources.Register(CjkPath, () => TrueTypeFonts.LoadSystemFont(CjkFile, Characters(cjk: true), BakeHeight, TextFile));
    }

    /// <summary>The text font (Latin, Greek, Cyrillic).</summary>
    public static Font Text => OrDefault(Resources.Load<Font>(TextPath));

    /// <summary>The CJK font.</summary>
    public static Font Cjk => OrDefault(Resources.Load<Font>(CjkPath));

    /// <summary>The font a language's texts and name are drawn with.</summary>
    public static Font For(LanguageCode code) => LocalizationTables.UsesCjkFont(code) ? Cjk : Text;

    /// <summary>
    /// Printable ASCII and Latin-1 (with the ellipsis for the text font), and every character of the
    /// tables and language names drawn with that font.
    /// </summary>
    private static IEnumerable<int> Characters(bool cjk)
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        if (!cjk)
        {
            for (int c = 160; c < 256; c++) set.Add(c);
            // The ellipsis that ends a cut label in the editor's inspector.
            set.Add('\u2026');
        }
        foreach (var (code, name) in LocalizationTables.Offered)
        {
            if (LocalizationTables.UsesCjkFont(code) != cjk) continue;
            foreach (char c in name) set.Add(c);
            var table = Resources.Load<TextAsset>(LocalizationTables.TablePath(code));
            if (table == null || !new LocalizationTableReader().TryRead(table.Text, out var entries, out _)) continue;
            foreach (var (_, text) in entries)
                foreach (char c in text) set.Add(c);
        }
        return set;
    }

    // A font that was never loaded or has been destroyed falls back to the built-in one.
    private static Font OrDefault(Font? font) => font == null ? Font.Default : font;
}
