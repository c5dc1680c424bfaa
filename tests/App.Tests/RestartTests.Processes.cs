using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Orbitkin.Desktop;
using Orbitkin.Engine.Assets;

namespace Orbitkin.App.Tests;

// The real processes of the restart tests: the game started, followed, signalled and killed.
public partial class RestartTests
{
    private static string Run(string dir, string script, params string[] more)
    {
        var (exit, output) = AppSmokeTests.RunApp(new[] { "--headless", "--fast", "--data-dir", dir, "--exec", script }.Concat(more).ToArray());
        Assert.True(exit == 0, output);
        return output;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int Sighup = 1, Sigint = 2, Sigkill = 9, Sigterm = 15;

    // A signal ignored when a program starts stays ignored in it, and the game rightly keeps it so
    // (started under nohup it is asked to outlive its terminal). The tests' own runner may have been
    // started so (nohup, a job runner), and every process it starts inherits that: each game that
    // is sent a signal here starts with that signal's default action, whatever the runner ignores.
    private static string[] WithDefaultAction(string signal, params string[] command) => new[] { "env", "--default-signal=" + signal }.Concat(command).ToArray();

    /// <summary>
    /// Runs the game at its own pace until it prints its progress line, then sends it SIGTERM, the
    /// given number of times 5 ms apart; the whole output. The game must end with exit code 0.
    /// </summary>
    private static string RunUntilProgressThenSignal(string dir, string script, int signals)
    {
        var command = WithDefaultAction("TERM", "dotnet", AppDll, "--headless", "--data-dir", dir, "--exec", script);
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var (lines, progress) = Follow(p);
        bool printed = progress.Wait(TimeSpan.FromMinutes(2));
        for (int i = 0; printed && i < signals; i++)
        {
            if (i > 0) Thread.Sleep(5);
            kill(p.Id, Sigterm);
        }
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end on SIGTERM:\n" + string.Join("\n", lines));
        }
        p.WaitForExit();
        string output = string.Join("\n", lines);
        Assert.True(printed, "no progress line:\n" + output);
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
        return output;
    }

    /// <summary>
    /// Starts the game on the folder with its lines followed (see <see cref="Follow(Process, string[])"/>),
    /// its end-save held at <paramref name="hold"/> when given (the tests' environment setting) and
    /// the termination signals at their default action (see <see cref="WithDefaultAction"/>).
    /// </summary>
    private static Followed StartFollowed(string dir, string script, string[] marks, WriteStep? hold = null, params string[] more)
    {
        var command = WithDefaultAction("TERM,INT,HUP", new[] { "dotnet", AppDll, "--headless", "--fast", "--data-dir", dir, "--exec", script }.Concat(more).ToArray());
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        if (hold != null) info.Environment[Program.HoldEndSaveVariable] = hold.Value.ToString();
        var p = Process.Start(info)!;
        var ended = new ManualResetEventSlim();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => ended.Set();
        if (p.HasExited) ended.Set();
        var (lines, seen) = Follow(p, marks);
        return new Followed(p, lines, seen, ended);
    }

    /// <summary>A game started by <see cref="StartFollowed"/>: the process, its lines so far, an event for each mark, and its end.</summary>
    private sealed record Followed(Process Game, System.Collections.Concurrent.ConcurrentQueue<string> Lines, ManualResetEventSlim[] Seen, ManualResetEventSlim Ended) : IDisposable
    {
        /// <summary>A game the test left running (a failed assertion on the way) is killed, never left to play on.</summary>
        public void Dispose()
        {
            if (!Game.HasExited)
            {
                Game.Kill(entireProcessTree: true);
                Game.WaitForExit();
            }
            Game.Dispose();
        }

        public string Output => string.Join("\n", Lines);

        /// <summary>Waits until the mark's line came (true) or the game ended without it (false, told at once); a bound of minutes.</summary>
        public bool Saw(int mark) =>
            WaitHandle.WaitAny(new[] { Seen[mark].WaitHandle, Ended.WaitHandle }, TimeSpan.FromMinutes(2)) == 0 || Seen[mark].IsSet;

