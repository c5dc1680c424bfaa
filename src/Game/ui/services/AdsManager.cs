using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The bootstrap scene's link to the video-ads service, the connectivity probe and analytics. It
/// shows placements and turns their results into events (the handlers, wired in scene data, grant
/// the rewards), keeps a connectivity flag that a probe refreshes every 30 s or a little more (the
/// network's reachability first, then a ping to the ping host), and sends the game's analytics event.
/// </summary>
public class AdsManager : Behaviour
{
    [Serializable]
    public sealed class AdsFinishedvent : SceneEvent
    {
    }

    [Serializable]
    public sealed class AdsSkippedvent : SceneEvent
    {
    }

    [Serializable]
    public sealed class AdsFaileddvent : SceneEvent
    {
    }

    /// <summary>The placement asked about by <see cref="IsReady"/>.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The placement of a skippable video.</summary>
    public const string SkippablePlacement = "video";

    /// <summary>Seconds a probe's ping may take before the device counts as offline.</summary>
    public const float waitingTime = 5f;

    /// <summary>Seconds from the start of one probe to the start of the next.</summary>
    public const float ProbeInterval = 30f;

    /// <summary>A video was watched to its end.</summary>
    public AdsFinishedvent onAdsFinished = new();

    /// <summary>A video was skipped.</summary>
    public AdsSkippedvent onAdsSkipped = new();

    /// <summary>No video could be shown.</summary>
    public AdsFinishedvent onAdsFailed = new();

    /// <summary>The connectivity flag; false until a probe's ping is answered.</summary>
    [NotStored] public bool internetConnectionAvailable;

    /// <summary>The pending ping; null when none is pending.</summary>
    [NotStored] public IPing? ping;

    /// <summary>Unscaled time at which the last probe started.</summary>
    [NotStored] public float pingCheckTime;

    /// <summary>The host the probe pings (the ping-host setting).</summary>
    public string pingAddress => PlatformServices.PingHost;

    public static AdsManager? Instance => Singleton<AdsManager>.Instance;

    protected internal override void OnCreate() => Singleton<AdsManager>.Register(this);

    protected internal override void OnDestroyed() => Singleton<AdsManager>.Unregister(this);

    protected internal override void OnFirstStart() => InternetCheck();

    protected internal override void OnFrame()
    {
        float now = Clock.UnscaledTime;
        if (ping != null)
        {
            if (ping.IsDone)
            {
                internetConnectionAvailable = true;
                ping = null;
            }
            else if (now - pingCheckTime >= waitingTime)
            {
                internetConnectionAvailable = false;
                ping = null;
            }
            else
            {
                return;
            }
        }
        if (now - pingCheckTime > ProbeInterval) InternetCheck();
    }

    /// <summary>True when the ads service has a rewarded video ready.</summary>
    public bool IsReady() => PlatformServices.Ads.IsReady(RewardedPlacement);

    /// <summary>Shows the skippable placement, or the service's default one.</summary>
    [Bindable]
    public void ShowAdPlacement(bool skippable) => ShowAdPlacement(skippable ? SkippablePlacement : "");

    /// <summary>Shows a placement (empty: the default one); no video ready raises <see cref="onAdsFailed"/> at once.</summary>
    [Bindable]
    public void ShowAdPlacement(string zoneId)
    {
        string? placement = string.IsNullOrEmpty(zoneId) ? null : zoneId;
        var ads = PlatformServices.Ads;
        if (!ads.IsReady(placement))
        {
            onAdsFailed.Invoke();
            return;
        }
        ads.Show(placement, HandleShowResult);
    }

    /// <summary>The result of a shown video, on a later frame.</summary>
    public void HandleShowResult(ShowResult result)
    {
        LogResult(result, this);
        var raised = result switch
        {
            ShowResult.Finished => (SceneEvent)onAdsFinished,
            ShowResult.Skipped => onAdsSkipped,
            _ => onAdsFailed,
        };
        raised.Invoke();
    }

    /// <summary>The log line of a video's result: info when finished, a warning when skipped, an error when it failed.</summary>
    internal static void LogResult(ShowResult result, object context)
    {
        switch (result)
        {
            case ShowResult.Finished: Log.Info("Video completed. Offer a reward to the player.", context); break;
            case ShowResult.Skipped: Log.Warning("Video was skipped.", context); break;
            default: Log.Error("Video failed to show.", context); break;
        }
    }

    /// <summary>Starts a probe: no reachability sets the flag false at once; otherwise a ping goes out.</summary>
    public void InternetCheck()
    {
        pingCheckTime = Clock.UnscaledTime;
        var network = PlatformServices.Network;
        if (network.Reachability == NetworkReachability.NotReachable)
        {
            internetConnectionAvailable = false;
            ping = null;
            return;
        }
        ping = network.Ping(pingAddress);
    }

    public bool IsInternetConnectionAvailable() => internetConnectionAvailable;

    public void InternetAvailable() => internetConnectionAvailable = true;

    public void InternetIsNotAvailable() => internetConnectionAvailable = false;

    /// <summary>
    /// Sends the analytics event <paramref name="eventName"/> with the level's build index, the lives
    /// left and the player's bubbles, in that order. Without a game manager or a player it warns and
    /// sends nothing.
    /// </summary>
    [Bindable]
    public void AnalyticsEvent(string eventName)
    {
        var gm = GameManager.Instance;
        var player = gm.OrNull()?.player;
        var health = player.OrNull()?.Get<PlayerHealth>();
        if (gm == null || health == null)
        {
            Log.Warning($"Analytics event '{eventName}' not sent: it needs the game manager and the player.", this);
            return;
        }
        PlatformServices.Analytics.CustomEvent(eventName, new (string, object?)[]
        {
            ("level", gm.loadedLevel),
            ("life", gm.life),
            ("bubble", health.health),
        });
    }
}
