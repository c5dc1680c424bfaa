using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// A shape for the boolean operations: closed rings of points whose inside is their even-odd interior
/// (a ring inside another is a hole), optionally inverted to its complement.
/// </summary>
public class Polygon
{
    private List<Segment>? _segments;

    // An operation's result keeps its segments' values only (see KeptSegments), made into segments when first read.
    private KeptSegments? _kept;

    /// <summary>
    /// The shape's segments, written by <see cref="BoolOperation.Segments"/> or by a selection. An operation's result
    /// makes them, from their ends and fills, when they are first read: their own fill records, their ends as stored.
    /// </summary>
    public List<Segment> segments
    {
        get
        {
            if (_segments == null)
            {
                _segments = _kept!.ToSegments();
                _kept = null;
            }
            return _segments;
        }
        set
        {
            _segments = value;
            _kept = null;
        }
    }

    /// <summary>The closed rings, first point not repeated at the end; outer rings and holes alike.</summary>
    public List<List<Vector2>> regions;

    /// <summary>The shape is the complement of its rings.</summary>
    public bool inverted;

    /// <summary>An empty shape: no rings, no segments.</summary>
    public Polygon()
    {
        _segments = new();
        regions = new();
    }

    /// <summary>An operation's result, with its own lists (none made only to be replaced).</summary>
    internal Polygon(List<Segment> segments, List<List<Vector2>> regions, bool inverted)
    {
        _segments = segments;
        this.regions = regions;
        this.inverted = inverted;
    }

    /// <summary>An operation's result whose segments are kept as their values, made into segments when read.</summary>
    internal Polygon(KeptSegments kept, List<List<Vector2>> regions, bool inverted)
    {
        _kept = kept;
        this.regions = regions;
        this.inverted = inverted;
    }
}

/// <summary>
/// An operation's kept segments as values: each one's stored ends and its two fills, in order. On the whole way with many
/// segments the segments themselves go back among the thread's spares for its later operations (a scribble's union
/// keeps thousands, which a result nobody reads the segments of held on to), and this is what the result's segments are
/// made of when read.
/// </summary>
internal sealed class KeptSegments
{
    // Two ends a segment, and its fills as one code: its own fill's index times 10, plus the other fill's (9: none).
    private readonly Vector2[] _ends;
    private readonly byte[] _fills;

    /// <summary>The segments a selection kept, from what the chainer reads of them (in the same order).</summary>
    public KeptSegments(ReadOnlySpan<SegmentChainer.Piece> pieces)
    {
        int n = pieces.Length;
        _ends = n == 0 ? Array.Empty<Vector2>() : new Vector2[2 * n];
        _fills = n == 0 ? Array.Empty<byte>() : new byte[n];
        // A selection keeps one side filled and no other fill.
        byte upper = (byte)(10 * Code(true, false) + 9), lower = (byte)(10 * Code(false, true) + 9);
        for (int i = 0; i < n; i++)
        {
            ref readonly SegmentChainer.Piece p = ref pieces[i];
            _ends[2 * i] = p.start;
            _ends[2 * i + 1] = p.end;
            _fills[i] = p.upper ? upper : lower;
        }
    }

    public List<Segment> ToSegments()
    {
        var segments = new List<Segment>(_fills.Length);
        for (int i = 0; i < _fills.Length; i++)
        {
            int code = _fills[i];
            var seg = new Segment(_ends[2 * i], _ends[2 * i + 1], Fill(code / 10));
            if (code % 10 != 9) seg.otherFill = Fill(code % 10);
            segments.Add(seg);
        }
        return segments;
    }

    private static int Code(bool? above, bool? below) => 3 * Code(above) + Code(below);

    private static int Code(bool? value) => value == null ? 0 : value.Value ? 1 : 2;

    private static Segment.Fill Fill(int code) => new() { above = Value(code / 3), below = Value(code % 3) };

    private static bool? Value(int code) => code == 0 ? null : code == 1;
}
