namespace Orbitkin.Game.Worlds.Corvex;

// For the passes of a boolean operation: fill records shared by all three passes, and the selection made as segments end.
public partial class Intersecter
{
    // Set by ShareFills: the operation's shared fill records, used in place of new ones.
    private SharedFills? _fills;

    // Set by SelectAsSegmentsEnd: the selection table applied to each segment as its end event is handled, and the shared
    // fills of the two sides a kept segment can have.
    private int[]? _selection;

    private Segment.Fill? _keptUpper, _keptLower;

    /// <summary>
    /// For the passes of a boolean operation whose result goes straight to a selection in place: segments take the
    /// shared fill record of their values instead of a new one each, and a fill that changes is replaced rather than
    /// written into. Call before the pass's input is added.
    /// </summary>
    internal void ShareFills(SharedFills fills) => _fills = fills;

    /// <summary>
    /// For the combine pass of a boolean operation on two different shapes (after <see cref="ShareFills"/>): the pass
    /// returns only the segments the selection keeps, changed in place as <see cref="SegmentSelector.KeepInPlace"/> does,
    /// in the same order; each is selected as its end event is handled, when nothing in the pass reads its fills again.
    /// </summary>
    internal void SelectAsSegmentsEnd(int[] selection)
    {
        _selection = selection;
        _keptUpper = _fills!.Of(true, false);
        _keptLower = _fills.Of(false, true);
    }
}
