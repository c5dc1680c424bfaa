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
    /// temporary files are moved over the old ones, and the mark is removed. A mark found later
    /// means the moves were cut short: finishing them gives the new set. Before the mark nothing
    /// of the old files has changed, and the temporary files left are cleared as any others.
    /// A mark left by an earlier write is finished first. One file is written as
    /// <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/> does, with no mark. On failure an
    /// error naming the file is logged, <paramref name="failed"/> names it and false is returned:
    /// before the moves the old files are untouched; a move that fails leaves the mark, so the
    /// next finish puts the new set in place.
    /// </summary>
    public static bool ReplaceTogether(string mark, IReadOnlyList<(string Path, byte[] Bytes)> files, out string failed)
    {
        failed = "";
        FinishCutShortReplacement(mark);
        if (files.Count == 1)
        {
            failed = files[0].Path;
            return ReplaceAtomically(files[0].Path, files[0].Bytes);
        }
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
            if (made.Length > 0 || !WriteFlushed(temp, bytes, out made))
            {
                Log.Error($"Could not write '{full}': {made}");
                foreach (var (t, _) in staged) TryDelete(t);
                failed = full;
                return false;
            }
        }
        Reached("staged");

        var text = new StringBuilder(MarkHeading).Append('\n');
        foreach (var (temp, final) in staged) text.Append(Path.GetFileName(temp)).Append('\t').Append(Path.GetFileName(final)).Append('\n');
        if (!ReplaceAtomically(mark, text.ToString()))
        {
            foreach (var (t, _) in staged) TryDelete(t);
            failed = staged[0].Final;
            return false;
        }
        Reached("marked");

        for (int i = 0; i < staged.Count; i++)
        {
            if (i == 1) Reached("between");
            try
            {
                File.Move(staged[i].Temp, staged[i].Final, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write '{staged[i].Final}': {e.Message}");
                failed = staged[i].Final;
                return false;
            }
        }
        TryDelete(mark);
        return true;
    }

    /// <summary>
    /// Finishes a <see cref="ReplaceTogether"/> that was cut short after its mark was written:
    /// every temporary file the mark names that is still there is moved over the file it replaces,
    /// then the mark is removed, along with the temporary files of an unfinished write of the mark
    /// itself. Returns how many files were put in place (0 without a mark). Only names of the
    /// mark's own folder, each a temporary file of the name it replaces, are followed; a mark that
    /// holds anything else is removed with a warning and nothing moved.
    /// </summary>
    public static int FinishCutShortReplacement(string mark)
    {
        string full = Path.GetFullPath(mark);
        string folder = Path.GetDirectoryName(full) ?? ".";
        RemoveLeftoverTemporaryFiles(folder, Path.GetExtension(full));
        if (Inspect(full, out _) != PathKind.File) return 0;
        if (!TryReadAllBytes(full, out var bytes, out string reason))
        {
            Log.Warning($"Could not read '{full}' to finish the write it marks: {reason}");
            return 0;
        }
        var moves = ParseMark(Encoding.UTF8.GetString(bytes));
        int done = 0;
        if (moves == null) Log.Warning($"'{full}' is not a mark of files to put in place; removed, nothing moved");
        else
        {
            foreach (var (temp, final) in moves)
            {
                string from = Path.Combine(folder, temp);
                // Gone: moved before the write was cut short.
                if (Inspect(from, out _) != PathKind.File) continue;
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
        }
        TryDelete(full);
        return done;
    }

    private const string MarkHeading = "files to put in place (temporary file, then the file it replaces):";

    // The moves a mark names, or null when it is not one: its heading, then lines of two names.
    private static List<(string Temp, string Final)>? ParseMark(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != MarkHeading) return null;
        var moves = new List<(string, string)>();
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsPlainName(parts[1]) || !Regex.IsMatch(parts[0], "^\\." + Regex.Escape(parts[1]) + "\\.[0-9a-f]{32}\\.tmp$"))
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
    private static bool WriteFlushed(string path, ReadOnlySpan<byte> bytes, out string error)
    {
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
            return false;
        }
    }

    /// <summary>
    /// For tests of interrupted writes: the step of <see cref="ReplaceTogether"/> at which the next
    /// write that reaches it stops for good ("staged", "marked", "between"), after printing
    /// "write held at STEP" on standard output, for the test to kill the process there. Null (the
    /// default) holds nothing; a hold is used once.
    /// </summary>
    public static string? HoldAt { get; set; }

    // The point of a write named by HoldAt: said, then held until the process is killed.
    private static void Reached(string step)
    {
        if (!string.Equals(HoldAt, step, StringComparison.Ordinal)) return;
        HoldAt = null;
        // Said after the log's lines queued so far, so a test that kills the game here has them all.
        Log.ConsoleSink.Flush();
        Console.Out.WriteLine("write held at " + step);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
