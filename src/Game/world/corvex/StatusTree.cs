namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom, as a randomly balanced search tree over the status list's nodes,
/// so finding where a new segment goes takes a descent instead of a walk. The list stays the order the sweep reads
/// neighbours from; the tree only finds places in it. Priorities come from a fixed seed, so runs repeat exactly.
/// </summary>
internal sealed class StatusTree
{
    private sealed class Node
    {
        public LinkedListNode<Intersecter.IntersectEvent> entry = null!;
        public Node? left, right, parent;
        public uint priority;
    }

    private Node? _root;
    private uint _seed = 2463534242;
    private readonly Stack<Node> _spare = new();
    private readonly Dictionary<LinkedListNode<Intersecter.IntersectEvent>, Node> _nodes = new();

    /// <summary>
    /// The first entry (from the top) that ev lies above, by the sweep's status order, or null: the place a linear
    /// walk from the top would stop, for a list in which "ev above" turns true once and stays true.
    /// </summary>
    public LinkedListNode<Intersecter.IntersectEvent>? FirstBelow(Intersecter sweep, Intersecter.IntersectEvent ev)
    {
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

    /// <summary>Adds entry just before the entry after (at the bottom for null), as the list has it.</summary>
    public void Insert(LinkedListNode<Intersecter.IntersectEvent> entry, LinkedListNode<Intersecter.IntersectEvent>? after)
    {
        Node n = _spare.Count > 0 ? _spare.Pop() : new Node();
        n.entry = entry;
        n.left = n.right = n.parent = null;
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        n.priority = _seed;
        _nodes[entry] = n;

        if (after != null)
        {
            Node a = _nodes[after];
            if (a.left == null) Attach(a, n, left: true);
            else Attach(Rightmost(a.left), n, left: false);
        }
        else if (_root == null) _root = n;
        else Attach(Rightmost(_root), n, left: false);

        while (n.parent != null && n.priority < n.parent.priority) RotateUp(n);
    }

    /// <summary>Takes entry out.</summary>
    public void Remove(LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        Node n = _nodes[entry];
        _nodes.Remove(entry);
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
