namespace Orbitkin.Engine.Diagnostics;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log: its level, its exact text and the object it concerns.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context, Exception? Exception = null);

/// <summary>Receives every log entry written while it is attached.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The one engine log. Game messages are written verbatim; sinks (stdout, the developer console, a
/// test capture) each receive every entry. Safe to call from any thread and any callback: the main
/// thread and workers (the screenshot task, the music's streaming, the font loader) all write here.
/// </summary>
/// <remarks>
/// The thread rule: <see cref="Write"/> delivers each entry under <see cref="Gate"/>, on the writing
/// thread, before it returns. So sinks are called one entry at a time, and every sink sees the same
/// entries in the same order, whichever threads wrote them. A sink's own state written by its
/// <see cref="ILogSink.Write"/> is therefore written only under the gate; another thread that reads
/// it takes the gate too (as <see cref="LogCapture"/>'s readers do), or the sink hands the entry over
/// to the reading thread, which takes it out under the gate (as the developer console's does). Inside
/// its write a sink takes no lock but its own short ones and never waits on a device, so the gate is
/// never part of a deadlock and no thread that logs waits on another's terminal: the standard-output
/// sink only queues the line's text for its own writer thread (<see cref="ConsoleLogSink"/>). When the
/// terminal does not read, that writer waits alone; the queue fills, later lines are dropped from
/// standard output (every other sink still gets them) and their count is written in their place
/// once the writer moves again. The gate costs the main thread one uncontended lock a line and no
/// garbage.
/// </remarks>
/// </remarks>
public static class Log
{
    /// <summary>The lock every entry is delivered under (see the thread rule above).</summary>
    internal static readonly object Gate = new();

    // The attached sinks: the list is changed under its own lock and published as a fresh array, which
    // Write reads under the gate; an entry goes to the sinks attached when its delivery began.
    private static readonly List<ILogSink> Sinks = new();
    private static volatile ILogSink[] _snapshot = Array.Empty<ILogSink>();

    /// <summary>The standard-output sink that every process starts with; tests may silence it.</summary>
    public static readonly ConsoleLogSink ConsoleSink = new();

    static Log() => AddSink(ConsoleSink);

    /// <summary>Writes an informational line.</summary>
    public static void Info(string text, object? context = null) => Write(new LogEntry(LogLevel.Info, text, context));

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text, object? context = null) => Write(new LogEntry(LogLevel.Warning, text, context));

    /// <summary>Writes an error line.</summary>
    public static void Error(string text, object? context = null) => Write(new LogEntry(LogLevel.Error, text, context));

    /// <summary>Writes an exception at error level, its message as the text and its stack attached.</summary>
    public static void Exception(Exception exception, object? context = null) =>
        Write(new LogEntry(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}", context, exception));

    /// <summary>
    /// Delivers an entry to every sink, under the gate, from any thread. A failing sink is dropped from
    /// this one write only.
    /// </summary>
    public static void Write(in LogEntry entry)
    {
        lock (Gate)
        {
            foreach (var sink in _snapshot)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception e)
                {
                    SaySinkFailed(sink, e);
                }
            }
        }
    }

    // A sink's failure is told on standard error; when that cannot be written either (the terminal
    // is gone) it goes untold: a log line never stops the caller.
    private static void SaySinkFailed(ILogSink sink, Exception e)
    {
        try
        {
            Console.Error.WriteLine($"log sink {sink.GetType().Name} failed: {e.Message}");
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Attaches a sink; it receives entries until removed.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Sinks)
        {
            if (!Sinks.Contains(sink)) Sinks.Add(sink);
            _snapshot = Sinks.ToArray();
        }
    }

    /// <summary>Detaches a sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Sinks)
        {
            Sinks.Remove(sink);
            _snapshot = Sinks.ToArray();
        }
    }

    /// <summary>Starts recording entries; dispose the capture to stop. Used by tests and the developer console.</summary>
    public static LogCapture Capture() => new();
}
