namespace Orbitkin.Engine.Objects;

/// <summary>
/// A list of objects that a system walks each frame while the walk itself may add or remove some
/// (shots and pooled creatures come and go all the time). <see cref="Snapshot"/> gives the items as
/// of its call, in the order added; what changes meanwhile shows from the next call. The copy is
/// refilled in place only after a change, grown and never shrunk, so a frame without changes costs
/// nothing and one with changes makes no garbage. Main thread.
/// </summary>
internal sealed class SnapshotList<T> where T : class
{
    private readonly List<T> _items = new();
    private T[] _snapshot = Array.Empty<T>();
    private int _count;
    private bool _dirty;

    public int Count => _items.Count;

    public bool Contains(T item) => _items.Contains(item);

    public void Add(T item)
    {
        _items.Add(item);
        _dirty = true;
    }

    /// <summary>Removes the item; false when it was not in the list.</summary>
    public bool Remove(T item)
    {
        if (!_items.Remove(item)) return false;
        _dirty = true;
        return true;
    }

    /// <summary>Empties the list and lets go of the copy (a fresh host starts from nothing).</summary>
    public void Clear()
    {
        _items.Clear();
        _snapshot = Array.Empty<T>();
        _count = 0;
        _dirty = false;
    }

    /// <summary>The items as of this call; valid until the next call, which may refill it in place.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count) _snapshot = new T[Math.Max(_items.Count, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            // The places past the end hold nothing: a removed item is not kept alive here.
            if (_count > _items.Count) Array.Clear(_snapshot, _items.Count, _count - _items.Count);
            _count = _items.Count;
            _dirty = false;
        }
        return new ReadOnlySpan<T>(_snapshot, 0, _count);
    }
}
