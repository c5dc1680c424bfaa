namespace Orbitkin.Game.Core;

/// <summary>How a save in memory stands to its file (see <see cref="SaveFileState"/>).</summary>
internal enum SaveMemory
{
    /// <summary>Nothing to tell: memory holds what was last written, or nothing of this save.</summary>
    AsWritten,

    /// <summary>Memory holds the file's contents as read, with no snapshot since.</summary>
    AsReadFromFile,

    /// <summary>Memory holds a snapshot the file does not have yet.</summary>
    NewerThanFile,
}

/// <summary>
/// One save's standing beside its contents in <see cref="SaveManager.mSaveData"/>: how memory
/// stands to the file, and whether the file could not be read. The rule, kept by making every
/// change through the steps below (the manager's only ways to change a save):
/// <list type="bullet">
/// <item>a snapshot makes memory newer than the file. Reading the file then would bring older
/// progress back (a star picked up before a death's reload), so memory wins until it is written;</item>
/// <item>a write makes the file what memory holds;</item>
/// <item>a read makes memory the file as read, until the next snapshot: a record that does not
/// restore then comes from outside data (a damaged file, other content), not from our own code;</item>
/// <item>a file that is there but cannot be read, or whose records do not restore, is noted with
/// the reason and kept aside before it is first written over, so a new save never costs the player
/// the old one; a missing file, a good read or the copy kept aside clears the note.</item>
/// </list>
/// </summary>
internal sealed class SaveFileState
{
    public SaveMemory Memory { get; private set; }

    /// <summary>Why the file could not be read this run; null when it could, or is gone or kept aside.</summary>
    public string? UnreadReason { get; private set; }

    public void Snapshotted() => Memory = SaveMemory.NewerThanFile;

    public void Written() => Memory = SaveMemory.AsWritten;

    public void Read()
    {
        Memory = SaveMemory.AsReadFromFile;
        UnreadReason = null;
    }

    public void Missing() => UnreadReason = null;

    public void Unreadable(string reason) => UnreadReason = reason;

    /// <summary>The file's records did not restore: its contents leave memory, the file is to be kept aside.</summary>
    public void DidNotRestore(string reason)
    {
        Memory = SaveMemory.AsWritten;
        UnreadReason = reason;
    }

    public void KeptAside() => UnreadReason = null;
}