        /// <summary>Waits for the game's end (a bound of a minute); false when it still runs, and it is then killed.</summary>
        public bool Ends()
        {
            if (Game.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                Game.WaitForExit();
                return true;
            }
            Game.Kill(entireProcessTree: true);
            Game.WaitForExit();
            return false;
        }
    }

    /// <summary>Runs the game until its end-save stops at <paramref name="step"/> ("write held at"), then kills it with SIGKILL.</summary>
    private static void RunUntilHeldThenKill(string dir, string script, WriteStep step)
    {
        var game = StartFollowed(dir, script, new[] { "write held at " }, step);
        using (game)
        {
            bool stopped = game.Saw(0);
            // SIGKILL: nothing of the game runs after it.
            kill(game.Game.Id, Sigkill);
            game.Game.WaitForExit();
            Assert.True(stopped, "the save did not stop where it was told to:\n" + game.Output);
        }
    }

    /// <summary>
    /// Runs the game in a pseudo-terminal of its own (util-linux's script, the game its session's
    /// leader) until it prints its progress line, then kills script, which closes the terminal as
    /// closing its window does, and waits for the game to end. What the terminal showed until then.
    /// </summary>
    private static string RunInTerminalUntilProgressThenCloseIt(string dir, string script)
    {
        string game = string.Join(" ", WithDefaultAction("HUP", "dotnet", AppDll, "--headless", "--data-dir", dir, "--exec", script).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var info = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-qfec", "echo \"pid $$\"; exec " + game, "/dev/null" }) info.ArgumentList.Add(a);
        using var terminal = Process.Start(info)!;
        var (lines, progress) = Follow(terminal);
        bool printed = progress.Wait(TimeSpan.FromMinutes(2));
        string shown = string.Join("\n", lines);
        int gamePid = int.Parse(Regex.Match(shown, @"pid (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The game is the terminal's child, not ours to wait for: its end is heard on a handle to it,
        // taken while it still runs.
        int handle = pidfd_open(gamePid, 0);
        Assert.True(handle >= 0, $"no handle to the game {gamePid} (error {Marshal.GetLastPInvokeError()}):\n{shown}");
        try
        {
            kill(terminal.Id, Sigkill);
            terminal.WaitForExit();
            if (!Ends(handle, TimeSpan.FromMinutes(1)))
            {
                kill(gamePid, Sigkill);
                Assert.Fail("the game did not end when its terminal closed:\n" + shown);
            }
        }
        finally
        {
            close(handle);
        }
        Assert.True(printed, "no progress line:\n" + shown);
        return shown;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pidfd_open(int pid, uint flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(ref PollFd fd, nuint count, int timeoutMs);

    [DllImport("libc")]
    private static extern int close(int fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    private const short PollIn = 1;
    private const int Interrupted = 4;

    /// <summary>
    /// Whether the process behind the handle ends within <paramref name="bound"/>: the handle becomes
    /// readable when it exits, whether or not its new parent ever reaps it.
    /// </summary>
    private static bool Ends(int process, TimeSpan bound)
    {
        var fd = new PollFd { Fd = process, Events = PollIn };
        int ready;
        do ready = poll(ref fd, 1, (int)bound.TotalMilliseconds);
        while (ready < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        Assert.True(ready >= 0, $"waiting on the game failed (error {Marshal.GetLastPInvokeError()})");
        return ready > 0;
    }

    /// <summary>Collects a process's output lines; the event is set at its first line holding <paramref name="mark"/> (the progress line).</summary>
    private static (System.Collections.Concurrent.ConcurrentQueue<string> Lines, ManualResetEventSlim Progress) Follow(Process p, string mark = "progress: ")
    {
        var (lines, seen) = Follow(p, new[] { mark });
        return (lines, seen[0]);
    }

    /// <summary>Collects a process's output lines; each event is set at the first line holding its mark.</summary>
    private static (System.Collections.Concurrent.ConcurrentQueue<string> Lines, ManualResetEventSlim[] Seen) Follow(Process p, string[] marks)
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = marks.Select(_ => new ManualResetEventSlim()).ToArray();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            for (int i = 0; i < marks.Length; i++)
                if (e.Data.Contains(marks[i], StringComparison.Ordinal)) seen[i].Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (lines, seen);
    }
}
