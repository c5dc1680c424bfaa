using System.Text.Json;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Services;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>One language's resources by path: its text table, its font and the material of its text meshes (empty: the defaults).</summary>
[Serializable]
public class LocalizationResources
{
    public string localizationData = "";
    public string localizationFont = "";
    public string localizationMaterial = "";
}

/// <summary>The languages that have resources.</summary>
[Serializable]
public class LocalizationBank : SerializableDictionary<LanguageCode, LocalizationResources>
{
}

/// <summary>One language's text table, from key to text (keys compared exactly).</summary>
[Serializable]
public class LocalizationData : SerializableDictionary<string, string>
{
}

/// <summary>
/// The current language, its text table, font and material. Setting <see cref="Language"/> loads the
/// language's resources (English when it has none) and tells every localized text. At creation it
/// takes the device's language; a stored one from the settings replaces it.
/// </summary>
public class LocalizationManager : Behaviour
{
    public delegate void LanguageChangedDelegate();

    public LocalizationBank localizationBank = new();
    public Font? defaultFont;
    public Material? defaultMaterial;

    /// <summary>Raised after a language's resources are loaded.</summary>
    public event LanguageChangedDelegate? OnLanguageChanged;

    [NotStored] public LanguageCode language = LanguageCode.English;
    [NotStored] public LocalizationData? localizedText;
    [NotStored] public Font? localizedFont;
    [NotStored] public Material? localizedMaterial;

    /// <summary>The answer for a key without text.</summary>
    public string missingTextString = "";

    [NotStored] public readonly LocalizationTableReader serializer = new();

    // The fallback table's keys, read once to count what another table lacks, and the tables already warned of.
    private HashSet<string>? _fallbackKeys;
    private readonly HashSet<string> _warnedIncomplete = new(StringComparer.Ordinal);

