namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom, as a randomly balanced search tree over the status list's entries,
/// so finding where a new segment goes takes a descent instead of a walk. The list stays the order the sweep reads
/// neighbours from; the tree only finds places in it. Its links live in the entries' own event records. Priorities
/// come from a fixed seed, so runs repeat exactly. The tree is kept only while the list is long: a short list is
/// walked (the same place either way), and the tree is built when the list grows past <see cref="BuildAt"/> entries
/// and dropped when it shrinks below <see cref="DropAt"/>.
/// </summary>
internal sealed class StatusTree
{
    /// <summary>List lengths at which the tree is built and dropped.</summary>
    public const int BuildAt = 24, DropAt = 8;

    private int _root = -1;
    private uint _seed;

    /// <summary>The tree holds the status list (it is long); otherwise the list is walked.</summary>
    public bool Active { get; private set; }

    /// <summary>Empties the tree for a new run.</summary>
    public void Reset()
    {
        _root = -1;
        _seed = 2463534242;
        Active = false;
    }

    /// <summary>
    /// The first entry (from the top) that ev lies above, by the sweep's status order, or −1: the place a linear walk
    /// from the top would stop, for a list in which "ev above" turns true once and stays true.
    /// </summary>
    public int FirstBelow(Intersecter sweep, int ev)
    {
        Intersecter.IntersectEvent[] events = sweep.Events;
        int node = _root, found = -1;
        while (node >= 0)
        {
            if (sweep.StatusCompare(ev, node) > 0)
            {
                found = node;
                node = events[node].left;
            }
            else
            {
                node = events[node].right;
            }
        }
        return found;
    }

    /// <summary>Follows the list's new entry (already linked in); first and count are the list's now.</summary>
    public void Inserted(Intersecter sweep, int entry, int first, int count)
    {
        Intersecter.IntersectEvent[] events = sweep.Events;
        if (Active)
        {
            Insert(events, entry, events[entry].below);
        }
        else if (count > BuildAt)
        {
            Active = true;
            for (int here = first; here >= 0; here = events[here].below) Insert(events, here, -1);
        }
    }

    /// <summary>Follows the list before entry is unlinked from it; count is the list's length still.</summary>
    public void Removing(Intersecter sweep, int entry, int count)
    {
        if (!Active) return;
        Intersecter.IntersectEvent[] events = sweep.Events;
        if (count - 1 < DropAt)
        {
            Active = false;
            _root = -1;
            return;
        }
        Remove(events, entry);
    }

    // Adds entry just before the entry after (at the bottom for −1), as the list has it.
    private void Insert(Intersecter.IntersectEvent[] events, int n, int after)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        events[n].priority = _seed;
        events[n].left = events[n].right = events[n].parent = -1;

        if (after >= 0)
        {
            int a = events[after].left;
            if (a < 0) Attach(events, after, n, left: true);
            else Attach(events, Rightmost(events, a), n, left: false);
        }
        else if (_root < 0)
        {
            _root = n;
        }
        else
        {
            Attach(events, Rightmost(events, _root), n, left: false);
        }

        while (events[n].parent >= 0 && events[n].priority < events[events[n].parent].priority) RotateUp(events, n);
    }

    // Takes entry out.
    private void Remove(Intersecter.IntersectEvent[] events, int n)
    {
        while (true)
        {
            int l = events[n].left, r = events[n].right;
            if (l < 0 && r < 0) break;
            int c = l < 0 ? r : r < 0 ? l : events[l].priority < events[r].priority ? l : r;
            RotateUp(events, c);
        }
        int p = events[n].parent;
        if (p < 0) _root = -1;
        else if (events[p].left == n) events[p].left = -1;
        else events[p].right = -1;
        events[n].parent = -1;
    }

    private static int Rightmost(Intersecter.IntersectEvent[] events, int n)
    {
        while (events[n].right >= 0) n = events[n].right;
        return n;
    }

    private static void Attach(Intersecter.IntersectEvent[] events, int parent, int child, bool left)
    {
        if (left) events[parent].left = child;
        else events[parent].right = child;
        events[child].parent = parent;
    }

    // Turns n's parent into n's child, keeping the in-order sequence.
    private void RotateUp(Intersecter.IntersectEvent[] events, int n)
    {
        int p = events[n].parent;
        int g = events[p].parent;
        if (events[p].left == n)
        {
            int nr = events[n].right;
            events[p].left = nr;
            if (nr >= 0) events[nr].parent = p;
            events[n].right = p;
        }
        else
        {
            int nl = events[n].left;
            events[p].right = nl;
            if (nl >= 0) events[nl].parent = p;
            events[n].left = p;
        }
        events[p].parent = n;
        events[n].parent = g;
        if (g < 0) _root = n;
        else if (events[g].left == p) events[g].left = n;
        else events[g].right = n;
    }
}
