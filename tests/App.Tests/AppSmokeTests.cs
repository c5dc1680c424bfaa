/*
 * Starts the built game as a child process, waits for it to end, and checks its exit code, its
 * console text and, for one windowed run, the pixels of the screenshot it saved. Both RunApp
 * overloads and the tests that need stderr on its own go through RunAppSplit. The pixel helpers
 * read the saved image again by its path, so they can run only after the game has exited and the
 * file is known to exist. Runs that are given a data folder get a new temporary one, so no test
 * sees another's saved state.
 */
using System.Diagnostics;

namespace Orbitkin.App.Tests;

/// <summary>Runs the real game executable: once in a window (under Xvfb in CI), once headless.</summary>
public class AppSmokeTests
{
    /// <summary>
    /// The game's assembly is looked up beside the test assembly, so the build has to put it in the
    /// test output folder.
    /// </summary>
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    internal static (int Exit, string Output) RunApp(params string[] args) => RunApp(null, args);

    /// <summary>
    /// Stdout comes first and stderr after it, whatever order the lines were written in; a test
    /// that cares which stream a line went to calls RunAppSplit instead.
    /// </summary>
    internal static (int Exit, string Output) RunApp(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var (exit, stdout, stderr) = RunAppSplit(setUp, args);
        return (exit, stdout + stderr);
    }

    private static (int Exit, string Stdout, string Stderr) RunAppSplit(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each entry as one argument with no quoting needed, which is how
        // paths with spaces and even an empty string reach the game intact.
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Runs after the arguments are in place and before the start, the last moment at which a
        // change to the environment still reaches the child.
        setUp?.Invoke(info);
        using var p = Process.Start(info)!;
        // Both pipes are drained while the game runs. If the wait came first, a game that filled a
        // pipe's buffer would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Takes down the child's own children too, so a hung run leaves nothing behind to hold
            // the display or the data folder.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 2 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Window_runs_120_frames_of_reef_and_saves_a_screenshot_of_the_level_the_right_way_round()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-smoke").FullName;
        // The "frames" folder is not created here, so the game has to make it for the screenshot
        // to be written.
        string shot = Path.Combine(dir, "frames", "last.png");

        // Reef has no opening cinematic: the level itself is on screen.
        var (exit, output) = RunApp("--frames", "120", "--scene", "Reef", "--screenshot", shot, "--data-dir", dir);

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        var (width, height, colours) = PngProbe.Inspect(shot);
        // The size check also guards the helpers below, which index pixels around the centre
        // without bounds checks.
        Assert.Equal((1280, 720), (width, height));
        Assert.True(colours > 4, $"the screenshot shows only {colours} colour(s)");
        CheckPlanetPixels(shot);
        CheckPlayerPixels(shot);
        CheckSkyAndSides(shot);
    }

