namespace Orbitkin.Engine.Diagnostics;

/// <summary>
/// The bytes the thread that switched it on allocates, by what was running: every component
/// callback, engine hook, routine step and system hook counts what it allocated itself, apart from
/// what ran inside it (a callback's routine step counts as the routine's). Exact where the runtime's
/// allocation samples (one about every 100 KB) cannot tell a few bytes a frame apart. Off unless a
/// benchmark switches it on; off, each mark is one test of a flag.
/// </summary>
public static class AllocationMeter
{
    private struct Mark
    {
        public Type Owner;
        public string What;
        public long Start, Inside;
    }

    private static readonly Mark[] Marks = new Mark[256];
    private static readonly Dictionary<(Type Owner, string What), (long Bytes, long Calls)> ByPlace = new();
    // What the frame now running counted, kept apart until EndFrame says whether it counts.
    private static readonly Dictionary<(Type Owner, string What), (long Bytes, long Calls)> Pending = new();
    private static int _depth;
    // Inside a place counted whole (EnterWhole), the places within it are not told apart.
    private static int _whole;
    private static int _thread = -1;

    /// <summary>Counts from now on, on this thread only, from nothing.</summary>
    public static void Start()
    {
        ByPlace.Clear();
        Pending.Clear();
        // Room for every place a level names, so the table's own growth does not count in a frame.
        Pending.EnsureCapacity(1024);
        _depth = 0;
        _whole = 0;
        _thread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Stops counting; <see cref="Totals"/> keeps what was counted.</summary>
    public static void Stop()
    {
        EndFrame(true);
        _thread = -1;
    }

    /// <summary>
    /// Closes what was counted since the last call: into <see cref="Totals"/> when
    /// <paramref name="keep"/>, else dropped (a frame in which a level loaded).
    /// </summary>
    public static void EndFrame(bool keep)
    {
        if (keep)
        {
            foreach (var (place, add) in Pending)
            {
                ByPlace.TryGetValue(place, out var sum);
                ByPlace[place] = (sum.Bytes + add.Bytes, sum.Calls + add.Calls);
            }
        }
        Pending.Clear();
    }

    /// <summary>Bytes and calls by owner type and what ran (a callback's or hook's name), since <see cref="Start"/>.</summary>
    public static IReadOnlyDictionary<(Type Owner, string What), (long Bytes, long Calls)> Totals => ByPlace;

    /// <summary>Something of <paramref name="owner"/> starts running; <see cref="Leave"/> follows it.</summary>
    public static void Enter(Type owner, string what)
    {
        if (_whole > 0) return;
        if (_thread != Environment.CurrentManagedThreadId || _depth == Marks.Length) return;
        Marks[_depth++] = new Mark { Owner = owner, What = what, Start = GC.GetAllocatedBytesForCurrentThread() };
    }

    /// <summary>
    /// Like <see cref="Enter"/>, but everything that runs inside counts here (a pool's new copy with
    /// its callbacks); <see cref="LeaveWhole"/> follows it.
    /// </summary>
    public static void EnterWhole(Type owner, string what)
    {
        if (_thread != Environment.CurrentManagedThreadId) return;
        Enter(owner, what);
        _whole++;
    }

    public static void LeaveWhole()
    {
        if (_thread != Environment.CurrentManagedThreadId || _whole == 0) return;
        _whole--;
        Leave();
    }

    public static void Leave()
    {
        if (_whole > 0) return;
        if (_thread != Environment.CurrentManagedThreadId || _depth == 0) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        var mark = Marks[--_depth];
        long total = now - mark.Start;
        Pending.TryGetValue((mark.Owner, mark.What), out var sum);
        Pending[(mark.Owner, mark.What)] = (sum.Bytes + total - mark.Inside, sum.Calls + 1);
        // The table's own growth is nobody's.
        if (_depth > 0) Marks[_depth - 1].Inside += GC.GetAllocatedBytesForCurrentThread() - mark.Start;
    }
}
