namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom as an array of their start events, kept while the status list is
/// long, so finding where a new segment goes takes a search by halves (see <see cref="Intersecter"/>'s status list)
/// instead of a walk. The list stays the order the sweep reads neighbours from; the array mirrors it and only finds
/// places in it. An entry goes in or out by moving the entries after it one place: a few hundred indices at most on
/// the shapes the terrain and the editor make, far cheaper than a tree's upkeep. The array is built when the list
/// grows past <see cref="BuildAt"/> entries and dropped when it shrinks below <see cref="DropAt"/>; one array per
/// thread serves every run, so a run allocates nothing for it.
/// </summary>
internal sealed class StatusIndex
{
    /// <summary>List lengths at which the array is built and dropped.</summary>
    public const int BuildAt = 24, DropAt = 8;

    [ThreadStatic] private static int[]? t_entries;

    private int[] _entries = Array.Empty<int>();
    private int _count;

    // Where the last search put its event: right before the entry at this position (the count for the bottom).
    private int _placedAt;

    // Where the last entry went in, or the entry below the last one to go out now is.
    private int _lastChanged;

    /// <summary>The array holds the status list (it is long); otherwise the list is walked.</summary>
    public bool Active { get; private set; }

    /// <summary>The start events of the active segments, topmost first, while <see cref="Active"/>.</summary>
    public ReadOnlySpan<int> Entries => new(_entries, 0, _count);

    /// <summary>Empties the array for a new run.</summary>
    public void Reset()
    {
        Active = false;
        _count = 0;
    }

    /// <summary>The position where the last entry went in, or of the entry below the last one to go out.</summary>
    public int LastChanged => _lastChanged;

    /// <summary>Notes the place a search found (a position in <see cref="Entries"/>), for the insertion that follows.</summary>
    public void Placed(int at) => _placedAt = at;

    /// <summary>
    /// Follows the list's new entry, already linked in right above below (−1 at the bottom); first and count are the
    /// list's now.
    /// </summary>
    public void Inserted(Intersecter.IntersectEvent[] events, int entry, int below, int first, int count)
    {
        if (Active)
        {
            // Most often right where the last search put it.
            int at = _placedAt;
            bool placed = below < 0 ? at == _count : at < _count && _entries[at] == below;
            if (!placed) at = below < 0 ? _count : Array.IndexOf(_entries, below, 0, _count);
            if (_count == _entries.Length) Grow();
            Array.Copy(_entries, at, _entries, at + 1, _count - at);
            _entries[at] = entry;
            _count++;
            _lastChanged = at;
        }
        else if (count > BuildAt)
        {
            Active = true;
            _entries = t_entries ??= new int[64];
            _count = 0;
            _lastChanged = 0;
            for (int here = first; here >= 0; here = events[here].below)
            {
                if (_count == _entries.Length) Grow();
                _entries[_count++] = here;
            }
        }
    }

    /// <summary>Follows the list before entry is unlinked from it; count is the list's length still.</summary>
    public void Removing(int entry, int count)
    {
        if (!Active) return;
        if (count - 1 < DropAt)
        {
            Active = false;
            return;
        }
        int at = Array.IndexOf(_entries, entry, 0, _count);
        _count--;
        Array.Copy(_entries, at + 1, _entries, at, _count - at);
        _lastChanged = at;
    }

    private void Grow()
    {
        Array.Resize(ref _entries, 2 * _entries.Length);
        t_entries = _entries;
    }
}
