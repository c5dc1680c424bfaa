/*
 * Exercises the localization manager, the strict JSON table reader and the label component that
 * shows localized texts. The helper Manager registers tables in memory under fresh paths, fills
 * the language bank while the object is inactive, then activates it and runs one frame so that the
 * first language loads. Tests then set Language and look at the resulting language, the looked-up
 * texts, the change notifications and the log. The last test reads the shipped table files instead
 * and holds them to the same key set.
 */
using System.Text.Json;
using Orbitkin.Content.Ui;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The localization manager and its text tables, on a bare host with tables registered in memory.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public LocalizationTests() => _host.RethrowExceptions = true;

    /// <summary>
    /// The device language is static state that Manager sets, so it is cleared after each test.
    /// </summary>
    public void Dispose() => App.SystemLanguageOverride = null;

    /// <summary>
    /// Each entry becomes an object of its own in the array, in the form the reader expects.
    /// </summary>
    private static string Table(params (string Key, string Value)[] entries) =>
        JsonSerializer.Serialize(entries.Select(e => new Dictionary<string, string> { ["Key"] = e.Key, ["Value"] = e.Value }));

    /// <summary>
    /// Static, because the test class is instantiated anew for each test while registered resources
    /// are looked up by path. Counting on across tests keeps one test's tables from answering for
    /// another's.
    /// </summary>
    private static int _tableNumber;

    /// <summary>A manager whose bank holds the given languages with tables of these texts (null: a missing file).</summary>
    private LocalizationManager Manager(LanguageCode device, params (LanguageCode Code, string? Text)[] languages)
    {
        App.SystemLanguageOverride = device;
        // Built inactive, as in a scene, so the bank is filled before the manager is created.
        var host = new SceneObject("Localization");
        host.SetActive(false);
        var manager = host.AddComponent<LocalizationManager>();
        foreach (var (code, text) in languages)
        {
            // The path ends in the language code, which the log checks below rely on to tell which
            // table a message is about.
            string path = $"Tests/Localization{++_tableNumber}/{code}";
            if (text != null) Resources.Register(path, () => new TextAsset(code.ToString(), text));
            manager.localizationBank.Add(code, new LocalizationResources { localizationData = path });
        }
        // Activation comes after the bank is complete, and the frame that follows lets the manager
        // pick the device language and load its table.
        host.SetActive(true);
        _host.RunFrame(0.02);
        return manager;
    }

    /// <summary>
    /// Each row holds a description, the table text and a part of the expected error message; a
    /// null there means that the table must be accepted.
    /// </summary>
    public static TheoryData<string, string, string?> Tables => new()
    {
        { "an empty array", "[]", null },
        { "other members and a type name are ignored", """[{"$type":"System.IO.FileInfo, System.IO","Key":"a","Value":"A","Note":1}]""", null },
        { "not JSON", "[{\"Key\":", "" },
        { "an object at the top", """{"Key":"a","Value":"A"}""", "not an array" },
        { "an element that is no object", """["a"]""", "not an object" },
        { "a value that is no text", """[{"Key":"a","Value":3}]""", "\"Key\" and \"Value\"" },
        { "a missing value", """[{"Key":"a"}]""", "\"Key\" and \"Value\"" },
        { "a repeated key", """[{"Key":"a","Value":"A"},{"Key":"a","Value":"B"}]""", "given twice" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_is_an_array_of_Key_and_Value_texts_read_strictly(string _, string text, string? fault)
    {
        bool ok = new LocalizationTableReader().TryRead(text, out var table, out string? error);
        Assert.Equal(fault == null, ok);
        // The accepted rows are told apart by their entry count: none for the empty array, one for
        // the object whose additional members are ignored.
        if (fault == null) Assert.Equal(text == "[]" ? 0 : 1, table.Count);
        else Assert.Contains(fault, error);
    }

    [Fact]
    public void A_device_language_without_resources_starts_in_English_and_a_key_without_text_answers_the_missing_string()
    {
        using var log = Log.Capture();
        // Swedish has no entry in the bank, so the manager falls back to English, although French
        // is there too.
        var manager = Manager(LanguageCode.Swedish, (LanguageCode.English, Table(("hello", "Hello"))), (LanguageCode.French, Table(("hello", "Bonjour"))));
        Assert.Equal(LanguageCode.English, manager.Language);
        Assert.Equal("Hello", manager.GetLocalizedValue("hello"));
        Assert.Equal("", manager.GetLocalizedValue("missing"));
        // Lookups consult this field each time, so the new value shows without reloading a table.
        manager.missingTextString = "?";
        Assert.Equal("?", manager.GetLocalizedValue("missing"));
        Assert.True(log.Has(LogLevel.Info, "Data loaded, dictionary contains 1 entries"));

        int notified = 0;
        // Subscribed after the start-up load, so the count covers only the two assignments below.
        manager.OnLanguageChanged += () => notified++;
        manager.Language = LanguageCode.French;
        Assert.Equal("Bonjour", manager.GetLocalizedValue("hello"));
        manager.Language = LanguageCode.French;   // setting it again reloads and tells again
        Assert.Equal(2, notified);
    }

    [Fact]
    public void Without_English_resources_the_language_reads_English_and_nothing_loads()
    {
        int notified = 0;
        // The bank is empty, so there is no fallback either: the language still reads English, no
        // table is loaded and nobody is notified.
        var manager = Manager(LanguageCode.German);
        manager.OnLanguageChanged += () => notified++;
        manager.Language = LanguageCode.Japanese;
        Assert.Equal(LanguageCode.English, manager.Language);
        Assert.Null(manager.localizedText);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void A_broken_table_is_logged_with_its_file_and_fault_and_the_change_goes_on_in_English()
    {
        // German has a table that fails to parse because of its repeated key, while Spanish has a
        // bank entry whose path leads nowhere. The two failures take different routes: a broken
        // table falls back to English, a missing one leaves the loaded table alone.
        var manager = Manager(LanguageCode.English,
            (LanguageCode.English, Table(("hello", "Hello"))),
            (LanguageCode.German, """[{"Key":"hello","Value":"Hallo"},{"Key":"hello","Value":"Servus"}]"""),
            (LanguageCode.Spanish, null));
        int notified = 0;
        manager.OnLanguageChanged += () => notified++;
        using var log = Log.Capture();

        manager.Language = LanguageCode.German;   // never throws
        Assert.Contains(log.TextsAt(LogLevel.Error), t => t.Contains("/German is broken") && t.Contains("given twice"));
        Assert.Equal(LanguageCode.English, manager.Language);
        Assert.Equal("Hello", manager.GetLocalizedValue("hello"));
        // The failed German load and the fallback to English together count as one change, so
        // listeners refresh once.
        Assert.Equal(1, notified);

        // A missing file: its error, and the previous table stays.
        manager.Language = LanguageCode.Spanish;
        Assert.Contains(log.TextsAt(LogLevel.Error), t => t.StartsWith("File Tests/Localization") && t.EndsWith("/Spanish doesn't exist!"));
        Assert.Equal("Hello", manager.GetLocalizedValue("hello"));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The function comes from the C library, so
    /// this test needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Opening a pipe for reading normally waits until someone opens it for writing, and nobody
    /// does here. A loader that did not look at the kind of file first would hang instead of
    /// failing.
    /// </summary>
    [Fact]
    public void A_named_pipe_in_place_of_a_table_is_one_error_and_the_previous_table_stays()
    {
        var manager = Manager(LanguageCode.English, (LanguageCode.English, Table(("hello", "Hello"))), (LanguageCode.German, null));
        string root = Directory.CreateTempSubdirectory("orbitkin-tables").FullName;
        string previousRoot = Resources.ContentRoot;
        try
        {
            string pipe = Path.Combine(root, manager.localizationBank[LanguageCode.German].localizationData + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(pipe)!);
            // The mode is written in octal, as is usual for file permissions: "644" in base 8 is
            // 420.
            Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("644", 8)));
            // The content root is switched only after the manager has started with its registered
            // English table. It is static, so the finally block has to restore it even when an
            // assertion fails.
            Resources.ContentRoot = root;
            using var log = Log.Capture();

            manager.Language = LanguageCode.German;

            // Comparing the whole list, not just searching it, also proves that no second error
            // follows, such as one about a missing file.
            Assert.Equal(new[] { $"Resources: could not read '{pipe}': it is a named pipe, not a regular file" }, log.TextsAt(LogLevel.Error));
            Assert.Equal("Hello", manager.GetLocalizedValue("hello"));
        }
        finally
        {
            Resources.ContentRoot = previousRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_broken_English_table_keeps_the_previous_one()
    {
        // With English itself broken there is nothing left to fall back to. The language then
        // reads English while the French texts stay loaded, so the two can disagree after a failed
        // load.
        var manager = Manager(LanguageCode.French, (LanguageCode.French, Table(("hello", "Bonjour"))), (LanguageCode.English, "not json"));
        Assert.Equal("Bonjour", manager.GetLocalizedValue("hello"));
        manager.Language = LanguageCode.English;
        Assert.Equal(LanguageCode.English, manager.Language);
        Assert.Equal("Bonjour", manager.GetLocalizedValue("hello"));
    }

    [Fact]
    public void Localized_texts_refresh_at_start_and_on_every_change_and_an_empty_text_never_overwrites()
    {
        var manager = Manager(LanguageCode.English, (LanguageCode.English, Table(("hello", "Hello"))), (LanguageCode.French, Table(("hello", "Bonjour"))));
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        // Builds a label with an authored text first and attaches the localizing component after
        // it, so a text that later survives can be recognised as the authored one.
        UiText Text(string key, string authored)
        {
            var label = UiRect.Create(key, canvas.UiRect, new Engine.Mathematics.Vector2(100f, 20f)).SceneObject.AddComponent<UiText>();
            label.Text = authored;
            label.AddComponent<LocalizedText>().key = key;
            return label;
        }
        var hello = Text("hello", "(hello)");
        var missing = Text("nothing", "(kept)");
        var empty = Text("", "(untouched)");
        // The labels take their texts when their components start, which happens in this frame.
        _host.RunFrame(0.02);
        Assert.Equal("Hello", hello.Text);
        Assert.Equal("(kept)", missing.Text);

        manager.localizedFont = new Engine.Rendering.Font("Other");
        // No frame is run after this assignment, so the new texts must arrive through the change
        // notification itself.
        manager.Language = LanguageCode.French;
        Assert.Equal("Bonjour", hello.Text);
        Assert.Equal("(kept)", missing.Text);
        Assert.Equal("(untouched)", empty.Text);
        // The manager's font has been replaced above, so this shows that a label left without a
        // localized text also keeps its own font.
        Assert.Same(Engine.Rendering.Font.Default, empty.Font);
    }

    [Fact]
    public void Every_table_has_Englishs_keys_exactly_reads_strictly_and_is_its_own_translation()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Localization");
        var reader = new LocalizationTableReader();
        Assert.True(reader.TryRead(File.ReadAllText(Path.Combine(folder, "English.json")), out var english, out _));
        var files = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        // Both sides are sorted and compared whole: a table file without an offered language
        // fails, and so does an offered language without a file.
        Assert.Equal(LocalizationTables.Offered.Select(l => l.Code.ToString()).Order(), files);
        foreach (var file in files)
        {
            Assert.True(reader.TryRead(File.ReadAllText(Path.Combine(folder, file + ".json")), out var table, out string? fault), $"{file}: {fault}");
            Assert.Equal(english.Keys.Order(), table.Keys.Order());
            if (file == "English") continue;
            // The key sets were just found equal, so indexing with an English key cannot miss. A
            // few equal texts are allowed, since some words are the same in two languages, but
            // more than four suggest an untranslated table.
            int same = english.Count(e => table[e.Key] == e.Value);
            Assert.True(same <= 4, $"{file} repeats {same} English texts");
        }
        foreach (var code in new[] { LanguageCode.English, LanguageCode.French, LanguageCode.German, LanguageCode.Spanish, LanguageCode.Russian, LanguageCode.Greek, LanguageCode.Japanese, LanguageCode.ChineseSimplified })
            Assert.Contains(code, LocalizationTables.Offered.Select(l => l.Code));
    }
}
