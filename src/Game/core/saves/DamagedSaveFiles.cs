using System.Globalization;
using System.Text.RegularExpressions;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Assets;

namespace Orbitkin.Game.Core;

/// <summary>
/// What becomes of a save file that could not be read: before a new save is written in its place
/// it is kept beside it as "NAME.sav.damaged-YYYYMMDD-HHMMSS", and of those only the newest
/// <see cref="KeptCopies"/> per save name stay. A file that cannot be kept is never written over.
/// </summary>
internal static class DamagedSaveFiles
{
    /// <summary>Kept copies of unreadable saves per save name; older ones are removed.</summary>
    public const int KeptCopies = 3;

    /// <summary>
    /// Moves a save file that could not be read to "NAME.sav.damaged-YYYYMMDD-HHMMSS" beside it (a
    /// number is added when that name is taken) and logs which file was kept and why. Only the newest
    /// <see cref="KeptCopies"/> kept files per name stay; kept folders are never removed.
    /// Throws <see cref="IOException"/> when the file cannot be moved, so it is never written over.
    /// </summary>
    public static void KeepAside(string file, string reason)
    {
        // Nothing there, or nothing that can be reached (the write then fails on its own).
        var kind = Files.Inspect(file, out _);
        if (kind is PathKind.Missing or PathKind.Unreachable) return;
        string stamped = file + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept = stamped;
        for (int n = 2; Files.Inspect(kept, out _) != PathKind.Missing; n++) kept = stamped + "-" + n;
        try
        {
            if (kind == PathKind.Folder) Directory.Move(file, kept);
            else File.Move(file, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{file} could not be read and could not be kept aside ({e.Message}); it is left as it is and not written over", e);
        }
        Log.Warning($"Kept the save that could not be read as {kept} ({reason}); a new save is written in its place");
        RemoveOldKeptCopies(file);
    }

    private static void RemoveOldKeptCopies(string file)
    {
        string dir = Path.GetDirectoryName(file) ?? ".";
        string name = Path.GetFileName(file);
        var pattern = new Regex(
            "^" + Regex.Escape(name) + @"\.damaged-\d{8}-\d{6}(-\d+)?$");
        var kept = Directory.GetFiles(dir, name + ".damaged-*", SearchOption.TopDirectoryOnly)
            .Where(f => pattern.IsMatch(Path.GetFileName(f)) && Files.Inspect(f, out _) == PathKind.File)
            .OrderByDescending(KeptOrder)
            .ToList();
        foreach (var old in kept.Skip(KeptCopies))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the old kept save {old}: {e.Message}");
            }
        }
    }

    // Newest first: by the time in the name, then by the number added for a second copy in one second.
    private static (string Time, int Number) KeptOrder(string keptFile)
    {
        string suffix = keptFile[(keptFile.LastIndexOf(".damaged-", StringComparison.Ordinal) + ".damaged-".Length)..];
        int dash = suffix.IndexOf('-', 9);
        return dash < 0 ? (suffix, 1) : (suffix[..dash], int.Parse(suffix[(dash + 1)..], CultureInfo.InvariantCulture));
    }
}