    public static LocalizationManager? Instance => Singleton<LocalizationManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<LocalizationManager>.Register(this)) return;
        Language = (LanguageCode)(int)App.SystemLanguage;
    }

    protected internal override void OnDestroyed() => Singleton<LocalizationManager>.Unregister(this);

    /// <summary>
    /// The current language. Setting it loads that language's table, font and material, or
    /// English's when it has none (then it reads English), and notifies the localized texts. A
    /// broken table is logged and handled as a language without resources.
    /// </summary>
    public LanguageCode Language
    {
        get => language;
        set
        {
            language = value;
            if (!localizationBank.TryGetValue(value, out var resources) || resources == null)
            {
                if (!SwitchToEnglish(out resources)) return;
            }
            if (!TryLoadLocalizedText(resources.localizationData))
            {
                if (language == LanguageCode.English)
                {
                    // A broken English table keeps the previous one; the font and material still load.
                }
                else
                {
                    if (!SwitchToEnglish(out resources)) return;
                    TryLoadLocalizedText(resources.localizationData);
                }
            }
            LoadLocalizedFont(resources.localizationFont);
            LoadLocalizedMaterial(resources.localizationMaterial);
            OnLanguageChanged?.Invoke();
        }
    }

    private bool SwitchToEnglish(out LocalizationResources resources)
    {
        language = LanguageCode.English;
        if (localizationBank.TryGetValue(LanguageCode.English, out var english) && english != null)
        {
            resources = english;
            return true;
        }
        resources = null!;
        return false;
    }

    /// <summary>The text of <paramref name="key"/> in the current table, or <see cref="missingTextString"/>.</summary>
    public string GetLocalizedValue(string key)
    {
        if (localizedText == null || key == null) return missingTextString;
        return localizedText.TryGetValue(key, out var text) && text != null ? text : missingTextString;
    }

    public Font? GetLocalizedFont() => localizedFont;

    public Material? GetLocalizedMaterial() => localizedMaterial;

    /// <summary>Loads a text table; a missing or broken one is logged and the previous table stays.</summary>
    public void LoadLocalizedText(string fileName) => TryLoadLocalizedText(fileName);

    private bool TryLoadLocalizedText(string fileName)
    {
        var asset = string.IsNullOrEmpty(fileName) ? null : Resources.Load<TextAsset>(fileName);
        if (asset == null)
        {
            // A file that is there but could not be read (a named pipe, a device, no permission) has
            // been reported by the loader already, with its reason: one cause, one error.
            if (!string.IsNullOrEmpty(fileName) && Resources.Contains(fileName) && Resources.Load(fileName) == null) return false;
            Log.Error("File " + fileName + " doesn't exist!", this);
            return false;
        }
        if (!serializer.TryRead(asset.Text, out var table, out string? fault))
        {
            Log.Error($"Localization table {fileName} is broken: {fault}", this);
            return false;
        }
        localizedText = table;
        Log.Info("Data loaded, dictionary contains " + table.Count + " entries", this);
        WarnOfMissingKeys(fileName, table);
        return true;
    }

    /// <summary>
    /// One warning per table and run when it lacks keys of the English table: those texts stay as
    /// authored (a missing key answers <see cref="missingTextString"/>, which never replaces a text).
    /// </summary>
    private void WarnOfMissingKeys(string fileName, LocalizationData table)
    {
        if (_warnedIncomplete.Contains(fileName)) return;
        if (!localizationBank.TryGetValue(LanguageCode.English, out var english) || english == null || english.localizationData == fileName) return;
        if (_fallbackKeys == null)
        {
            var asset = string.IsNullOrEmpty(english.localizationData) ? null : Resources.Load<TextAsset>(english.localizationData);
            if (asset == null || !serializer.TryRead(asset.Text, out var fallback, out _)) return;
            _fallbackKeys = new HashSet<string>(fallback.Keys, StringComparer.Ordinal);
        }
        int missing = _fallbackKeys.Count(k => !table.ContainsKey(k));
        if (missing == 0) return;
        _warnedIncomplete.Add(fileName);
        Log.Warning($"Localization table {fileName} lacks {missing} of the {_fallbackKeys.Count} keys of {english.localizationData}; those texts stay as authored.", this);
    }

    /// <summary>Empty: the default font. Otherwise the font at that path; a missing one is logged and the previous font stays.</summary>
    public void LoadLocalizedFont(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            localizedFont = defaultFont;
            return;
        }
        var font = Resources.Load<Font>(fileName);
        if (font == null) Log.Error("File " + fileName + " doesn't exist!", this);
        else localizedFont = font;
    }

    /// <summary>Empty: the default material. Otherwise the material at that path; a missing one is logged and the previous material stays.</summary>
    public void LoadLocalizedMaterial(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            localizedMaterial = defaultMaterial;
            return;
        }
        var material = Resources.Load<Material>(fileName);
        if (material == null) Log.Error("File " + fileName + " doesn't exist!", this);
        else localizedMaterial = material;
    }
}

/// <summary>
/// Reads a text table: a JSON array of objects with the string members "Key" and "Value". Other
/// members (a "$type" too) are ignored and no type is ever taken from the text; anything else, or a
/// key given twice, breaks the table.
/// </summary>
public sealed class LocalizationTableReader
{
    public bool TryRead(string text, out LocalizationData table, out string? fault)
    {
        table = new LocalizationData();
        fault = null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                fault = $"the top level is a {root.ValueKind}, not an array";
                return false;
            }
            int index = 0;
            foreach (var element in root.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object)
                {
                    fault = $"element {index} is a {element.ValueKind}, not an object";
                    return false;
                }
                if (!element.TryGetProperty("Key", out var key) || key.ValueKind != JsonValueKind.String
                    || !element.TryGetProperty("Value", out var value) || value.ValueKind != JsonValueKind.String)
                {
                    fault = $"element {index} lacks the text members \"Key\" and \"Value\"";
                    return false;
                }
                string k = key.GetString()!;
                if (table.ContainsKey(k))
                {
                    fault = $"the key \"{k}\" is given twice";
                    return false;
                }
                table.Add(k, value.GetString()!);
                index++;
            }
            return true;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return false;
        }
    }
}
