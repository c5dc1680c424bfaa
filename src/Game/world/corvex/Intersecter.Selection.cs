using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

// For the passes of a boolean operation: fill records shared by all three passes, and the selection made as segments end,
// the segments kept chained into rings as they are kept.
public partial class Intersecter
{
    // The chaining of the segments the selection kept so far, begun with the first; null before it.
    private SegmentChainer.Chaining? _chaining;

    /// <summary>
    /// For the passes of a boolean operation whose result goes straight to a selection in place: segments take the
    /// shared fill record of their values instead of a new one each, and a fill that changes is replaced rather than
    /// written into. Call before the pass's input is added.
    /// </summary>
    internal void ShareFills(SharedFills fills) => _mode.fills = fills;

    /// <summary>
    /// For the combine pass of a boolean operation on two different shapes (after <see cref="ShareFills"/>): the pass
    /// returns only the segments the selection keeps, changed in place as <see cref="SegmentSelector.KeepInPlace"/> does,
    /// in the same order; each is selected as its end event is handled, when nothing in the pass reads its fills again,
    /// and chained then (while it is at hand; its ends no longer move): <see cref="KeptRings"/> gives the rings.
    /// </summary>
    internal void SelectAsSegmentsEnd(int[] selection)
    {
        _mode.selection = selection;
        _mode.keptUpper = _mode.fills!.Of(true, false);
        _mode.keptLower = _mode.fills.Of(false, true);
    }

    /// <summary>Whether the run selects as segments end (<see cref="SelectAsSegmentsEnd"/>).</summary>
    internal bool Selects => _mode.selection != null;

    /// <summary>
    /// After a run that selects as segments end: the rings chained from the segments it returned, as
    /// <see cref="SegmentChainer.ConvertToRegions(List{Segment}, out bool)"/> gives them, and whether every chain closed.
    /// Once only.
    /// </summary>
    internal List<List<Vector2>> KeptRings(out bool closed)
    {
        SegmentChainer.Chaining chaining = _chaining ?? SegmentChainer.Begin();
        _chaining = null;
        return chaining.Finish(out closed);
    }

    // The selection of a segment whose end event is handled: whether it is kept (changed in place), chained if so.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Kept(Segment seg)
    {
        if (!SegmentSelector.KeepInPlace(seg, _mode.selection!, _mode.keptUpper!, _mode.keptLower!)) return false;
        (_chaining ??= SegmentChainer.Begin()).AddOne(seg);
        return true;
    }
}
