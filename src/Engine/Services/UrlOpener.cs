using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Services;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the platform to open <paramref name="url"/>; false when it could not.</summary>
    bool Open(string url);
}

/// <summary>
/// The game's local stand-in for opening addresses: nothing is opened. An absolute http or https
/// address is recorded in <see cref="Opened"/> and logged; anything else is refused with an error.
/// With <see cref="Supported"/> off every call logs "Unable to open URL, invalid OS" and fails.
/// </summary>
public sealed class LocalUrlOpener : IUrlOpener
{
    /// <summary>Off makes the platform refuse every address, as a system without a browser would.</summary>
    public bool Supported { get; set; } = true;

    /// <summary>The addresses "opened" so far, in order.</summary>
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!Supported)
        {
            Log.Warning("Unable to open URL, invalid OS");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened.");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        Log.Info("Open URL (local stand-in, nothing opened): " + uri.AbsoluteUri);
        return true;
    }
}
