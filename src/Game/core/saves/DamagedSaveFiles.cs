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
        string stamped = file + ".damaged-" + DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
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
        RemoveOldKeptCopies(file, kept);
    }

    /// <summary>
    /// Removes kept copies of <paramref name="file"/> beyond the newest <see cref="KeptCopies"/>,
    /// the one just made (<paramref name="justKept"/>) always among those that stay. Only names this
    /// rule writes count: a real date and time, and a number from 2 up to <see cref="int.MaxValue"/>;
    /// anything else is left alone. Copies dated after now (made while the clock was wrong) count
    /// as older than every copy dated before it, so they never push a real recent copy out.
    /// </summary>
    private static void RemoveOldKeptCopies(string file, string justKept)
    {
        string dir = Path.GetDirectoryName(file) ?? ".";
        string name = Path.GetFileName(file);
        var pattern = new Regex("^" + Regex.Escape(name) + @"\.damaged-(\d{8}-\d{6})(?:-(\d+))?$");
        var now = DateTime.Now;
        var others = new List<(string File, bool Future, DateTime Time, int Number)>();
        foreach (var f in Directory.GetFiles(dir, name + ".damaged-*", SearchOption.TopDirectoryOnly))
        {
            if (string.Equals(f, justKept, StringComparison.Ordinal) || Files.Inspect(f, out _) != PathKind.File) continue;
            var match = pattern.Match(Path.GetFileName(f));
            if (!match.Success || !DateTime.TryParseExact(match.Groups[1].Value, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)) continue;
            int number = 1;
            if (match.Groups[2].Success && (!int.TryParse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 2)) continue;
            others.Add((f, time > now, time, number));
        }
        // Newest first: present before future, then by the time in the name, then by the number added for a second copy in one second.
        var old = others.OrderBy(c => c.Future).ThenByDescending(c => c.Time).ThenByDescending(c => c.Number).Skip(KeptCopies - 1);
        foreach (var (copy, _, _, _) in old)
        {
            try
            {
                File.Delete(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the old kept save {copy}: {e.Message}");
            }
        }
    }

    private const string StampFormat = "yyyyMMdd-HHmmss";
}
