using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>A test that runs only when the environment variable ORBITKIN_SOAK is 1 (its 100,000 unpaced frames take some 16 s on a 15-core machine).</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ORBITKIN_SOAK") != "1") Skip = "a soak run: set ORBITKIN_SOAK=1 to run it";
    }
}

/// <summary>The game left running: the scripted walk of the home system, over and over, headless and unpaced.</summary>
public class SoakTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    [SoakFact]
    public void A_hundred_thousand_frames_of_the_looping_walk_log_no_error_within_five_minutes_and_keep_memory_flat()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-soak").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { AppDll, "--headless", "--fast", "--walk", "--frames", "100000", "--seed", "24", "--data-dir", dir }) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("100,000 frames took more than 5 minutes");
            }
            string output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, output);
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(5), $"took {clock.Elapsed}");
            var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors.Take(10)));

            // "walk: frame N, W walks, S suns, peak memory M MB, ..." every 10,000 frames.
            var reports = Regex.Matches(output, @"walk: frame (\d+), (\d+) walks, (\d+) suns, peak memory ([\d.]+) MB")
                .ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => m);
            Assert.True(reports.ContainsKey(10_000) && reports.ContainsKey(100_000), output);
            double Peak(int frame) => double.Parse(reports[frame].Groups[4].Value, CultureInfo.InvariantCulture);
            Assert.True(Peak(100_000) <= 1.3 * Peak(10_000), $"peak memory {Peak(10_000)} MB at 10,000 frames, {Peak(100_000)} MB at 100,000");
            // Every walk that ended brought out the home system's sun.
            var last = reports[100_000];
            int walks = int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture), suns = int.Parse(last.Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.True(walks > 10 && suns == walks, $"{walks} walks, {suns} suns");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
