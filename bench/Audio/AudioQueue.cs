using System.Diagnostics;

namespace Orbitkin.Bench.Audio;

/// <summary>
/// Stereo frames on their way from the mixer to a sound card: the main thread writes what it mixed each frame,
/// the card's own thread reads as it plays. The writer keeps the queue filled to <see cref="TargetFrames"/>, so a
/// sound started in a frame is heard that many frames (less what played since) later, whatever the card's
/// own block size: a short, even delay in place of a wait for the next large block. A read that finds too few
/// frames plays silence for the rest and counts an underrun, and the target grows by a step (up to
/// <see cref="MaxTargetFrames"/>) so that a machine that cannot keep up gets a longer, steady delay instead of
/// gaps; after ten seconds without one it steps back down.
/// One writer thread and one reader thread. The game's card no longer uses it (its own thread mixes, see
/// <see cref="Orbitkin.Engine.Audio.AudioRenderer"/>): it is the latency bench's earlier feed, kept for the
/// comparison. Its tests (<c>AudioQueueTests.cs</c> beside it) run with the engine's.
/// </summary>
public sealed class AudioQueue
{
    private readonly float[] _frames;
    private readonly int _capacity;
    private long _written;
    private long _read;
    private long _underruns;
    private long _lastReadTicks;
    private int _target;
    private readonly int _baseTarget;
    private long _calm;

    /// <param name="targetFrames">The level the writer keeps: the delay, in frames, from a frame's mix to its sound.</param>
    /// <param name="maxTargetFrames">The most the target grows to after underruns.</param>
    public AudioQueue(int targetFrames, int maxTargetFrames)
    {
        if (targetFrames <= 0 || maxTargetFrames < targetFrames) throw new ArgumentOutOfRangeException(nameof(targetFrames));
        _target = _baseTarget = targetFrames;
        MaxTargetFrames = maxTargetFrames;
        _capacity = maxTargetFrames * 2;
        _frames = new float[_capacity * 2];
    }

    /// <summary>The level the writer keeps now, in frames.</summary>
    public int TargetFrames => Volatile.Read(ref _target);

    public int MaxTargetFrames { get; }

    /// <summary>Frames written and not yet read.</summary>
    public int Level => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Every frame ever written (the index the next written frame gets).</summary>
    public long Written => Volatile.Read(ref _written);

    /// <summary>Every frame ever read.</summary>
    public long Read => Volatile.Read(ref _read);

    /// <summary>Reads that found fewer frames than they asked for, once the card has warmed up (see <see cref="WarmUpFrames"/>).</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>What a read handed to the card, and when (<see cref="Stopwatch"/> ticks).</summary>
    public delegate void FramesTaken(ReadOnlySpan<float> interleaved, long ticks);

    /// <summary>Called on the reader's thread after each read with the frames read (for measurements).</summary>
    public FramesTaken? Taken { get; set; }

    /// <summary><see cref="Stopwatch"/> ticks of the last read, 0 before the first.</summary>
    public long LastReadTicks => Interlocked.Read(ref _lastReadTicks);

    /// <summary>How many frames to write now to bring the queue up to its target (0 when it is there).</summary>
    public int FramesWanted() => Math.Clamp(TargetFrames - Level, 0, _capacity - Level);

    /// <summary>Adds interleaved left/right frames (at most what there is room for; the rest is dropped). Writer thread.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        long written = _written;
        int room = _capacity - (int)(written - Volatile.Read(ref _read));
        int count = Math.Min(interleaved.Length / 2, room);
        for (int i = 0; i < count; i++)
        {
            int at = (int)((written + i) % _capacity) * 2;
            _frames[at] = interleaved[2 * i];
            _frames[at + 1] = interleaved[2 * i + 1];
        }
        Volatile.Write(ref _written, written + count);
    }

    /// <summary>
    /// Fills <paramref name="interleaved"/> with the oldest frames; what is missing is silence and, once anything
    /// was written, an underrun. Reader thread.
    /// </summary>
    public void ReadInto(Span<float> interleaved)
    {
        long read = _read;
        long written = Volatile.Read(ref _written);
        int wanted = interleaved.Length / 2;
        int count = (int)Math.Min(wanted, written - read);
        for (int i = 0; i < count; i++)
        {
            int at = (int)((read + i) % _capacity) * 2;
            interleaved[2 * i] = _frames[at];
            interleaved[2 * i + 1] = _frames[at + 1];
        }
        interleaved[(2 * count)..].Clear();
        Volatile.Write(ref _read, read + count);
        long now = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref _lastReadTicks, now);
        Taken?.Invoke(interleaved, now);
        if (count < wanted && written > 0 && read >= WarmUpFrames)
        {
            Interlocked.Increment(ref _underruns);
            Volatile.Write(ref _target, Math.Min(MaxTargetFrames, TargetFrames + Math.Max(wanted, _baseTarget / 2)));
            _calm = 0;
        }
        else if (TargetFrames > _baseTarget && (_calm += count) >= CalmFrames)
        {
            // A long spell without an underrun: come back down a step.
            Volatile.Write(ref _target, Math.Max(_baseTarget, TargetFrames - _baseTarget / 2));
            _calm = 0;
        }
    }

    /// <summary>
    /// Frames the card takes (half a second at 44.1 kHz) before a short read counts as an underrun: a card fills
    /// its own buffer as it starts, faster than it plays.
    /// </summary>
    public const int WarmUpFrames = 22050;

    /// <summary>Frames read without an underrun (ten seconds' worth at 44.1 kHz) before a grown target steps back down.</summary>
    public const int CalmFrames = 441000;
}
