using System.Runtime.InteropServices;

namespace Orbitkin.Engine.Platform;

/// <summary>How <see cref="DataFolderLock.TryTake"/> went.</summary>
public enum DataFolderLockResult
{
    /// <summary>This process holds the folder until it ends.</summary>
    Held,

    /// <summary>Another running game holds it.</summary>
    InUse,

    /// <summary>No lock could be taken (a folder that cannot hold the lock file); nothing holds it.</summary>
    Unavailable,
}

/// <summary>
/// One game at a time on a data folder: an exclusive lock on the file "orbitkin.lock" in it, held
/// open for the life of the process. The system lets go of the lock when the process ends however
/// it ends (a kill, a crash, a power cut), so a lock left by a dead game never blocks the next
/// start; neither the file's presence nor what it holds means anything. The lock is advisory
/// (flock): every start of the game takes it before it reads or writes anything in the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "orbitkin.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing) without waiting.
    /// <paramref name="held"/> is the lock to keep for the game's life when the result is
    /// <see cref="DataFolderLockResult.Held"/>; <paramref name="reason"/> says why it is
    /// <see cref="DataFolderLockResult.Unavailable"/>.
    /// </summary>
    public static DataFolderLockResult TryTake(string folder, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        string path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None: the runtime takes flock(LOCK_EX | LOCK_NB) itself; the call below takes
            // it too where the runtime was told not to lock files.
            file = OpenLockFile(path);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            return DataFolderLockResult.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return DataFolderLockResult.Unavailable;
        }
        if (!OperatingSystem.IsWindows())
        {
            const int LOCK_EX = 2, LOCK_NB = 4;
            if (flock((int)file.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                file.Dispose();
                if (errno == WouldBlock) return DataFolderLockResult.InUse;
                reason = Marshal.GetPInvokeErrorMessage(errno);
                return DataFolderLockResult.Unavailable;
            }
        }
        held = new DataFolderLock(file);
        return DataFolderLockResult.Held;
    }

    // The lock file, made when missing; one already there in a folder this user cannot write is
    // locked through a read-only handle (a lock needs no write access).
    private static FileStream OpenLockFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // What the runtime's error for a file another process holds carries: the errno of the refused
    // flock on Linux (EWOULDBLOCK), ERROR_SHARING_VIOLATION's HRESULT on Windows.
    private const int WouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    /// <summary>Lets go of the folder (the process's end does so too).</summary>
    public void Dispose() => _file.Dispose();
}
