using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Platform;

public static partial class App
{
    /// <summary>The data folder's name inside the application-data folder (or the fallback).</summary>
    private const string DataFolderName = "Orbitkin";

    /// <summary>
    /// The data folder when none was given: the user's application-data folder + "Orbitkin", when
    /// it is there or can be made (one that cannot be written is still used: its saves load, and
    /// the save manager says they will not be kept). When it can be neither (a home folder that is
    /// a file, read-only, under /proc), one warning says where the game is kept instead: a folder
    /// "orbitkin-UID" in the system's temporary folder, made by the game for this user alone (owner
    /// only, 0700), used only when it is a real folder of ours that no one else may enter, so a
    /// folder another local user made first under that name is never taken. When it is not, a new
    /// private folder of a name no one can foresee holds this session only, and the warning says so.
    /// </summary>
    private static string DefaultDataPath()
    {
        SessionOnlyFolder = null;
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string home = root.Length == 0 ? "" : Path.Combine(root, DataFolderName);
        string problem = home.Length == 0 ? "there is none" : CannotMake(home);
        if (problem.Length == 0) return home;
        string said = home.Length == 0 ? problem : $"{home}: {problem}";

        string fallback = Path.Combine(Path.GetTempPath(), "orbitkin-" + Files.UserId());
        string unusable = Files.MakePrivateFolder(fallback);
        if (unusable.Length == 0)
        {
            string data = Path.Combine(fallback, DataFolderName);
            Log.Warning($"The game's data cannot be kept in the home folder ({said}); keeping it in {data} instead");
            return data;
        }
        string? once = NewPrivateFolder();
        if (once != null)
        {
            SessionOnlyFolder = once;
            Log.Warning($"The game's data cannot be kept in the home folder ({said}) nor in {fallback} ({unusable}); this session is kept in {once} only and the next start will not find it");
            return Path.Combine(once, DataFolderName);
        }
        Log.Warning($"The game's data cannot be kept in the home folder ({said}) nor in {fallback} ({unusable}); this session will not be kept");
        return home.Length > 0 ? home : Path.Combine(Path.GetTempPath(), $"orbitkin-{Guid.NewGuid():N}", DataFolderName);
    }

    /// <summary>
    /// The private folder made for this session alone when neither the home folder nor the usual
    /// fallback could hold the data (the next start would not find it): the app removes it when
    /// the game ends. Null otherwise.
    /// </summary>
    public static string? SessionOnlyFolder { get; private set; }

    // Why the folder cannot be made (created with its parents when missing), or "".
    private static string CannotMake(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    // A new folder in the temporary folder, owner-only and of an unforeseeable name; null when none can be made.
    private static string? NewPrivateFolder()
    {
        try
        {
            return Directory.CreateTempSubdirectory("orbitkin-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
