/*
 * Checks what the HUD shows in a running game. The first class compares the context button's
 * actions with the language tables on disk and then requests one action to see its prompt; the
 * second reads sprite texels and sibling order to verify colours and layering.
 */
using Orbitkin.Content.Ui;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>The words beside the context button: from the language tables, in every language, never an action's bare name.</summary>
public sealed class ActionPromptTests
{
    [Fact]
    public void Every_context_action_has_its_words_in_all_16_tables_and_the_prompt_shows_them_beside_the_button()
    {
        using var game = new ContentGame();
        var context = UIManager.Instance!.touchArea.OfType<UITouchInteract>().Single();
        var prompt = context.Transform.Find("ActionPrompt")!.SceneObject.Get<UIActionPrompt>()!;
        var actions = context.touchActions.Select(a => a.actionId).ToArray();
        // Makes sure the list read from the button holds the action requested further down.
        Assert.Contains(UITouchAction.TouchActionId.EnterLander, actions);

        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Localization");
        var reader = new LocalizationTableReader();
        // Counts distinct paths, so two languages sharing one table would count once and fail.
        Assert.Equal(16, LocalizationTables.Offered.Select(l => LocalizationTables.TablePath(l.Code)).Distinct().Count());
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            Assert.True(reader.TryRead(File.ReadAllText(file), out var table, out _));
            foreach (var action in actions)
            {
                string key = UIActionPrompt.TextKey(action);
                Assert.True(table.TryGetValue(key, out var words) && !string.IsNullOrWhiteSpace(words), $"{Path.GetFileName(file)} has no words for {key}");
                // An entry that merely repeats the enum name counts as untranslated.
                Assert.NotEqual(action.ToString(), words);
            }
        }

        // Offered, the lander's action shows its English words beside the button, with the keyboard's key.
        context.RequestAction(UITouchAction.TouchActionId.EnterLander);
        // The prompt is read after two steps, which give it time to take up the request.
        game.Step(2);
        Assert.Equal("Board the lander", prompt.words!.Text);
        Assert.Equal("E", prompt.keyName!.Text);
        Assert.True(prompt.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Spaces go in before the inner capitals, which become lower case; a single word stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("LetGoOfRope", "Let go of rope")]
    [InlineData("Interact", "Interact")]
    public void An_action_without_words_shows_its_name_as_words(string name, string words) => Assert.Equal(words, UIActionPrompt.Spaced(name));
}

/// <summary>The HUD's looks: its counters and stars over Ink panels, the jetpack gauge in its own tints.</summary>
public sealed class HudLookTests
{
    [Fact]
    public void The_counters_and_stars_sit_on_Ink_panels_and_the_jetpack_gauge_shows_its_tints_as_written()
    {
        using var game = new ContentGame();
        game.Step(2);
        var ui = UIManager.Instance!;

        var gauge = ui.jetpackGauge!;
        var texels = ((Engine.Rendering.Texture2D)gauge.Sprite!.Texture).GetPixels32();
        // Opaque white texels leave a tint unchanged when multiplied with it, so the gauge shows
        // its colour exactly.
        Assert.All(texels, p => Assert.True(p.r == 255 && p.g == 255 && p.b == 255 && p.a == 255, $"gauge texel {p}"));
        Assert.Equal(new Engine.Mathematics.Color(0f, 1f, 0f, 1f), gauge.Color);

        var hud = ui.stars[0]!.Transform.Parent!;
        var ink = (Engine.Mathematics.Color32)Orbitkin.Content.Art.Palette.Ink;
        foreach (var (panel, over) in new[] { ("CountersPanel", "BubbleIcon"), ("StarsPanel", "StarSlot0") })
        {
            var back = hud.Find(panel)!;
            var image = back.SceneObject.Get<Engine.UI.UiImage>()!;
            // Row 24, column 24 of a texture 48 texels wide, which is index 1176.
            var centre = ((Engine.Rendering.Texture2D)image.Sprite!.Texture).GetPixels32()[24 * 48 + 24];
            // Alpha is left out, so a panel may be translucent.
            Assert.Equal((ink.r, ink.g, ink.b), (centre.r, centre.g, centre.b));
            // Siblings draw in index order, so the panel needs the lower index to lie beneath its
            // icon.
            Assert.True(back.GetSiblingIndex() < hud.Find(over)!.GetSiblingIndex(), $"{panel} is drawn under {over}");
        }
    }
}
