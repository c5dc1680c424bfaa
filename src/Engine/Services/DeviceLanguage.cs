using System.Globalization;
using Orbitkin.Engine.Serialization;

namespace Orbitkin.Engine.Services;

/// <summary>
/// The languages, numbered as the platform's system languages (English = 10 is the fallback): the
/// device's language as the engine reports it, and the game's language, stored in the settings record.
/// </summary>
[NrbfRecord("LanguageCode")]
public enum LanguageCode
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Maps a culture to <see cref="LanguageCode"/>.</summary>
public static class DeviceLanguage
{
    private static readonly Dictionary<string, LanguageCode> ByLanguage = new(StringComparer.Ordinal)
    {
        ["af"] = LanguageCode.Afrikaans, ["ar"] = LanguageCode.Arabic, ["eu"] = LanguageCode.Basque,
        ["be"] = LanguageCode.Belarusian, ["bg"] = LanguageCode.Bulgarian, ["ca"] = LanguageCode.Catalan,
        ["cs"] = LanguageCode.Czech, ["da"] = LanguageCode.Danish, ["nl"] = LanguageCode.Dutch,
        ["en"] = LanguageCode.English, ["et"] = LanguageCode.Estonian, ["fo"] = LanguageCode.Faroese,
        ["fi"] = LanguageCode.Finnish, ["fr"] = LanguageCode.French, ["de"] = LanguageCode.German,
        ["el"] = LanguageCode.Greek, ["he"] = LanguageCode.Hebrew, ["hu"] = LanguageCode.Hungarian,
        ["is"] = LanguageCode.Icelandic, ["id"] = LanguageCode.Indonesian, ["it"] = LanguageCode.Italian,
        ["ja"] = LanguageCode.Japanese, ["ko"] = LanguageCode.Korean, ["lv"] = LanguageCode.Latvian,
        ["lt"] = LanguageCode.Lithuanian, ["nb"] = LanguageCode.Norwegian, ["nn"] = LanguageCode.Norwegian,
        ["no"] = LanguageCode.Norwegian, ["pl"] = LanguageCode.Polish, ["pt"] = LanguageCode.Portuguese,
        ["ro"] = LanguageCode.Romanian, ["ru"] = LanguageCode.Russian, ["sr"] = LanguageCode.SerboCroatian,
        ["hr"] = LanguageCode.SerboCroatian, ["bs"] = LanguageCode.SerboCroatian, ["sk"] = LanguageCode.Slovak,
        ["sl"] = LanguageCode.Slovenian, ["es"] = LanguageCode.Spanish, ["sv"] = LanguageCode.Swedish,
        ["th"] = LanguageCode.Thai, ["tr"] = LanguageCode.Turkish, ["uk"] = LanguageCode.Ukrainian,
        ["vi"] = LanguageCode.Vietnamese,
    };

    /// <summary>
    /// Every language of the table by its two-letter code (Norwegian from "nb", "nn" and "no";
    /// Serbo-Croatian from "sr", "hr" and "bs"); Chinese by its script (Hans simplified, Hant
    /// traditional, also through the region cultures that imply them; bare "zh" counts as
    /// simplified); anything else, the invariant culture included, is Unknown.
    /// </summary>
    public static LanguageCode FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": return LanguageCode.ChineseSimplified;
                case "zh-Hant": return LanguageCode.ChineseTraditional;
            }
            if (c.Parent == c) break;
        }
        string code = culture.TwoLetterISOLanguageName;
        if (code == "zh") return LanguageCode.ChineseSimplified;
        return ByLanguage.TryGetValue(code, out var language) ? language : LanguageCode.Unknown;
    }
}
