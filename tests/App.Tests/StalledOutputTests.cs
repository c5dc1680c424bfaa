using System.Diagnostics;

namespace Orbitkin.App.Tests;

/// <summary>The game started with its standard output on a pipe that nobody reads (a paused pager, a stuck job runner).</summary>
public class StalledOutputTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbitkin.dll");

    [Fact]
    public async Task With_standard_output_a_pipe_nobody_reads_the_frames_go_on_and_the_end_save_is_written()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-stalled").FullName;
        // Far more than a pipe holds (64 KB): the help list is about 2 KB, echoed to the log each time.
        string script = string.Join("; ", Enumerable.Repeat("help", 300)) + "; wait 60; progress";
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppDll, "--headless", "--fast", "--frames", "600", "--data-dir", dir, "--exec", script }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(TimeSpan.FromMinutes(3));
        if (!ended) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // Read only now, after the end: what the pipe held.
        string shown = await p.StandardOutput.ReadToEndAsync();
        string told = await errors;

        Assert.True(ended, "the game stopped while its output was not read:\n" + told);
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{told}");
        Assert.StartsWith("Orbitkin starting", shown);
        var saves = Path.Combine(dir, "save_games");
        Assert.True(File.Exists(Path.Combine(saves, "HomeSystem.sav")), "no end-save:\n" + told);
    }
}
