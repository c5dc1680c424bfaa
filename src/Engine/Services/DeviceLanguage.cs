using System.Globalization;

namespace Orbitkin.Engine.Services;

/// <summary>
/// The device's language as the engine reports it, numbered as the game's localization expects
/// (which casts it to its own language codes).
/// </summary>
public enum SystemLanguage
{
    English = 10,
    French = 14,
    German = 15,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Maps a culture to <see cref="SystemLanguage"/>.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// English, French and German by their language; Chinese by its script (Hans simplified, Hant
    /// traditional, also through the region cultures that imply them; bare "zh" counts as
    /// simplified); anything else, the invariant culture included, is Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": return SystemLanguage.ChineseSimplified;
                case "zh-Hant": return SystemLanguage.ChineseTraditional;
            }
            if (c.Parent == c) break;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "zh" => SystemLanguage.ChineseSimplified,
            _ => SystemLanguage.Unknown,
        };
    }
}