    /// <summary>
    /// The sky is darker at the top than at its horizon (a view flipped upside down fails), and the
    /// bay gate, fixed left of the lagoon, shows left of it (a mirrored view fails).
    /// </summary>
    private static void CheckSkyAndSides(string shot)
    {
        var (width, height, pixels) = PngProbe.Read(shot);
        // Weighted 3:6:1 and not divided by 10, so values run from 0 to 2550; they serve only to
        // be compared with each other.
        static int Luma(int p) => ((p >> 16) & 0xFF) * 3 + ((p >> 8) & 0xFF) * 6 + (p & 0xFF);
        // Medians, so the stars do not count: the top rows, and the horizon at the left edge beside the planet.
        static int Median(IEnumerable<int> values) { var v = values.OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        int top = Median(Enumerable.Range(0, 12).SelectMany(y => Enumerable.Range(0, width).Select(x => Luma(pixels[y * width + x]))));
        // At 1280 x 720 this is rows 350 to 369 and columns 0 to 119, 2400 values in all.
        int horizon = Median(Enumerable.Range(height / 2 - 10, 20).SelectMany(y => Enumerable.Range(0, 120).Select(x => Luma(pixels[y * width + x]))));
        Assert.True(top < horizon, $"the sky's top ({top}) is not darker than its horizon ({horizon})");

        // The bay gate, an Ember post fixed to the atoll, stands left of the lagoon's Sea-blue water: the
        // middles of the two colours, below the HUD's panel, keep that order (the lander is parked off
        // screen, and where the player and the loose bodies are after 120 frames depends on the frame times).
        long gate = 0, gateX = 0, sea = 0, seaX = 0;
        for (int y = height / 3; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int p = pixels[y * width + x];
            int r = (p >> 16) & 0xFF, g = (p >> 8) & 0xFF, b = p & 0xFF;
            if (Near(r, g, b, 0xEF, 0x86, 0x36)) { gate++; gateX += x; }
            else if (Near(r, g, b, 0x3A, 0x9B, 0xD5)) { sea++; seaX += x; }
        }
        // Must come before the next check, which divides by both counts: a missing colour then
        // fails with a message, not with a division by zero.
        Assert.True(gate > 500 && sea > 200, $"the bay gate ({gate} pixels) or the lagoon ({sea} pixels) is missing");
        // Compares mean x positions with a margin of 150 pixels: a gate at 400 needs the lagoon at
        // 551 or more.
        Assert.True(gateX / gate + 150 < seaX / sea, $"the bay gate's middle (x {gateX / gate}) is not left of the lagoon's (x {seaX / sea})");
    }

    /// <summary>The astronaut's white suit and lilac trim near the image centre, where the camera holds the player.</summary>
    private static void CheckPlayerPixels(string shot)
    {
        var (width, height, pixels) = PngProbe.Read(shot);
        int suit = 0, trim = 0;
        // A 120 x 120 square: at 1280 x 720, rows 300 to 419 and columns 580 to 699.
        for (int y = height / 2 - 60; y < height / 2 + 60; y++)
        {
            for (int x = width / 2 - 60; x < width / 2 + 60; x++)
            {
                int p = pixels[y * width + x];
                int r = (p >> 16) & 0xFF, g = (p >> 8) & 0xFF, b = p & 0xFF;
                if (Near(r, g, b, 0xF3, 0xEF, 0xE4)) suit++;
                if (Near(r, g, b, 0xB7, 0xA6, 0xE0)) trim++;
            }
        }
        Assert.True(suit > 20 && trim > 5, $"the player is not at the centre: {suit} suit and {trim} trim pixels");
    }

    /// <summary>
    /// Each channel may be off by at most 24, which leaves room for shading and blended edges: a
    /// target red of 0xF3 (243) accepts 219 to 255.
    /// </summary>
    private static bool Near(int r, int g, int b, int tr, int tg, int tb) => Math.Abs(r - tr) < 25 && Math.Abs(g - tg) < 25 && Math.Abs(b - tb) < 25;

    /// <summary>
    /// The planets' own look: the lit fill of their ground and the green grass band along the outline
    /// (grown from the start around the player).
    /// </summary>
    private static void CheckPlanetPixels(string shot)
    {
        var (_, _, pixels) = PngProbe.Read(shot);
        static (int R, int G, int B) Rgb(int p) => ((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF);
        // Matches brownish pixels by channel order, not by one exact colour: (90, 70, 50) counts,
        // while the suit's (243, 239, 228) does not, its red leading green by only 4.
        int ground = pixels.Count(p => Rgb(p) is var c && c.R > c.G + 8 && c.G > c.B && c.R > 50);
        // Green has to lead both other channels, so the lagoon's (58, 155, 213) is not taken for
        // grass.
        int grass = pixels.Count(p => Rgb(p) is var c && c.G > c.R + 30 && c.G > c.B + 30);
        Assert.True(ground > 5000, $"only {ground} pixels of the planets' ground");
        Assert.True(grass > 1000, $"only {grass} pixels of grass");
    }

    [Fact]
    public void Headless_run_of_300_frames_exits_cleanly()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-headless").FullName;
        var (exit, output) = RunApp("--headless", "--frames", "300", "--data-dir", dir);
        Assert.True(exit == 0, output);
    }

    [Theory]
    [InlineData(false, new[] { "wait - ", "load - ", "player_position - " })]
    [InlineData(true, new[] { "wait - ", "load - ", "select - ", "place - " })]
    public void Help_on_the_first_start_up_line_lists_every_command_of_the_game_or_the_editor(bool editor, string[] listed)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-help").FullName;
        var args = new List<string> { "--headless", "--fast", "--frames", "30", "--data-dir", dir, "--exec", "help" };
        if (editor) args.Add("--authoring");
        var (exit, output) = RunApp(args.ToArray());
        Assert.True(exit == 0, output);
        var lines = output.Split('\n').Select(l => l.Trim()).ToList();
        // The " - " in the prefix ends the command's name, so a longer name that starts the same
        // does not match. As the lines are trimmed, a command with no text after its dash fails
        // too.
        foreach (string command in listed) Assert.True(lines.Any(l => l.StartsWith(command, StringComparison.Ordinal)), $"help does not list '{command.TrimEnd(' ', '-')}':\n{output}");
    }

