namespace Orbitkin.Engine.Hosting;

/// <summary>
/// Work done ahead of need on worker threads, held until the process has shown its first frame so
/// that the start does not share the machine with it. Only for work whose result is also made (or
/// waited for) where it is first read, such as a <see cref="Lazy{T}"/>'s value: what an early frame
/// needs is then made there. Process-wide, as the caches such work fills are; a failure is left to
/// show again where the result is read.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static List<Action>? _held = new();
    private static int _framesStarted;

    /// <summary>Runs <paramref name="work"/> on a worker once the first frame has been run (at once when it has).</summary>
    public static void AfterFirstFrame(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _unfinished);
        lock (Gate)
        {
            if (_held != null)
            {
                _held.Add(work);
                return;
            }
        }
        Queue(work);
    }

    /// <summary>Each frame's start: from the second one on, the held work is let go (once).</summary>
    internal static void FrameStarting()
    {
        if (Volatile.Read(ref _held) == null || _framesStarted++ == 0) return;
        List<Action> held;
        lock (Gate)
        {
            held = _held!;
            _held = null;
        }
        foreach (var work in held) Queue(work);
    }

    private static int _unfinished;

    /// <summary>
    /// Pieces of work handed over and not yet done, held ones included: the benchmarks wait for none
    /// before they measure steady frames, so a cache the work fills is not counted as a frame's garbage.
    /// </summary>
    public static int Unfinished => Volatile.Read(ref _unfinished);

    private static void Queue(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static w =>
    {
        try
        {
            w();
        }
        catch (Exception)
        {
            // Left to fail again, and be reported, where the result is read.
        }
        finally
        {
            Interlocked.Decrement(ref _unfinished);
        }
    }, work, preferLocal: false);
}
