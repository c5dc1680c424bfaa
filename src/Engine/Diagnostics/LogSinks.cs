namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// Writes entries to standard output (errors to standard error), one line each. A stream that
/// refuses a write (the terminal was closed, its device is gone) is given up for the rest of the
/// run without a word: the game goes on, and what it was doing (the end-save after the terminal
/// hung up) is neither stopped nor held up by a log line that cannot be shown.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    // Every field below is read and written under the log's gate only: Write is called by the log under
    // it, from whichever thread logged, and the settings' setters take it, so a change applies from the
    // next entry on, on every thread.
    private LogLevel _minimumLevel = LogLevel.Info;
    private bool _enabled = true;
    // Set once a stream has refused a write.
    private bool _outGone, _errorGone;

    /// <summary>Entries below this level are not printed. Any thread.</summary>
    public LogLevel MinimumLevel
    {
        get { lock (Log.Gate) return _minimumLevel; }
        set { lock (Log.Gate) _minimumLevel = value; }
    }

    /// <summary>When false nothing is printed (tests silence the console this way). Any thread.</summary>
    public bool Enabled
    {
        get { lock (Log.Gate) return _enabled; }
        set { lock (Log.Gate) _enabled = value; }
    }

    public void Write(in LogEntry entry)
    {
        if (!_enabled || entry.Level < _minimumLevel) return;
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        string context = entry.Context == null ? "" : $" ({entry.Context})";
        bool error = entry.Level == LogLevel.Error;
        if (error ? _errorGone : _outGone) return;
        var writer = error ? Console.Error : Console.Out;
        try
        {
            writer.WriteLine(prefix + entry.Text + context);
            if (entry.Exception != null) writer.WriteLine(entry.Exception.StackTrace);
        }
        catch (IOException)
        {
            if (error) _errorGone = true;
            else _outGone = true;
        }
    }
}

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
