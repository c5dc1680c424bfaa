using System.Text.RegularExpressions;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Editor;

public enum PathType
{
    Null = 0,
    File = 1,
    Directory = 2,
}

/// <summary>The file helpers behind the level editor's save and open buttons.</summary>
public static partial class ed_FileUtility
{
    [GeneratedRegex(@"(\\|\\\\){1,2}|(/)")]
    private static partial Regex Separators();

    [GeneratedRegex(@"\s")]
    private static partial Regex Blanks();

    public static string GetFullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    /// <summary>An absolute path with "/" separators and each blank written "%20", ending in the extension.</summary>
    public static string SanitizePath(string path, string? extension)
    {
        string p = GetFullPath(path);
        p = Separators().Replace(p, "/");
        p = Blanks().Replace(p, "%20");
        if (extension == null || p.EndsWith(extension, StringComparison.Ordinal)) return p;
        return extension.StartsWith('.') ? p + extension : p + "." + extension;
    }

    public static bool IsValidPath(string? path, string extension) =>
        !string.IsNullOrEmpty(path) && Uri.IsWellFormedUriString(path, UriKind.RelativeOrAbsolute) && path.EndsWith(extension, StringComparison.Ordinal);

    /// <summary>The largest level file read; anything longer is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The file's text, or "" with one logged error (see <see cref="TryReadFile"/>).</summary>
    public static string ReadFile(string path)
    {
        if (TryReadFile(path, out string text, out string reason)) return text;
        Log.Error(reason);
        return "";
    }

    /// <summary>
    /// Reads a regular file of at most <see cref="MaxFileBytes"/> as UTF-8. A folder, a named pipe or a
    /// device in its place, or a longer file, is refused without reading it (a pipe would block, a
    /// device never end); false with the error to show.
    /// </summary>
    public static bool TryReadFile(string path, out string text, out string reason)
    {
        text = "";
        var kind = Files.OpenRegularFile(path, out var stream, out string why);
        if (kind == PathKind.Missing)
        {
            reason = "File path does not exist!\n" + path;
            return false;
        }
        if (stream == null)
        {
            reason = "Failed reading path: " + path + "\n" + why;
            return false;
        }
        using (stream)
        {
            try
            {
                if (stream.Length > MaxFileBytes)
                {
                    reason = $"Failed reading path: {path}\nit is {stream.Length} bytes long; a level file may have at most {MaxFileBytes}.";
                    return false;
                }
                using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                text = reader.ReadToEnd();
                reason = "";
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "Failed reading path: " + path + "\n" + e.Message;
                return false;
            }
        }
    }

    /// <summary>Replaces the file in one step: on any failure the old file stays as it was and false is answered.</summary>
    public static bool SaveFile(string path, string contents) => SaveFile(path, contents, out _);

    /// <summary>Writes the file whole or not at all; false with the logged error in <paramref name="error"/> when it was not written.</summary>
    public static bool SaveFile(string path, string contents, out string error)
    {
        error = "";
        try
        {
            if (Files.ReplaceAtomically(path, contents)) return true;
            error = "Failed writing to path: " + path + "\nThe file could not be replaced; the old one is kept.";
        }
        catch (Exception e)
        {
            error = "Failed writing to path: " + path + "\n" + e.Message;
        }
        Log.Error(error);
        return false;
    }

    public static PathType GetPathType(string path) =>
        File.Exists(path) ? PathType.File : Directory.Exists(path) ? PathType.Directory : PathType.Null;
}
