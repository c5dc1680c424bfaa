using System.Globalization;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Services;

namespace Orbitkin.Engine.Platform;

public static partial class App
{
    /// <summary>The application identifier (package name) the store page is found by; a setting.</summary>
    public const string DefaultIdentifier = "org.orbitkin.game";

    private static string _identifier = DefaultIdentifier;

    static App()
    {
        EngineHost.ResetState += () =>
        {
            _identifier = DefaultIdentifier;
            SystemLanguageOverride = null;
        };
    }

    /// <summary>The application identifier (package name); a setting.</summary>
    public static string Identifier
    {
        get => _identifier;
        set => _identifier = string.IsNullOrWhiteSpace(value) ? DefaultIdentifier : value.Trim();
    }

    /// <summary>The language set to stand in for the device's, or null to follow the current UI culture.</summary>
    public static LanguageCode? SystemLanguageOverride { get; set; }

    /// <summary>The device's language, from the current UI culture (see <see cref="DeviceLanguage.FromCulture"/>).</summary>
    public static LanguageCode SystemLanguage => SystemLanguageOverride ?? DeviceLanguage.FromCulture(CultureInfo.CurrentUICulture);
}
