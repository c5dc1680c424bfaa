/*
 * Plays the real menus and first level, then checks what the local services recorded: ads shown,
 * analytics events sent and addresses opened. The three game-over tests start from DieForGood,
 * click Continue and run frames until the panel stack is empty and no load is in progress. The
 * services come from the static PlatformServices and are cast to their local types, so those
 * implementations must be the ones installed. xUnit builds a new instance for each test, so each
 * one plays its own game and disposes it afterwards.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Services;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;
using Orbitkin.Content.Dev;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The rewarded videos, the rating button and the analytics events in the game's own "Preload".</summary>
public sealed class RewardFlowTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Read afresh at each use, and the cast throws if another analytics service is installed.
    /// </summary>
    private LocalAnalytics Analytics => (LocalAnalytics)PlatformServices.Analytics;

    /// <summary>The player runs out of oxygen with no life left: the game-over panel opens.</summary>
    private void DieForGood()
    {
        var health = _game.Gm.player!.Get<PlayerHealth>()!;
        // Lives go to zero before the hit, so that this death leads to the game-over panel.
        _game.Gm.life = 0;
        // Game time must pass lastHitTime + repeatDamagePeriod before the hit is sent; the extra
        // 0.1 keeps it clear of the boundary.
        _game.Host.RunUntil(() => _game.Gm.gameTime > health.lastHitTime + health.repeatDamagePeriod + 0.1f, 300, ContentGame.Frame, "the start's guard passed");
        // One hit of 10000 is meant to be deadly whatever the health is; the assertion on dead
        // below confirms it.
        Messenger.Send(_game.Gm.player.SceneObject, "Damage", new DamageEvent { damageAmount = 10000 });
        _game.Host.RunUntil(() => _game.Ui.PanelStack.Contains(_game.Ui.gameOverPanel!), 600, ContentGame.Frame, "the game-over panel opens");
        // The panel joins the stack when it opens; these frames let it settle before a test clicks
        // on it.
        _game.Step(80);
        Assert.True(health.dead);
    }

    [Fact]
    public void Continue_on_game_over_plays_the_video_and_brings_the_player_back_with_three_lives()
    {
        DieForGood();
        var over = Assert.Single(Analytics.Events);
        Assert.Equal("game_over", over.Name);
        Assert.Equal(new[] { "level", "life", "bubble" }, over.Values.Select(v => v.Key));
        // Values are compared in the same order as the keys above: the loaded level, then life 0
        // as set in DieForGood, then 0 bubbles.
        Assert.Equal(new object?[] { _game.Gm.loadedLevel, 0, 0 }, over.Values.Select(v => v.Value));

        _game.Click("Continue");
        _game.Host.RunUntil(() => _game.Ui.PanelStack.Count == 0 && !_game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "the level is back");
        _game.Step(60);

        Assert.Equal("rewardedVideo", Assert.Single(((LocalAdsService)PlatformServices.Ads).Shown));
        // The order counts: the death is reported first and the reward only after the video.
        Assert.Equal(new[] { "game_over", "reward" }, Analytics.Events.Select(e => e.Name));
        Assert.Equal(3, _game.Gm.life);
        Assert.False(_game.Gm.player!.Get<PlayerHealth>()!.dead);
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }

    [Fact]
    public void A_key_skips_the_stand_in_video_and_the_skipped_video_still_grants_the_reward()
    {
        ((LocalAdsService)PlatformServices.Ads).VideoSeconds = 3f;
        DieForGood();
        _game.Click("Continue");
        _game.Step(30);
        // Thirty frames into a three-second video nothing may be granted yet, so the later three
        // lives must come from the skip.
        Assert.Equal(0, _game.Gm.life);
        // Capturing starts just before the key press, so the warning found below belongs to the
        // skip.
        using var log = Engine.Diagnostics.Log.Capture();
        _game.Tap(Engine.Input.Key.Space);
        _game.Step(2);
        Assert.True(log.Has(Engine.Diagnostics.LogLevel.Warning, "Video was skipped."));
        _game.Host.RunUntil(() => _game.Ui.PanelStack.Count == 0 && !_game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "the level is back");
        Assert.Equal(3, _game.Gm.life);
    }

    [Fact]
    public void With_no_video_and_no_network_the_message_shows_and_the_panel_stays()
    {
        // Both switches are set before the death, so they are in force when Continue is clicked.
        Assert.Equal("Ads stand-in: none", StandInSwitches.Ads("none"));
        Assert.Equal("Network stand-in: offline", StandInSwitches.Network("offline"));
        DieForGood();
        var message = _game.Ui.gameOverPanel!.Transform.Find("NoVideo")!.SceneObject;
        // Hidden before the click, so its later appearance is the click's doing.
        Assert.False(message.ActiveSelf);

        _game.Click("Continue");
        _game.Step(30);

        Assert.True(message.ActiveSelf);
        // The refused reward leaves the panel on the stack, which is why the second try below can
        // use the same button without another death.
        Assert.Contains(_game.Ui.gameOverPanel, _game.Ui.PanelStack);
        Assert.Equal(0, _game.Gm.life);
        Assert.Equal(new[] { "game_over" }, Analytics.Events.Select(e => e.Name));

        // Back online with videos: the player tries again and gets the reward.
        StandInSwitches.Ads("ready");
        StandInSwitches.Network("online");
        _game.Step(10);
        _game.Click("Continue");
        _game.Host.RunUntil(() => _game.Ui.PanelStack.Count == 0 && !_game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "the level is back");
        Assert.Equal(3, _game.Gm.life);
    }

    [Fact]
    public void Watch_on_the_ads_panel_refills_the_bubbles_and_hides_the_panel()
    {
        var health = _game.Gm.player!.Get<PlayerHealth>()!;
        // Starting at 5 makes a result above 50 proof of a refill.
        health.health = 5;
        _game.Ui.adsPanel!.Activate(true);
        _game.Step(80);
        _game.Click("Watch");
        _game.Step(240);

        Assert.DoesNotContain(_game.Ui.adsPanel, _game.Ui.PanelStack);
        Assert.False(_game.Ui.adsPanel.SceneObject.ActiveSelf);
        Assert.True(health.health > 50);
        // Nobody died here, so the reward is the single event, with no game_over before it.
        Assert.Equal("reward", Assert.Single(Analytics.Events).Name);
    }

    [Fact]
    public void Rate_the_game_on_the_home_page_opens_the_store_page()
    {
        _game.Ui.OpenPanel(UIManager.UIPanelType.Pause);
        _game.Step(80);
        _game.Click("Rate");
        Assert.Equal(PlatformServices.DefaultAppStoreHost + "/store/apps/details?id=" + App.Identifier,
            Assert.Single(((LocalUrlOpener)PlatformServices.Urls).Opened));
    }
}
