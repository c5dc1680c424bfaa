using System.Runtime.CompilerServices;

namespace Orbitkin.Game.Worlds.Corvex;

// The queue's linked front in blocks: runs of consecutive events, each knowing the largest x among its events, so that
// a walk for a new event passes over whole blocks that lie left of it.
public partial class Intersecter
{
    // A walk queues an event before the first one it compares lower than. Every event at least the tolerance left of it
    // (in x) compares higher than it by x alone, so a block whose largest x lies that far left holds no such event and
    // the walk passes over it whole: it stops where a walk over every event would, but where a segment is split far
    // from its end (crossings by the hundred) it no longer visits every event between the sweep and that end. A block
    // keeps its largest x after the event that had it leaves (it is only ever too large, which merely passes over fewer
    // blocks) and is cut in two when it grows past BlockSplitAt events.
    private const int BlockSplitAt = 16;

    private struct Block
    {
        // The block's first event, how many follow on from it (it included), and the blocks before and after.
        public int first, count, prev, next;

        // At least the largest x of its events.
        public double maxX;
    }

    private Block[] _blocks = Array.Empty<Block>();
    private int _blockHead = -1, _blockTail = -1, _blockFree = -1, _blocksUsed;

    // The first event of the linked front that the queued event n compares lower than; −1 for none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FirstLinkedAfter(ref IntersectEvent n) => FirstLinkedInBlocks(ref n, _blockHead);

    // The first event of the blocks from block b on that the queued event n compares lower than; −1 for none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FirstLinkedInBlocks(ref IntersectEvent n, int b)
    {
        IntersectEvent[] events = _events;
        double[] queueX = _queueX;
        int[] queueNext = _queueNext;
        Block[] blocks = _blocks;
        double x = n.pt.x;
        for (; b >= 0; b = blocks[b].next)
        {
            if (x - blocks[b].maxX >= MathEpsilon.eps) continue;
            int here = blocks[b].first;
            for (int left = blocks[b].count; left > 0; left--, here = queueNext[here])
            {
                // Compared by x alone on either side of the tolerance, as CompareRecords does.
                double there = queueX[here];
                if (x - there >= MathEpsilon.eps) continue;
                if (there - x >= MathEpsilon.eps || CompareRecords(ref n, ref events[here]) < 0) return here;
            }
        }
        return -1;
    }

    // FirstLinkedAfter from the linked event from on, where every event before from is sure to be passed over: the walk
    // then stops where the walk from the head would. That holds while the front is in order within the tolerance (see
    // _queueDrift) and the events just before from, back to the first at least BackTo left of n, are passed over by n;
    // otherwise (or without a from) the walk starts at the head.
    private int FirstLinkedAfterFrom(ref IntersectEvent n, int from) =>
        from < 0 || _queueDrift || !PassedBefore(ref n, from) ? FirstLinkedAfter(ref n) : FirstLinkedOn(ref n, from);

    // While the front is in order within the tolerance: every linked event before the linked event from is passed over
    // by n. Every event before one at least BackTo left of n lies at least the tolerance left of it, so the look goes
    // back no further.
    private bool PassedBefore(ref IntersectEvent n, int from)
    {
        IntersectEvent[] events = _events;
        double[] queueX = _queueX;
        Link[] links = _links;
        double x = n.pt.x;
        for (int p = links[from].prev; p >= 0; p = links[p].prev)
        {
            double there = queueX[p];
            if (x - there >= BackTo) break;
            if (x - there >= MathEpsilon.eps) continue;
            if (there - x >= MathEpsilon.eps || CompareRecords(ref n, ref events[p]) < 0) return false;
        }
        return true;
    }

    // The first linked event from the linked event from on (from itself included) that n compares lower than; −1 for none
    // (or for from −1).
    private int FirstLinkedOn(ref IntersectEvent n, int from)
    {
        if (from < 0) return -1;
        IntersectEvent[] events = _events;
        double[] queueX = _queueX;
        int[] queueNext = _queueNext;
        Block[] blocks = _blocks;
        double x = n.pt.x;
        int b = _links[from].block, next = blocks[b].next;
        int end = next >= 0 ? blocks[next].first : -1;
        for (int here = from; here != end; here = queueNext[here])
        {
            double there = queueX[here];
            if (x - there >= MathEpsilon.eps) continue;
            if (there - x >= MathEpsilon.eps || CompareRecords(ref n, ref events[here]) < 0) return here;
        }
        return FirstLinkedInBlocks(ref n, next);
    }

