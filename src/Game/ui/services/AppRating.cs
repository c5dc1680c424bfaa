using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Services;

namespace Orbitkin.Game.Ui;

/// <summary>Opens the game's details page on the app store (bound to a button in scene data).</summary>
public class AppRating : Behaviour
{
    /// <summary>The page's path and query on the store host (the host is a setting); "{0}" is the application identifier.</summary>
    public const string AndroidRatingURI = "/store/apps/details?id={0}";

    /// <summary>The page's address, built at start; empty when the platform has no store.</summary>
    [NotStored] public string url = "";

    protected internal override void OnFirstStart() => url = PlatformServices.AppStoreUrl(AndroidRatingURI);

    [Bindable]
    public void Open()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("Unable to open URL, invalid OS", this);
            return;
        }
        PlatformServices.Urls.Open(url);
    }
}
