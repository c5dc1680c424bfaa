using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// Two real starts of the game on one data folder: what the first start left (the console's
/// "progress" line, printed just before it ends) is what the second start shows, however and
/// wherever the player quit.
/// </summary>
public class RestartTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    // The opening cinematic of a new game is over after this many frames; then the console lines play.
    private const string AfterCinematic = "wait 660; ";

    // The home system's stars: two over Home on the way to Hill, one over Hill (world units).
    private const string Star1 = "player_position 3.15 12.6; ", Star2 = "player_position 6.5 11.26; ", Star3 = "player_position 12.92 18.71; ";

    // The player set down at points along Home's top left, away from the stars: the grass grows under the feet.
    private static readonly string WalkHome = string.Concat(new[] { "-2.21 12.51", "-4.34 11.93", "-8.16 9.73", "-9.73 8.16", "-11 6.35" }
        .Select(p => $"player_position {p}; wait 20; "));

    // Home starts a new game with this many cells of grass grown round the player.
    private const int HomeStartCells = 4;

    public static TheoryData<string, string, string, int, int> QuitPlaces() => new()
    {
        // where the player quits, the first start's console lines, what its last progress line must show,
        // the lives it must show, and the fewest grown cells on Home
        { "after a star", AfterCinematic + Star1 + "wait 90; progress; quit", "stars 1, sun no, level HomeSystem, collected [1 0 0]", 3, HomeStartCells },
        { "after grass grew", AfterCinematic + WalkHome + "progress; quit", "stars 0, sun no, level HomeSystem, collected [0 0 0]", 3, HomeStartCells + 1 },
        // Quit while the level change to the dome has saved and is loading: the saves taken before it stay.
        { "during a level change", AfterCinematic + Star1 + "wait 90; progress; load 2; wait 45; quit", "stars 1, sun no, level HomeSystem, collected [1 0 0]", 3, HomeStartCells },
        { "after the sun rose", AfterCinematic + Star1 + "wait 60; " + Star2 + "wait 60; " + Star3 + "wait 900; progress; quit", "stars 3, sun yes, level HomeSystem, collected [1 1 1]", 3, HomeStartCells },
        { "after a death", AfterCinematic + Star1 + "wait 60; player_hurt 1000; wait 400; progress; quit", "stars 1, sun no, level HomeSystem, collected [1 0 0]", 2, HomeStartCells },
    };

    [Theory]
    [MemberData(nameof(QuitPlaces))]
    public void The_next_start_shows_what_the_player_had_when_quitting(string where, string script, string shown, int lives, int fewestHomeCells)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-restart").FullName;
        try
        {
            var (exit, output) = AppSmokeTests.RunApp("--headless", "--fast", "--data-dir", dir, "--exec", script);
            Assert.True(exit == 0, output);
            string left = LastProgress(output, where);
            Assert.True(left.Contains(shown, StringComparison.Ordinal), $"{where}: the first start left '{left}'");
            Assert.True(left.Contains($", lives {lives},", StringComparison.Ordinal), $"{where}: the first start left '{left}'");
            Assert.True(HomeCells(left) >= fewestHomeCells, $"{where}: fewer than {fewestHomeCells} cells grew on Home: '{left}'");
            NoErrors(output, where);

            Assert.Equal(left, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>How a first start ends.</summary>
    public enum End
    {
        /// <summary>Its own console lines end it (the last one a quit), the frames back to back.</summary>
        Lines,

        /// <summary>At the end of its --frames, the frames back to back.</summary>
        Frames,

        /// <summary>At the game's own pace, on a SIGTERM sent once it printed its progress line.</summary>
        Sigterm,

        /// <summary>As <see cref="Sigterm"/>, with a second SIGTERM 5 ms after the first.</summary>
        TwoSigterms,
    }

    public static TheoryData<string, string, End> Ends() => new()
    {
        { "quit", TwoStarsAndGrass + "; quit", End.Lines },
        { "frames", TwoStarsAndGrass, End.Frames },
        { "SIGTERM", TwoStarsAndGrass, End.Sigterm },
        { "two SIGTERMs 5 ms apart", TwoStarsAndGrass, End.TwoSigterms },
    };

    /// <summary>
    /// Two stars and grown grass, then the game ends by the console's quit, at the end of --frames,
    /// or on termination signals (a second one while the end-save is still to come is held too).
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void However_the_game_ends_the_next_start_goes_on_from_there(string end, string script, End how)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-end").FullName;
        try
        {
            string output = FirstStart(dir, script, how);
            string left = LastProgress(output, end);
            Assert.Contains("stars 2, sun no, level HomeSystem, collected [1 1 0]", left);
            Assert.Contains("The game ends: saving the session", output);
            NoErrors(output, end);
            // The player stood still from the last line to the end; only the oxygen may have been breathed since.
            Assert.Equal(WithoutOxygen(left), WithoutOxygen(NextStart(dir)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The first start on the folder, ended as <paramref name="how"/> says; its whole output.</summary>
    private static string FirstStart(string dir, string script, End how) => how switch
    {
        End.Lines => Run(dir, script),
        End.Frames => Run(dir, script, "--frames", "1400"),
        End.Sigterm => RunUntilProgressThenSignal(dir, script, 1),
        _ => RunUntilProgressThenSignal(dir, script, 2),
    };

    // Grass grown on Home (kept only by the end-save) and two stars, then the progress line.
    private static readonly string TwoStarsAndGrass = AfterCinematic + WalkHome + Star1 + "wait 60; " + Star2 + "wait 60; progress";

    /// <summary>
    /// The game runs in a terminal of its own, which is then closed as a terminal window is: the
    /// system hangs the game up (SIGHUP) and every later write to the terminal fails. The game
    /// still ends as on a termination signal and keeps the session.
    /// </summary>
    [Fact]
    public void Closing_the_terminal_the_game_runs_in_keeps_the_session()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-hangup").FullName;
        try
        {
            string left = LastProgress(RunInTerminalUntilProgressThenCloseIt(dir, TwoStarsAndGrass), "the terminal");
            Assert.Contains("stars 2, sun no, level HomeSystem, collected [1 1 0]", left);
            Assert.Equal(WithoutOxygen(left), WithoutOxygen(NextStart(dir)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string, End, string> Endings() => new()
    {
        // how the game ends, its console lines, how they end, what the next start shows
        { "a reset then a quit in one frame", AfterCinematic + Star1 + "wait 60; reset; quit", End.Lines, NewGame },
        { "a reset waiting for a level load, then a quit", AfterCinematic + Star1 + "wait 60; load 2; wait 5; reset; quit", End.Lines, NewGame },
        // The revival takes the life: the next start shows what it would have written.
        { "a quit 0.5 s after a fatal hit", AfterCinematic + Star1 + "wait 60; player_hurt 1000; wait 30; quit", End.Lines, OneStar + ".*, lives 2, oxygen 100," },
        { "SIGTERM 2.5 s after a fatal hit, in the reload's fade", AfterCinematic + Star1 + "wait 60; player_hurt 1000; wait 150; progress", End.Sigterm, OneStar + ".*, lives 2, oxygen 100," },
        // After the last life the game over leads to its Continue: three lives.
        { "a quit 0.5 s after the last life's fatal hit", AfterCinematic + Star1 + "wait 60; " + string.Concat(Enumerable.Repeat("player_hurt 1000; wait 400; ", 3)) + "player_hurt 1000; wait 30; quit", End.Lines, OneStar + ".*, lives 3, oxygen 100," },
    };

    private const string NewGame = @"stars 0, sun no, level HomeSystem, collected \[0 0 0\], grass \[Hill 0\], lives 3, oxygen 100, buddy no";
    private const string OneStar = @"stars 1, sun no, level HomeSystem, collected \[1 0 0\]";

    /// <summary>A reset or a death just before the end: the next start shows the state it leads to, not the one before it.</summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void An_end_right_after_a_reset_or_a_death_keeps_what_it_leads_to(string ending, string script, End how, string shown)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-ending").FullName;
        try
        {
            string output = FirstStart(dir, script, how);
            NoErrors(output, ending);
            string next = NextStart(dir);
            Assert.True(Regex.IsMatch(next, shown), $"{ending}: the next start shows '{next}'");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string> SaveKills() => new()
    {
        // where the end-save is held and the game killed (SIGKILL), what the next start shows: the
        // state before that save (a first start left one star) or the one it wrote (two stars)
        { "staged", @"stars 1, sun no, level HomeSystem, collected \[1 0 0\]" },
        { "marked", @"stars 2, sun no, level HomeSystem, collected \[1 1 0\]" },
        { "between", @"stars 2, sun no, level HomeSystem, collected \[1 1 0\]" },
    };

    /// <summary>
    /// The game is killed inside the save of the bootstrap scene's file and the level's (a power cut,
    /// an out-of-memory kill during the end-save): the next start shows the state before that save or
    /// the one it wrote, never a star counted that the level still shows to be collected.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveKills))]
    public void A_kill_during_a_save_leaves_the_two_files_in_step(string step, string shown)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-torn").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            RunUntilHeldThenKill(dir, "wait 30; " + Star2 + "wait 90; save_hold " + step + "; quit");
            string next = NextStart(dir);
            Assert.True(Regex.IsMatch(next, shown), $"killed at {step}: the next start shows '{next}'");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string[], string> SlotMixUps() => new()
    {
        // what the player did to the files, the saves then reported and kept aside, what the start after that shows
        { "HomeSystem.sav copied over Preload.sav", new[] { "Preload" }, @"stars 0, sun no, level HomeSystem, collected \[1 0 0\]" },
        { "Preload.sav and HomeSystem.sav swapped", new[] { "HomeSystem", "Preload" }, @"stars 0, sun no, level HomeSystem, collected \[0 0 0\]" },
        { "InsideDome.sav copied over HomeSystem.sav", new[] { "HomeSystem" }, @"stars 1, sun no, level HomeSystem, collected \[0 0 0\]" },
    };

    /// <summary>
    /// A save under another slot's name is not taken for that slot's: reported as a save that could
    /// not be loaded, kept aside before the end-save writes over it, and the other saves load as always.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotMixUps))]
    public void A_save_under_another_slots_name_is_reported_and_kept_aside(string mixUp, string[] reported, string shown)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-slots").FullName;
        try
        {
            // One star at home, then into the dome: all three saves are written.
            Run(dir, AfterCinematic + Star1 + "wait 90; load 2; wait 200; quit");
            string saves = Path.Combine(dir, "save_games");
            string Save(string name) => Path.Combine(saves, name + ".sav");
            switch (mixUp)
            {
                case "HomeSystem.sav copied over Preload.sav": File.Copy(Save("HomeSystem"), Save("Preload"), overwrite: true); break;
                case "Preload.sav and HomeSystem.sav swapped":
                    File.Move(Save("Preload"), Save("swap"));
                    File.Move(Save("HomeSystem"), Save("Preload"));
                    File.Move(Save("swap"), Save("HomeSystem"));
                    break;
                default: File.Copy(Save("InsideDome"), Save("HomeSystem"), overwrite: true); break;
            }

            string output = Run(dir, "wait 1; progress; quit");
            var said = output.Split('\n').Where(l => l.Contains("could not load game : ", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == reported.Length, $"{mixUp}:\n" + output);
            foreach (string name in reported)
            {
                Assert.Contains(said, l => l.Contains($"could not load game : {Save(name)}: none of its ", StringComparison.Ordinal));
                Assert.Single(Directory.GetFiles(saves, name + ".sav.damaged-*"));
            }
            Assert.Matches(shown, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string[], string[]> KeptCopies() => new()
    {
        // what kept copies of a damaged Preload.sav stand in the folder (their name's ends), and which of them the next keeping removes
        { "one numbered above 2^31, which the rule never writes", new[] { "20200101-000000-99999999999" }, Array.Empty<string>() },
        { "names that are no date", new[] { "20201399-000000", "20200101-000000-x" }, Array.Empty<string>() },
        { "three dated in the future", new[] { "29990101-000000", "29990101-000000-2", "29990101-000001" }, new[] { "29990101-000000" } },
        { "a year old and two in the future", new[] { "20251220-000000", "29990101-000000", "29990101-000001" }, new[] { "29990101-000000" } },
    };

    /// <summary>
    /// A damaged Preload.sav is kept aside by the next start's end-save beside copies the rule did
    /// not write, or dated in the future: the save goes through, the copy just made stays, names the
    /// rule did not write are left alone, and only the oldest of its own beyond three go.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptCopies))]
    public void Keeping_a_damaged_save_aside_keeps_the_new_copy_and_leaves_names_it_did_not_write(string standing, string[] copies, string[] removed)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-kept").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            string preload = Path.Combine(dir, "save_games", "Preload.sav");
            File.WriteAllBytes(preload, new byte[] { 1, 2, 3 });
            foreach (string copy in copies) File.WriteAllText(preload + ".damaged-" + copy, copy);

            string output = Run(dir, "wait 1; quit");
            var kept = Regex.Match(output, @"Kept the save that could not be read as (\S+)");
            Assert.True(kept.Success, $"{standing}:\n" + output);
            Assert.True(File.Exists(kept.Groups[1].Value), $"{standing}: the copy just kept is gone:\n" + output);
            foreach (string copy in copies)
                Assert.True(File.Exists(preload + ".damaged-" + copy) != removed.Contains(copy), $"{standing}: {copy} " + (removed.Contains(copy) ? "stayed" : "went"));
            Assert.DoesNotContain("Exception", output);
            // The game went on from its defaults and saved: the next start reads the new Preload.sav.
            NextStart(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_quit_during_the_opening_cinematic_keeps_it_played_and_starts_the_next_game_after_it()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-cinematic").FullName;
        try
        {
            string output = Run(dir, "wait 120; quit");
            Assert.Contains("The game ends during the opening cinematic: keeping the saves last taken", output);
            // Home is cratered from the start, with the grass of the after-cinematic start round the player.
            Assert.Matches(@"grass \[Home \d+, Hill 0\]", NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_start_in_a_given_level_keeps_the_players_progress_elsewhere()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-scene").FullName;
        try
        {
            string left = LastProgress(Run(dir, AfterCinematic + Star1 + "wait 90; progress; quit"), "the first start");
            // A look at Reef on the same folder (--scene): its end saves what it restored and adds Reef's own save.
            Assert.Contains("The game ends: saving the session", Run(dir, "wait 30; quit", "--scene", "Reef"));
            Assert.Equal(left, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Run(string dir, string script, params string[] more)
    {
        var (exit, output) = AppSmokeTests.RunApp(new[] { "--headless", "--fast", "--data-dir", dir, "--exec", script }.Concat(more).ToArray());
        Assert.True(exit == 0, output);
        return output;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int Sigterm = 15, Sigkill = 9;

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

    /// <summary>Runs the game until a save stops where it was told to ("write held at"), then kills it with SIGKILL.</summary>
    private static void RunUntilHeldThenKill(string dir, string script)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppDll, "--headless", "--fast", "--data-dir", dir, "--exec", script }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var ended = new ManualResetEventSlim();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => ended.Set();
        var (lines, held) = Follow(p, "write held at ");
        // Held, or ended without holding (a failure, told at once).
        bool stopped = WaitHandle.WaitAny(new[] { held.WaitHandle, ended.WaitHandle }, TimeSpan.FromMinutes(2)) == 0;
        // SIGKILL: nothing of the game runs after it.
        kill(p.Id, Sigkill);
        p.WaitForExit();
        Assert.True(stopped, "the save did not stop where it was told to:\n" + string.Join("\n", lines));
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
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var progress = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            if (e.Data.Contains(mark, StringComparison.Ordinal)) progress.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (lines, progress);
    }

    /// <summary>A second start on the folder: its progress line as soon as its level is in.</summary>
    private static string NextStart(string dir)
    {
        var (exit, output) = AppSmokeTests.RunApp("--headless", "--fast", "--data-dir", dir, "--exec", "wait 1; progress; quit");
        Assert.True(exit == 0, output);
        NoErrors(output, "the next start");
        Assert.DoesNotContain("could not load game", output);
        return LastProgress(output, "the next start");
    }

    private static string LastProgress(string output, string what) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("progress: ", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"{what}: no progress line in:\n{output}");

    private static int HomeCells(string progress) => int.Parse(Regex.Match(progress, @"grass \[Home (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    private static string WithoutOxygen(string progress) => Regex.Replace(progress, @", oxygen \d+", "");

    private static void NoErrors(string output, string what)
    {
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, $"{what}:\n" + string.Join("\n", errors.Take(10)));
    }
}
