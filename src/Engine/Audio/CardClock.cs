using System.Diagnostics;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// When a sound card takes each frame of a stream it pulls: a frame is taken at the moment the card asks for its
/// block plus its index in the block at the sample rate. A card's block may reach us as several calls in a row (the
/// device layer hands the frames over in smaller pieces, microseconds apart): a call that follows the last one within
/// <see cref="ContinuationTicks"/>, before the frames already handed over have played, continues that block. Also
/// keeps how far apart the card's blocks come: the longest period (time from one block to the next, or the time a
/// block covers) of the last two to four seconds.
/// Used on the card's own thread only; times are <see cref="Stopwatch"/> ticks.
/// </summary>
public struct CardClock
{
    /// <summary>Calls closer than this (0.5 ms) to the previous one continue its block.</summary>
    public static readonly long ContinuationTicks = Stopwatch.Frequency / 2000;

    private readonly double _ticksPerFrame;
    private long _blockTicks;
    private long _blockFrames;
    private long _lastCall;
    private long _windowStart;
    private long _longest;
    private long _longestBefore;
    private long _blocks;

    public CardClock(int sampleRate)
    {
        _ticksPerFrame = Stopwatch.Frequency / (double)sampleRate;
        _blockTicks = _blockFrames = _lastCall = _windowStart = _longest = _longestBefore = _blocks = 0;
    }

    /// <summary>Ticks per frame at the stream's rate.</summary>
    public double TicksPerFrame => _ticksPerFrame;

    /// <summary>Blocks the card has asked for so far.</summary>
    public long Blocks => _blocks;

    /// <summary>
    /// The card takes <paramref name="frames"/> frames at <paramref name="now"/>: returns when it takes the first of
    /// them (the others follow at the sample rate).
    /// </summary>
    public long Take(int frames, long now)
    {
        long taken;
        long handedOver = _blockTicks + (long)(_blockFrames * _ticksPerFrame);
        if (_blocks > 0 && now - _lastCall < ContinuationTicks && now < handedOver)
        {
            taken = handedOver;
            _blockFrames += frames;
        }
        else
        {
            if (_blocks > 0) Longest(now - _blockTicks, now);
            taken = _blockTicks = now;
            _blockFrames = frames;
            _blocks++;
        }
        _lastCall = now;
        Longest((long)(_blockFrames * _ticksPerFrame), now);
        return taken;
    }

    // The longest period, over this two-second window and the one before it.
    private void Longest(long ticks, long now)
    {
        if (now - _windowStart > 2 * Stopwatch.Frequency)
        {
            _longestBefore = _longest;
            _longest = 0;
            _windowStart = now;
        }
        _longest = Math.Max(_longest, ticks);
    }

    /// <summary>
    /// The card's longest period of the last two to four seconds, in ticks: sound posted at any moment is rendered
    /// at most this long later, for a frame taken then, so it is the least delay that lets a sound start where it was
    /// placed.
    /// </summary>
    public long PeriodTicks => Math.Max(_longest, _longestBefore);
}
