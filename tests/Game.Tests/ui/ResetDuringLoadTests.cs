using Orbitkin.Content;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>
/// The pause menu's "Reset game" answered while a level change runs under it (the console's "load"
/// started it, with the fade animating): the reset waits for the load and then starts afresh.
/// </summary>
public sealed class ResetDuringLoadTests
{
    [Theory]
    [InlineData("click", 10)] // fading out
    [InlineData("click", 42)] // the saves written, the next level loading
    [InlineData("press", 10)] // the keyboard or the pad's confirm on Yes
    public void Yes_during_a_level_change_resets_once_the_load_is_over(string answer, int framesIntoLoad)
    {
        using var game = ContentGame.Menus(beforeStart: () => EngineHost.Current!.AddSystem(new AnimationSystem()));
        using var log = Log.Capture();
        game.Tap(Key.Escape);
        game.Step(80);
        game.Click("TabSettings");
        game.Click("Reset");
        var before = game.Gm;
        DevConsole.Evaluate("load 3");
        game.Step(framesIntoLoad);
        Assert.True(before.IsLoadingInProgress());
        if (answer == "click") game.Click("Yes");
        else ContentGame.Get<UiButton>("Yes").Press();

        game.Host.RunUntil(() => GameManager.Instance != before && GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.FirstLevelName
            && !game.Gm.IsLoadingInProgress(), 600, ContentGame.Frame, "the game starts afresh in the first level");
        game.Step(60);
        // Play goes on at once: no pause and no menu left over from before the reset.
        Assert.Equal(0, game.Gm.pauseRefCount);
        Assert.Empty(game.Ui.PanelStack);
        Assert.Equal(1f, Engine.Timing.Clock.TimeScale);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
    }
}
