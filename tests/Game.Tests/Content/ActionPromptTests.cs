/*
 * Checks that each action the context button can offer has words in the language tables and that
 * the prompt shows them. The first test starts a game, takes the actions from the live button
 * rather than from a list of its own, looks each one up in the table files on disk, then requests
 * one and reads the prompt. The second covers the fallback that makes words from an action's name.
 */
using Orbitkin.Content.Ui;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content;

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
        // Guards the loop below, which would pass without checking anything if the button had no
        // actions.
        Assert.Contains(UITouchAction.TouchActionId.EnterLander, actions);

        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Localization");
        var reader = new LocalizationTableReader();
        // Counts distinct table paths, so two offered languages sharing one table would fail.
        Assert.Equal(16, LocalizationTables.Offered.Select(l => LocalizationTables.TablePath(l.Code)).Distinct().Count());
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            Assert.True(reader.TryRead(File.ReadAllText(file), out var table, out _));
            foreach (var action in actions)
            {
                string key = UIActionPrompt.TextKey(action);
                Assert.True(table.TryGetValue(key, out var words) && !string.IsNullOrWhiteSpace(words), $"{Path.GetFileName(file)} has no words for {key}");
                // A table that merely repeats the action's name does not count as having words.
                Assert.NotEqual(action.ToString(), words);
            }
        }

        // Offered, the lander's action shows its English words beside the button, with the keyboard's key.
        context.RequestAction(UITouchAction.TouchActionId.EnterLander);
        game.Step(2);
        Assert.Equal("Board the lander", prompt.words!.Text);
        Assert.Equal("E", prompt.keyName!.Text);
        Assert.True(prompt.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("LetGoOfRope", "Let go of rope")]
    [InlineData("Interact", "Interact")]
    public void An_action_without_words_shows_its_name_as_words(string name, string words) => Assert.Equal(words, UIActionPrompt.Spaced(name));
}
