using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// Two real starts of the game on one data folder: what the first start left (the console's
/// "progress" line, printed just before it ends) is what the second start shows, however and
/// wherever the player quit.
/// </summary>
public partial class RestartTests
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
