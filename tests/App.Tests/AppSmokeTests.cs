using System.Diagnostics;

namespace Orbitkin.App.Tests;

/// <summary>Runs the real game executable: once in a window (under Xvfb in CI), once headless.</summary>
public class AppSmokeTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    private static (int Exit, string Output) RunApp(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 2 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
    }

    [Fact]
    public void Headless_run_of_300_frames_exits_cleanly()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-headless").FullName;
        var (exit, output) = RunApp("--headless", "--frames", "300", "--data-dir", dir);
        Assert.True(exit == 0, output);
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
