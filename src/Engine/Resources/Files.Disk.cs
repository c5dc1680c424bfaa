using System.Runtime.InteropServices;

namespace Orbitkin.Engine.Assets;

/// <summary>Why a write of <see cref="Files"/> failed: the file, the reason in words, and whether the disk was full.</summary>
/// <param name="Path">The file that could not be written.</param>
/// <param name="Reason">The system's reason, one line.</param>
/// <param name="NoSpace">The disk (or the user's quota) had no room for it.</param>
public sealed record WriteFailure(string Path, string Reason, bool NoSpace);

public static partial class Files
{
    /// <summary>True when <paramref name="e"/> says the disk, or the user's quota on it, is full.</summary>
    public static bool IsNoSpace(Exception e)
    {
        // On Linux the runtime's IOException carries the errno; on Windows the HRESULT of ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL.
        const int ENOSPC = 28, EDQUOT = 122, DiskFull = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);
        return e is IOException && e.HResult is ENOSPC or EDQUOT or DiskFull or HandleDiskFull;
    }

    /// <summary>
    /// Flushes <paramref name="folder"/>'s own entries to disk, so that the files just moved or
    /// removed in it stay so after a power cut (a rename is on disk only once its folder is). Where
    /// a folder cannot be flushed (Windows, a file system that refuses) nothing happens.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || _noFolderSync) return;
        try
        {
            // O_RDONLY | O_CLOEXEC (the same value on the Linux architectures .NET runs on).
            const int ReadOnlyCloseOnExec = 0x80000;
            int fd = NativeOpen(folder, ReadOnlyCloseOnExec);
            if (fd < 0) return;
            NativeFsync(fd);
            NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFolderSync = true;
        }
    }

    private static bool _noFolderSync;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int NativeClose(int fd);

    /// <summary>
    /// Renames the entry at <paramref name="path"/> itself, whatever it is (a link is moved as a
    /// link, never what it leads to); an <see cref="IOException"/> with the system's reason when
    /// that fails.
    /// </summary>
    public static void RenameEntry(string path, string newPath)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) Directory.Move(path, newPath);
            else File.Move(path, newPath);
            return;
        }
        if (NativeRename(path, newPath) != 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int NativeRename([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    /// <summary>
    /// What stands at <paramref name="path"/> itself, a link not followed: <see cref="PathKind.Special"/>
    /// for a link as for a pipe or device, with its size in bytes for a regular file and a reason in
    /// words for anything else.
    /// </summary>
    public static PathKind InspectEntry(string path, out long size, out string reason)
    {
        size = 0;
        reason = "";
        if (OperatingSystem.IsWindows() || _noNativeStat)
        {
            var kind = Inspect(path, out reason);
            if (kind == PathKind.File) size = new FileInfo(path).Length;
            return kind;
        }
        if (NativeLinkStat(path, out var status) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return PathKind.Missing;
            reason = errno == ENOTDIR ? "a part of its folder path is a file, not a folder" : Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant();
            return PathKind.Unreachable;
        }
        switch (status.Mode & S_IFMT)
        {
            case S_IFREG:
                size = status.Size;
                return PathKind.File;
            case S_IFDIR:
                reason = "it is a folder";
                return PathKind.Folder;
            case S_IFLNK:
                reason = "it is a symbolic link";
                return PathKind.Special;
            default:
                reason = $"it is {SpecialKind(status.Mode & S_IFMT)}, not a regular file";
                return PathKind.Special;
        }
    }
}
