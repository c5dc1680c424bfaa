using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's event queue by point: the queue holds its events in point order, and this randomly balanced search
/// tree holds, for each point, the first and last queued event at it. A new event then goes among the events at
/// its own point (compared one by one, as before, so it still queues after equal ones) or, at a new point, just
/// before the events of the next point, without a walk from the head. Priorities come from a fixed seed.
/// </summary>
internal sealed class EventGroups
{
    /// <summary>The queued events at one point: a run of the queue from first to last.</summary>
    internal sealed class Group
    {
        public Vector2 pt;
        public LinkedListNode<Intersecter.IntersectEvent> first = null!, last = null!;
        public int count;
        public Group? left, right, parent;
        public uint priority;
    }

    private Group? _root;
    private uint _seed = 2463534242;
    private readonly Stack<Group> _spare = new();

    /// <summary>The group at pt, or null; next is the group of the least point after pt (null for none).</summary>
    public Group? Find(Vector2 pt, out Group? next)
    {
        next = null;
        Group? g = _root;
        while (g != null)
        {
            int c = PointsCompare(pt, g.pt);
            if (c == 0) return g;
            if (c < 0)
            {
                next = g;
                g = g.left;
            }
            else
            {
                g = g.right;
            }
        }
        return null;
    }

    /// <summary>A new group for pt, holding only entry.</summary>
    public Group Add(Vector2 pt, LinkedListNode<Intersecter.IntersectEvent> entry)
    {
        Group n = _spare.Count > 0 ? _spare.Pop() : new Group();
        n.pt = pt;
        n.first = n.last = entry;
        n.count = 1;
        n.left = n.right = n.parent = null;
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        n.priority = _seed;
        if (_root == null)
        {
            _root = n;
            return n;
        }
        Group g = _root;
        while (true)
        {
            if (PointsCompare(pt, g.pt) < 0)
            {
                if (g.left == null) { g.left = n; break; }
                g = g.left;
            }
            else
            {
                if (g.right == null) { g.right = n; break; }
                g = g.right;
            }
        }
        n.parent = g;
        while (n.parent != null && n.priority < n.parent.priority) RotateUp(n);
        return n;
    }

    /// <summary>Takes the emptied group out.</summary>
    public void Remove(Group n)
    {
        while (n.left != null || n.right != null)
        {
            Group c = n.left == null ? n.right! : n.right == null ? n.left : n.left.priority < n.right.priority ? n.left : n.right;
            RotateUp(c);
        }
        if (n.parent == null) _root = null;
        else if (n.parent.left == n) n.parent.left = null;
        else n.parent.right = null;
        n.parent = null;
        n.first = n.last = null!;
        _spare.Push(n);
    }

    // Turns n's parent into n's child, keeping the in-order sequence.
    private void RotateUp(Group n)
    {
        Group p = n.parent!;
        Group? g = p.parent;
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
