using System.Text;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Assets;

/// <summary>File helpers for what the game writes under the persistent data folder (save games, level files).</summary>
public static class Files
{
    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a
    /// full disk never leaves a half-written file: the bytes go to a temporary file in the same folder
    /// (created when missing), flushed to disk, which is then moved over the old file. On failure the
    /// old file is untouched, the temporary file removed, an error naming the file logged, and false
    /// returned.
    /// </summary>
    public static bool ReplaceAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Could not write '{path}': {e.Message}");
            return false;
        }
        string folder = Path.GetDirectoryName(full) ?? ".";
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write '{full}': {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>As <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/> with text written as UTF-8 without a byte-order mark.</summary>
    public static bool ReplaceAtomically(string path, string text) =>
        ReplaceAtomically(path, new UTF8Encoding(false).GetBytes(text));

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary file '{file}': {e.Message}");
        }
    }
}
