namespace Orbitkin.App.Tests;

/// <summary>
/// The HUD's Ink panels in the window hide the world behind them: where a panel shows no counter or star,
/// every pixel is the panel's own Ink, whatever of the level (a plank, a flier, embers) lies behind it.
/// </summary>
public class HudPanelWindowTests
{
    /// <summary>The Ink the panels are painted in, 0xRRGGBB.</summary>
    private const int Ink = 0x141226;

    /// <summary>Bare parts of the panels at 1280 × 720, top-left pixels: the counters panel below the lives, and the stars panel's lower edge.</summary>
    private static readonly (string Where, int X0, int Y0, int X1, int Y1)[] Bare =
    {
        ("the counters panel", 70, 140, 195, 222),
        ("the stars panel", 550, 70, 730, 76),
    };

    [Theory]
    [InlineData("InsideWorkshop")]
    [InlineData("InsideArmory")]
    [InlineData("InsideBestiary")]
    public void Where_a_HUD_panel_shows_nothing_of_its_own_it_shows_only_its_Ink(string level)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-hud").FullName;
        string shot = Path.Combine(dir, "hud.png");
        var (exit, output) = AppSmokeTests.RunApp("--frames", "240", "--scene", level, "--screenshot", shot, "--data-dir", dir);
        Assert.True(exit == 0, output);

        var (width, _, pixels) = PngProbe.Read(shot);
        foreach (var (where, x0, y0, x1, y1) in Bare)
        {
            int off = 0, worst = Ink;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int p = pixels[y * width + x];
                    if (Distance(p, Ink) <= 3) continue;
                    off++;
                    if (Distance(p, Ink) > Distance(worst, Ink)) worst = p;
                }
            Assert.True(off == 0, $"in {level} {off} pixels of {where} show something behind it, the farthest from Ink #{worst:X6}");
        }
    }

    private static int Distance(int a, int b) =>
        Math.Max(Math.Abs(((a >> 16) & 0xFF) - ((b >> 16) & 0xFF)), Math.Max(Math.Abs(((a >> 8) & 0xFF) - ((b >> 8) & 0xFF)), Math.Abs((a & 0xFF) - (b & 0xFF))));
}
