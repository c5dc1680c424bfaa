namespace Orbitkin.Engine.Diagnostics;

/// <summary>Writes entries to standard output (errors to standard error), one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Entries below this level are not printed.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing is printed (tests silence the console this way).</summary>
    public bool Enabled { get; set; } = true;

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
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(prefix + entry.Text + context);
        if (entry.Exception != null) writer.WriteLine(entry.Exception.StackTrace);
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
