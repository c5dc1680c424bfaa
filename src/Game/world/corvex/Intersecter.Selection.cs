using System.Buffers;
using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

// For the passes of a boolean operation: fill records shared by all three passes, and the selection made as segments end,
// with what the chainer reads of each segment kept taken as it is kept.
public partial class Intersecter
{
    // What the chainer reads of the segments the selection kept so far, where it takes them; null where it does not.
    private KeptPieces? _kept;

    // What the chainer reads of the segments kept, in order (lent by the shared pool once one is).
    private sealed class KeptPieces
    {
        public SegmentChainer.Piece[] items = Array.Empty<SegmentChainer.Piece>();
        public int count;
    }

    /// <summary>
    /// For the passes of a boolean operation whose result goes straight to a selection in place: segments take the
    /// shared fill record of their values instead of a new one each, and a fill that changes is replaced rather than
    /// written into. Call before the pass's input is added.
    /// </summary>
    internal void ShareFills(SharedFills fills) => _mode.fills = fills;

    /// <summary>
    /// For the combine pass of a boolean operation on two different shapes (after <see cref="ShareFills"/>): the pass
    /// returns only the segments the selection keeps, changed in place as <see cref="SegmentSelector.KeepInPlace"/> does,
    /// in the same order; each is selected as its end event is handled, when nothing in the pass reads its fills again.
    /// </summary>
    internal void SelectAsSegmentsEnd(int[] selection)
    {
        _mode.selection = selection;
        _mode.keptUpper = _mode.fills!.Of(true, false);
        _mode.keptLower = _mode.fills.Of(false, true);
    }

    /// <summary>
    /// After <see cref="SelectAsSegmentsEnd"/>: what the chainer reads of a segment kept is taken as it is kept, while it is
    /// at hand (its ends no longer move), and <see cref="KeptRings"/> chains them. For segments by the thousand, gathered
    /// from the shapes' own passes and scattered in memory, which a chainer over the list would read again one by one.
    /// </summary>
    internal void TakeKeptPieces() => _kept = new KeptPieces();

    /// <summary>
    /// After a run that takes what the chainer reads of the segments it keeps (<see cref="TakeKeptPieces"/>): the rings
    /// chained from the segments it returned, as
    /// <see cref="SegmentChainer.ConvertToRegions(List{Segment}, out bool)"/> gives them, and whether every chain closed.
    /// Once only.
    /// </summary>
    internal List<List<Vector2>> KeptRings(out bool closed) => KeptRings(out closed, out _);

    /// <summary>As <see cref="KeptRings(out bool)"/>, also giving the kept segments' values, read from what was taken.</summary>
    internal List<List<Vector2>> KeptRings(out bool closed, out KeptSegments values)
    {
        KeptPieces kept = _kept!;
        List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(kept.items.AsSpan(0, kept.count), out closed);
        values = new KeptSegments(kept.items.AsSpan(0, kept.count));
        if (kept.items.Length > 0) ArrayPool<SegmentChainer.Piece>.Shared.Return(kept.items);
        _kept = null;
        return rings;
    }

    // The selection of a segment whose end event is handled: whether it is kept (changed in place); if so, what the
    // chainer reads of it is taken as the result's next.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Kept(Segment seg)
    {
        if (!SegmentSelector.KeepInPlace(seg, _mode.selection!, _mode.keptUpper!, _mode.keptLower!)) return false;
        if (_kept != null) KeepPiece(_kept, seg);
        return true;
    }

    // Kept out of line: the run's loop stays as small as without it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void KeepPiece(KeptPieces kept, Segment seg)
    {
        if (kept.count == kept.items.Length)
        {
            // A pass keeps at most its segments, one for two events.
            var bigger = ArrayPool<SegmentChainer.Piece>.Shared.Rent(Math.Max(Math.Max(64, _count / 2), 2 * kept.items.Length));
            kept.items.AsSpan(0, kept.count).CopyTo(bigger);
            if (kept.items.Length > 0) ArrayPool<SegmentChainer.Piece>.Shared.Return(kept.items);
            kept.items = bigger;
        }
        kept.items[kept.count++] = SegmentChainer.Piece.Of(seg);
    }
}
