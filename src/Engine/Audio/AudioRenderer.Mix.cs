using System.Diagnostics;

namespace Orbitkin.Engine.Audio;

// The rendering thread: commands applied at their frame, the voices mixed, the master and limiter, the read-back.
public sealed partial class AudioRenderer
{
    /// <summary>
    /// Mixes the next frames for a device the audio system feeds: every posted command applies at the first of
    /// them. <paramref name="output"/> takes <paramref name="frames"/> interleaved left/right frames; an empty span
    /// only moves the voices on (a silent device).
    /// </summary>
    public void RenderNow(Span<float> output, int frames)
    {
        TakePosted();
        while (_pendingCount > 0) ApplyNext();
        if (output.IsEmpty)
        {
            AdvanceVoices(frames);
        }
        else
        {
            output = output[..(frames * 2)];
            output.Clear();
            BeginEffects(output.Length);
            MixVoices(output, 0, frames);
            EndEffects(output);
            Master(output);
        }
        Publish();
    }

    /// <summary>
    /// The card's thread: fills <paramref name="output"/> (interleaved left/right) with the next frames, asked for at
    /// <paramref name="now"/> (<see cref="System.Diagnostics.Stopwatch"/> ticks). Each frame's commands take effect at
    /// the frame the card takes <see cref="DelayTicks"/> after the frame's time; those not due yet wait for a later
    /// block, and those whose place is already gone apply at the block's first frame (a late start).
    /// </summary>
    public void Render(Span<float> output, long now)
    {
        int frames = output.Length / 2;
        long taken = _card.Take(frames, now);
        Volatile.Write(ref _cardPeriod, _card.PeriodTicks);
        TakePosted(taken);
        long fixedDelay = Volatile.Read(ref _fixedDelay);
        long delay = fixedDelay != NoFixedDelay ? fixedDelay : _delay;
        double ticksPerFrame = _card.TicksPerFrame;

        output.Clear();
        BeginEffects(output.Length);
        int at = 0;
        while (_pendingCount > 0)
        {
            ref var next = ref _pending[_pendingHead];
            int place = at;
            if (next.Stamp != 0)
            {
                double ahead = (next.Stamp + delay - taken) / ticksPerFrame;
                if (ahead >= frames) break;
                if (ahead > at) place = Math.Min(frames - 1, (int)Math.Ceiling(ahead));
                else if (ahead < 0 && next.Kind == CommandKind.Start && _framesRendered >= SampleRate) NoteLate((long)(-ahead * ticksPerFrame));
            }
            if (place > at)
            {
                MixVoices(output, at, place);
                at = place;
            }
            ApplyNext();
        }
        MixVoices(output, at, frames);
        EndEffects(output);
        Master(output);
        Publish(card: true);
        _framesRendered += frames;
        long spent = Stopwatch.GetTimestamp() - now;
        if (spent > _longestMix) Volatile.Write(ref _longestMix, spent);
        var rendered = Volatile.Read(ref _rendered);
        if (rendered != null) rendered(output, now);
    }

    // Frames' commands reached the card's thread this long after their frames' times: the 99th percentile of the
    // window's needs, plus the margin, is the delay (worked out once a block, however many frames came).
    private void NoteNeeds(int from, int to, long taken)
    {
        bool any = false;
        for (int i = from; i < to; i++)
        {
            if (_pending[i].Kind != CommandKind.Frame) continue;
            _needs[_needAt] = taken - _pending[i].Stamp;
            _needAt = (_needAt + 1) % NeedWindow;
            if (_needCount < NeedWindow) _needCount++;
            any = true;
        }
        if (!any) return;
        Array.Copy(_needs, _sortedNeeds, _needCount);
        Array.Sort(_sortedNeeds, 0, _needCount);
        long p99 = _sortedNeeds[Math.Max(0, (int)Math.Ceiling(_needCount * 0.99) - 1)];
        Volatile.Write(ref _delay, p99 + DelayMarginTicks);
    }

