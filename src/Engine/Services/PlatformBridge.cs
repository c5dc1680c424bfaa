namespace Orbitkin.Engine.Services;

/// <summary>The platform bridge failed (the call reached no platform).</summary>
public sealed class PlatformBridgeException : Exception
{
    public PlatformBridgeException(string message) : base(message)
    {
    }
}

/// <summary>The bridge to the mobile platform: its current activity, system settings and device kind.</summary>
public interface IPlatformBridge
{
    /// <summary>The platform's current activity (an opaque handle).</summary>
    object CurrentActivity { get; }

    /// <summary>True on a television device.</summary>
    bool IsTelevision { get; }

    /// <summary>A system setting as a whole number (for example "accelerometer_rotation"); throws <see cref="PlatformBridgeException"/> when the platform cannot be reached.</summary>
    int GetSystemInt(string name);
}

/// <summary>
/// The game's local stand-in for the platform bridge on the desktop: settings come from
/// <see cref="Values"/> (0 when absent), the activity is a placeholder, the device is never a
/// television, and <see cref="Fails"/> makes every read throw, for the failure path.
/// </summary>
public sealed class LocalPlatformBridge : IPlatformBridge
{
    /// <summary>The placeholder that stands for the current activity.</summary>
    public static readonly object Activity = new PlaceholderActivity();

    /// <summary>System settings by name.</summary>
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>True makes <see cref="GetSystemInt"/> throw.</summary>
    public bool Fails { get; set; }

    /// <summary>The settings read so far, in order.</summary>
    public List<string> Reads { get; } = new();

    public object CurrentActivity => Activity;

    public bool IsTelevision => false;

    public int GetSystemInt(string name)
    {
        Reads.Add(name);
        if (Fails) throw new PlatformBridgeException($"The platform bridge could not read the system setting '{name}'.");
        return Values.GetValueOrDefault(name);
    }

    private sealed class PlaceholderActivity
    {
        public override string ToString() => "local activity";
    }
}