    [Fact]
    public void Without_a_display_the_window_start_says_so_in_one_line_and_exits_1()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-nodisplay").FullName;
        // Changes only the child's copy of the environment; the test process keeps its DISPLAY for
        // the window tests.
        var (exit, stdout, stderr) = RunAppSplit(info => info.Environment.Remove("DISPLAY"), "--frames", "5", "--data-dir", dir);
        Assert.True(exit == 1, $"exit code {exit}:\n{stdout}{stderr}");
        // Compares the whole of stderr, so one extra warning or a stack trace fails the test.
        Assert.Equal("cannot open a window: no display; run with --headless, or under a virtual display such as xvfb-run" + Environment.NewLine, stderr);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a file as its folder")]
    public void A_screenshot_that_cannot_be_written_is_one_error_line_and_exit_1(string what)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-shot").FullName;
        string shot = Path.Combine(dir, "shot.png");
        // Either way the path itself cannot be written: it is already a folder, or its parent is
        // an ordinary file.
        if (what == "a folder") Directory.CreateDirectory(shot);
        else
        {
            File.WriteAllText(Path.Combine(dir, "frames"), "");
            shot = Path.Combine(dir, "frames", "shot.png");
        }

        var (exit, stdout, stderr) = RunAppSplit(null, "--frames", "3", "--screenshot", shot, "--data-dir", dir);

        Assert.True(exit == 1, $"exit code {exit}:\n{stdout}{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Stops at the colon because the reason after it comes from a different failure in each
        // case.
        Assert.StartsWith($"[error] Could not write screenshot {shot}: ", line);
    }

    [Fact]
    public void A_wrong_option_exits_with_usage()
    {
        var (exit, output) = RunApp("--frames", "many");
        // Usage mistakes are expected to exit with 2, apart from the 1 of a run that could not
        // open its window or write its screenshot.
        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: Orbitkin", output);
    }

    [Fact]
    public void An_unknown_start_scene_exits_2_with_one_line_naming_the_levels()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-scene").FullName;
        var (exit, stdout, stderr) = RunAppSplit(null, "--headless", "--frames", "5", "--scene", "Nowhere", "--data-dir", dir);
        Assert.True(exit == 2, $"exit code {exit}:\n{stdout}{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Pins HomeSystem as the first level listed; Playground may stand anywhere in the line.
        Assert.StartsWith("Orbitkin: --scene Nowhere: not a level of the build; the levels are HomeSystem, ", line);
        Assert.Contains("Playground", line);
    }

    [Fact]
    public void An_empty_data_folder_exits_2_with_a_clear_line()
    {
        var (exit, output) = RunApp("--headless", "--frames", "5", "--data-dir", "");
        Assert.Equal(2, exit);
        Assert.Contains("--data-dir needs a folder: an empty path names none.", output);
    }
}
