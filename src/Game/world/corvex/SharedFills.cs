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

    /// <summary>
    /// A fill record with these values for a pass: the shared one where the pass has shared fills, else a new record of
    /// the segment's own.
    /// </summary>
    public static Segment.Fill New(SharedFills? fills, bool? above, bool? below) =>
        fills != null ? fills.Of(above, below) : new Segment.Fill { above = above, below = below };

    /// <summary>
    /// A segment's fill record given these values by a pass: the shared one where the pass has shared fills (no shared
    /// record is written), else its own record, current, written in place.
    /// </summary>
    public static Segment.Fill Set(SharedFills? fills, Segment.Fill current, bool? above, bool? below)
    {
        if (fills != null) return fills.Of(above, below);
        current.above = above;
        current.below = below;
        return current;
    }

    private static int Index(bool? value) => value == null ? 0 : value.Value ? 1 : 2;

    private static bool? Value(int index) => index == 0 ? null : index == 1;
}
