using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Services;

/// <summary>
/// Where the game reaches the platform's services. Every one is a local stand-in (ads, analytics,
/// network, opening addresses, the platform bridge): this build talks to no outside service. Tests
/// and tools may swap in their own; a fresh engine host starts with new stand-ins and the default
/// settings.
/// </summary>
public static class PlatformServices
{
    /// <summary>The ping host of the connectivity probe by default (never contacted: the network is a stand-in).</summary>
    public const string DefaultPingHost = "example.com";

    /// <summary>The app-store host of the rating page by default (never opened: addresses are only recorded).</summary>
    public const string DefaultAppStoreHost = "https://apps.orbitkin.example";

    static PlatformServices()
    {
        EngineHost.ResetState += Reset;
        Reset();
    }

    public static IAdsService Ads { get; set; } = null!;

    public static IAnalytics Analytics { get; set; } = null!;

    public static INetwork Network { get; set; } = null!;

    public static IUrlOpener Urls { get; set; } = null!;

    public static IPlatformBridge Bridge { get; set; } = null!;

    /// <summary>The host the connectivity probe pings (a setting).</summary>
    public static string PingHost { get; set; } = DefaultPingHost;

    /// <summary>The app-store host of the rating page, "scheme://host" (a setting); empty: the platform has no store page.</summary>
    public static string AppStoreHost { get; set; } = DefaultAppStoreHost;

    /// <summary>
    /// The store address for a path-and-query template with "{0}" for the application identifier,
    /// for example "/store/apps/details?id={0}"; empty when <see cref="AppStoreHost"/> is empty.
    /// </summary>
    public static string AppStoreUrl(string pathAndQueryTemplate)
    {
        ArgumentNullException.ThrowIfNull(pathAndQueryTemplate);
        if (string.IsNullOrWhiteSpace(AppStoreHost)) return "";
        return AppStoreHost.TrimEnd('/') + pathAndQueryTemplate.Replace("{0}", Uri.EscapeDataString(Platform.App.Identifier), StringComparison.Ordinal);
    }

    private static void Reset()
    {
        Ads = new LocalAdsService();
        Analytics = new LocalAnalytics();
        Network = new LocalNetwork();
        Urls = new LocalUrlOpener();
        Bridge = new LocalPlatformBridge();
        PingHost = DefaultPingHost;
        AppStoreHost = DefaultAppStoreHost;
    }
}
