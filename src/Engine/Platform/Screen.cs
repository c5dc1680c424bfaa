namespace Orbitkin.Engine.Platform;

/// <summary>Device orientations the game can ask for.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The window's size in pixels and the orientation settings (stored; a desktop window does not rotate).</summary>
public static class Screen
{
    /// <summary>Width in pixels, kept up to date by the window backend each frame.</summary>
    public static int Width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; set; } = 720;

    /// <summary>Dots per inch of the display; 96 on a desktop.</summary>
    public static float Dpi { get; set; } = 96f;

    private static ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>The requested orientation; stored and logged, since a desktop window does not rotate.</summary>
    public static ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            Diagnostics.Log.Info($"Screen orientation set to {value}");
        }
    }

    public static bool AutorotateToPortrait { get; set; }
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Width over height.</summary>
    public static float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
