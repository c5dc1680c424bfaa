using System.Text;
using System.Text.RegularExpressions;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Assets;

public static partial class Files
{
    /// <summary>
    /// Replaces several files of one folder so that they change together: whatever instant the
    /// process is killed (or the power cut), the folder then holds all the old files or, once
    /// <see cref="FinishCutShortReplacement"/> has run, all the new ones, never a mix. The steps:
    /// each file's bytes go to a temporary file beside it (as <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/>
    /// writes them, flushed to disk); then <paramref name="mark"/>, a small text file in the same
    /// folder naming each temporary file and the file it replaces, is written atomically; then the
    /// temporary files are moved over the old ones, the folder flushed, the mark removed and the
    /// folder flushed again. A mark found later means the moves were cut short: finishing them
    /// gives the new set. Before the mark nothing of the old files has changed, and the temporary
    /// files left are cleared as any others. A mark left by an earlier write is finished first.
    /// One file is written as <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/> does,
    /// with no mark. On failure nothing is logged here: <paramref name="failure"/> says which file
    /// and why (and whether the disk was full) and false is returned. Before the moves the old
    /// files are untouched and the temporary files already written are removed at once (on a full
    /// disk they hold its room); a move that fails leaves the mark, so the next finish puts the new
    /// set in place.
    /// </summary>
    public static bool ReplaceTogether(string mark, IReadOnlyList<(string Path, byte[] Bytes)> files, out WriteFailure? failure)
    {
        failure = null;
        string extension = files.Count == 0 ? "" : Path.GetExtension(files[0].Path);
        FinishCutShortReplacement(mark, extension);
        if (files.Count == 1) return TryReplace(files[0].Path, files[0].Bytes, out failure);
        string folder = Path.GetDirectoryName(Path.GetFullPath(mark)) ?? ".";
        var staged = new List<(string Temp, string Final)>();
        string made = MakeFolder(folder);
        foreach (var (path, bytes) in files)
        {
            string full = Path.GetFullPath(path);
            if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal))
                throw new ArgumentException($"{full} is not in the folder of {mark}: files replaced together share one folder", nameof(files));
            string temp = Path.Combine(folder, TemporaryName(Path.GetFileName(full)));
            staged.Add((temp, full));
            bool noSpace = false;
            if (made.Length > 0 || !WriteFlushed(temp, bytes, out made, out noSpace))
            {
                foreach (var (t, _) in staged) TryDelete(t);
                failure = new WriteFailure(full, made, noSpace);
                return false;
            }
        }
        Reached(WriteStep.Staged);

        var text = new StringBuilder(MarkHeading).Append('\n');
        foreach (var (temp, final) in staged) text.Append(Path.GetFileName(temp)).Append('\t').Append(Path.GetFileName(final)).Append('\n');
        if (!TryReplace(mark, new UTF8Encoding(false).GetBytes(text.ToString()), out var markFailure))
        {
            foreach (var (t, _) in staged) TryDelete(t);
            // The save failed at its mark: named by the first of its files, with the mark's reason.
            failure = markFailure! with { Path = staged[0].Final };
            return false;
        }
        Reached(WriteStep.Marked);

        for (int i = 0; i < staged.Count; i++)
        {
            if (i == 1) Reached(WriteStep.Between);
            try
            {
                File.Move(staged[i].Temp, staged[i].Final, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = new WriteFailure(staged[i].Final, e.Message, IsNoSpace(e));
                return false;
            }
        }
        // The moves are on disk before the mark goes: a power cut in between finishes them again.
        SyncFolder(folder);
        TryDelete(mark);
        SyncFolder(folder);
        return true;
    }

    /// <summary>The longest mark <see cref="FinishCutShortReplacement"/> reads: a heading and a short line a file.</summary>
    public const int MarkMaxBytes = 4096;

    /// <summary>
    /// Finishes a <see cref="ReplaceTogether"/> that was cut short after its mark was written:
    /// every temporary file the mark names that is still there is moved over the file it replaces,
    /// then the mark is removed (and the folder flushed), along with the temporary files of an
    /// unfinished write of the mark itself. Returns how many files were put in place (0 without a
    /// mark). Only a regular file of at most <see cref="MarkMaxBytes"/> is read as a mark, and only
    /// names of the mark's own folder are followed, each a temporary file (a regular file, not a
    /// link) of the name it replaces, ending in <paramref name="extension"/>: a mark that holds
    /// anything else is removed with a warning and nothing moved; anything else standing in its
    /// place (a folder, a link, a pipe, a file too large to be one) is moved aside, named in one
    /// warning, so that the next writes go through.
    /// </summary>
    public static int FinishCutShortReplacement(string mark, string extension)
    {
        string full = Path.GetFullPath(mark);
        string folder = Path.GetDirectoryName(full) ?? ".";
        RemoveLeftoverTemporaryFiles(folder, Path.GetExtension(full));
        var kind = InspectEntry(full, out long size, out string odd);
        if (kind == PathKind.Missing) return 0;
        if (kind == PathKind.File && size > MarkMaxBytes) odd = $"it holds {size} bytes, more than a mark's {MarkMaxBytes}";
        else if (kind == PathKind.File) odd = "";
        if (odd.Length > 0)
        {
            MoveAside(full, odd);
            return 0;
        }
        if (!TryReadMark(full, out var bytes, out string reason))
        {
            Log.Warning($"Could not read '{full}' to finish the write it marks: {reason}");
            return 0;
        }
        var moves = ParseMark(Encoding.UTF8.GetString(bytes), extension);
        int done = 0;
        if (moves == null) Log.Warning($"'{full}' is not a mark of files to put in place; removed, nothing moved");
        else
        {
            foreach (var (temp, final) in moves)
            {
                string from = Path.Combine(folder, temp);
                // Gone: moved before the write was cut short. A link is never moved in.
                if (InspectEntry(from, out _, out _) != PathKind.File) continue;
                try
                {
                    File.Move(from, Path.Combine(folder, final), overwrite: true);
                    done++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not put '{Path.Combine(folder, final)}' in place from its cut short write: {e.Message}");
                    return done;
                }
            }
            SyncFolder(folder);
        }
        TryDelete(full);
        SyncFolder(folder);
        return done;
    }

    // Reads a mark already seen to be a small regular file, never more than a mark may hold.
    private static bool TryReadMark(string path, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        var kind = OpenRegularFile(path, out var stream, out reason);
        if (kind == PathKind.Missing) reason = "it went away";
        if (stream == null) return false;
        using (stream)
        {
            try
            {
                var buffer = new byte[MarkMaxBytes + 1];
                int length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (length > MarkMaxBytes)
                {
                    reason = $"it grew past a mark's {MarkMaxBytes} bytes";
                    return false;
                }
                bytes = buffer[..length];
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                return false;
            }
        }
    }

    // Something that is no mark stands in the mark's place: moved aside as "NAME.odd-YYYYMMDD-HHMMSS"
    // (a link or pipe itself, never what it leads to), or removed when it cannot be moved.
    private static void MoveAside(string path, string why)
    {
        string aside = $"{path}.odd-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 2; InspectEntry(aside, out _, out _) != PathKind.Missing; n++) aside = $"{path}.odd-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            RenameEntry(path, aside);
            SyncFolder(Path.GetDirectoryName(path) ?? ".");
            Log.Warning($"'{path}' is not a mark of a cut short write ({why}): moved aside as '{aside}'; nothing of it is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' is not a mark of a cut short write ({why}) and could not be moved aside ({e.Message}); nothing of it is used");
        }
    }

    private const string MarkHeading = "files to put in place (temporary file, then the file it replaces):";

    // The moves a mark names, or null when it is not one: its heading, then lines of two names, the
    // second ending in the extension of the files it replaces.
    private static List<(string Temp, string Final)>? ParseMark(string text, string extension)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != MarkHeading) return null;
        var moves = new List<(string, string)>();
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsPlainName(parts[1]) || !parts[1].EndsWith(extension, StringComparison.Ordinal) || !Regex.IsMatch(parts[0], "^\\." + Regex.Escape(parts[1]) + "\\.[0-9a-f]{32}\\.tmp$"))
                return null;
            moves.Add((parts[0], parts[1]));
        }
        return moves;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    // Creates the folder when missing; "" or the reason it could not be.
    private static string MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // Writes a new file and flushes it to disk (on disk before it is moved in place: a power cut
    // after the move must not leave an empty file); false with the reason when that fails.
    private static bool WriteFlushed(string path, ReadOnlySpan<byte> bytes, out string error, out bool noSpace)
    {
        noSpace = false;
        try
        {
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            noSpace = IsNoSpace(e);
            return false;
        }
    }

    /// <summary>
    /// For tests of interrupted writes: the step of <see cref="ReplaceTogether"/> at which the next
    /// write that reaches it stops for good, after printing "write held at STEP" (the step in lower
    /// case) on standard output, for the test to kill the process there. Null (the default) holds
    /// nothing; a hold is used once. Only a test's own code sets it (the app from a test's
    /// environment setting); nothing a player types reaches it.
    /// </summary>
    public static WriteStep? HoldAt { get; set; }

    // The point of a write named by HoldAt: said, then held until the process is killed.
    private static void Reached(WriteStep step)
    {
        if (HoldAt != step) return;
        HoldAt = null;
        // Said after the log's lines queued so far, so a test that kills the game here has them all.
        Log.ConsoleSink.Flush();
        Console.Out.WriteLine("write held at " + step.ToString().ToLowerInvariant());
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}

/// <summary>The steps of <see cref="Files.ReplaceTogether"/> a test can hold a write at (see <see cref="Files.HoldAt"/>).</summary>
public enum WriteStep
{
    /// <summary>The new files written beside the old ones, before the mark.</summary>
    Staged,

    /// <summary>The mark written, before any file is moved.</summary>
    Marked,

    /// <summary>The first file moved in place, before the next.</summary>
    Between,
}
