using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

// The thread's spare segments: those an operation's selection dropped, which nothing holds any more, made into the
// segments of its later passes instead of new ones.
public partial class Intersecter
{
    // The spare segments lent to this pass (the first _droppedCount of _dropped), from t_dropped until its run ends; null
    // in a pass not lent them (one whose segments may be a caller's).
    private DroppedSegments? _spares;
    private Segment[]? _dropped;
    private int _droppedCount;

    // The segments the run's selection drops go among the spares (every one of them is the operation's own and is not
    // needed again).
    private bool _keepDropped;

    [ThreadStatic] private static DroppedSegments? t_dropped;

    // The thread's spare segments (the first count of items), between its passes.
    private sealed class DroppedSegments
    {
        public readonly Segment[] items = new Segment[DroppedKeptUpTo];
        public int count;
    }

    // At most this many spare segments are kept for the thread's next passes.
    private const int DroppedKeptUpTo = 16384;

    /// <summary>
    /// A pass of a boolean operation, whose segments live only in the operation: it makes its new segments (ring edges,
    /// pieces split off) of the thread's spare segments while there are any, and with keepDropped the segments its
    /// selection drops become spares. The thread's first such pass makes the spares (so does one after a pass that
    /// failed before it could hand them on). Handed back as the run ends.
    /// </summary>
    internal void UseSpareSegments(bool keepDropped)
    {
        _keepDropped = keepDropped;
        if (_spares != null) return;
        _spares = t_dropped ?? new DroppedSegments();
        t_dropped = null;
        _dropped = _spares.items;
        _droppedCount = _spares.count;
    }

    // The spares back to the thread, for its next pass.
    private void ReturnSpareSegments()
    {
        if (_spares == null) return;
        _spares.count = _droppedCount;
        t_dropped = _spares;
        _spares = null;
        _dropped = null;
        _droppedCount = 0;
    }

    /// <summary>
    /// An operation's kept segments, which nothing holds once its result is made (it keeps their values), among the
    /// thread's spares, as many as there is room for.
    /// </summary>
    internal static void KeepAsSpares(List<Segment> segments)
    {
        DroppedSegments spares = t_dropped ??= new DroppedSegments();
        int room = Math.Min(segments.Count, DroppedKeptUpTo - spares.count);
        if (room <= 0) return;
        // Last first, so that the next passes take them in the order the sweep kept them (near in memory as they go).
        Segment[] items = spares.items;
        int at = spares.count;
        for (int i = room - 1; i >= 0; i--) items[at++] = segments[i];
        spares.count = at;
    }

    // A new segment of the pass: a spare one where it has any.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Segment NewSegment(Vector2 start, Vector2 end, Segment.Fill fill)
    {
        if (_droppedCount == 0) return new Segment(start, end, fill);
        Segment seg = _dropped![--_droppedCount];
        _dropped[_droppedCount] = null!;
        seg.Reuse(start, end, fill);
        // The spare after next, and the record of worked-out ends of the next (fetched by the last call).
        if (_droppedCount > 1) Prefetch(_dropped[_droppedCount - 2]);
        if (_droppedCount > 0) _dropped[_droppedCount - 1].PrefetchRecord();
        return seg;
    }

    // The next spare's memory fetched ahead of its use: spares lie scattered, where new segments are made side by side.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Prefetch(object seg)
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported) System.Runtime.Intrinsics.X86.Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref seg));
    }

    // A segment the selection dropped, kept as a spare (see _keepDropped).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void KeepDropped(Segment seg)
    {
        if (_droppedCount < DroppedKeptUpTo) _dropped![_droppedCount++] = seg;
    }
}
