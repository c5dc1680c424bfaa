using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orbitkin.Desktop;

/// <summary>
/// The window's per-frame figures for --draw-stats: the draw calls the device sent and the CPU time
/// the main thread spent on the frame. The first quarter of the frames (loading, first uploads) is
/// left out of the figures.
/// </summary>
internal sealed class DrawStats
{
    private readonly List<(int DrawCalls, double CpuMs, double DriverMs, double PresentMs)> _frames = new();
    private readonly List<long> _frameEnds = new();
    private double _frameStart;

    /// <summary>The frame begins: its CPU clock starts.</summary>
    public void BeginFrame() => _frameStart = ThreadCpuMs();

    /// <summary>
    /// The frame was presented with <paramref name="drawCalls"/> draw calls, <paramref name="driverMs"/>
    /// of its CPU in the driver's drawing calls and <paramref name="presentMs"/> in presenting it.
    /// </summary>
    public void EndFrame(int drawCalls, double driverMs, double presentMs)
    {
        _frames.Add((drawCalls, ThreadCpuMs() - _frameStart, driverMs, presentMs));
        _frameEnds.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>One line with the figures, e.g. for the console at the end of the run.</summary>
    public string Summary(string scene)
    {
        int skip = _frames.Count / 4;
        int n = _frames.Count - skip;
        if (n <= 0) return "draw stats: no frames";
        var draws = new int[n];
        var cpu = new double[n];
        double driver = 0, present = 0;
        for (int i = 0; i < n; i++)
        {
            (draws[i], cpu[i], double d, double p) = _frames[skip + i];
            driver += d;
            present += p;
        }
        driver /= n;
        present /= n;
        Array.Sort(draws);
        Array.Sort(cpu);
        double meanDraws = 0, meanCpu = 0;
        for (int i = 0; i < n; i++)
        {
            meanDraws += draws[i];
            meanCpu += cpu[i];
        }
        meanDraws /= n;
        meanCpu /= n;
        double p99 = cpu[Math.Min(n - 1, (int)(n * 0.99))];
        return FormattableString.Invariant(
            $"draw stats {scene}: {n} frames (after {skip}): draw calls per frame mean {meanDraws:F1}, min {draws[0]}, max {draws[n - 1]}; main-thread CPU per frame mean {meanCpu:F2} ms, median {cpu[n / 2]:F2} ms, p99 {p99:F2} ms; of the mean, driver drawing calls {driver:F2} ms, present {present:F2} ms, the rest (game, engine, our drawing code) {meanCpu - driver - present:F2} ms");
    }

    /// <summary>
    /// Every frame, the first ones included: "frame cpu_ms draw_calls end_utc_ms", one line each (the last the
    /// wall clock at the frame's end, milliseconds since 1970, to line frames up with outside events).
    /// </summary>
    public void WriteFrames(string path)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("frame cpu_ms draw_calls end_utc_ms");
        for (int i = 0; i < _frames.Count; i++)
            writer.WriteLine(FormattableString.Invariant($"{i} {_frames[i].CpuMs:F3} {_frames[i].DrawCalls} {_frameEnds[i]}"));
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the calling thread in milliseconds (the whole process's where the thread clock is missing).</summary>
    private static double ThreadCpuMs()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
