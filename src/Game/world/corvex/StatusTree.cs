namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom, as a randomly balanced search tree over the status list's entries,
/// so finding where a new segment goes takes a descent instead of a walk. The list stays the order the sweep reads
/// neighbours from; the tree only finds places in it. Its links live in the sweep's link records (<see cref="Intersecter.Link"/>). Priorities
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
    /// from the top would stop, for a list in which "ev above" turns true once and stays true. near says that ev's start
    /// lay near an entry met on the way (see <see cref="Intersecter.StatusCompare(int, int, ref bool)"/>), where that
    /// need not hold.
    /// </summary>
    public int FirstBelow(Intersecter sweep, int ev, out bool near)
    {
        Intersecter.Link[] links = sweep.Links;
        int node = _root, found = -1;
        near = false;
        while (node >= 0)
        {
            if (sweep.StatusCompare(ev, node, ref near) > 0)
            {
                found = node;
                node = links[node].left;
            }
            else
            {
                node = links[node].right;
            }
        }
        return found;
    }

    /// <summary>Follows the list's new entry (already linked in); first and count are the list's now.</summary>
    public void Inserted(Intersecter sweep, int entry, int first, int count)
    {
        Intersecter.IntersectEvent[] events = sweep.Events;
        Intersecter.Link[] links = sweep.Links;
        if (Active)
        {
            Insert(links, entry, events[entry].below);
        }
        else if (count > BuildAt)
        {
            Active = true;
            for (int here = first; here >= 0; here = events[here].below) Insert(links, here, -1);
        }
    }

    /// <summary>Follows the list before entry is unlinked from it; count is the list's length still.</summary>
    public void Removing(Intersecter sweep, int entry, int count)
    {
        if (!Active) return;
        if (count - 1 < DropAt)
        {
            Active = false;
            _root = -1;
            return;
        }
        Remove(sweep.Links, entry);
    }

    // Adds entry just before the entry after (at the bottom for −1), as the list has it.
    private void Insert(Intersecter.Link[] links, int n, int after)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        links[n].priority = _seed;
        links[n].left = links[n].right = links[n].parent = -1;

        if (after >= 0)
        {
            int a = links[after].left;
            if (a < 0) Attach(links, after, n, left: true);
            else Attach(links, Rightmost(links, a), n, left: false);
        }
        else if (_root < 0)
        {
            _root = n;
        }
        else
        {
            Attach(links, Rightmost(links, _root), n, left: false);
        }

        while (links[n].parent >= 0 && links[n].priority < links[links[n].parent].priority) RotateUp(links, n);
    }

    // Takes entry out.
    private void Remove(Intersecter.Link[] links, int n)
    {
        while (true)
        {
            int l = links[n].left, r = links[n].right;
            if (l < 0 && r < 0) break;
            int c = l < 0 ? r : r < 0 ? l : links[l].priority < links[r].priority ? l : r;
            RotateUp(links, c);
        }
        int p = links[n].parent;
        if (p < 0) _root = -1;
        else if (links[p].left == n) links[p].left = -1;
        else links[p].right = -1;
        links[n].parent = -1;
    }

    private static int Rightmost(Intersecter.Link[] links, int n)
    {
        while (links[n].right >= 0) n = links[n].right;
        return n;
    }

    private static void Attach(Intersecter.Link[] links, int parent, int child, bool left)
    {
        if (left) links[parent].left = child;
        else links[parent].right = child;
        links[child].parent = parent;
    }

    // Turns n's parent into n's child, keeping the in-order sequence.
    private void RotateUp(Intersecter.Link[] links, int n)
    {
        int p = links[n].parent;
        int g = links[p].parent;
        if (links[p].left == n)
        {
            int nr = links[n].right;
            links[p].left = nr;
            if (nr >= 0) links[nr].parent = p;
            links[n].right = p;
        }
        else
        {
            int nl = links[n].left;
            links[p].right = nl;
            if (nl >= 0) links[nl].parent = p;
            links[n].left = p;
        }
        links[p].parent = n;
        links[n].parent = g;
        if (g < 0) _root = n;
        else if (links[g].left == p) links[g].left = n;
        else links[g].right = n;
    }
}
