/*
 * Pins which command lines LaunchOptions.TryParse accepts and which it refuses. One test reads the
 * parsed properties back from valid lists, and the other feeds invalid lists and requires false
 * plus a non-blank error.
 */
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        // The seed shows that a value may start with a single dash, whereas a value starting with
        // two dashes is refused in the cases below.
        var args = new[] { "--frames", "120", "--screenshot", "out/a.png", "--scene", "Inside01", "--data-dir", "/tmp/d", "--seed", "-7", "--debug-draw", "--mouse", "--touch-sim", "--authoring" };
        Assert.True(LaunchOptions.TryParse(args, out var o, out _));
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("Inside01", o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.DebugDraw && o.Mouse && o.TouchSim && o.Authoring && !o.Headless && !o.Fast);
        Assert.True(LaunchOptions.TryParse(new[] { "--headless", "--fast", "--frames", "5" }, out var fast, out _) && fast.Fast && fast.Headless);
        Assert.True(LaunchOptions.TryParse(new[] { "--draw-stats", "--frames", "5" }, out var stats, out _) && stats.DrawStats && !stats.Headless);
        Assert.True(LaunchOptions.TryParse(new[] { "--draw-stats", "--frame-log", "f.txt" }, out var log, out _) && log.FrameLog == "f.txt");
        Assert.True(LaunchOptions.TryParse(new[] { "--pace", "--frames", "900" }, out var pace, out _) && pace.Pace && !pace.DrawStats);
    }

    /// <summary>
    /// Besides missing, malformed and blank values, the rows pin rules between options. A
    /// screenshot needs a frame count and cannot be headless, --fast needs --headless, --frame-log
    /// needs --draw-stats, and --pace excludes both --headless and --draw-stats. Zero frames is out
    /// of range.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--bogus")]
    [InlineData("--scene", "--mouse")]
    [InlineData("--fast", "--frames", "3")]
    [InlineData("--headless", "--draw-stats")]
    [InlineData("--frame-log", "f.txt")]
    [InlineData("--pace", "--headless")]
    [InlineData("--pace", "--draw-stats")]
    [InlineData("--draw-stats", "--frame-log")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out string error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
