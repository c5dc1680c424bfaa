namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// Writes entries to standard output (errors to standard error), one line each. A stream that
/// refuses a write (the terminal was closed, its device is gone) is given up for the rest of the
/// run without a word: the game goes on, and what it was doing (the end-save after the terminal
/// hung up) is neither stopped nor held up by a log line that cannot be shown.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Entries below this level are not printed.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing is printed (tests silence the console this way).</summary>
    public bool Enabled { get; set; } = true;

    // Set once a stream has refused a write; only the thread that writes the log touches them.
    private bool _outGone, _errorGone;

    public void Write(in LogEntry entry)
    {
        if (!Enabled || entry.Level < MinimumLevel) return;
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
/// texts (the game's messages are fixed strings).
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture() => Log.AddSink(this);

    /// <summary>All recorded entries in order.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>The texts of the recorded entries at one level.</summary>
    public IEnumerable<string> TextsAt(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>Number of entries at a level.</summary>
    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);

    /// <summary>True when an entry at the level has exactly this text.</summary>
    public bool Has(LogLevel level, string text) => _entries.Any(e => e.Level == level && e.Text == text);

    /// <summary>True when an entry at the level contains this text.</summary>
    public bool HasContaining(LogLevel level, string part) => _entries.Any(e => e.Level == level && e.Text.Contains(part, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Dispose() => Log.RemoveSink(this);
}
