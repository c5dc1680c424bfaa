/*
 * Puts fake terminals behind a ConsoleLogSink to check that logging threads don't wait for output.
 * Write queues an entry and a separate writer passes it to the TextWriter picked by the factory,
 * so Flush has to return true before a test reads what arrived. One fake blocks inside its first
 * write, the other throws on each.
 */
using System.Text;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Tests.Diagnostics;

/// <summary>The standard-output sink in front of a terminal that stops reading.</summary>
public class ConsoleLogSinkTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);

    /// <summary>A terminal that takes whole lines, and holds its first write until let go.</summary>
    private sealed class HeldTerminal : TextWriter
    {
        public readonly List<string> Lines = new();
        public readonly ManualResetEventSlim Writing = new(), LetGo = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            Writing.Set();
            if (!LetGo.Wait(Bound)) throw new TimeoutException("the test never let the terminal go");
            lock (Lines) Lines.Add(value ?? "");
        }
    }

    [Fact]
    public void A_terminal_that_stops_reading_holds_up_no_logging_thread_and_the_lines_it_missed_are_counted_in_their_place()
    {
        var terminal = new HeldTerminal();
        var sink = new ConsoleLogSink(_ => terminal, queueLines: 8);
        sink.Write(new LogEntry(LogLevel.Info, "line 0", null));
        Assert.True(terminal.Writing.Wait(Bound), "the writer never wrote");

        // The writer waits in its write; a thread logging meanwhile goes on at once.
        var logging = new Thread(() =>
        {
            for (int i = 1; i <= 20; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i, null));
        });
        logging.Start();
        Assert.True(logging.Join(Bound), "logging waited on the terminal");
        terminal.LetGo.Set();
        Assert.True(sink.Flush(), "the queue was not written");
        sink.Write(new LogEntry(LogLevel.Warning, "after", "crate"));
        Assert.True(sink.Flush(), "the queue was not written");

        var expected = Enumerable.Range(0, 9).Select(i => "line " + i)
            .Append(ConsoleLogSink.DroppedLine(12)).Append("[warning] after (crate)");
        Assert.Equal(expected, terminal.Lines);
    }

    /// <summary>A stream that refuses every write, as a closed terminal does.</summary>
    private sealed class GoneTerminal : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value) => throw new IOException("Input/output error");
    }

    [Fact]
    public void A_stream_that_refuses_writes_is_given_up_and_the_other_stream_still_gets_its_lines_whole()
    {
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(error => error ? errors : new GoneTerminal(), queueLines: 8);
        sink.Write(new LogEntry(LogLevel.Info, "gone", null));
        try
        {
            // Thrown rather than just constructed, because an exception gets its stack trace only
            // when thrown; the second output line must name this method.
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            sink.Write(new LogEntry(LogLevel.Error, "failed", null, e));
        }
        Assert.True(sink.Flush(), "the queue was not written");

        var lines = errors.ToString().Split(Environment.NewLine);
        Assert.Equal("[error] failed", lines[0]);
        Assert.Contains(nameof(A_stream_that_refuses_writes_is_given_up_and_the_other_stream_still_gets_its_lines_whole), lines[1]);
    }
}
