namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// Writes entries to standard output (errors to standard error), one line each, from a thread of its
/// own: <see cref="Write"/> only puts the line's text in a bounded queue, so no thread that logs ever
/// waits on the terminal. The writer thread takes the lines out in order and writes each whole.
/// </summary>
/// <remarks>
/// When the terminal does not read (a paused pager, a pipe nobody drains, a suspended terminal) the
/// writer waits in its write and the queue fills; from then on new lines are dropped and counted, and
/// the game goes on. Once the writer's write returns, the next line it writes after those queued
/// before the gap is "[warning] N log lines were dropped: standard output was not being read.", in
/// the place of the missing lines. A stream that refuses a write (the terminal was closed, its device
/// is gone) is given up for the rest of the run without a word: what the game was doing (the
/// end-save after the terminal hung up) is neither stopped nor held up by a line that cannot be shown.
/// At the end of the run <see cref="Flush"/> waits for the queue while the writer moves, and gives up
/// after <see cref="StallAtEnd"/> in which it wrote nothing, so a terminal that never reads again does
/// not keep the process from ending.
/// </remarks>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines that wait for the writer at most; more are dropped until it moves again.</summary>
    public const int QueueLines = 4096;

    /// <summary>How long <see cref="Flush"/> waits on a writer that writes nothing before it gives up.</summary>
    public static readonly TimeSpan StallAtEnd = TimeSpan.FromSeconds(3);

    // Read and written under the log's gate only: Write is called by the log under it, from whichever
    // thread logged, and the settings' setters take it, so a change applies from the next entry on.
    private LogLevel _minimumLevel = LogLevel.Info;
    private bool _enabled = true;

    // The queue of texts, under its own short lock: Write adds (under the gate, which is fine: it
    // never waits inside), the writer thread takes out, Flush watches. Nobody holds it while a stream
    // is written. Made once at its full size, so a queued line makes no garbage.
    private readonly object _queueLock = new();
    private readonly QueuedLine[] _queue;
    private int _first, _count;
    // Lines refused while the queue was full, told as one line once the writer moves again.
    private int _dropped;
    // True from the writer taking a line until it has written it; lines written so far (Flush's
    // sign that the writer moves).
    private bool _writing;
    private long _written;
    private Thread? _writer;

    // The writer thread's own.
    private readonly Func<bool, TextWriter> _stream;
    private bool _outGone, _errorGone;

    /// <summary>The sink on the process's standard output and error (<see cref="Log.ConsoleSink"/>).</summary>
    public ConsoleLogSink()
        : this(error => error ? Console.Error : Console.Out, QueueLines)
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>A sink on other streams (the stream for errors when the argument is true), for tests.</summary>
    internal ConsoleLogSink(Func<bool, TextWriter> stream, int queueLines)
    {
        _stream = stream;
        _queue = new QueuedLine[queueLines];
    }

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
        string text = prefix + entry.Text + context;
        if (entry.Exception != null) text += Environment.NewLine + entry.Exception.StackTrace;
        Enqueue(new QueuedLine(text, entry.Level == LogLevel.Error));
    }

    /// <summary>
    /// Waits until every queued line is written, or until the writer has written nothing for
    /// <see cref="StallAtEnd"/> (the terminal does not read). True when the queue was written.
    /// For the end of the run, and before a line written to the stream directly.
    /// </summary>
    public bool Flush()
    {
        lock (_queueLock)
        {
            long seen = _written;
            long since = Environment.TickCount64;
            while (_count > 0 || _writing)
            {
                Monitor.Wait(_queueLock, StallAtEnd);
                if (_written != seen)
                {
                    seen = _written;
                    since = Environment.TickCount64;
                }
                else if (Environment.TickCount64 - since >= StallAtEnd.TotalMilliseconds)
                {
                    return false;
                }
            }
            return true;
        }
    }

    private void Enqueue(QueuedLine line)
    {
        lock (_queueLock)
        {
            if (_count == _queue.Length)
            {
                _dropped++;
                return;
            }
            _queue[(_first + _count) % _queue.Length] = line;
            _count++;
            if (_writer == null)
            {
                _writer = new Thread(WriteLines) { IsBackground = true, Name = "Log writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_queueLock);
        }
    }

    // The writer thread: the queue's lines in order, each written whole outside the lock.
    private void WriteLines()
    {
        while (true)
        {
            QueuedLine line;
            lock (_queueLock)
            {
                while (_count == 0)
                {
                    _writing = false;
                    Monitor.PulseAll(_queueLock);
                    Monitor.Wait(_queueLock);
                }
                line = _queue[_first];
                _queue[_first] = default;
                _first = (_first + 1) % _queue.Length;
                _count--;
                _writing = true;
                // The writer has moved, so the lines dropped meanwhile are told where they are missing:
                // after every line queued before them, before any queued after.
                if (_dropped > 0)
                {
                    _queue[(_first + _count) % _queue.Length] = new QueuedLine(DroppedLine(_dropped), false);
                    _count++;
                    _dropped = 0;
                }
            }
            WriteOut(line);
            lock (_queueLock)
            {
                _written++;
                Monitor.PulseAll(_queueLock);
            }
        }
    }

    /// <summary>The line that stands for lines the writer could not take.</summary>
    public static string DroppedLine(int count) =>
        $"[warning] {count} log lines were dropped: standard output was not being read.";

    private void WriteOut(in QueuedLine line)
    {
        if (line.Error ? _errorGone : _outGone) return;
        try
        {
            _stream(line.Error).WriteLine(line.Text);
        }
        catch (IOException)
        {
            if (line.Error) _errorGone = true;
            else _outGone = true;
        }
    }

    private readonly record struct QueuedLine(string Text, bool Error);
}
