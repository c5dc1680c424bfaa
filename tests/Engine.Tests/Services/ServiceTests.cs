/*
 * Covers the local implementations behind `PlatformServices` (ads, network, analytics, address
 * opening, platform bridge) together with device language detection and main-thread callbacks.
 * Most tests create a host, cast a service to its local type to script its behaviour, then call it
 * and check the outcome. Ads, pings and posted callbacks answer on later frames, so those tests
 * advance the host and count frames; the remaining services answer immediately. The services are
 * reached through static members, so a test has to create its host before configuring them.
 */
using System.Globalization;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Services;

public class ServiceTests
{
    /// <summary>
    /// Sixty frames make up one second, which turns the delays in these tests into whole frame
    /// counts.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("video", true)]
    [InlineData("rewardedVideo", true)]
    [InlineData("bonus", false)]
    public void The_ads_stand_in_has_both_placements_ready_and_empty_ids_mean_the_default(string? placement, bool ready)
    {
        EngineHost.Create();
        Assert.Equal(ready, PlatformServices.Ads.IsReady(placement));
    }

    [Fact]
    public void Ad_results_arrive_on_a_later_frame_in_the_scripted_order()
    {
        var host = EngineHost.Create();
        var ads = (LocalAdsService)PlatformServices.Ads;
        // Only one result is scripted, so the second call shows what comes once the queue is
        // empty: `Finished`.
        ads.ScriptedResults.Enqueue(ShowResult.Skipped);
        ads.ReadyPlacements.Remove("video");
        var results = new List<string>();
        // Brings the frame count to 1, so the "2:" in the results proves that they arrived one
        // frame after the request.
        host.RunFrame(Frame);

        ads.Show("rewardedVideo", r => results.Add($"{Clock.FrameCount}:{r}"));
        ads.Show("rewardedVideo", r => results.Add($"{Clock.FrameCount}:{r}"));
        ads.Show("", r => results.Add($"{Clock.FrameCount}:{r}"));
        Assert.Empty(results);

        host.RunFrame(Frame);
        Assert.Equal(new[] { "2:Skipped", "2:Finished", "2:Failed" }, results);
        // The third request failed because "video" was removed, yet it is still recorded, with the
        // empty id resolved to the default placement.
        Assert.Equal(new[] { "rewardedVideo", "rewardedVideo", "video" }, ads.Shown);
    }

    [Theory]
    [InlineData(false, "Finished", 61)]
    [InlineData(true, "Skipped", 11)]
    public void The_stand_in_video_card_runs_its_time_on_the_unscaled_clock_or_is_skipped(bool skip, string expected, int frames)
    {
        var host = EngineHost.Create();
        var keys = new ScriptedInputSource();
        // Without this system the scripted key press would not reach the engine, and the skip case
        // would run to the end.
        host.AddSystem(new InputSystem(keys, InputMode.Mouse));
        var ads = (LocalAdsService)PlatformServices.Ads;
        ads.VideoSeconds = 1f;
        // With game time frozen, the card can finish only if it counts on the unscaled clock.
        Clock.TimeScale = 0f;
        string? result = null;
        ads.Show("rewardedVideo", r => result = r.ToString());
        Assert.NotNull(SceneObject.FindByName("Ad video (local stand-in)"));

        host.RunFrames(9);
        // Pressing after nine frames makes the result arrive around frame 11, far from the 61 of a
        // full run.
        if (skip) keys.Press(Key.Space);
        int ran = host.RunUntil(() => result != null, 120, Frame, "ad result");
        Assert.Equal(expected, result);
        // The nine frames already run are added to those `RunUntil` needed. One frame of slack
        // absorbs rounding when frame times add up to a second: a full run needs 51 to 53 more
        // frames.
        Assert.InRange(9 + ran, frames - 1, frames + 1);
        Assert.Null(SceneObject.FindByName("Ad video (local stand-in)"));
    }

