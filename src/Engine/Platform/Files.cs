namespace Orbitkin.Engine.Platform;

/// <summary>File helpers for the game's own data files (saves, levels).</summary>
public static class Files
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file in the
    /// same folder that is then moved over the old file, so a failed or interrupted write never
    /// leaves a half-written file where the old one was. Errors reach the caller; the temporary file
    /// is removed on failure.
    /// </summary>
    public static void ReplaceAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (IOException)
            {
                // Leave the temporary file; the original error is what matters to the caller.
            }
            throw;
        }
    }

    /// <summary>Text form of <see cref="ReplaceAtomically(string, byte[])"/>, UTF-8 without a byte-order mark.</summary>
    public static void ReplaceAtomically(string path, string text) =>
        ReplaceAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
