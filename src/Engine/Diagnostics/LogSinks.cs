namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// Records every entry written while it is alive; dispose it to detach. Tests assert on the exact
/// texts (the game's messages are fixed strings). Entries may come from any thread; every reader
/// below answers from the entries recorded when it was called.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    // Added to by Write under the log's gate (whichever thread logged); every reader takes the gate
    // too and answers from inside it, so it never sees the list while an entry is being added.
    private readonly List<LogEntry> _entries = new();

    public LogCapture() => Log.AddSink(this);

    /// <summary>A copy of the recorded entries in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (Log.Gate) return _entries.ToArray(); }
    }

    /// <summary>The texts of the recorded entries at one level.</summary>
    public IEnumerable<string> TextsAt(LogLevel level)
    {
        lock (Log.Gate) return _entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    /// <summary>Number of entries at a level.</summary>
    public int Count(LogLevel level)
    {
        lock (Log.Gate) return _entries.Count(e => e.Level == level);
    }

    /// <summary>True when an entry at the level has exactly this text.</summary>
    public bool Has(LogLevel level, string text)
    {
        lock (Log.Gate) return _entries.Any(e => e.Level == level && e.Text == text);
    }

    /// <summary>True when an entry at the level contains this text.</summary>
    public bool HasContaining(LogLevel level, string part)
    {
        lock (Log.Gate) return _entries.Any(e => e.Level == level && e.Text.Contains(part, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (Log.Gate) _entries.Clear();
    }

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Dispose() => Log.RemoveSink(this);
}