    /// <summary>
    /// At 60 frames a second, 0.25 s is 15 frames, and a delay of 0 still costs one. The -1 marks a
    /// ping that gets no answer.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1)]
    [InlineData(0.25f, true, 15)]
    [InlineData(0.25f, false, -1)]
    public void A_ping_is_answered_after_its_delay_and_never_in_the_frame_it_started(float delay, bool answers, int answeredAfterFrames)
    {
        var host = EngineHost.Create();
        var network = (LocalNetwork)PlatformServices.Network;
        network.PingDelaySeconds = delay;
        network.PingAnswers = answers;
        host.RunFrame(Frame);
        var ping = network.Ping(PlatformServices.PingHost);
        Assert.False(ping.IsDone);

        int frames = 0;
        // The limit of 60 frames ends the loop when the ping goes unanswered; that is four times
        // the longest delay tested.
        while (!ping.IsDone && frames < 60)
        {
            host.RunFrame(Frame);
            frames++;
        }
        Assert.Equal(answeredAfterFrames, ping.IsDone ? frames : -1);
        Assert.Equal(new[] { "example.com" }, network.PingedHosts);
    }

    [Fact]
    public void Analytics_events_keep_their_value_order_in_memory_in_the_log_and_in_the_file()
    {
        EngineHost.Create();
        // A unique folder name keeps parallel or earlier runs from adding lines to the file read
        // below.
        string dir = Path.Combine(Path.GetTempPath(), "orbitkin-analytics-" + Guid.NewGuid().ToString("N"));
        App.PersistentDataPath = dir;
        try
        {
            var analytics = (LocalAnalytics)PlatformServices.Analytics;
            analytics.WriteToFile = true;
            using var log = Log.Capture();

            Assert.True(analytics.CustomEvent("GameOver", new (string, object?)[] { ("level", 3), ("life", 0), ("bubble", 14) }));
            // A blank name is refused: it returns false, logs the only error and stores nothing,
            // which is why `Single()` below succeeds.
            Assert.False(analytics.CustomEvent(" ", Array.Empty<(string, object?)>()));

            const string json = "{\"event\":\"GameOver\",\"level\":3,\"life\":0,\"bubble\":14}";
            Assert.Equal(new[] { "level", "life", "bubble" }, analytics.Events.Single().Values.Select(v => v.Key));
            // The file holds one JSON object per line, ended by a plain "\n" and not by the
            // platform's line ending.
            Assert.Equal(json + "\n", File.ReadAllText(LocalAnalytics.FilePath));
            Assert.Contains(log.TextsAt(LogLevel.Info), t => t.EndsWith(json, StringComparison.Ordinal));
            Assert.Equal(1, log.Count(LogLevel.Error));
        }
        finally
        {
            // Runs even when an assertion fails. The path is a static setting, so it is cleared
            // too and does not go on naming a folder that was just deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            App.PersistentDataPath = "";
        }
    }

