using System.Runtime.CompilerServices;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep's active segments from top to bottom as an array of their start events, kept while the status list is
/// long, so finding where a new segment goes takes a search by halves (see <see cref="Intersecter"/>'s status list)
/// instead of a walk. The list stays the order the sweep reads neighbours from; the array mirrors it and only finds
/// places in it. The array's free room is a gap kept where the last entry went in or out: the sweep's changes come
/// close together (a segment ends and the ring's next edge goes in at its place, a crossing's pieces leave and come in
/// side by side), so an entry goes in or out by moving the few entries between there and the gap, not every entry after
/// it. The array is built when the list grows past <see cref="BuildAt"/> entries and dropped when it shrinks below
/// <see cref="DropAt"/>; one array per thread serves every run, so a run allocates nothing for it.
/// </summary>
internal sealed class StatusIndex
{
    /// <summary>List lengths at which the array is built and dropped.</summary>
    public const int BuildAt = 24, DropAt = 8;

    [ThreadStatic] private static int[]? t_entries;

    // The entries in order: positions below _gap at their own index, the rest _gapSize further on.
    private int[] _entries = Array.Empty<int>();
    private int _count, _gap, _gapSize;

    // Where the last search put its event: right before the entry at this position (the count for the bottom).
    private int _placedAt;

    // Where the last entry went in, or the entry below the last one to go out now is.
    private int _lastChanged;

    /// <summary>The array holds the status list (it is long); otherwise the list is walked.</summary>
    public bool Active { get; private set; }

    /// <summary>How many entries the array holds.</summary>
    public int Count => _count;

    /// <summary>The start events of the active segments, topmost first, while <see cref="Active"/> (the gap moved past
    /// them for it).</summary>
    public ReadOnlySpan<int> Entries
    {
        get
        {
            MoveGap(_count);
            return new(_entries, 0, _count);
        }
    }

    /// <summary>The entry at a position (0 the topmost), leaving the gap where it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int At(int position) => _entries[position < _gap ? position : position + _gapSize];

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
            bool placed = below < 0 ? at == _count : at < _count && At(at) == below;
            if (!placed) at = below < 0 ? _count : PositionOf(below);
            if (_gapSize == 0) Grow();
            MoveGap(at);
            _entries[_gap++] = entry;
            _gapSize--;
            _count++;
            _lastChanged = at;
        }
        else if (count > BuildAt)
        {
            Active = true;
            _entries = t_entries ??= new int[64];
            _count = _gap = 0;
            _gapSize = _entries.Length;
            _lastChanged = 0;
            for (int here = first; here >= 0; here = events[here].below)
            {
                if (_gapSize == 0) Grow();
                _entries[_gap++] = here;
                _gapSize--;
                _count++;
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
        int at = PositionOf(entry);
        MoveGap(at);
        _gapSize++;
        _count--;
        _lastChanged = at;
    }

    // The position of an entry: first looked for beside the gap (where the last change was), then everywhere.
    private int PositionOf(int entry)
    {
        int[] entries = _entries;
        int gap = _gap, after = gap + _gapSize;
        if (gap > 0 && entries[gap - 1] == entry) return gap - 1;
        if (after < entries.Length && entries[after] == entry) return gap;
        if (gap > 1 && entries[gap - 2] == entry) return gap - 2;
        if (after + 1 < entries.Length && entries[after + 1] == entry) return gap + 1;
        int found = Array.IndexOf(entries, entry, 0, gap);
        return found >= 0 ? found : Array.IndexOf(entries, entry, after, entries.Length - after) - _gapSize;
    }

    // Moves the gap to right before the entry at position at (the count for the end).
    private void MoveGap(int at)
    {
        int gap = _gap, size = _gapSize;
        if (at == gap) return;
        int[] entries = _entries;
        // Most moves are of an entry or two, done in place of a call.
        if (at < gap)
        {
            if (gap - at > 8) Array.Copy(entries, at, entries, at + size, gap - at);
            else for (int i = gap - 1; i >= at; i--) entries[i + size] = entries[i];
        }
        else
        {
            if (at - gap > 8) Array.Copy(entries, gap + size, entries, gap, at - gap);
            else for (int i = gap; i < at; i++) entries[i] = entries[i + size];
        }
        _gap = at;
    }

    // Twice the room, the gap kept where it is and made larger.
    private void Grow()
    {
        int length = _entries.Length, tail = length - _gap - _gapSize;
        var grown = new int[2 * length];
        Array.Copy(_entries, grown, _gap);
        Array.Copy(_entries, length - tail, grown, grown.Length - tail, tail);
        _gapSize += length;
        _entries = t_entries = grown;
    }
}
