/*
 * Checks how the UI manager's stack of open panels, the game's pause count and the back action
 * work together. Opening a stopping panel puts it on the stack, and the stack holds a single pause
 * however many panels it has; other pausers add their own. Back is sent as Escape or pad B, and
 * its effect depends on what is open: a sub-page, a panel, the universe map or nothing.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The panel stack, its pause and the back action on the game's own "Preload".</summary>
public sealed class PanelStackTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose() => _game.Dispose();

    private UIManager Ui => _game.Ui;

    [Fact]
    public void The_stack_pauses_once_and_combines_with_another_pauser()
    {
        // The pause count runs 1 for the first panel, still 1 with the tutorial added, 2 with the
        // other pauser, 1 once both panels are closed, and 0 after the last release. Time stands
        // still until it reaches 0.
        Ui.OpenPanel(UIManager.UIPanelType.Pause);
        Ui.OpenPanel(UIManager.UIPanelType.Pause);
        Assert.Single(Ui.PanelStack);
        Assert.Equal(1, _game.Gm.pauseRefCount);
        Ui.OpenPanel(UIManager.UIPanelType.Tutorial);
        Assert.Equal(2, Ui.PanelStack.Count);
        Assert.Equal(1, _game.Gm.pauseRefCount);

        // A teleport pipe (or the map) pauses too: the game runs again only when both let go.
        _game.Gm.PauseGame(true);
        Ui.ClosePanel(UIManager.UIPanelType.Pause);
        Ui.ClosePanel(UIManager.UIPanelType.Tutorial);
        Assert.Empty(Ui.PanelStack);
        Assert.Equal(1, _game.Gm.pauseRefCount);
        Assert.Equal(0f, Clock.TimeScale);
        _game.Gm.PauseGame(false);
        Assert.Equal(1f, Clock.TimeScale);

        // The block-input panel is no stopping panel; an unknown type is ignored.
        Ui.OpenPanel(UIManager.UIPanelType.BlockInput);
        // Neither a type without a panel nor a number outside the usual ones may throw or touch
        // the stack.
        Ui.OpenPanel(UIManager.UIPanelType.Count);
        Ui.ClosePanel((UIManager.UIPanelType)7);
        Assert.Empty(Ui.PanelStack);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        Assert.True(Ui.blockInputPanel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row names the situation, what is shown and the stack expected after Escape. In "shown"
    /// the first part is a panel type and further parts are sub-pages. With nothing shown back
    /// opens the pause menu, while the game-over panel and a tutorial ignore it.
    /// </summary>
    [Theory]
    [InlineData("nothing shown", "", "Pause")]
    [InlineData("the pause menu", "Pause", "")]
    [InlineData("the pause menu's language page", "Pause+PanelLanguage", "Pause")]
    [InlineData("the pause menu's quit and language pages", "Pause+PanelQuit+PanelLanguage", "Pause")]
    [InlineData("the satellite panel", "Satellite", "")]
    [InlineData("the game-over panel", "GameOver", "GameOver")]
    [InlineData("a tutorial", "Tutorial", "Tutorial")]
    public void The_back_action(string _, string shown, string after)
    {
        var parts = shown.Split('+', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0) Ui.OpenPanel(Enum.Parse<UIManager.UIPanelType>(parts[0]));
        _game.Step(80);
        var pause = Ui.pausePanel!.Get<UIPause>()!;
        // The sub-pages are activated directly instead of by clicks, which allows a state with two
        // of them open at once.
        foreach (var page in parts.Skip(1))
            (page == "PanelQuit" ? pause.panelQuit! : pause.panelLanguage!).SceneObject.SetActive(true);

        _game.Tap(Key.Escape);

        // Sub-pages are not on the stack, so closing one leaves "Pause" standing here.
        Assert.Equal(after, string.Join("+", Ui.PanelStack.Select(p => p.SceneObject.Name.Replace("Panel", ""))));
        if (parts.Length > 2)
        {
            // Only the first open sub-page in the order quit, reset, language, layout closes.
            Assert.False(Ui.pausePanel!.Get<UIPause>()!.panelQuit!.SceneObject.ActiveSelf);
            Assert.True(Ui.pausePanel.Get<UIPause>()!.panelLanguage!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void With_the_universe_map_open_and_no_panel_back_closes_the_map()
    {
        _game.Gm.OpenUniverseMap();
        // The map is given 90 steps to open, and as many to close, before its flag is read.
        _game.Step(90);
        Assert.True(_game.Gm.isUniverseMapOpen);
        _game.Tap(Key.Escape);
        _game.Step(90);
        Assert.False(_game.Gm.isUniverseMapOpen);
        // An empty stack shows that the same key press did not open the pause menu as well.
        Assert.Empty(Ui.PanelStack);
    }

    [Fact]
    public void Pad_B_and_Start_open_and_close_the_menu()
    {
        _game.Tap(GamepadButton.Start);
        Assert.Same(Ui.pausePanel, Assert.Single(Ui.PanelStack));
        _game.Step(80);
        _game.Tap(GamepadButton.East);
        Assert.Empty(Ui.PanelStack);
        // The pause taken when Start opened the menu must be given back when East closes it.
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }
}
