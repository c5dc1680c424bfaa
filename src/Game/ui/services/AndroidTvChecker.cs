using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Services;

namespace Orbitkin.Game.Ui;

/// <summary>The device kind and the platform's current activity.</summary>
public static class AndroidTvChecker
{
    /// <summary>The platform bridge, taken on first use.</summary>
    private static IPlatformBridge? androidPlayerActivity;

    static AndroidTvChecker() => EngineHost.ResetState += () => androidPlayerActivity = null;

    /// <summary>Never a television: the game has no television layout.</summary>
    public static bool IsAndroidOrFireTv() => false;

    /// <summary>The platform's current activity.</summary>
    public static object GetPlayerActivity => (androidPlayerActivity ??= PlatformServices.Bridge).CurrentActivity;
}
