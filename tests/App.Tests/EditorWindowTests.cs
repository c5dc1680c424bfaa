/*
 * Starts the built game as a separate process and judges it by what it leaves behind: exit code,
 * printed text, a screenshot or a log of frames. One test projects world positions through the
 * editor camera's geometry to find the pixels to check; the other reads the log for texture
 * traffic once the editor has settled. Each start gets its own data folder, and both tests need a
 * display.
 */
using System.Diagnostics;

namespace Orbitkin.App.Tests;

/// <summary>The level editor in the real window: the sample level is drawn where the editor camera projects it.</summary>
public class EditorWindowTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    /// <summary>
    /// Returns standard output followed by standard error, not interleaved in time. A start that
    /// outlasts two minutes is killed with its child processes and reported as a timeout.
    /// </summary>
    private static (int Exit, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are drained while the game runs; otherwise a full pipe could block it and
        // the wait would never see it exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 2 minutes");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_authoring_start_shows_the_sample_level_objects_at_their_projected_pixels()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-editor-window").FullName;
        string shot = Path.Combine(dir, "editor.png");
        var (exit, output) = Run(AppDll, "--authoring", "--frames", "90", "--screenshot", shot, "--data-dir", dir);
        Assert.True(exit == 0, output);
        var (w, h, pixels) = PngProbe.Read(shot);

        // The editor camera: z = -100, 30 degrees of vertical field of view, looking along +z.
        int At(float x, float y)
        {
            // Half the visible height at z = 0 is 100 · tan 15°, about 26.8 units. World y = -6
            // thus lies at 0.5 + 6 / 26.8 · 0.5 = 0.612 of the height from the top, row 440 of
            // 720. Points at another depth would project elsewhere.
            float halfHeight = 100f * MathF.Tan(15f * MathF.PI / 180f);
            float halfWidth = halfHeight * w / h;
            int px = (int)((0.5f + x / halfWidth * 0.5f) * w);
            int py = (int)((0.5f - y / halfHeight * 0.5f) * h);
            return pixels[py * w + px];
        }
        static bool Near(int rgb, int expected) =>
            Math.Abs(((rgb >> 16) & 0xFF) - ((expected >> 16) & 0xFF)) <= 4
            && Math.Abs(((rgb >> 8) & 0xFF) - ((expected >> 8) & 0xFF)) <= 4
            && Math.Abs((rgb & 0xFF) - (expected & 0xFF)) <= 4;

        // A point of open sky, checked against the known colour first because the terrain check
        // below compares with it.
        int night = At(-30f, 20f);
        Assert.True(Near(night, 0x1D2150), $"background {night:X6}");
        Assert.True(Near(At(0f, -6f), 0x6A5148), $"rock {At(0f, -6f):X6}");
        Assert.True(Near(At(-12f, -4f), 0x57B35E), $"teleport pipe {At(-12f, -4f):X6}");
        Assert.False(Near(At(-14f, -12f), night), "the planet's terrain");
        // Each bubble's see-through sea tints the sky behind it; beside it the sky is plain.
        foreach (var (x, y, r) in new[] { (-4f, 3f, 0.5f), (9f, 1f, 0.5f), (2.5f, 4.5f, 0.75f), (11f, 6f, 0.5f), (13f, 6.5f, 0.5f) })
        {
            // The inner sample lies about 0.28 radii from the centre, the outer one 1.5 radii to
            // the right. For the bubble at (-4, 3) of radius 0.5 these are (-3.9, 2.9) and (-3.25,
            // 3).
            Assert.False(Near(At(x + r * 0.2f, y - r * 0.2f), 0x1D2150), $"bubble at ({x}, {y}): {At(x + r * 0.2f, y - r * 0.2f):X6}");
            Assert.True(Near(At(x + r * 1.5f, y), 0x1D2150), $"beside the bubble at ({x}, {y})");
        }
    }

    /// <summary>Idle, also while a refused open's notice stands under the open button: nothing changes, so nothing is sent.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("wait 20; level_open refused")]
    public void An_idle_editor_sends_no_texture_to_the_device_for_180_frames(string exec)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        string dir = Directory.CreateTempSubdirectory("orbitkin-editor-idle").FullName;
        string log = Path.Combine(dir, "frames.txt");
        // The name is a number instead of text, and the second case opens this file by its name,
        // refused.
        File.WriteAllText(Path.Combine(dir, "refused.json"), "{ \"name\": 7 }");
        // Of the 420 frames the first 240 are left for start-up and the notice, so 180 are judged.
        var args = new List<string> { AppDll, "--authoring", "--frames", "420", "--draw-stats", "--frame-log", log, "--data-dir", dir };
        if (exec.Length > 0) args.AddRange(new[] { "--exec", exec });
        var (exit, output) = Run(args.ToArray());
        Assert.True(exit == 0, output);
        // Without this, a notice that never appeared would pass as a plain idle run.
        if (exec.Length > 0) Assert.Contains("refused was not opened; the log says why.", output);

        // "frame cpu_ms draw_calls end_utc_ms painted paint_ms mesh_uploads texture_uploads atlas_sends ..."
        var sending = new List<string>();
        // The first line holds the column names, which int.Parse would throw on.
        foreach (var line in File.ReadLines(log).Skip(1))
        {
            var f = line.Split(' ');
            // Counting from 0, column 7 is texture_uploads and 8 is atlas_sends; mesh uploads, in
            // column 6, are not judged. Frame 239 may still send, frame 240 may not.
            if (int.Parse(f[0]) >= 240 && (f[7] != "0" || f[8] != "0")) sending.Add($"frame {f[0]}: {f[7]} textures, {f[8]} atlas page sends");
        }
        Assert.True(sending.Count == 0, string.Join("; ", sending));
    }
}
