namespace Orbitkin.Engine.Audio;

/// <summary>
/// The parts of a streamed clip (<see cref="AudioClip.Streamed"/>) as it plays: a ring of <see cref="Slots"/> parts
/// that its voice loops over, each slot refilled with the part that comes next once the voice has left it. A play
/// starts with the first part in the first slot (made on the playing thread, the only part kept made) and the next
/// parts made by one worker in order; each time the voice is seen in a new slot the slot behind it is given the part
/// that follows the ring's last. The worker writes only slots the voice has left and has more than a part's time to
/// do it; should it fall behind (the game stalled seconds long), the voice entering a slot waits for the part after
/// it, so a fast-run test hears what the real time would. A part that fails to be made is silence.
/// </summary>
internal sealed class ClipStream : IThreadPoolWorkItem
{
    /// <summary>Parts held at once: the one playing, the four the worker made ahead, the one being made.</summary>
    public const int Slots = 6;

    // How long the voice's thread waits for a part the worker has not made, at most.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly string _name;
    private readonly int _parts, _partFrames;
    private readonly Action<int, Span<float>> _make;
    private readonly Lazy<float[]> _first;
    private readonly object _gate = new();
    private readonly Queue<(long Generation, int Play)> _jobs = new();
    // For each slot, the play count (parts since the start) whose part it holds, or −1.
    private readonly int[] _holds = new int[Slots];
    private float[]? _ring, _scratch;
    private long _generation;
    private int _playing;
    private bool _working;

    public ClipStream(string name, int parts, int partFrames, Action<int, Span<float>> make, Lazy<float[]> first)
    {
        _name = name;
        _parts = parts;
        _partFrames = partFrames;
        _make = make;
        _first = first;
        Array.Fill(_holds, -1);
    }

    public int Parts => _parts;

    public int PartFrames => _partFrames;

    /// <summary>The ring the voice plays (made at the first read, then the same array for good).</summary>
    public float[] Ring
    {
        get
        {
            lock (_gate) return _ring ??= new float[Slots * _partFrames];
        }
    }

    /// <summary>Part <paramref name="index"/> made afresh into <paramref name="samples"/> (<see cref="PartFrames"/> of them).</summary>
    public void MakePart(int index, Span<float> samples) => _make(((index % _parts) + _parts) % _parts, samples);

    /// <summary>A play starts: the first part in the first slot at once, the next ones queued for the worker.</summary>
    public void Begin()
    {
        var first = _first.Value;
        var ring = Ring;
        lock (_gate)
        {
            _generation++;
            _jobs.Clear();
            Array.Fill(_holds, -1);
            first.AsSpan().CopyTo(ring);
            _holds[0] = 0;
            _playing = 0;
            for (int n = 1; n < Slots; n++) Queue(n);
        }
    }

    /// <summary>The voice is at <paramref name="position"/> frames of the ring: a slot it has left is refilled.</summary>
    public void Played(double position)
    {
        int slot = (int)(position / _partFrames);
        if (slot < 0 || slot >= Slots) return;
        lock (_gate)
        {
            if (_holds[0] < 0) return; // not begun
            int moved = ((slot - _playing % Slots) + Slots) % Slots;
            for (int i = 0; i < moved; i++)
            {
                _playing++;
                Queue(_playing + Slots - 1);
            }
            // Past the middle of a part, the next part must be there: the voice will be in it within half a part.
            if (moved == 0 && position - slot * (double)_partFrames < _partFrames / 2) return;
            int next = _playing + 1;
            var deadline = DateTime.UtcNow + Patience;
            while (_holds[next % Slots] != next && DateTime.UtcNow < deadline) Monitor.Wait(_gate, Patience);
        }
    }

    private void Queue(int play)
    {
        _jobs.Enqueue((_generation, play));
        if (_working) return;
        _working = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false); // the stream is its own work item: nothing allocated
    }

    // The worker: the queued parts in order, each made into the scratch and copied into its slot if still wanted.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            (long Generation, int Play) job;
            float[] scratch;
            lock (_gate)
            {
                if (_jobs.Count == 0)
                {
                    _working = false;
                    return;
                }
                job = _jobs.Dequeue();
                scratch = _scratch ??= new float[_partFrames];
            }
            bool made = true;
            try
            {
                MakePart(job.Play, scratch);
            }
            catch (Exception e)
            {
                made = false;
                Diagnostics.Log.Error($"{_name}: part {job.Play % _parts} could not be made: {e.Message}");
            }
            lock (_gate)
            {
                if (job.Generation != _generation) continue;
                var slot = _ring!.AsSpan(job.Play % Slots * _partFrames, _partFrames);
                if (made) scratch.AsSpan().CopyTo(slot);
                else slot.Clear();
                _holds[job.Play % Slots] = job.Play;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
