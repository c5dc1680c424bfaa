using System.Diagnostics;

namespace Orbitkin.App.Tests;

/// <summary>Runs the real game executable: once in a window (under Xvfb in CI), once headless.</summary>
public class AppSmokeTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    private static (int Exit, string Output) RunApp(params string[] args) => RunApp(null, args);

    private static (int Exit, string Output) RunApp(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var (exit, stdout, stderr) = RunAppSplit(setUp, args);
        return (exit, stdout + stderr);
    }

    private static (int Exit, string Stdout, string Stderr) RunAppSplit(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        setUp?.Invoke(info);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 2 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Window_runs_120_frames_and_saves_a_screenshot_that_shows_something()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-smoke").FullName;
        string shot = Path.Combine(dir, "frames", "last.png");

        var (exit, output) = RunApp("--frames", "120", "--screenshot", shot, "--data-dir", dir);

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        var (width, height, colours) = PngProbe.Inspect(shot);
        Assert.Equal((1280, 720), (width, height));
        Assert.True(colours > 4, $"the screenshot shows only {colours} colour(s)");
        CheckDemoPixels(shot);
        CheckPlanetPixels(shot);
    }

    /// <summary>
    /// The planets' own look: the lit brown fill of their ground and the green grass band along the outline
    /// (grown from the start around the player and all over the moon).
    /// </summary>
    private static void CheckPlanetPixels(string shot)
    {
        var (_, _, pixels) = PngProbe.Read(shot);
        static (int R, int G, int B) Rgb(int p) => ((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF);
        int ground = pixels.Count(p => Rgb(p) is var c && c.R > c.G + 8 && c.G > c.B && c.R > 50);
        int grass = pixels.Count(p => Rgb(p) is var c && c.G > c.R + 30 && c.G > c.B + 30);
        Assert.True(ground > 5000, $"only {ground} pixels of the planets' ground");
        Assert.True(grass > 1000, $"only {grass} pixels of grass");
    }

    /// <summary>
    /// The showcase's markers of pure colour, where the main camera (z = -100, 15° field of view)
    /// and the preview camera (its target drawn at the bottom-right in the GUI pass) put them. A
    /// mirrored x, a flipped y, a wrong projection or an upside-down render target moves a colour.
    /// </summary>
    private static void CheckDemoPixels(string shot)
    {
        var (w, h, pixels) = PngProbe.Read(shot);
        int At((float X, float Y) p) => pixels[(int)p.Y * w + (int)p.X];

        // Top-left pixel of a world point seen by a camera at (cx, cy, -distance) looking along +z.
        (float X, float Y) Project(float x, float y, float cx, float cy, float distance, float fov, float left, float top, float width, float height)
        {
            float halfHeight = distance * MathF.Tan(fov * MathF.PI / 360f);
            float halfWidth = halfHeight * width / height;
            return (left + (0.5f + (x - cx) / halfWidth * 0.5f) * width, top + (0.5f - (y - cy) / halfHeight * 0.5f) * height);
        }
        (float X, float Y) Main(float x, float y) => Project(x, y, 0f, 0f, 100f, 15f, 0f, 0f, w, h);
        // The preview target (256 × 144) sits 10 pixels from the bottom-right corner.
        (float X, float Y) Preview(float x, float y) => Project(x, y, 200f, 0f, 50f, 40f, w - 266f, h - 154f, 256f, 144f);

        Assert.Equal(0xFF0000, At(Main(20f, 10f)));   // red, top right
        Assert.Equal(0x0000FF, At(Main(-20f, 10f)));  // blue, top left
        Assert.Equal(0x00FF00, At(Main(-20f, -10f))); // green, bottom left
        Assert.Equal(0xFFFF00, At(Preview(200f, 8f))); // yellow, upper half of the preview
        Assert.Equal(0xB428C8, At(Preview(200f, -8f))); // the preview's clear colour where an upside-down image would put the yellow
    }

    [Fact]
    public void Headless_run_of_300_frames_exits_cleanly()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-headless").FullName;
        var (exit, output) = RunApp("--headless", "--frames", "300", "--data-dir", dir);
        Assert.True(exit == 0, output);
    }

    [Fact]
    public void Without_a_display_the_window_start_says_so_in_one_line_and_exits_1()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-nodisplay").FullName;
        var (exit, stdout, stderr) = RunAppSplit(info => info.Environment.Remove("DISPLAY"), "--frames", "5", "--data-dir", dir);
        Assert.True(exit == 1, $"exit code {exit}:\n{stdout}{stderr}");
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
        if (what == "a folder") Directory.CreateDirectory(shot);
        else
        {
            File.WriteAllText(Path.Combine(dir, "frames"), "");
            shot = Path.Combine(dir, "frames", "shot.png");
        }

        var (exit, stdout, stderr) = RunAppSplit(null, "--frames", "3", "--screenshot", shot, "--data-dir", dir);

        Assert.True(exit == 1, $"exit code {exit}:\n{stdout}{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"[error] Could not write screenshot {shot}: ", line);
    }

    [Fact]
    public void A_wrong_option_exits_with_usage()
    {
        var (exit, output) = RunApp("--frames", "many");
        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: Orbitkin", output);
    }
}
