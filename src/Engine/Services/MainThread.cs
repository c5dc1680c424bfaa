using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Services;

/// <summary>
/// Callbacks that the service stand-ins deliver later, on the main thread: each runs in the
/// timed-call phase of the first frame that is at least the given number of frames (and unscaled
/// seconds) after it was posted, so an answer never arrives inside the call that asked for it.
/// Callbacks run in the order they fall due; one that throws is logged and the rest still run.
/// A fresh engine host drops whatever is pending.
/// </summary>
public static class MainThread
{
    private sealed record Entry(long Sequence, int Frame, double Time, Action Call);

    private static readonly List<Entry> Pending = new();
    private static long _sequence;

    static MainThread()
    {
        EngineHost.RunTimedCalls += RunDue;
        EngineHost.ResetState += Pending.Clear;
    }

    /// <summary>Callbacks not run yet.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>Runs <paramref name="call"/> <paramref name="frames"/> frames from now (at least 1).</summary>
    public static void Post(Action call, int frames = 1) => PostAfter(call, 0f, frames);

    /// <summary>
    /// Runs <paramref name="call"/> once <paramref name="seconds"/> of unscaled time have passed,
    /// and no sooner than <paramref name="frames"/> frames from now (at least 1).
    /// </summary>
    public static void PostAfter(Action call, float seconds, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(call);
        Pending.Add(new Entry(++_sequence, Clock.FrameCount + Math.Max(1, frames), Clock.UnscaledTimeAsDouble + Math.Max(0f, seconds), call));
    }

    private static void RunDue()
    {
        // Apart from the check, so a frame with nothing pending makes no closure.
        if (Pending.Count > 0) RunPending();
    }

    private static void RunPending()
    {
        int frame = Clock.FrameCount;
        double now = Clock.UnscaledTimeAsDouble;
        var due = Pending.Where(e => frame >= e.Frame && now >= e.Time - 1e-9).OrderBy(e => e.Time).ThenBy(e => e.Sequence).ToList();
        foreach (var e in due)
        {
            Pending.Remove(e);
            ObjectRuntime.SafeNotify("service callback", e.Call, e.Call);
        }
    }
}
