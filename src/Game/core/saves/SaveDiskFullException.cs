namespace Orbitkin.Game.Core;

/// <summary>
/// A save that failed for want of room on the disk. The save manager has said so in its one line
/// (it says so once until a save goes through again), so the caller logs nothing more; the saves
/// from before stay on disk and the snapshots in memory.
/// </summary>
public sealed class SaveDiskFullException : IOException
{
    public SaveDiskFullException(string message)
        : base(message)
    {
    }
}
