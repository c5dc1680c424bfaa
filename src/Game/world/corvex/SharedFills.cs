namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// One fill record per pair of values (each unknown, inside or outside), shared by the passes of one boolean operation
/// in place of a new record per segment. A pass that uses them replaces a segment's fill record instead of writing
/// into it, so no shared record ever changes. The operation's result segments share them as well.
/// </summary>
internal sealed class SharedFills
{
    private readonly Segment.Fill[] _fills = new Segment.Fill[9];

    public SharedFills()
    {
        for (int above = 0; above < 3; above++)
            for (int below = 0; below < 3; below++)
                _fills[above * 3 + below] = new Segment.Fill { above = Value(above), below = Value(below) };
    }

    /// <summary>The record with both values unknown.</summary>
    public Segment.Fill Unknown => _fills[0];

    /// <summary>The record with these values.</summary>
    public Segment.Fill Of(bool? above, bool? below) => _fills[Index(above) * 3 + Index(below)];

    private static int Index(bool? value) => value == null ? 0 : value.Value ? 1 : 2;

    private static bool? Value(int index) => index == 0 ? null : index == 1;
}