    /// <summary>
    /// Two checks are told apart by the logged level: an address that is not a web address is an
    /// error, while a valid one on an unsupported system is only a warning.
    /// </summary>
    [Theory]
    [InlineData("https://apps.orbitkin.example/store/apps/details?id=org.orbitkin.game", true, true, null)]
    [InlineData("javascript:alert(1)", true, false, LogLevel.Error)]
    [InlineData("file:///etc/passwd", true, false, LogLevel.Error)]
    [InlineData("", true, false, LogLevel.Error)]
    [InlineData("https://apps.orbitkin.example/", false, false, LogLevel.Warning)]
    public void Opening_an_address_records_web_addresses_and_refuses_the_rest(string url, bool supported, bool opened, LogLevel? logged)
    {
        EngineHost.Create();
        var urls = (LocalUrlOpener)PlatformServices.Urls;
        urls.Supported = supported;
        using var log = Log.Capture();

        Assert.Equal(opened, urls.Open(url));
        // Refused addresses leave no trace in `Opened`.
        Assert.Equal(opened ? 1 : 0, urls.Opened.Count);
        if (logged == LogLevel.Warning) Assert.True(log.Has(LogLevel.Warning, "Unable to open URL, invalid OS"));
        if (logged == LogLevel.Error) Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_store_address_uses_the_host_setting_and_the_application_identifier()
    {
        EngineHost.Create();
        // The application identifier takes the place of {0} and the host goes in front of the
        // path.
        Assert.Equal("https://apps.orbitkin.example/store/apps/details?id=org.orbitkin.game", PlatformServices.AppStoreUrl("/store/apps/details?id={0}"));
        PlatformServices.AppStoreHost = "";
        // With no host configured the whole address is empty, not a path without a host.
        Assert.Equal("", PlatformServices.AppStoreUrl("/store/apps/details?id={0}"));
    }

    [Fact]
    public void The_platform_bridge_reads_configured_settings_and_can_be_made_to_fail()
    {
        EngineHost.Create();
        var bridge = (LocalPlatformBridge)PlatformServices.Bridge;
        // A setting that nobody configured reads as 0 and does not throw.
        Assert.Equal(0, bridge.GetSystemInt("accelerometer_rotation"));
        bridge.Values["accelerometer_rotation"] = 1;
        Assert.Equal(1, bridge.GetSystemInt("accelerometer_rotation"));
        Assert.False(bridge.IsTelevision);
        Assert.NotNull(bridge.CurrentActivity);

        bridge.Fails = true;
        // The value is still configured, so the exception comes from the failure switch and not
        // from a missing key.
        Assert.Throws<PlatformBridgeException>(() => bridge.GetSystemInt("accelerometer_rotation"));
    }

    /// <summary>
    /// Regions fold into their language, except for Chinese, where the region decides the script:
    /// CN and SG mean simplified, TW and HK traditional. Several cultures can share one code, as
    /// Norwegian and Serbo-Croatian show. A language without a code, and the invariant culture
    /// behind the empty name, give `Unknown`.
    /// </summary>
    [Theory]
    [InlineData("en-US", LanguageCode.English)]
    [InlineData("en-GB", LanguageCode.English)]
    [InlineData("fr-CA", LanguageCode.French)]
    [InlineData("de-AT", LanguageCode.German)]
    [InlineData("zh-Hans", LanguageCode.ChineseSimplified)]
    [InlineData("zh-CN", LanguageCode.ChineseSimplified)]
    [InlineData("zh-SG", LanguageCode.ChineseSimplified)]
    [InlineData("zh", LanguageCode.ChineseSimplified)]
    [InlineData("zh-Hant", LanguageCode.ChineseTraditional)]
    [InlineData("zh-TW", LanguageCode.ChineseTraditional)]
    [InlineData("zh-HK", LanguageCode.ChineseTraditional)]
    [InlineData("ja-JP", LanguageCode.Japanese)]
    [InlineData("af-ZA", LanguageCode.Afrikaans)]
    [InlineData("eu-ES", LanguageCode.Basque)]
    [InlineData("nb-NO", LanguageCode.Norwegian)]
    [InlineData("nn-NO", LanguageCode.Norwegian)]
    [InlineData("no", LanguageCode.Norwegian)]
    [InlineData("sr-Latn-RS", LanguageCode.SerboCroatian)]
    [InlineData("hr-HR", LanguageCode.SerboCroatian)]
    [InlineData("bs-BA", LanguageCode.SerboCroatian)]
    [InlineData("pt-BR", LanguageCode.Portuguese)]
    [InlineData("uk-UA", LanguageCode.Ukrainian)]
    [InlineData("vi-VN", LanguageCode.Vietnamese)]
    [InlineData("sw-KE", LanguageCode.Unknown)]
    [InlineData("", LanguageCode.Unknown)]
    public void The_device_language_comes_from_the_culture_with_the_games_numbering(string culture, LanguageCode expected)
    {
        Assert.Equal(expected, DeviceLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Every_language_from_0_to_41_has_a_culture()
    {
        // Works backwards from the cultures the runtime knows, so the result depends on the
        // globalization data installed on the machine.
        var reached = CultureInfo.GetCultures(CultureTypes.NeutralCultures | CultureTypes.SpecificCultures).Select(DeviceLanguage.FromCulture).ToHashSet();
        // Chinese (6) is what the platform reports without a script; a culture always has one here.
        var missing = Enumerable.Range(0, 42).Select(i => (LanguageCode)i).Where(l => l != LanguageCode.Chinese && !reached.Contains(l));
        // Asserting on the leftover codes, not on a count, makes a failure name the languages
        // without a culture.
        Assert.Empty(missing);
    }

    [Fact]
    public void A_failing_callback_is_logged_the_others_still_run_and_a_new_host_drops_what_is_pending()
    {
        var host = EngineHost.Create();
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("ad sdk"));
        MainThread.Post(() => ran.Add(3));
        // Posted three frames ahead, it is still waiting when the host is replaced below.
        MainThread.Post(() => ran.Add(4), frames: 3);
        using var log = Log.Capture();
        host.RunFrame(Frame);
        // The callback between the two throws, and the one after it still runs within the same
        // frame.
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(1, log.Count(LogLevel.Error));

        // Five frames are more than the three the last callback was waiting for, so its absence
        // proves it was dropped and not merely late.
        EngineHost.Create().RunFrames(5);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(0, MainThread.PendingCount);
    }
}
