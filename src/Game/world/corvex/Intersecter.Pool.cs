using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orbitkin.Game.Worlds.Corvex;

// The per-thread pool: a run's arrays are lent by the last finished run on its thread and handed on when it ends.
public partial class Intersecter
{
    private Buffers? _buffers;

    /// <summary>The arrays of the last finished run on this thread, lent to the next one.</summary>
    [ThreadStatic] private static Buffers? t_spare;

    private sealed class Buffers
    {
        public IntersectEvent[] events = new IntersectEvent[256];
        public Link[] links = new Link[256];
        public double[] queueX = new double[256];
        public int[] queueNext = new int[256];
        public ulong[] keys = new ulong[256], keys2 = new ulong[256];
        public int[] counts = new int[3 << 11];
        public int[] startAt = new int[256];
        public Block[] blocks = new Block[16];
        public int[] uprights = new int[16];
        public ulong[] gathered = new ulong[256];
        public Segment[] result = new Segment[256];
    }

    private void Borrow()
    {
        _buffers = t_spare ?? new Buffers();
        t_spare = null;
        _events = _buffers.events;
        _links = _buffers.links;
        _queueX = _buffers.queueX;
        _queueNext = _buffers.queueNext;
        _keys = _buffers.keys;
        _keys2 = _buffers.keys2;
        _counts = _buffers.counts;
        _startAt = _buffers.startAt;
        _blocks = _buffers.blocks;
        _uprights = _buffers.uprights;
        _gathered = _buffers.gathered;
        _result = _buffers.result;
    }

    // Hands the arrays to the next run on this thread, without the segments they point at.
    private void GiveBack()
    {
        if (_buffers == null) return;
        // A new event overwrites its whole record, so only the references need dropping.
        IntersectEvent[] events = _events;
        for (int i = 0; i < _count; i++) events[i].seg = null!;
        (_buffers.events, _buffers.keys, _buffers.keys2, _buffers.counts) = (_events, _keys, _keys2, _counts);
        _buffers.links = _links;
        _buffers.queueX = _queueX;
        _buffers.queueNext = _queueNext;
        _buffers.startAt = _startAt;
        _buffers.blocks = _blocks;
        _buffers.uprights = _uprights;
        _buffers.gathered = _gathered;
        _buffers.result = _result;
        t_spare = _buffers;
        _buffers = null;
        _events = Array.Empty<IntersectEvent>();
        _links = Array.Empty<Link>();
        _queueX = Array.Empty<double>();
        _queueNext = Array.Empty<int>();
        _keys = _keys2 = _waiting = Array.Empty<ulong>();
        _counts = Array.Empty<int>();
        _startAt = Array.Empty<int>();
        _blocks = Array.Empty<Block>();
        _uprights = Array.Empty<int>();
        _gathered = Array.Empty<ulong>();
        _result = Array.Empty<Segment>();
        ClearBlocks();
        ClearUprights();
        _count = 0;
    }

    // The run's result as its segments end: in a list made for every segment the run was given and a few more, then,
    // should more come (scribbles come out at twenty times the segments they went in with), in a lent array, the two
    // handed out as one list of their length; a list grown as it goes would copy and drop its array some times over.
    private List<Segment> _resultList = null!;
    private Segment[] _result = Array.Empty<Segment>();
    private int _resultCount;

    // The list the caller gave for the result (see ResultInto), and whether the run's result is in it.
    private List<Segment>? _into;
    private bool _resultInGiven;

    /// <summary>
    /// The run's result goes into this list (emptied first, grown as needed) instead of a new one: for a caller that
    /// keeps a list for each of its passes, whose result it needs only until its operation ends.
    /// </summary>
    internal void ResultInto(List<Segment> list) => _into = list;

    // An empty result, with room for every segment the run was given and a few more.
    private void BeginResult()
    {
        int room = _pendingCount / 2 + _pendingCount / 32 + 4;
        _resultInGiven = _into != null;
        if (_into != null)
        {
            _into.Clear();
            _into.EnsureCapacity(room);
            _resultList = _into;
            _into = null;
        }
        else
        {
            _resultList = new List<Segment>(room);
        }
        _resultCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddResult(Segment seg)
    {
        List<Segment> list = _resultList;
        if (list.Count < list.Capacity) list.Add(seg);
        else AddBeyondList(seg);
        _resultCount++;
    }

    private void AddBeyondList(Segment seg)
    {
        int at = _resultCount - _resultList.Count;
        if (at == _result.Length) Array.Resize(ref _result, Math.Max(256, 2 * _result.Length));
        _result[at] = seg;
    }

    // The result in one list; the lent array keeps no segment.
    private List<Segment> TakeResult()
    {
        List<Segment> segments = _resultList;
        int beyond = _resultCount - segments.Count;
        if (beyond > 0 && _resultInGiven)
        {
            // The given list grows once, and keeps its room for the caller's next passes.
            Span<Segment> rest = _result.AsSpan(0, beyond);
            segments.AddRange(rest);
            rest.Clear();
        }
        else if (beyond > 0)
        {
            var all = new List<Segment>(_resultCount);
            all.AddRange(CollectionsMarshal.AsSpan(segments));
            Span<Segment> rest = _result.AsSpan(0, beyond);
            all.AddRange(rest);
            rest.Clear();
            segments = all;
        }
        _resultList = null!;
        _resultCount = 0;
        return segments;
    }
}
