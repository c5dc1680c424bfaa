using System.Buffers;

namespace Orbitkin.Game.Worlds.Corvex;

// The order a self-intersection pass handled its result's events in, recorded for the combine pass that gathers the result.
public partial class Intersecter
{
    // The order the run handled its result's events in, when asked for (see Calculate(bool, out EventOrder)): their
    // keys as handled (lent by the shared pool; a start event's name is filled in when its end is handled), and per
    // handled start event its place among them.
    private ulong[] _handledKeys = Array.Empty<ulong>();
    private int[] _startAt = Array.Empty<int>();
    private int _handledCount;
    private EventOrder _order = EventOrder.None, _order1 = EventOrder.None, _order2 = EventOrder.None;

    /// <summary>
    /// The order in which a self-intersection pass handled the events of its result's segments, as the opening-queue
    /// keys of a combine pass that gathers that result: the event's x (ordered bits) in the high half, and in the low
    /// half its name there, 2k for the start of segment k and 2k + 1 for its end. The combine pass opens its queue from
    /// them (a sweep keeps its events nearly in x order) instead of sorting from scratch; they are only a hint, and the
    /// queue comes out the same without them. The array is lent by the shared pool: hand it back with
    /// <see cref="Return"/> once the combine pass has run.
    /// </summary>
    internal readonly struct EventOrder
    {
        public static readonly EventOrder None = default;

        /// <summary>The keys in the order handled (the first <see cref="count"/> entries), or null.</summary>
        public readonly ulong[]? keys;

        /// <summary>Twice the result's segment count.</summary>
        public readonly int count;

        public EventOrder(ulong[] keys, int count)
        {
            this.keys = keys;
            this.count = count;
        }

        /// <summary>Gives the array back to the pool.</summary>
        public void Return()
        {
            if (keys != null) ArrayPool<ulong>.Shared.Return(keys);
        }
    }

    /// <summary>As <see cref="Calculate(bool)"/>, also giving the order the run handled its result's events in.</summary>
    internal List<Segment> Calculate(bool inverted, out EventOrder order)
    {
        _mode.recordOrder = true;
        List<Segment> segments = Calculate(inverted, false);
        order = _order;
        _order = EventOrder.None;
        return segments;
    }

    /// <summary>
    /// As <see cref="Calculate(List{Segment}, bool, List{Segment}, bool)"/>, with each list's event order from the
    /// self-intersection pass that made it (an order that does not fit its list is not used).
    /// </summary>
    internal List<Segment> Calculate(List<Segment> segments1, bool inverted1, EventOrder order1, List<Segment> segments2, bool inverted2, EventOrder order2)
    {
        if (order1.keys != null && order2.keys != null && order1.count == 2 * segments1.Count && order2.count == 2 * segments2.Count)
        {
            _order1 = order1;
            _order2 = order2;
        }
        return Calculate(segments1, inverted1, segments2, inverted2);
    }

    // The handled events are keyed as a combine pass that gathers the result names them (see EventOrder): an event's
    // point is its segment's end as the result has it (a segment's ends no longer move once its end event is handled),
    // and a start event's name, 2k for the result's segment k, is known once its end is handled.
    private void HandledStart(int ev)
    {
        if (ev >= _startAt.Length) Array.Resize(ref _startAt, Math.Max(ev + 1, _startAt.Length * 2));
        _startAt[ev] = _handledCount;
        AddHandledKey((ulong)OrderedBits((float)_events[ev].pt.x) << 32);
    }

    // ev is the end event of the active start event st, whose segment is the result's segment k.
    private void HandledEnd(int ev, int st, int k)
    {
        _handledKeys[_startAt[st]] |= 2u * (uint)k;
        AddHandledKey(((ulong)OrderedBits((float)_events[ev].pt.x) << 32) | (2u * (uint)k + 1));
    }

    private void AddHandledKey(ulong key)
    {
        if (_handledCount == _handledKeys.Length)
        {
            ulong[] bigger = ArrayPool<ulong>.Shared.Rent(Math.Max(16, 2 * _handledKeys.Length));
            _handledKeys.AsSpan(0, _handledCount).CopyTo(bigger);
            if (_handledKeys.Length > 0) ArrayPool<ulong>.Shared.Return(_handledKeys);
            _handledKeys = bigger;
        }
        _handledKeys[_handledCount++] = key;
    }
}
