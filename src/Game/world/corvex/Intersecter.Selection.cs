namespace Orbitkin.Game.Worlds.Corvex;

// For the passes of a boolean operation: fill records shared by all three passes, and the selection made as segments end.
public partial class Intersecter
{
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
}
