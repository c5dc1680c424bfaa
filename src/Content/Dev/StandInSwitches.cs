using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Services;
using Orbitkin.Game.Ui;

namespace Orbitkin.Content.Dev;

/// <summary>
/// Developer switches for the local stand-ins of the ads service and the network, so the game's
/// failure paths can be tried in the running game. They are not game commands: they only change
/// what the stand-ins answer. The app also starts the stand-ins with a short video card and the
/// analytics file on.
/// </summary>
public static class StandInSwitches
{
    /// <summary>Seconds the stand-in video card shows in the app.</summary>
    public const float AppVideoSeconds = 3f;

    /// <summary>The app's stand-in settings and the two switch commands ("ads_standin", "network_standin").</summary>
    public static void Install()
    {
        if (PlatformServices.Ads is LocalAdsService ads) ads.VideoSeconds = AppVideoSeconds;
        if (PlatformServices.Analytics is LocalAnalytics analytics) analytics.WriteToFile = true;
        DevConsole.Register("ads_standin", "Stand-in switch: what the local ads service answers", Ads, "Usage: ads_standin [ready|none|fail]");
        DevConsole.Register("network_standin", "Stand-in switch: what the local network answers", Network, "Usage: network_standin [online|offline|noping]");
    }

    public static string Ads(string param)
    {
        if (PlatformServices.Ads is not LocalAdsService ads) return "The ads service is not the local stand-in.";
        switch (param.ToLowerInvariant())
        {
            case "":
                break;
            case "ready":
                Ready(ads);
                ads.DefaultResult = ShowResult.Finished;
                break;
            case "none":
                ads.ReadyPlacements.Clear();
                break;
            case "fail":
                Ready(ads);
                ads.DefaultResult = ShowResult.Failed;
                break;
            default:
                return "Usage: ads_standin [ready|none|fail]";
        }
        ads.ScriptedResults.Clear();
        string state = ads.ReadyPlacements.Count == 0 ? "none" : ads.DefaultResult == ShowResult.Failed ? "fail" : "ready";
        return "Ads stand-in: " + state;
    }

    public static string Network(string param)
    {
        if (PlatformServices.Network is not LocalNetwork network) return "The network is not the local stand-in.";
        switch (param.ToLowerInvariant())
        {
            case "":
                break;
            case "online":
                network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
                network.PingAnswers = true;
                break;
            case "offline":
                network.Reachability = NetworkReachability.NotReachable;
                break;
            case "noping":
                network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
                network.PingAnswers = false;
                break;
            default:
                return "Usage: network_standin [online|offline|noping]";
        }
        // Probe again now, so the game sees the change without waiting for the next probe.
        var manager = AdsManager.Instance;
        if (param.Length > 0 && manager != null) manager.InternetCheck();
        string state = network.Reachability == NetworkReachability.NotReachable ? "offline" : network.PingAnswers ? "online" : "noping";
        return "Network stand-in: " + state;
    }

    private static void Ready(LocalAdsService ads)
    {
        ads.ReadyPlacements.Add(LocalAdsService.DefaultPlacement);
        ads.ReadyPlacements.Add(LocalAdsService.RewardedPlacement);
    }
}
