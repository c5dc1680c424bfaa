using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// One piece of a shape's outline, with which side of it each shape fills. Shared by reference between the
/// sweep's events, its status list and the result lists. The sweep keeps <see cref="start"/> before
/// <see cref="end"/> in point order.
/// </summary>
public sealed class Segment
{
    /// <summary>Which sides of a segment a shape fills; null while not yet known.</summary>
    public sealed class Fill
    {
        /// <summary>The shape is inside on the upper (left-hand, from start to end) side.</summary>
        public bool? above;

        /// <summary>The shape is inside on the lower (right-hand) side.</summary>
        public bool? below;
    }

    /// <summary>−1; not otherwise used.</summary>
    public int id = -1;

    /// <summary>First end point.</summary>
    public Vector2 start;

    /// <summary>Second end point.</summary>
    public Vector2 end;

    /// <summary>Fill of the shape the segment belongs to (after a combine pass: of the first shape).</summary>
    public Fill myFill;

    /// <summary>Fill of the other shape, set by the combine pass (after it: of the second shape).</summary>
    public Fill? otherFill;

    // The ends in doubles as the sweep worked them out, less their float roundings start and end, once some end was
    // moved off its stored point (a crossing); unused (_loose false) while both are their stored points, as a ring's own
    // corners are. Kept aside, as most segments never need it: every segment is a quarter smaller for it. A segment made
    // over from a spare one keeps that one's record, unused, for its next crossing (the flag fits in the room the
    // record's reference leaves, so the segment stays its size).
    private WorkedOut? _workedOut;
    private bool _loose;

    private sealed class WorkedOut
    {
        public double startDx, startDy, endDx, endDy;
    }

    /// <summary>Some end was ever moved off its stored point (only then can <see cref="StartLoose"/> or
    /// <see cref="EndLoose"/> hold).</summary>
    internal bool EverLoose => _loose;

    /// <summary>The first end as the sweep worked it out (<see cref="start"/> unless it is a crossing).</summary>
    internal SweepPoint StartAt
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!_loose) return new(start.x, start.y);
            WorkedOut w = _workedOut!;
            return new(start.x + w.startDx, start.y + w.startDy);
        }
    }

    /// <summary>The second end as the sweep worked it out (<see cref="end"/> unless it is a crossing).</summary>
    internal SweepPoint EndAt
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!_loose) return new(end.x, end.y);
            WorkedOut w = _workedOut!;
            return new(end.x + w.endDx, end.y + w.endDy);
        }
    }

    /// <summary>The first end was worked out off its stored point (a crossing).</summary>
    internal bool StartLoose => _loose && (_workedOut!.startDx != 0 || _workedOut.startDy != 0);

    /// <summary>The second end was worked out off its stored point (a crossing).</summary>
    internal bool EndLoose => _loose && (_workedOut!.endDx != 0 || _workedOut.endDy != 0);

    /// <summary>Moves the first end to at, stored rounded as stored.</summary>
    internal void SetStart(SweepPoint at, Vector2 stored)
    {
        start = stored;
        double dx = at.x - stored.x, dy = at.y - stored.y;
        if (!_loose && dx == 0 && dy == 0) return;
        WorkedOut w = Loosen();
        w.startDx = dx;
        w.startDy = dy;
    }

    /// <summary>Moves the second end to at, stored rounded as stored.</summary>
    internal void SetEnd(SweepPoint at, Vector2 stored)
    {
        end = stored;
        double dx = at.x - stored.x, dy = at.y - stored.y;
        if (!_loose && dx == 0 && dy == 0) return;
        WorkedOut w = Loosen();
        w.endDx = dx;
        w.endDy = dy;
    }

    /// <summary>Fetches the memory of the record of worked-out ends ahead of its use (a spare's, lying elsewhere).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchRecord()
    {
        WorkedOut? w = _workedOut;
        if (w != null) Intersecter.Prefetch(w);
    }

    // The record of worked-out ends in use: a new one (or the unused one kept) with both ends on their stored points.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private WorkedOut Loosen()
    {
        if (_loose) return _workedOut!;
        _loose = true;
        WorkedOut? w = _workedOut;
        if (w == null) return _workedOut = new WorkedOut();
        w.startDx = w.startDy = w.endDx = w.endDy = 0;
        return w;
    }

    /// <summary>A segment with a new fill of its own, both values unknown.</summary>
    public Segment() => myFill = new();

    /// <summary>A segment between two points whose own fill is the given record (one a pass shares between segments).</summary>
    internal Segment(Vector2 start, Vector2 end, Fill fill)
    {
        this.start = start;
        this.end = end;
        myFill = fill;
    }

    /// <summary>As a new segment between two points with the given own fill (see the constructor): a segment no one holds any more, made over.</summary>
    internal void Reuse(Vector2 start, Vector2 end, Fill fill)
    {
        id = -1;
        this.start = start;
        this.end = end;
        myFill = fill;
        otherFill = null;
        _loose = false;
    }

    /// <summary>
    /// What a combine pass can change in a segment of a shape's own pass, to be put back after a pass whose result is not
    /// used: its end (a split moves it; the start never moves, the rest of a split is a new segment) and its own fill,
    /// one of the operation's shared records, kept by its values. Its other fill is unset until a combine pass. No
    /// references: an array of them needs no clearing and costs the collector nothing.
    /// </summary>
    internal struct Saved
    {
        private Vector2 _end;
        // The end's worked-out offsets, and whether the segment had worked-out ends at all (only its end can change).
        private double _endDx, _endDy;
        private bool _workedOut;
        private bool? _above, _below;

        public static Saved Of(Segment seg) => new()
        {
            _end = seg.end,
            _endDx = seg._loose ? seg._workedOut!.endDx : 0,
            _endDy = seg._loose ? seg._workedOut!.endDy : 0,
            _workedOut = seg._loose,
            _above = seg.myFill.above,
            _below = seg.myFill.below,
        };

        /// <summary>Puts back what seg was saved with; its fills are the operation's shared records.</summary>
        public readonly void PutBack(Segment seg, SharedFills fills)
        {
            seg.end = _end;
            if (!_workedOut)
            {
                seg._loose = false;
            }
            else
            {
                seg._workedOut!.endDx = _endDx;
                seg._workedOut.endDy = _endDy;
            }
            seg.myFill = fills.Of(_above, _below);
            seg.otherFill = null;
        }
    }

    /// <summary>
    /// Writes this segment's ends into seg, copies each of its own fill values that is known (an unknown one
    /// leaves seg's value alone) and clears seg's other fill.
    /// </summary>
    public void CopyTo(ref Segment seg)
    {
        seg.start = start;
        seg.end = end;
        if (_loose)
        {
            WorkedOut w = seg.Loosen();
            w.startDx = _workedOut!.startDx;
            w.startDy = _workedOut.startDy;
            w.endDx = _workedOut.endDx;
            w.endDy = _workedOut.endDy;
        }
        else
        {
            seg._loose = false;
        }
        if (myFill.above != null) seg.myFill.above = myFill.above;
        if (myFill.below != null) seg.myFill.below = myFill.below;
        seg.otherFill = null;
    }
}
