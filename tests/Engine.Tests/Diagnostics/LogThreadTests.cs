/*
 * Stresses the log's two receivers, a capture and the DevConsole buffer, with eight writers and a
 * reading main thread. The workers start together behind an event, and the main thread reads and
 * logs until they finish. Exact counts are checked only after the joins, when no worker can add
 * another line.
 */
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Tests.Diagnostics;

/// <summary>Workers log (the screenshot task, the music's streaming, the font loader) while the main thread reads.</summary>
public class LogThreadTests
{
    private const int Workers = 8;
    private const int LinesEach = 20_000;

    [Fact]
    public void Lines_logged_from_eight_threads_all_reach_the_capture_and_the_console_while_the_main_thread_reads_them()
    {
        EngineHost.Create();
        // The sink's switch is shared static state, so its value is kept here and put back in the
        // finally block, even when an assertion fails.
        bool printed = Log.ConsoleSink.Enabled;
        Log.ConsoleSink.Enabled = false;
        try
        {
            using var capture = Log.Capture();
            using var start = new ManualResetEventSlim();
            var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
            {
                start.Wait();
                // The worker number travels as the entry's context, which lets the lines be
                // counted per worker later. Worker 0 puts a line break in every hundredth text,
                // 200 of its 20,000, which the console shows as two separate lines.
                for (int i = 0; i < LinesEach; i++) Log.Info(w == 0 && i % 100 == 0 ? "worker 0 line\nsecond part" : "worker line", w);
            })).ToList();
            foreach (var thread in threads) thread.Start();
            start.Set();

            // The main thread goes on reading and writing as in play while the workers log.
            int reads = 0;
            // The second condition forces at least one pass, even if the workers have all finished
            // before the loop is reached.
            while (threads.Any(t => t.IsAlive) || reads == 0)
            {
                Assert.True(capture.Count(LogLevel.Info) <= Workers * LinesEach);
                Assert.False(capture.Has(LogLevel.Error, "worker line"));
                _ = capture.Entries.Count;
                Log.Info("main line");
                DevConsole.Print("main print");
                foreach (var line in DevConsole.Lines) Assert.NotNull(line.Text);
                Assert.True(DevConsole.Lines.Count <= DevConsole.MaxLines);
                reads++;
            }
            foreach (var thread in threads) thread.Join();

            var entries = capture.Entries;
            for (int w = 0; w < Workers; w++)
            {
                int worker = w;
                // The context is a boxed int, so Equals compares by value; == on objects would
                // compare references and match nothing.
                Assert.Equal(LinesEach, entries.Count(e => Equals(e.Context, worker)));
            }
            Assert.Equal(reads, capture.TextsAt(LogLevel.Info).Count(t => t == "main line"));

            // Every worker line queued for the console arrives whole, and the buffer keeps its bound.
            Log.Info("last line");
            var lines = DevConsole.Lines;
            Assert.Equal(DevConsole.MaxLines, lines.Count);
            Assert.Equal("last line", lines[^1].Text);
            Assert.All(lines, l => Assert.Contains(l.Text, new[] { "worker line", "worker 0 line", "second part", "main line", "main print", "last line" }));
        }
        finally
        {
            Log.ConsoleSink.Enabled = printed;
        }
    }
}
