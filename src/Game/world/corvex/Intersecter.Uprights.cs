using System.Runtime.CompilerServices;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// A segment starting on an upright segment just ahead of it: the upright one goes first.
public partial class Intersecter
{
    // The start events of upright segments (their ends within the tolerance in x) met in the run, some perhaps handled
    // since, and at most the least x among those still queued: the look ahead for an upright start is needed only
    // where that lies within the tolerance of the sweep.
    private int[] _uprights = Array.Empty<int>();
    private int _uprightCount;
    private double _uprightMinX = double.PositiveInfinity;

    /// <summary>
    /// A segment from start to end that starts a little left of the upright segment from uprightStart to uprightEnd
    /// (less than the tolerance, so on it), within its height, and leaves it to the right: the upright one, which comes
    /// later in point order, has to be active first, or the segment reads its fill from below as if it were left of it.
    /// </summary>
    internal static bool StartsOnUprightAhead(SweepPoint start, SweepPoint end, SweepPoint uprightStart, SweepPoint uprightEnd) =>
        uprightStart.x > start.x && uprightStart.x - start.x < eps && Math.Abs(uprightEnd.x - uprightStart.x) < eps &&
        uprightStart.y < start.y - eps && uprightEnd.y > start.y + eps && !(end.x - start.x < eps);

    // The start event of an upright segment queued just behind the start event ev at the head (see
    // StartsOnUprightAhead); −1 for none. The events within the tolerance in x of ev follow it in the queue. Every
    // queued upright start at least the tolerance right of ev is no such one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int UprightStartJustAhead(int ev) =>
        _uprightMinX - _events[ev].pt.x < eps && UprightQueuedNear(_events[ev].pt.x) ? UprightStartJustAheadWalk(ev) : -1;

    // Notes the start event ev if its segment is upright (when it is made, or when its end moves).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NoteIfUpright(int ev)
    {
        ref IntersectEvent e = ref _events[ev];
        if (!(Math.Abs(e.otherPt.x - e.pt.x) < eps)) return;
        if (_uprightCount == _uprights.Length) Array.Resize(ref _uprights, Math.Max(16, 2 * _uprights.Length));
        _uprights[_uprightCount++] = ev;
        if (e.pt.x < _uprightMinX) _uprightMinX = e.pt.x;
    }

    // Drops the upright starts no longer queued and works out the least x of the others again; whether it still lies
    // within the tolerance right of x (or left of it).
    private bool UprightQueuedNear(double x)
    {
        int kept = 0;
        double minX = double.PositiveInfinity;
        for (int i = 0; i < _uprightCount; i++)
        {
            int u = _uprights[i];
            if (_events[u].queue == NotQueued) continue;
            _uprights[kept++] = u;
            if (_events[u].pt.x < minX) minX = _events[u].pt.x;
        }
        _uprightCount = kept;
        _uprightMinX = minX;
        return minX - x < eps;
    }

    private int UprightStartJustAheadWalk(int ev)
    {
        ref IntersectEvent e = ref _events[ev];
        int here = e.queue == Linked ? _queueNext[ev] : -1;
        int waiting = e.queue == Linked ? _waitingAt : _waitingAt + 1;
        while (true)
        {
            if (here < 0)
            {
                while (waiting < _waitingEnd && _events[(int)_waiting[waiting]].queue != Waiting) waiting++;
                if (waiting >= _waitingEnd) return -1;
                here = (int)_waiting[waiting++];
            }
            ref IntersectEvent u = ref _events[here];
            if (!(u.pt.x - e.pt.x < eps)) return -1;
            if (u.isStart && StartsOnUprightAhead(e.pt, e.otherPt, u.pt, u.otherPt)) return here;
            here = u.queue == Linked ? _queueNext[here] : -1;
        }
    }

    // No upright starts, for the next run (the array stays).
    private void ClearUprights()
    {
        _uprightCount = 0;
        _uprightMinX = double.PositiveInfinity;
    }
}
