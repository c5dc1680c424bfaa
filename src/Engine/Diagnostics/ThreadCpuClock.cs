using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// The CPU time the calling thread has used, in seconds: what a frame cost the main thread, without
/// the time it waited for other processes on a busy machine. Where the system has no per-thread
/// clock it falls back to elapsed time.
/// </summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>Seconds of CPU the calling thread has used so far (or elapsed seconds, see above).</summary>
    public static double Now
    {
        get
        {
            if (!_noThreadClock)
            {
                try
                {
                    if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                }
                _noThreadClock = true;
            }
            return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        }
    }
}
