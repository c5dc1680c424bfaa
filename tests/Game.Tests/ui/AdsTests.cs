/*
 * Exercises the connection probe, ad results, the reward button, analytics, the store page and the
 * TV check against the local services held by PlatformServices. Time passes when a test runs
 * frames, so RunTo can stop just before or after a limit. Tests set up network behaviour first and
 * then call StartManager, because the probe begins in the manager's first frame. Ad results are
 * queued beforehand and, for a video that is shown, delivered in later frames, where listeners
 * turn them into entries of a list.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The ads manager, the reward button, the probe and the rating page on the local stand-ins and a manual clock.</summary>
public sealed class AdsTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so a test gets its own host. The counts of pings
    /// and shown ads rely on starting from nothing.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create();
    /// <summary>
    /// Looked up in PlatformServices at each use, so a test reaches the service that is installed
    /// at that moment. The cast throws if that is of another type.
    /// </summary>
    private LocalAdsService Ads => (LocalAdsService)PlatformServices.Ads;
    private LocalNetwork Network => (LocalNetwork)PlatformServices.Network;

    /// <summary>Runs frames of at most 0.1 s until the unscaled clock reads <paramref name="t"/> exactly.</summary>
    private void RunTo(double t)
    {
        while (Clock.UnscaledTimeAsDouble < t - 1e-12) _host.RunFrames(1, Math.Min(0.1, t - Clock.UnscaledTimeAsDouble));
    }

    private AdsManager StartManager()
    {
        var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        // The manager starts its first probe in this frame, so ping and pingCheckTime can be read
        // as soon as the method returns.
        _host.RunFrames(1, 1.0);
        return manager;
    }

    [Theory]
    [InlineData("answered 4.9 s after the probe started", true, 4.9, 4.9, true, false)]
    [InlineData("still pending in the frame at 4.95 s", false, 0.0, 4.95, true, true)]
    [InlineData("still pending in the first frame at 5.0 s", false, 0.0, 5.0, false, false)]
    public void The_probe_ends_on_an_answer_or_after_five_seconds(string _, bool answers, double delay, double at, bool flag, bool pending)
    {
        // Answer and delay must be set before StartManager, whose frame already sends the ping.
        Network.PingAnswers = answers;
        Network.PingDelaySeconds = (float)delay;
        var manager = StartManager();
        // The limits count from the start of the probe, not from the start of the clock, so later
        // times are offsets from this value.
        float start = manager.pingCheckTime;
        Assert.NotNull(manager.ping);
        Assert.Equal(PlatformServices.PingHost, Assert.Single(Network.PingedHosts));
        // The flag was up from an earlier probe: only a timeout brings it down.
        if (!answers) manager.InternetAvailable();

        // The stand-in holds its delay as a float: a microsecond past it.
        RunTo(start + at + 1e-6);

        // At 4.95 s the flag raised by hand still stands and the ping is pending; at 5.0 s the
        // ping is dropped and the flag falls with it. An answer at 4.9 s also ends the ping but
        // leaves the flag up.
        Assert.Equal(flag, manager.IsInternetConnectionAvailable());
        Assert.Equal(pending, manager.ping != null);
    }

    [Fact]
    public void The_next_probe_starts_after_more_than_30_s_from_the_previous_start_and_no_reachability_pings_nothing()
    {
        Network.PingDelaySeconds = 2f;
        var manager = StartManager();
        float start = manager.pingCheckTime;
        // One second after the answer was due: the flag is up and the finished ping has been let
        // go.
        RunTo(start + 3.0);
        Assert.True(manager.IsInternetConnectionAvailable());
        Assert.Null(manager.ping);

        // At 30.0 s there must still be a single ping, since the wait has to be exceeded and not
        // just reached. The short frame that follows takes it past the limit.
        RunTo(start + 30.0);
        Assert.Single(Network.PingedHosts);
        _host.RunFrames(1, 0.05);
        Assert.Equal(2, Network.PingedHosts.Count);
        Assert.Equal(Clock.UnscaledTime, manager.pingCheckTime);

        // Unreachable: every probe sets the flag false at once and sends no ping.
        Network.Reachability = NetworkReachability.NotReachable;
        // Counts from the second probe, because pingCheckTime was moved to that probe's start.
        RunTo(manager.pingCheckTime + 30.1);
        Assert.False(manager.IsInternetConnectionAvailable());
        Assert.Null(manager.ping);
        RunTo(manager.pingCheckTime + 30.1);
        // Still the two pings from the time when the network was reachable.
        Assert.Equal(2, Network.PingedHosts.Count);
        Assert.False(manager.IsInternetConnectionAvailable());
    }

    [Theory]
    [InlineData(true, ShowResult.Finished, "finished", LogLevel.Info, "Video completed. Offer a reward to the player.")]
    [InlineData(true, ShowResult.Skipped, "skipped", LogLevel.Warning, "Video was skipped.")]
    [InlineData(true, ShowResult.Failed, "failed", LogLevel.Error, "Video failed to show.")]
    [InlineData(false, ShowResult.Finished, "failed", null, null)]
    public void The_manager_turns_a_result_into_one_event(bool ready, ShowResult result, string expected, LogLevel? level, string? text)
    {
        var manager = StartManager();
        var raised = new List<string>();
        manager.onAdsFinished.AddListener(() => raised.Add("finished"));
        manager.onAdsSkipped.AddListener(() => raised.Add("skipped"));
        manager.onAdsFailed.AddListener(() => raised.Add("failed"));
        // With no placement ready the manager has to report a failure itself, and the queued
        // result is left unused.
        if (!ready) Ads.ReadyPlacements.Clear();
        Ads.ScriptedResults.Enqueue(result);
        // Capturing starts after the manager's first frame, so the log holds what showing the ad
        // writes.
        using var log = Log.Capture();

        manager.ShowAdPlacement("");

        if (ready)
        {
            // The result comes on a later frame, never inside the call; an empty id is the default placement.
            Assert.Empty(raised);
            Assert.Equal(LocalAdsService.DefaultPlacement, Assert.Single(Ads.Shown));
            _host.RunFrames(2);
            Assert.True(log.Has(level!.Value, text!));
        }
        else
        {
            // No frame has run in this branch, so the failed event checked below must have been
            // raised inside ShowAdPlacement.
            Assert.Empty(Ads.Shown);
        }
        // Single also rules out a second event, such as skipped and failed for the same video.
        Assert.Equal(expected, Assert.Single(raised));
    }

    [Fact]
    public void The_manager_shows_the_skippable_placement_or_the_default_one_and_asks_about_rewarded_videos()
    {
        var manager = StartManager();
        // The manager accepts a second request straight after the first with no frame between
        // them, unlike the reward button, which ignores a click while a video is on its way.
        manager.ShowAdPlacement(true);
        manager.ShowAdPlacement(false);
        Assert.Equal(new[] { "video", "video" }, Ads.Shown);
        // IsReady still holds without this placement and stops holding when rewardedVideo goes
        // too, so it depends on the rewarded one.
        Ads.ReadyPlacements.Remove("video");
        Assert.True(manager.IsReady());
        Ads.ReadyPlacements.Remove("rewardedVideo");
        Assert.False(manager.IsReady());
    }

    /// <summary>
    /// A skipped video grants the reward like a finished one. A failed or unavailable video grants
    /// it while the connection flag is up and raises failed when it is down, so the online column
    /// matters for failures alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, ShowResult.Finished, "finished", "Video completed. Offer a reward to the player.")]
    [InlineData(true, false, ShowResult.Finished, "finished", "Video completed. Offer a reward to the player.")]
    [InlineData(true, true, ShowResult.Skipped, "finished", "Video was skipped.")]
    [InlineData(true, false, ShowResult.Skipped, "finished", "Video was skipped.")]
    [InlineData(true, true, ShowResult.Failed, "finished", "Video failed to show.")]
    [InlineData(true, false, ShowResult.Failed, "failed", "Video failed to show.")]
    [InlineData(false, true, ShowResult.Finished, "finished", "Video failed to show.")]
    [InlineData(false, false, ShowResult.Finished, "failed", "Video failed to show.")]
    public void The_button_grants_the_reward_unless_a_video_fails_offline(bool ready, bool online, ShowResult result, string expected, string logged)
    {
        // Set before the manager starts, so that its first probe already finds the network
        // unreachable.
        if (!online) Network.Reachability = NetworkReachability.NotReachable;
        var manager = StartManager();
        // Gives the ping time to be answered. The button's decision depends on the manager's flag,
        // which is checked next to be sure the row tests what it says.
        _host.RunFrames(5);
        Assert.Equal(online, manager.IsInternetConnectionAvailable());
        var (button, raised) = Button();
        if (!ready) Ads.ReadyPlacements.Clear();
        Ads.ScriptedResults.Enqueue(result);
        using var log = Log.Capture();

        button.ShowAdPlacement();
        if (ready)
        {
            Assert.Empty(raised);
            // A second click while the video is on its way shows nothing more.
            button.ShowAdPlacement();
            Assert.Equal("rewardedVideo", Assert.Single(Ads.Shown));
            _host.RunFrames(2);
        }

        // For placements that aren't ready no frame has run since the click, so the event must
        // have come within the call.
        Assert.Equal(expected, Assert.Single(raised));
        Assert.Contains(logged, log.Entries.Select(e => e.Text));
        Assert.Equal("rewardedVideo", button.zoneId);
    }

    [Fact]
    public void A_skippable_button_grants_at_once_without_the_ads_service_and_a_click_reaches_the_button()
    {
        StartManager();
        var (button, raised) = Button();
        button.adSkipable = true;
        Ads.ReadyPlacements.Clear();
        // Goes through the click event and not ShowAdPlacement, which shows that the button
        // attached itself to the UiButton in its first frame.
        button.m_Button!.OnClick.Invoke();
        Assert.Equal("finished", Assert.Single(raised));
        Assert.Empty(Ads.Shown);

        // With the flag off the same click has to go through the ads service, and the changed
        // zoneId decides which placement is shown.
        button.adSkipable = false;
        button.zoneId = "video";
        Ads.ReadyPlacements.Add("video");
        button.m_Button.OnClick.Invoke();
        Assert.Equal("video", Assert.Single(Ads.Shown));
    }

    /// <summary>
    /// The UiButton goes on first and a frame is run, after which the reward button must have found
    /// it in m_Button. Listeners are added after that frame, so the returned list holds what
    /// happens from then on.
    /// </summary>
    private (RewardedAdButton Button, List<string> Raised) Button()
    {
        var o = new SceneObject("Reward");
        o.AddComponent<UiButton>();
        var button = o.AddComponent<RewardedAdButton>();
        _host.RunFrames(1);
        Assert.NotNull(button.m_Button);
        var raised = new List<string>();
        button.onAdsFinished.AddListener(() => raised.Add("finished"));
        button.onAdsFailed.AddListener(() => raised.Add("failed"));
        return (button, raised);
    }

    [Fact]
    public void Analytics_without_a_game_manager_warns_and_sends_nothing()
    {
        var manager = StartManager();
        using var log = Log.Capture();
        // The scene was given an AdsManager but no GameManager, so the event is dropped and a
        // warning naming it is logged.
        manager.AnalyticsEvent("game_over");
        Assert.Empty(((LocalAnalytics)PlatformServices.Analytics).Events);
        Assert.True(log.HasContaining(LogLevel.Warning, "game_over"));
    }

    [Fact]
    public void The_rating_page_opens_the_store_address_or_warns_without_one()
    {
        var rating = new SceneObject("Rate").AddComponent<AppRating>();
        // The page builds its url in the first frame, so the address is read after it.
        _host.RunFrames(1);
        string expected = PlatformServices.DefaultAppStoreHost + "/store/apps/details?id=" + App.Identifier;
        Assert.Equal(expected, rating.url);
        rating.Open();
        Assert.Equal(expected, Assert.Single(((LocalUrlOpener)PlatformServices.Urls).Opened));

        // Changed before the second page is created, because a page works out its address when it
        // starts.
        PlatformServices.AppStoreHost = "";
        var none = new SceneObject("Rate2").AddComponent<AppRating>();
        _host.RunFrames(1);
        using var log = Log.Capture();
        none.Open();
        Assert.True(log.Has(LogLevel.Warning, "Unable to open URL, invalid OS"));
        // The one address recorded is from the first page, so the second opened nothing.
        Assert.Single(((LocalUrlOpener)PlatformServices.Urls).Opened);
    }

    [Fact]
    public void The_device_is_never_a_tv_and_the_activity_comes_from_the_bridge()
    {
        Assert.False(AndroidTvChecker.IsAndroidOrFireTv());
        // Same instance, not merely an equal one: the checker must pass on the bridge's activity
        // and not make its own.
        Assert.Same(PlatformServices.Bridge.CurrentActivity, AndroidTvChecker.GetPlayerActivity);
    }
}
