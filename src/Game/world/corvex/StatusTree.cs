namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom, as a randomly balanced search tree over the status list's nodes,
/// so finding where a new segment goes takes a descent instead of a walk. The list stays the order the sweep reads
/// neighbours from; the tree only finds places in it. Priorities come from a fixed seed, so runs repeat exactly.
/// The tree is kept only while the list is long: a short list is walked (the same place either way), and the tree
/// is built when the list grows past <see cref="BuildAt"/> entries and dropped when it shrinks below
/// <see cref="DropAt"/>.
/// </summary>
internal sealed class StatusTree
{
    internal sealed class Node
    {
        public LinkedListNode<Intersecter.IntersectEvent> entry = null!;
        public Node? left, right, parent;
        public uint priority;
    }

    /// <summary>List lengths at which the tree is built and dropped.</summary>
    public const int BuildAt = 24, DropAt = 8;

    private Node? _root;
    private bool _active;
    private uint _seed = 2463534242;
    private readonly Stack<Node> _spare = new();

    /// <summary>
    /// The first entry (from the top) that ev lies above, by the sweep's status order, or null: the place a linear
    /// walk from the top would stop, for a list in which "ev above" turns true once and stays true.
    /// </summary>
    public LinkedListNode<Intersecter.IntersectEvent>? FirstBelow(Intersecter sweep, LinkedList<Intersecter.IntersectEvent> list, Intersecter.IntersectEvent ev)
    {
        if (!_active)
        {
            for (LinkedListNode<Intersecter.IntersectEvent>? here = list.First; here != null; here = here.Next)
                if (sweep.StatusCompare(ev, here.Value) > 0) return here;
            return null;
        }
        Node? node = _root, found = null;
        while (node != null)
        {
            if (sweep.StatusCompare(ev, node.entry.Value) > 0)
            {
                found = node;
                node = node.left;
            }
            else
            {
                node = node.right;
            }
        }
        return found?.entry;
    }

    /// <summary>Follows the list's new entry (already linked in, just before its next entry).</summary>
    public void Inserted(LinkedList<Intersecter.IntersectEvent> list, LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        if (_active)
        {
            Insert(entry, entry.Next);
        }
        else if (list.Count > BuildAt)
        {
            _active = true;
            for (LinkedListNode<Intersecter.IntersectEvent>? here = list.First; here != null; here = here.Next) Insert(here, null);
        }
    }

    /// <summary>Follows the list before entry is unlinked from it.</summary>
    public void Removing(LinkedList<Intersecter.IntersectEvent> list, LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        if (!_active) return;
        if (list.Count - 1 < DropAt)
        {
            _active = false;
            for (LinkedListNode<Intersecter.IntersectEvent>? here = list.First; here != null; here = here.Next) Drop(here);
            _root = null;
            return;
        }
        Remove(entry);
    }

    // Adds entry just before the entry after (at the bottom for null), as the list has it.
    private void Insert(LinkedListNode<Intersecter.IntersectEvent> entry, LinkedListNode<Intersecter.IntersectEvent>? after)
    {
        Node n = _spare.Count > 0 ? _spare.Pop() : new Node();
        n.entry = entry;
        n.left = n.right = n.parent = null;
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        n.priority = _seed;
        entry.Value.statusNode = n;

        if (after != null)
        {
            Node a = after.Value.statusNode!;
            if (a.left == null) Attach(a, n, left: true);
            else Attach(Rightmost(a.left), n, left: false);
        }
        else if (_root == null) _root = n;
        else Attach(Rightmost(_root), n, left: false);

        while (n.parent != null && n.priority < n.parent.priority) RotateUp(n);
    }

    // Returns entry's node to the spares without restructuring (the whole tree is going).
    private void Drop(LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        var n = entry.Value.statusNode!;
        entry.Value.statusNode = null;
        n.left = n.right = n.parent = null;
        n.entry = null!;
        _spare.Push(n);
    }

    // Takes entry out.
    private void Remove(LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        var n = entry.Value.statusNode!;
        entry.Value.statusNode = null;
        while (n.left != null || n.right != null)
        {
            Node c = n.left == null ? n.right! : n.right == null ? n.left : n.left.priority < n.right.priority ? n.left : n.right;
            RotateUp(c);
        }
        if (n.parent == null) _root = null;
        else if (n.parent.left == n) n.parent.left = null;
        else n.parent.right = null;
        n.parent = null;
        n.entry = null!;
        _spare.Push(n);
    }

    private static Node Rightmost(Node n)
    {
        while (n.right != null) n = n.right;
        return n;
    }

    private static void Attach(Node parent, Node child, bool left)
    {
        if (left) parent.left = child;
        else parent.right = child;
        child.parent = parent;
    }

    // Turns n's parent into n's child, keeping the in-order sequence.
    private void RotateUp(Node n)
    {
        Node p = n.parent!;
        Node? g = p.parent;
        if (p.left == n)
        {
            p.left = n.right;
            if (n.right != null) n.right.parent = p;
            n.right = p;
        }
        else
        {
            p.right = n.left;
            if (n.left != null) n.left.parent = p;
            n.left = p;
        }
        p.parent = n;
        n.parent = g;
        if (g == null) _root = n;
        else if (g.left == p) g.left = n;
        else g.right = n;
    }
}
