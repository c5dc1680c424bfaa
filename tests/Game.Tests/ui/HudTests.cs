/*
 * Drives the HUD through UIManager and checks the texts, their blinking, the star icons and the
 * sounds. The constructor opens the pause panel, so game time stands still and the flashes have to
 * run on real time. Sounds are counted from the audio manager's log lines, and a flash in progress
 * shows as a routine field that is not null and goes back to null when the flash ends.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The HUD counters and their flashes on the game's own "Preload", with the game paused (time scale 0).</summary>
public sealed class HudTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();
    private readonly LogCapture _log;

    public HudTests()
    {
        // The order matters: sounds are counted from the log, so event logging is switched on
        // first, and the capture starts last to leave out what opening the panel writes.
        AudioManager.Instance!.LogAllEvents = true;
        _game.Ui.OpenPanel(UIManager.UIPanelType.Pause);
        Assert.Equal(0f, Clock.TimeScale);
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private UIManager Ui => _game.Ui;

    /// <summary>
    /// Matches the whole log text, source included, and counts attempts to start the sound, not
    /// sounds heard.
    /// </summary>
    private int Played(string sound) => _log.Entries.Count(e => e.Text == $"AudioManager: Trying event '{sound}' (source = 'UIManager')");

    /// <summary>Runs frames of 1/60 s for about that many real seconds.</summary>
    private void Wait(double seconds) => _game.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void Low_bubbles_flash_with_the_alarm_while_paused_and_a_safe_count_ends_the_flash()
    {
        Ui.SetBubbleCount(9);
        Assert.Equal("9", Ui.bubbles!.Text);
        Assert.Equal(1, Played("ALARM"));
        Assert.False(Ui.bubbles.Enabled);
        var flash = Ui.bubbleRoutine;
        Assert.NotNull(flash);
        // A further low count keeps the running flash, so the routine stays the same object and no
        // second alarm is added.
        Ui.SetBubbleCount(5);
        Assert.Same(flash, Ui.bubbleRoutine);

        Wait(0.35);
        Assert.True(Ui.bubbles.Enabled);
        // 21 and then 42 frames make 1.05 s in all, by which time the flash has begun its second
        // round.
        Wait(0.7);
        Assert.Equal(2, Played("ALARM"));
        Assert.False(Ui.bubbles.Enabled);

        Ui.SetBubbleCount(10);
        Wait(1.0);
        Assert.Equal(2, Played("ALARM"));
        Assert.True(Ui.bubbles.Enabled);
        Assert.Null(Ui.bubbleRoutine);
    }

    [Fact]
    public void No_bubbles_show_0_without_an_alarm()
    {
        Ui.SetBubbleCount(0);
        Assert.Equal("0", Ui.bubbles!.Text);
        Assert.Equal(0, Played("ALARM"));
        Assert.True(Ui.bubbles.Enabled);
        Assert.Null(Ui.bubbleRoutine);
    }

    [Fact]
    public void A_lost_life_sounds_after_0_6_s_and_blinks_a_gained_one_sounds_at_once()
    {
        Ui.initLifeCount(3);
        Ui.SetLifeCount(3);
        Assert.Null(Ui.lifeRoutine);

        Ui.SetLifeCount(2);
        Ui.SetLifeCount(4);   // a second change during the flash plays no second flash
        Assert.Equal(4, Ui.lifeCount);
        Assert.Equal("4", Ui.lives!.Text);
        Wait(0.5);
        Assert.Equal(0, Played("1DOWN"));
        Wait(0.2);
        Assert.Equal(1, Played("1DOWN"));
        Assert.False(Ui.lives.Enabled);
        Wait(0.3);
        Assert.True(Ui.lives.Enabled);
        // Adds up to 2.3 s since the loss, when the flash is over; the rise to 4 in between never
        // sounded.
        Wait(1.3);
        Assert.True(Ui.lives.Enabled);
        Assert.Null(Ui.lifeRoutine);
        Assert.Equal(0, Played("1UP"));

        Ui.SetLifeCount(5);
        Assert.Equal(1, Played("1UP"));
        Assert.False(Ui.lives.Enabled);
    }

    [Fact]
    public void The_star_icons_show_the_current_world_systems_stars_and_many_bubbles_close_the_ads_panel()
    {
        var system = UniverseManager.Instance!.GetCurrentWorldSystem()!;
        system.stars = 2;
        Ui.OnStarCollected();
        Assert.Equal(new[] { true, true, false }, Ui.stars.Select(s => s.SceneObject.ActiveSelf));
        // More stars than the three icons must light them all and not run past the end.
        system.stars = 7;
        Ui.OnStarCollected();
        Assert.All(Ui.stars, s => Assert.True(s.SceneObject.ActiveSelf));

        Ui.adsPanel!.Activate(true);
        // 20 leaves the panel open and 21 closes it, so the count has to go above 20.
        Ui.SetBubbleCount(20);
        Assert.Equal(UIPanel.UIState.Active, Ui.adsPanel.State);
        Ui.SetBubbleCount(21);
        Assert.Equal(UIPanel.UIState.Inactive, Ui.adsPanel.State);
    }

    [Fact]
    public void After_a_level_load_the_stars_refresh_once_the_player_is_near_the_current_system()
    {
        // Set without calling OnStarCollected, so the icons have to pick the value up from the
        // refresh after the load.
        UniverseManager.Instance!.GetCurrentWorldSystem()!.stars = 2;
        Ui.ClosePanel(UIManager.UIPanelType.Pause);
        _game.Step(60);
        _game.Gm.LoadLevel(Orbitkin.Content.ContentRegistry.FirstLevelIndex);
        _game.Host.RunUntil(() => !_game.Gm.IsLoadingInProgress(), 600, ContentGame.Frame, "the level is loaded again");
        _game.Step(5);
        Assert.Equal(new[] { true, true, false }, Ui.stars.Select(s => s.SceneObject.ActiveSelf));
    }
}
