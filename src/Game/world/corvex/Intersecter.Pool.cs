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
        public ulong[] keys = new ulong[256], keys2 = new ulong[256];
        public int[] counts = new int[3 << 11];
        public int[] startAt = new int[256];
        public Block[] blocks = new Block[16];
        public int[] uprights = new int[16];
        public ulong[] gathered = new ulong[256];
    }

    private void Borrow()
    {
        _buffers = t_spare ?? new Buffers();
        t_spare = null;
        _events = _buffers.events;
        _links = _buffers.links;
        _keys = _buffers.keys;
        _keys2 = _buffers.keys2;
        _counts = _buffers.counts;
        _startAt = _buffers.startAt;
        _blocks = _buffers.blocks;
        _uprights = _buffers.uprights;
        _gathered = _buffers.gathered;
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
        _buffers.startAt = _startAt;
        _buffers.blocks = _blocks;
        _buffers.uprights = _uprights;
        _buffers.gathered = _gathered;
        t_spare = _buffers;
        _buffers = null;
        _events = Array.Empty<IntersectEvent>();
        _links = Array.Empty<Link>();
        _keys = _keys2 = _waiting = Array.Empty<ulong>();
        _counts = Array.Empty<int>();
        _startAt = Array.Empty<int>();
        _blocks = Array.Empty<Block>();
        _uprights = Array.Empty<int>();
        _gathered = Array.Empty<ulong>();
        ClearBlocks();
        ClearUprights();
        _count = 0;
    }
}
