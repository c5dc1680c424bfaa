using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Services;
using Orbitkin.Game.Ui;

namespace Orbitkin.Content.Ui;

/// <summary>
/// The game's languages: one text table per language in the content folder's "Localization"
/// (English's keys exactly), the fonts that draw them, and the order of the language page.
/// </summary>
public static class LocalizationTables
{
    public const string Folder = "Localization";

    /// <summary>The offered languages, each named in itself, in page order.</summary>
    public static readonly (LanguageCode Code, string Name)[] Offered =
    {
        (LanguageCode.English, "English"),
        (LanguageCode.French, "Français"),
        (LanguageCode.German, "Deutsch"),
        (LanguageCode.Spanish, "Español"),
        (LanguageCode.Italian, "Italiano"),
        (LanguageCode.Portuguese, "Português"),
        (LanguageCode.Dutch, "Nederlands"),
        (LanguageCode.Polish, "Polski"),
        (LanguageCode.Swedish, "Svenska"),
        (LanguageCode.Russian, "Русский"),
        (LanguageCode.Ukrainian, "Українська"),
        (LanguageCode.Greek, "Ελληνικά"),
        (LanguageCode.Turkish, "Türkçe"),
        (LanguageCode.Japanese, "日本語"),
        (LanguageCode.ChineseSimplified, "简体中文"),
        (LanguageCode.ChineseTraditional, "繁體中文"),
    };

    /// <summary>Languages that draw with the CJK font.</summary>
    public static bool UsesCjkFont(LanguageCode code) =>
        code is LanguageCode.Japanese or LanguageCode.ChineseSimplified or LanguageCode.ChineseTraditional or LanguageCode.Chinese;

    /// <summary>The resource path of a language's table.</summary>
    public static string TablePath(LanguageCode code) => Folder + "/" + (code == LanguageCode.Chinese ? LanguageCode.ChineseSimplified : code);

    private static Dictionary<string, string>? _english;

    /// <summary>The English text of a key, the authored text of every localized label (the key itself when the table is missing).</summary>
    public static string English(string key)
    {
        if (_english == null)
        {
            _english = new Dictionary<string, string>(StringComparer.Ordinal);
            var asset = Resources.Load<TextAsset>(TablePath(LanguageCode.English));
            if (asset != null && new LocalizationTableReader().TryRead(asset.Text, out var table, out _))
                foreach (var (k, v) in table) _english[k] = v;
        }
        return _english.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Adds the localization manager with every offered language (and Chinese, which shares Simplified) in its bank.</summary>
    public static LocalizationManager AddManager(SceneObject host)
    {
        var manager = host.AddComponent<LocalizationManager>();
        foreach (var code in Offered.Select(l => l.Code).Append(LanguageCode.Chinese))
        {
            manager.localizationBank.Add(code, new LocalizationResources
            {
                localizationData = TablePath(code),
                localizationFont = UsesCjkFont(code) ? GameFonts.CjkPath : "",
            });
        }
        manager.defaultFont = GameFonts.Text;
        return manager;
    }
}
