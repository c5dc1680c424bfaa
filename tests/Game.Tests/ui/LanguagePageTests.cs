/*
 * Drives the pause menu's language page through scripted keys, clicks and pad input, and judges it
 * by the manager's current language and by the label texts. A choice shows at once but stays
 * provisional until OK; leaving the page any other way tested here restores the earlier language.
 * Further tests measure the page's layout from world rectangles and from the font atlas. The last
 * class replaces the German table with one that lacks two keys before its game starts, then
 * compares labels and warnings.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The language page of the game's own pause menu: a choice applies at once, back reverts it, OK keeps it.</summary>
public sealed class LanguagePageTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose()
    {
        // The override is static, so it would outlive this test and decide the start language of
        // the next game built in the process.
        App.SystemLanguageOverride = null;
        _game.Dispose();
    }

    /// <summary>The label of a pause-menu button of that game, shown or not.</summary>
    private static string Label(ContentGame game, string button) =>
        game.Ui.pausePanel!.FindAllInChildren<UiText>(includeInactive: true).First(t => t.Transform.Parent!.SceneObject.Name == button).Text;

    /// <summary>
    /// Looked up again on each read. Hidden texts have to count, because the Resume button sits on
    /// the home page while these tests stand on the settings page.
    /// </summary>
    private string ResumeLabel => Label(_game, "Resume");

    private void OpenLanguagePage()
    {
        _game.Tap(Key.Escape);
        // The menu gets 80 steps to finish opening before anything in it is clicked.
        _game.Step(80);
        _game.Click("TabSettings");
        _game.Click("Language");
        Assert.True(_game.Ui.pausePanel!.Get<UIPause>()!.panelLanguage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_language_applies_to_every_text_at_once_back_reverts_it_and_OK_keeps_it()
    {
        OpenLanguagePage();
        Assert.Equal(LanguageCode.English, _game.Localization.Language);   // opening the page changes nothing
        Assert.True(ContentGame.Get<UiToggle>("English").IsOn);

        _game.Click("Français");
        Assert.Equal(LanguageCode.French, _game.Localization.Language);
        Assert.Equal("Reprendre", ResumeLabel);
        Assert.Equal("Langue", ContentGame.Find("PanelLanguage").FindInChildren<UiText>()!.Text);
        // French has been applied but not confirmed, so back returns to English, the language in
        // force when the page opened, and the labels follow.
        _game.Tap(Key.Escape);
        Assert.Equal(LanguageCode.English, _game.Localization.Language);
        Assert.Equal("Resume", ResumeLabel);

        // The pad: A on the Français toggle, then down to OK.
        _game.Click("Language");
        // Moving the selection must not choose: Français is selected while the English toggle
        // stays on, and only the press of South below switches the language.
        _game.Stick(0f, -1f);
        Assert.Equal("Français", _game.Selected);
        Assert.True(ContentGame.Get<UiToggle>("English").IsOn);
        Assert.False(ContentGame.Get<UiToggle>("Français").IsOn);
        _game.Tap(GamepadButton.South);
        Assert.Equal(LanguageCode.French, _game.Localization.Language);
        _game.Click("OK");
        Assert.False(_game.Ui.pausePanel!.Get<UIPause>()!.panelLanguage!.SceneObject.ActiveSelf);
        Assert.Equal("Reprendre", ResumeLabel);

        // Back after saving keeps the saved language; the choice survives a restart.
        _game.Click("Language");
        // Once OK has been pressed the language to go back to is French, so the same Escape that
        // reverted the choice earlier now changes nothing.
        _game.Tap(Key.Escape);
        Assert.Equal(LanguageCode.French, _game.Localization.Language);
        // The second game shares only the data folder with the first, so its French can come from
        // nowhere but the saved choice.
        using var again = ContentGame.Menus(dataDir: _game.DataDir);
        Assert.Equal(LanguageCode.French, again.Localization.Language);
        again.Tap(Key.Escape);
        again.Step();
        Assert.Equal("Reprendre", Label(again, "Resume"));
    }

    [Fact]
    public void Changing_tabs_with_the_language_page_open_reverts_an_unsaved_choice()
    {
        OpenLanguagePage();
        _game.Click("日本語");
        Assert.Equal(LanguageCode.Japanese, _game.Localization.Language);
        Assert.Equal("再開", ResumeLabel);
        // The settings tab is already the one showing. Selecting it again must still close the
        // language page and drop the unconfirmed Japanese.
        _game.Ui.pausePanel!.Get<UIPause>()!.SelectTab(_game.Ui.pausePanel.Get<UIPause>()!.tabSettings!);
        Assert.Equal(LanguageCode.English, _game.Localization.Language);
        Assert.False(_game.Ui.pausePanel.Get<UIPause>()!.panelLanguage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_German_device_starts_the_game_in_German()
    {
        // The callback runs before the game starts, which is when the device language is
        // consulted; setting the override on a running game would come too late for this check.
        using var german = ContentGame.Menus(beforeStart: () => App.SystemLanguageOverride = LanguageCode.German);
        Assert.Equal(LanguageCode.German, german.Localization.Language);
        german.Tap(Key.Escape);
        german.Step();
        Assert.Equal("Fortsetzen", Label(german, "Resume"));
    }

    [Fact]
    public void The_selected_language_grows_in_place_clear_of_its_neighbours()
    {
        OpenLanguagePage();
        var toggles = _game.Ui.pausePanel!.Get<UIPause>()!.panelLanguage!.Get<UILanguage>()!.toggles!;
        var ok = ContentGame.Find("OK");
        foreach (var selected in toggles)
        {
            // Moving the selection to OK puts the toggle back at rest, so the rectangle in
            // "before" is not an enlarged one. The step after each selection change lets the size
            // follow.
            _game.Ui.SetSelectedObject(ok);
            _game.Step();
            var before = selected.Get<UiRect>()!.WorldRect;
            _game.Ui.SetSelectedObject(selected.SceneObject);
            _game.Step();
            var grown = selected.Get<UiRect>()!.WorldRect;
            Assert.True(grown.width > before.width, $"{selected.Name} is enlarged while selected");
            // Equal centres, to one decimal, mean that the toggle grows by the same amount on
            // opposite sides and does not drift.
            Assert.Equal(before.center.x, grown.center.x, 1);
            Assert.Equal(before.center.y, grown.center.y, 1);
            // At least 6 px of the page between it and every other toggle.
            var margin = new Engine.Mathematics.Rect(grown.x - 6f, grown.y - 6f, grown.width + 12f, grown.height + 12f);
            foreach (var other in toggles)
                if (!ReferenceEquals(other, selected))
                    Assert.False(margin.Overlaps(other.Get<UiRect>()!.WorldRect), $"{selected.Name} selected comes within 6 px of {other.Name}");
        }
    }

    [Fact]
    public void The_chinese_and_japanese_names_read_as_large_as_the_latin_ones()
    {
        OpenLanguagePage();
        // The tallest glyph of a name as drawn, by its inked rows in the font's atlas: a Latin
        // capital, or a CJK character.
        float Tallest(string name)
        {
            var text = ContentGame.Find(name).FindInChildren<UiText>()!;
            var atlas = text.Font.Atlas!;
            var quads = new List<Engine.Rendering.GlyphQuad>();
            Engine.Rendering.TextMetrics.Layout(text.Text, text.Font, text.FontSize, text.Alignment, quads);
            float tallest = 0f;
            foreach (var q in quads)
            {
                // Glyph UVs are fractions of the atlas, so multiplying by its size gives pixel
                // coordinates. The width and height are rounded, as a product such as 31.999 would
                // otherwise lose a row.
                int x0 = (int)(q.Uv.x * atlas.Width), y0 = (int)(q.Uv.y * atlas.Height);
                int w = (int)MathF.Round(q.Uv.width * atlas.Width), h = (int)MathF.Round(q.Uv.height * atlas.Height);
                int inked = 0;
                // A row counts once, at its first pixel with alpha above one half; the break stops
                // the same row from being counted again.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        if (atlas.GetPixel(x0 + x, y0 + y).a > 0.5f) { inked++; break; }
                // Atlas rows are scaled to drawn height: 30 inked rows of 40 in a glyph drawn 20
                // high give 15. The floor of 1 keeps a glyph without rows from yielding NaN, which
                // MathF.Max would carry into the result.
                tallest = MathF.Max(tallest, inked * q.Rect.height / Math.Max(1, h));
            }
            return tallest;
        }
        // A CJK character fills its square where a Latin name's letters leave room around them: drawn
        // only as tall as the Latin ascenders, the CJK names read a size smaller.
        float latin = Tallest("English");
        // The bound is relative to the Latin height: if "English" measures 20, each of these names
        // must reach 24.
        foreach (var name in new[] { "日本語", "简体中文", "繁體中文" })
            Assert.True(Tallest(name) >= 1.2f * latin, $"{name} stands {Tallest(name)} tall, English {latin}");
    }
}

/// <summary>A language table of the game's own menu that lacks keys: the labels keep their text, and one warning says so.</summary>
public sealed class MissingTextKeyTests
{
    [Fact]
    public void A_table_that_lacks_keys_keeps_the_authored_labels_and_warns_once_naming_the_table_and_the_count()
    {
        string path = Orbitkin.Content.Ui.LocalizationTables.TablePath(LanguageCode.German);
        string file = Path.Combine(AppContext.BaseDirectory, "Content", path + ".json");
        var entries = System.Text.Json.JsonSerializer.Deserialize<List<Dictionary<string, string>>>(File.ReadAllText(file))!;
        // Exactly two entries are taken out of the shipped German table, which is where the count
        // of 2 in the warning comes from.
        var lacking = entries.Where(e => e["Key"] != "pause.resume" && e["Key"] != "pause.quit").ToList();
        using var log = Orbitkin.Engine.Diagnostics.Log.Capture();
        // The shortened table is registered under the shipped table's own path before the game
        // starts, so the menu loads it in place of the file. The log is captured earlier still, so
        // a warning given during start-up would be counted too.
        using var game = ContentGame.Menus(beforeStart: () =>
            Orbitkin.Engine.Assets.Resources.Register(path, () => new Orbitkin.Engine.Assets.TextAsset("German", System.Text.Json.JsonSerializer.Serialize(lacking))));
        game.Localization.Language = LanguageCode.German;
        game.Tap(Key.Escape);
        game.Step(80);
        game.Click("TabSettings");
        game.Step(2);
        // The settings page is showing, so Resume and Quit are found only because inactive objects
        // are included.
        var labels = game.Ui.pausePanel!.FindAllInChildren<UiText>(includeInactive: true);
        string Label(string button) => labels.First(t => t.Transform.Parent!.SceneObject.Name == button).Text;
        Assert.Equal("Resume", Label("Resume"));
        Assert.Equal("Quit", Label("Quit"));
        // The keys it has still apply.
        Assert.Equal(lacking.Single(e => e["Key"] == "settings.reset")["Value"], Label("Reset"));
        // Filtering on the table's path keeps unrelated warnings out of the count. Two labels lack
        // a text, yet only one warning may name this table.
        var warnings = log.Entries.Where(e => e.Level == Orbitkin.Engine.Diagnostics.LogLevel.Warning && e.Text.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("2 ", warnings[0].Text);
    }
}
