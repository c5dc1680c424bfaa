using System.Globalization;

namespace Orbitkin.Engine.Platform;

/// <summary>Application-wide facts and switches: data folder, culture, authoring mode, quitting.</summary>
public static partial class App
{
    private static string? _persistentDataPath;

    /// <summary>
    /// The per-user folder for save games and level files. Defaults to the platform's application
    /// data folder + "Orbitkin", or a private fallback when that cannot be made (see
    /// <see cref="DefaultDataPath"/>); the command line (--data-dir) and tests override it.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The culture the game formats and parses with; set once at start from the device.</summary>
    public static CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>Developer switch: the authoring environment (start in the scene being edited, mouse input mode).</summary>
    public static bool IsAuthoring { get; set; }

    /// <summary>True while the game runs (always, at run time).</summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>Whether image effects are supported; always true here.</summary>
    public static bool SupportsScreenEffects => true;

    /// <summary>Set by <see cref="Quit"/>; the window loop ends at the end of that frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the app to close after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Raised once when the game ends normally (a quit, the window closed, the last of --frames run,
    /// a termination signal), on the main thread between frames, while every object still lives:
    /// the place to keep what the player has.
    /// </summary>
    public static event Action? Ending;

    /// <summary>True once <see cref="End"/> has run.</summary>
    public static bool HasEnded { get; private set; }

    /// <summary>
    /// The game ends now: raises <see cref="Ending"/>, once. Called by the app's loop after its last
    /// frame, whatever ended it, before the engine shuts down.
    /// </summary>
    public static void End()
    {
        if (HasEnded) return;
        HasEnded = true;
        Ending?.Invoke();
    }

    internal static void Reset()
    {
        QuitRequested = false;
        HasEnded = false;
        Ending = null;
    }
}