    private void NoteLate(long ticks)
    {
        Volatile.Write(ref _lateStarts, _lateStarts + 1);
        Volatile.Write(ref _latestStartTicks, ticks);
    }

    // Moves what the posting thread posted behind the commands still waiting. On the card's thread (taken = when
    // the card takes this block's first frame) each frame's post notes how long after its frame's time that is,
    // once the card has played a second (its start is slow and not what it does after).
    private void TakePosted(long taken = 0)
    {
        // Whatever the card's thread did not take now (the lock was held) it takes with the next block.
        bool card = taken != 0;
        if (!EnterGate(card)) return;
        int from, added;
        try
        {
            added = _postedCount;
            if (added > 0)
            {
                if (_pendingHead > 0 && _pendingHead + _pendingCount + added > _pending.Length)
                {
                    Array.Copy(_pending, _pendingHead, _pending, 0, _pendingCount);
                    Array.Clear(_pending, _pendingCount, _pendingHead);
                    _pendingHead = 0;
                }
                if (_pendingCount + added > _pending.Length)
                    Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingCount + added));
                Array.Copy(_posted, 0, _pending, _pendingHead + _pendingCount, added);
                Array.Clear(_posted, 0, added);
                _postedCount = 0;
            }
            from = _pendingHead + _pendingCount;
            _pendingCount += added;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
        if (card && _framesRendered >= SampleRate) NoteNeeds(from, from + added, taken);
    }

    // Takes the lock (release it with Monitor.Exit). The card's thread never waits for it: a main thread put off
    // while holding it (a busy machine) would make the card wait too, so there it is taken only when free (false
    // when it was not, and the caller leaves its copy to the next block). Any other caller waits for it.
    private bool EnterGate(bool cardThread)
    {
        if (cardThread) return Monitor.TryEnter(_gate);
        Monitor.Enter(_gate);
        return true;
    }

    private void ApplyNext()
    {
        ref var c = ref _pending[_pendingHead];
        ref var v = ref _voices[c.Slot];
        switch (c.Kind)
        {
            case CommandKind.Start:
                v = new Voice
                {
                    Active = true, Serial = c.Serial, Data = c.Data!, Stereo = c.Stereo,
                    Count = c.Data!.Length / (c.Stereo ? 2 : 1), Position = c.Position, Step = c.Step, Loop = c.Loop,
                    FromLeft = c.Left, FromRight = c.Right, Left = c.Left, Right = c.Right, Effects = c.Effects,
                };
                if (c.Slot >= _voiceTop) _voiceTop = c.Slot + 1;
                break;
            case CommandKind.Update when v.Active && v.Serial == c.Serial:
                // From wherever the gain is now (mid-ramp, perhaps) to the new one.
                var (left, right) = Gains(in v);
                v.FromLeft = left;
                v.FromRight = right;
                v.Left = c.Left;
                v.Right = c.Right;
                v.RampFrames = left != c.Left || right != c.Right ? c.RampFrames : 0;
                v.RampDone = 0;
                v.Step = c.Step;
                v.Loop = c.Loop;
                break;
            case CommandKind.Seek when v.Active && v.Serial == c.Serial:
                v.Position = Math.Clamp(c.Position, 0, v.Count);
                break;
            case CommandKind.Stop when v.Serial == c.Serial:
                v.Active = false;
                v.Data = null!;
                break;
        }
        c = default;
        _pendingHead++;
        if (--_pendingCount == 0) _pendingHead = 0;
    }

    private static (float Left, float Right) Gains(in Voice v)
    {
        if (v.RampDone >= v.RampFrames) return (v.Left, v.Right);
        float t = v.RampDone / (float)v.RampFrames;
        return (v.FromLeft + (v.Left - v.FromLeft) * t, v.FromRight + (v.Right - v.FromRight) * t);
    }

    private void MixVoices(Span<float> output, int from, int to)
    {
        if (to <= from) return;
        var effects = _levelling != null ? _effects.AsSpan(0, output.Length) : output;
        for (int i = 0; i < _voiceTop; i++)
        {
            ref var v = ref _voices[i];
            // A step of 0 holds the sound: it neither advances nor ends, and is not heard.
            if (v.Active && v.Step > 0) Mix(ref v, v.Effects ? effects : output, from, to);
        }
    }

    // A block's effects mix apart from the rest while there is a leveller (taken once a block)...
    private void BeginEffects(int length)
    {
        _levelling = Leveller;
        if (_levelling == null) return;
        if (_effects.Length < length) _effects = new float[length];
        _effects.AsSpan(0, length).Clear();
    }

    // ...and go through it into the mix at the block's end.
    private void EndEffects(Span<float> output)
    {
        var settings = _levelling;
        if (settings == null) return;
        _leveller ??= new Leveller(SampleRate);
        var effects = _effects.AsSpan(0, output.Length);
        _leveller.Process(effects, settings, EffectsVolume, AudioSystem.MasterGain);
        for (int i = 0; i < output.Length; i++) output[i] += effects[i];
        Volatile.Write(ref _levellerGainDb, _leveller.GainDb);
    }

    /// <summary>
    /// Adds a voice's frames <paramref name="from"/>..<paramref name="to"/> to the mix. A gain change ramps over its
    /// frames sample by sample, so it never steps; a voice's first frames play at their gain.
    /// </summary>
    private static void Mix(ref Voice v, Span<float> output, int from, int to)
    {
        float[] data = v.Data;
        int count = v.Count;
        bool stereo = v.Stereo, loop = v.Loop;
        double pos = v.Position, step = v.Step;
        bool ramps = v.RampDone < v.RampFrames;
        float gl = v.Left, gr = v.Right;
        float rampL = ramps ? (v.Left - v.FromLeft) / v.RampFrames : 0f, rampR = ramps ? (v.Right - v.FromRight) / v.RampFrames : 0f;
        for (int i = from; i < to; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < count ? i0 + 1 : loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * frac;
                r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * frac;
            }
            else
            {
                l = r = data[i0] + (data[i1] - data[i0]) * frac;
            }
            if (ramps)
            {
                int done = ++v.RampDone;
                output[2 * i] += l * (v.FromLeft + rampL * done);
                output[2 * i + 1] += r * (v.FromRight + rampR * done);
                ramps = done < v.RampFrames;
            }
            else
            {
                output[2 * i] += l * gl;
                output[2 * i + 1] += r * gr;
            }

            pos += step;
            if (pos >= count)
            {
                if (!loop)
                {
                    v.Position = count;
                    v.Active = false;
                    v.Ended = true;
                    return;
                }
                pos %= count;
            }
        }
        v.Position = pos;
    }

    // Moves the voices on without reading samples (nothing listens).
    private void AdvanceVoices(int frames)
    {
        for (int i = 0; i < _voiceTop; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Step <= 0) continue;
            v.RampDone = v.RampFrames;
            double pos = v.Position + v.Step * frames;
            if (pos >= v.Count)
            {
                if (!v.Loop)
                {
                    v.Position = v.Count;
                    v.Active = false;
                    v.Ended = true;
                    continue;
                }
                pos %= v.Count;
            }
            v.Position = pos;
        }
    }

    // The master gain and the limiter on every sample of the block.
    private static void Master(Span<float> output)
    {
        for (int i = 0; i < output.Length; i++) output[i] = AudioSystem.Limit(output[i] * AudioSystem.MasterGain);
    }

    // Every voice's position and end, for the posting thread's next read-back (the card's thread skips a block's
    // report rather than wait for the lock).
    private void Publish(bool card = false)
    {
        if (!EnterGate(card)) return;
        try
        {
            for (int i = 0; i < _voiceTop; i++)
            {
                ref var v = ref _voices[i];
                if (v.Serial == 0) continue;
                _status[i] = new VoiceStatus { Serial = v.Serial, Position = v.Position, Ended = v.Ended };
            }
            if (_voiceTop > _statusTop) _statusTop = _voiceTop;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }
}
