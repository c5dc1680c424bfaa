using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Assets;

/// <summary>What stands at a path, as <see cref="Files.Inspect"/> finds it.</summary>
public enum PathKind
{
    /// <summary>Nothing: the path and its folders are fine, the entry does not exist.</summary>
    Missing,

    /// <summary>A regular file.</summary>
    File,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>Something that is neither (a named pipe, a device, a socket): never opened.</summary>
    Special,

    /// <summary>The path cannot be looked at (no permission on a folder, a file where a folder should be).</summary>
    Unreachable,
}

/// <summary>
/// File helpers for what the game reads and writes under the persistent data folder (save games,
/// level files): atomic replacement, opening only regular files, and clearing the temporary files
/// an interrupted replacement leaves behind.
/// </summary>
public static partial class Files
{
    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a
    /// full disk never leaves a half-written file: the bytes go to a temporary file in the same folder
    /// (created when missing, named ".NAME.&lt;guid&gt;.tmp"), flushed to disk, which is then moved over
    /// the old file. On failure the old file is untouched, the temporary file removed, an error naming
    /// the file logged, and false returned.
    /// </summary>
    public static bool ReplaceAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        if (TryReplace(path, bytes, out var failure)) return true;
        Log.Error($"Could not write '{failure!.Path}': {failure.Reason}");
        return false;
    }

    // ReplaceAtomically without its error line: the failure says what went wrong.
    private static bool TryReplace(string path, ReadOnlySpan<byte> bytes, out WriteFailure? failure)
    {
        failure = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            failure = new WriteFailure(path, e.Message, false);
            return false;
        }
        string folder = Path.GetDirectoryName(full) ?? ".";
        string temp = Path.Combine(folder, TemporaryName(Path.GetFileName(full)));
        string error = MakeFolder(folder);
        bool noSpace = false;
        if (error.Length == 0 && WriteFlushed(temp, bytes, out error, out noSpace))
        {
            try
            {
                File.Move(temp, full, overwrite: true);
                // The rename is on disk only once the folder is.
                SyncFolder(folder);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                noSpace = IsNoSpace(e);
            }
        }
        failure = new WriteFailure(full, error, noSpace);
        TryDelete(temp);
        return false;
    }

    /// <summary>As <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/> with text written as UTF-8 without a byte-order mark.</summary>
    public static bool ReplaceAtomically(string path, string text) =>
        ReplaceAtomically(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Removes the temporary files <see cref="ReplaceAtomically(string, ReadOnlySpan{byte})"/> left in
    /// <paramref name="folder"/> for files ending in <paramref name="extension"/> (".NAME.ext.&lt;guid&gt;.tmp",
    /// that pattern only; nothing else is touched). Returns how many were removed; a file that cannot
    /// be removed is logged as a warning and skipped. Call it at start-up, before anything writes there.
    /// </summary>
    public static int RemoveLeftoverTemporaryFiles(string folder, string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        int removed = 0;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        if (files.Length == 0) return 0;
        var pattern = new Regex(@"^\..+" + Regex.Escape(extension) + @"\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);
        foreach (var file in files)
        {
            if (!pattern.IsMatch(Path.GetFileName(file)) || Inspect(file, out _) != PathKind.File) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the temporary file '{file}': {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>
    /// Creates <paramref name="folder"/> when missing and writes (then removes) a small file in it,
    /// named like a temporary file for <paramref name="extension"/> so that
    /// <see cref="RemoveLeftoverTemporaryFiles"/> clears it should the process die in between.
    /// False with the reason when either fails.
    /// </summary>
    public static bool CanWriteIn(string folder, string extension, out string reason) => CanWriteIn(folder, extension, out reason, out _);

    /// <summary>As <see cref="CanWriteIn(string, string, out string)"/>; <paramref name="noSpace"/> says the disk (or the user's quota) is full.</summary>
    public static bool CanWriteIn(string folder, string extension, out string reason, out bool noSpace)
    {
        noSpace = false;
        if (!extension.StartsWith('.')) extension = "." + extension;
        string probe = Path.Combine(folder, TemporaryName("write-check" + extension));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) stream.WriteByte(0);
            File.Delete(probe);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            noSpace = IsNoSpace(e);
            TryDelete(probe);
            return false;
        }
    }

    /// <summary>
    /// What stands at <paramref name="path"/>, following links. <paramref name="reason"/> says in
    /// words why anything but <see cref="PathKind.File"/> and <see cref="PathKind.Missing"/> cannot be
    /// read as a file ("is a folder", "is a named pipe, not a regular file", "permission denied").
    /// </summary>
    public static PathKind Inspect(string path, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsWindows() && TryStat(path, out int mode, out int errno, out string error))
        {
            if (errno != 0)
            {
                if (errno == ENOENT) return PathKind.Missing;
                reason = errno == ENOTDIR ? "a part of its folder path is a file, not a folder" : error;
                return PathKind.Unreachable;
            }
            switch (mode & S_IFMT)
            {
                case S_IFREG: return PathKind.File;
                case S_IFDIR:
                    reason = "a folder stands in its place";
                    return PathKind.Folder;
                default:
                    reason = $"it is {SpecialKind(mode & S_IFMT)}, not a regular file";
                    return PathKind.Special;
            }
        }
        // Where the file type cannot be asked for, tell folders from files at least.
        if (Directory.Exists(path))
        {
            reason = "a folder stands in its place";
            return PathKind.Folder;
        }
        return File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    /// <summary>
    /// Opens a regular file for reading. Anything else at the path (a folder, a named pipe, a device)
    /// is refused without being opened, so it can never block or be read endlessly. Returns
    /// <see cref="PathKind.File"/> with the open stream, or another kind with a one-line reason and no
    /// stream (<see cref="PathKind.Missing"/>: nothing there, no reason).
    /// </summary>
    public static PathKind OpenRegularFile(string path, out FileStream? stream, out string reason)
    {
        stream = null;
        var kind = Inspect(path, out reason);
        if (kind != PathKind.File) return kind;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return PathKind.File;
        }
        catch (UnauthorizedAccessException)
        {
            reason = "no permission to read it";
        }
        catch (FileNotFoundException)
        {
            return PathKind.Missing;
        }
        catch (IOException e)
        {
            reason = e.Message;
        }
        return PathKind.Unreachable;
    }

    /// <summary>
    /// Reads a whole regular file (see <see cref="OpenRegularFile"/>: nothing else is opened). False
    /// with a one-line reason when it is missing, not a regular file or cannot be read.
    /// </summary>
    public static bool TryReadAllBytes(string path, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        var kind = OpenRegularFile(path, out var stream, out reason);
        if (kind == PathKind.Missing) reason = "the file does not exist";
        if (stream == null) return false;
        using (stream)
        {
            try
            {
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bytes = Array.Empty<byte>();
                reason = e.Message;
                return false;
            }
        }
    }

    /// <summary>The user the process runs as (its effective user id); 0 where the system has none.</summary>
    public static uint UserId() => OperatingSystem.IsWindows() ? 0 : NativeEffectiveUserId();

    /// <summary>
    /// Makes <paramref name="folder"/> for this user alone (owner-only, 0700) when missing, and checks
    /// what stands there, made now or before, without following a link: a folder, owned by this
    /// user, that no one else may enter. "" when it is; else the reason it must not be used (a link,
    /// a file, another user's folder, one others may enter), and the folder is left as it is.
    /// </summary>
    public static string MakePrivateFolder(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
                return "";
            }
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        if (NativeLinkStat(folder, out var status) != 0) return Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()).ToLowerInvariant();
        int type = status.Mode & S_IFMT;
        if (type == S_IFLNK) return "it is a symbolic link";
        if (type != S_IFDIR) return "it is not a folder";
        if (status.Uid != UserId()) return $"it belongs to another user (uid {status.Uid})";
        const int OthersBits = 0x3F; // group and others: rwx rwx
        if ((status.Mode & OthersBits) != 0) return $"others may use it (mode {Convert.ToString(status.Mode & 0x1FF, 8)})";
        return "";
    }

    private static string TemporaryName(string fileName) => $".{fileName}.{Guid.NewGuid():N}.tmp";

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

    // ---- the file type, from the runtime's own status call ----

    // The runtime's native status record starts with four 32-bit fields: its flags, the mode (file
    // type and permission bits, with the usual POSIX values), the owner's and the group's ids; the
    // rest is not read here.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatusHead
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out StatusHead status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int NativeLinkStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out StatusHead status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_GetEUid")]
    private static extern uint NativeEffectiveUserId();

    private const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2, ENOTDIR = 20;
    private static bool _noNativeStat;

    private static bool TryStat(string path, out int mode, out int errno, out string error)
    {
        mode = 0;
        errno = 0;
        error = "";
        if (_noNativeStat) return false;
        try
        {
            if (NativeStat(path, out var status) == 0)
            {
                mode = status.Mode;
                return true;
            }
            errno = Marshal.GetLastPInvokeError();
            error = Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noNativeStat = true;
            return false;
        }
    }

    private static string SpecialKind(int type) => type switch
    {
        S_IFIFO => "a named pipe",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "a special file",
    };
}
