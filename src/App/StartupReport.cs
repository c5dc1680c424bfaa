using System.Diagnostics;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Desktop;

/// <summary>
/// The log line after the first frame: how long the process took to get there, in wall time, in the
/// CPU time of all its threads and in the main thread's CPU time (what the start cost without the
/// waits of a busy machine), and how many methods the JIT compiler compiled (the shipped build has
/// the rest compiled ahead of time) in how long.
/// </summary>
internal static class StartupReport
{
    public static void FirstFrame()
    {
        using var process = Process.GetCurrentProcess();
        double wall = (DateTime.Now - process.StartTime).TotalSeconds;
        double cpu = process.TotalProcessorTime.TotalSeconds;
        Log.Info(FormattableString.Invariant($"First frame after {wall:F2} s: {cpu:F2} s CPU, {ThreadCpuClock.Now:F2} s of it on the main thread; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time in {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F3} s"));
    }
}
