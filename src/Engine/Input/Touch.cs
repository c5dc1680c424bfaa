using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Input;

/// <summary>Where a finger is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted; reported for one frame at its last position.</summary>
    Ended,
    /// <summary>The system took the touch away (focus lost).</summary>
    Canceled,
}

/// <summary>One finger in one frame. Positions are pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

/// <summary>
/// Turns the device's list of finger ids and positions into touches with phases, deltas and tap
/// counts, frame by frame.
/// </summary>
internal sealed class TouchTracker
{
    /// <summary>A new touch counts as a further tap when it begins this soon (unscaled seconds) after the last one ended...</summary>
    public const float TapInterval = 0.3f;

    /// <summary>...and this close (pixels) to where it ended.</summary>
    public const float TapDistance = 50f;

    private readonly List<Entry> _entries = new();
    private readonly List<Touch> _touches = new();
    private double _lastEndTime = double.NegativeInfinity;
    private Vector2 _lastEndPosition;
    private int _lastEndTapCount;

    private struct Entry
    {
        public int Id;
        public Vector2 Position;
        public int TapCount;
        public bool Ended;
    }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Advances one frame with the fingers down now, at unscaled time <paramref name="now"/>.</summary>
    public void Update(IReadOnlyList<RawTouch> down, double now)
    {
        _touches.Clear();
        // Entries that ended last frame are gone now.
        _entries.RemoveAll(e => e.Ended);

        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int found = IndexOf(down, e.Id);
            if (found < 0)
            {
                e.Ended = true;
                _entries[i] = e;
                _touches.Add(new Touch(e.Id, e.Position, Vector2.Zero, TouchPhase.Ended, e.TapCount));
                _lastEndTime = now;
                _lastEndPosition = e.Position;
                _lastEndTapCount = e.TapCount;
                continue;
            }
            var p = down[found].Position;
            var delta = p - e.Position;
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            e.Position = p;
            _entries[i] = e;
            _touches.Add(new Touch(e.Id, p, delta, phase, e.TapCount));
        }

        foreach (var raw in down)
        {
            if (_entries.Exists(e => e.Id == raw.Id && !e.Ended)) continue;
            bool again = now - _lastEndTime <= TapInterval && (raw.Position - _lastEndPosition).Magnitude <= TapDistance;
            int taps = again ? _lastEndTapCount + 1 : 1;
            _entries.Add(new Entry { Id = raw.Id, Position = raw.Position, TapCount = taps });
            _touches.Add(new Touch(raw.Id, raw.Position, Vector2.Zero, TouchPhase.Began, taps));
        }
    }

    /// <summary>Drops every finger without an end frame.</summary>
    public void Clear()
    {
        _entries.Clear();
        _touches.Clear();
        _lastEndTime = double.NegativeInfinity;
    }

    private static int IndexOf(IReadOnlyList<RawTouch> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }
}
