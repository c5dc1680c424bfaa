using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Engine.Services;

/// <summary>The analytics service: named custom events with ordered values.</summary>
public interface IAnalytics
{
    /// <summary>Sends one event; its values keep their order. False when the event was refused.</summary>
    bool CustomEvent(string name, IReadOnlyList<(string Key, object? Value)> values);
}

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<(string Key, object? Value)> Values)
{
    /// <summary>The event as one line of JSON: {"event": name, then each key and value in order}.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", Name);
            foreach (var (key, value) in Values)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// The game's local stand-in for analytics: nothing leaves the machine. Each event is kept in
/// <see cref="Events"/>, logged as one line and, when <see cref="WriteToFile"/> is on, appended as
/// a JSON line to <see cref="FileName"/> under the persistent data folder.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    /// <summary>The file the JSON lines go to, under <see cref="App.PersistentDataPath"/>.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The events sent so far, in order.</summary>
    public List<AnalyticsEvent> Events { get; } = new();

    // The JSON writer's text encoder sets up its tables (about 37 KB) the first time a string is
    // written; done here, with the services, so the first event in play does not pay for it.
    public LocalAnalytics() => _ = System.Text.Encodings.Web.JavaScriptEncoder.Default;

    /// <summary>Also append each event to the file (off by default).</summary>
    public bool WriteToFile { get; set; }

    /// <summary>The file's full path.</summary>
    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    public bool CustomEvent(string name, IReadOnlyList<(string Key, object? Value)> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("An analytics event needs a name; the event is dropped.");
            return false;
        }
        var e = new AnalyticsEvent(name, values.ToArray());
        Events.Add(e);
        string json = e.ToJson();
        Log.Info("Analytics event (kept locally): " + json);
        if (WriteToFile) Append(json);
        return true;
    }

    private static void Append(string json)
    {
        try
        {
            Directory.CreateDirectory(App.PersistentDataPath);
            File.AppendAllText(FilePath, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not append to {FilePath}: {e.Message}");
        }
    }
}