    // How far left of a new event the look back from a later starting point goes: every event before one this far left of
    // it lies at least the tolerance left of it while the front is in order within the tolerance (with room for rounding).
    private static readonly double BackTo = 4 * MathEpsilon.eps;

    // ev has just been linked in right before here: it joins here's block, as its new first event when here was.
    private void JoinedBefore(int ev, int here)
    {
        int b = _links[here].block;
        if (_blocks[b].first == here) _blocks[b].first = ev;
        Join(ev, b);
        if (_blocks[b].count > BlockSplitAt) Split(b);
    }

    // ev has just been linked on at the end: it joins the last block, or a new one when that is full.
    private void JoinedAtEnd(int ev)
    {
        int b = _blockTail;
        if (b < 0 || _blocks[b].count >= BlockSplitAt)
        {
            b = NewBlockAfter(_blockTail);
            _blocks[b].first = ev;
        }
        Join(ev, b);
    }

    // The linked event ev, whose next event is next, is about to be unlinked: it leaves its block.
    private void Leaving(int ev, int next)
    {
        int b = _links[ev].block;
        ref Block block = ref _blocks[b];
        if (--block.count == 0) RemoveBlock(b);
        else if (block.first == ev) block.first = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Join(int ev, int b)
    {
        _links[ev].block = b;
        ref Block block = ref _blocks[b];
        block.count++;
        double x = _events[ev].pt.x;
        if (x > block.maxX) block.maxX = x;
    }

    // Cuts block b in two halves, each with its own largest x.
    private void Split(int b)
    {
        int half = _blocks[b].count / 2;
        int here = _blocks[b].first;
        double maxX = double.NegativeInfinity;
        for (int i = 0; i < half; i++, here = _queueNext[here])
        {
            double x = _queueX[here];
            if (x > maxX) maxX = x;
        }
        int nb = NewBlockAfter(b);
        ref Block second = ref _blocks[nb];
        second.first = here;
        second.count = _blocks[b].count - half;
        _blocks[b].count = half;
        _blocks[b].maxX = maxX;
        for (int i = second.count; i > 0; i--, here = _queueNext[here])
        {
            _links[here].block = nb;
            double x = _queueX[here];
            if (x > second.maxX) second.maxX = x;
        }
    }

    // A new empty block linked in after block b (first of all for −1).
    private int NewBlockAfter(int b)
    {
        int nb;
        if (_blockFree >= 0)
        {
            nb = _blockFree;
            _blockFree = _blocks[nb].next;
        }
        else
        {
            if (_blocksUsed == _blocks.Length) Array.Resize(ref _blocks, Math.Max(16, 2 * _blocks.Length));
            nb = _blocksUsed++;
        }
        int after = b >= 0 ? _blocks[b].next : _blockHead;
        _blocks[nb] = new Block { first = -1, count = 0, prev = b, next = after, maxX = double.NegativeInfinity };
        if (b >= 0) _blocks[b].next = nb;
        else _blockHead = nb;
        if (after >= 0) _blocks[after].prev = nb;
        else _blockTail = nb;
        return nb;
    }

    private void RemoveBlock(int b)
    {
        ref Block block = ref _blocks[b];
        if (block.prev >= 0) _blocks[block.prev].next = block.next;
        else _blockHead = block.next;
        if (block.next >= 0) _blocks[block.next].prev = block.prev;
        else _blockTail = block.prev;
        block.next = _blockFree;
        _blockFree = b;
    }

    // No blocks, for the next run (the array stays).
    private void ClearBlocks()
    {
        _blockHead = _blockTail = _blockFree = -1;
        _blocksUsed = 0;
        _queueDrift = false;
        _lastSplit = -1;
        _queueMaxX = double.NegativeInfinity;
    }
}
