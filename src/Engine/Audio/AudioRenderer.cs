using System.Diagnostics;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// The voices behind the playing sources, and the mix of them. The main thread (the audio system) never touches a
/// voice: it posts commands (start, stop, new gains, pitch and loop, a new position), and reads back where each voice
/// is and whether it ended. The mix runs where the device wants it:
/// <list type="bullet">
/// <item>for a device the audio system feeds (silent, recording) the system calls <see cref="RenderNow"/> itself in
/// the audio phase: every command applies at the first frame mixed, so what a test hears is fixed by its frames;</item>
/// <item>a sound card's own thread calls <see cref="Render"/> as the card asks for frames. Each frame's commands are
/// stamped with that frame's time, and take effect at the frame the card takes <see cref="DelayTicks"/> after it, so
/// sounds keep the spacing of the frames that started them whatever the card's block size, and a stalled main thread
/// cannot starve the card (what plays goes on playing). The delay is measured: for each frame, how long after its
/// start the card's thread first saw its commands (the main thread's time to the post, then the wait for the card's
/// next block); the delay is the 99th percentile of that over the last ten seconds, plus a millisecond, so a sound
/// rarely starts late and a hiccup moves the delay little.</item>
/// </list>
/// Two threads share it: one posting thread (the main thread) and one rendering thread (a card's own, or for a fed
/// device the posting thread itself). Each field below is in the group of its owner and follows that group's rule.
/// </summary>
public sealed partial class AudioRenderer
{
    /// <summary>The most voices playing at once; a play beyond them is not heard.</summary>
    public const int MaxVoices = 512;

    /// <summary>Added to the measured delay: the slack for a frame a little later than those measured.</summary>
    public static readonly long DelayMarginTicks = Stopwatch.Frequency / 1000;

    /// <summary>Frames whose needs the delay is taken from: the last ten seconds' worth at 60 frames a second.</summary>
    public const int NeedWindow = 600;

    // The lock over the shared group; held only to copy into or out of it. The card's thread never waits for it
    // (see EnterGate).
    private readonly object _gate = new();

    // The posting thread's own: plain fields, touched by no other thread.
    private Command[] _outgoing = new Command[128];
    private int _outgoingCount;
    private readonly int[] _freeSlots = new int[MaxVoices];
    private int _freeCount;
    private int _slotTop;
    private long _serial;
    private readonly VoiceStatus[] _seen = new VoiceStatus[MaxVoices];
    private int _seenTop;

    // Shared: read and written only while holding _gate.
    private Command[] _posted = new Command[256];
    private int _postedCount;
    private readonly VoiceStatus[] _status = new VoiceStatus[MaxVoices];
    private int _statusTop;

    // The rendering thread's own: plain fields, touched by no other thread.
    private Command[] _pending = new Command[256];
    private int _pendingHead, _pendingCount;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceTop;
    private CardClock _card;
    private readonly long[] _needs = new long[NeedWindow];
    private readonly long[] _sortedNeeds = new long[NeedWindow];
    private int _needCount, _needAt;
    private long _framesRendered;
    private Leveller? _leveller;
    private float[] _effects = Array.Empty<float>();
    private LevellerSettings? _levelling; // the block's leveller, taken as it begins

    // Measures: written by the rendering thread alone (its own reads are plain), read from any thread. The one
    // writer stores each with Volatile.Write and every other thread reads with Volatile.Read, so a reader sees a
    // whole value, never a torn one; the measures are read apart, so two of them may be a block apart.
    private long _delay;
    private long _cardPeriod;
    private long _longestMix;
    private long _lateStarts;
    private long _latestStartTicks;
    private double _levellerGainDb;

    // Settings: written by any thread, read by the rendering thread once a block. A setter stores with
    // Volatile.Write (a reference, or a long with NoFixedDelay for none) and the rendering thread reads with
    // Volatile.Read, so a change applies from a whole block on.
    private long _fixedDelay = NoFixedDelay;
    private BlockRendered? _rendered;
    private LevellerSettings? _levellerSettings;
    private float _effectsVolume = 1f;

    private const long NoFixedDelay = long.MinValue;

    /// <param name="sampleRate">Output frames per second.</param>
    public AudioRenderer(int sampleRate)
    {
        SampleRate = sampleRate;
        _card = new CardClock(sampleRate);
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// When set, the delay from a frame's time to its sound on the card, in <see cref="Stopwatch"/> ticks, in place of
    /// the measured one (tests place sounds with it). Any thread; the card's thread takes it from its next block.
    /// </summary>
    public long? FixedDelayTicks
    {
        get
        {
            long fixedDelay = Volatile.Read(ref _fixedDelay);
            return fixedDelay == NoFixedDelay ? null : fixedDelay;
        }
        set => Volatile.Write(ref _fixedDelay, value ?? NoFixedDelay);
    }

    /// <summary>The delay from a frame's time to the first sound it started, as last used on the card's thread (ticks).</summary>
    public long DelayTicks => Volatile.Read(ref _delay);

    /// <summary>
    /// Sounds that reached the card's thread after their place had been taken, and so started late (counted once the
    /// card has played a second: until then its period is not known).
    /// </summary>
    public long LateStarts => Volatile.Read(ref _lateStarts);

    /// <summary>How late the latest of those was, in ticks.</summary>
    public long LatestStartTicks => Volatile.Read(ref _latestStartTicks);

    /// <summary>What a block held and when the card asked for it (<see cref="Stopwatch"/> ticks).</summary>
    public delegate void BlockRendered(ReadOnlySpan<float> interleaved, long ticks);

    /// <summary>Called on the card's thread after each block <see cref="Render"/> mixed (for measurements). Any thread sets it.</summary>
    public BlockRendered? Rendered
    {
        get => Volatile.Read(ref _rendered);
        set => Volatile.Write(ref _rendered, value);
    }

    /// <summary>
    /// The longest a block took to mix on the card's thread (ticks, from the card's call): longer than the card's
    /// period, and the card went without.
    /// </summary>
    public long LongestMixTicks => Volatile.Read(ref _longestMix);

    /// <summary>The card's longest period lately, in ticks (see <see cref="CardClock.PeriodTicks"/>).</summary>
    public long CardPeriodTicks => Volatile.Read(ref _cardPeriod);

    /// <summary>
    /// The leveller on the effects bus (every voice started as an effect), or null for none: the effects then mix
    /// straight in with the rest. Any thread; the rendering thread takes it from its next block.
    /// </summary>
    public LevellerSettings? Leveller
    {
        get => Volatile.Read(ref _levellerSettings);
        set => Volatile.Write(ref _levellerSettings, value);
    }

    /// <summary>The effects group's own gain (the player's volume), which the leveller leaves to the player. Any thread.</summary>
    public float EffectsVolume
    {
        get => Volatile.Read(ref _effectsVolume);
        set => Volatile.Write(ref _effectsVolume, value);
    }

    /// <summary>The gain the leveller has reached on the effects, in dB, as of the last block (0: none).</summary>
    public double LevellerGainDb => Volatile.Read(ref _levellerGainDb);

    private enum CommandKind : byte
    {
        Start,
        Update,
        Stop,
        Seek,
        // A frame's post: for the delay's measure only.
        Frame,
    }

    private struct Command
    {
        public CommandKind Kind;
        public int Slot;
        public long Serial;
        public float[]? Data;
        public bool Stereo;
        public double Step;
        public bool Loop;
        public float Left, Right;
        public int RampFrames;
        public double Position;
        public long Stamp;
        public bool Effects;
    }

    private struct Voice
    {
        public bool Active;
        public long Serial;
        public float[] Data;
        public int Count;
        public bool Stereo;
        public double Position;
        public double Step;
        public bool Loop;
        public float FromLeft, FromRight, Left, Right;
        public int RampFrames, RampDone;
        public bool Ended;
        public bool Effects;
    }

    private struct VoiceStatus
    {
        public long Serial;
        public double Position;
        public bool Ended;
    }

    // ---- The posting thread ----

    /// <summary>
    /// Starts a voice of a clip at <paramref name="position"/> (clip frames) with its gains (no ramp); replaces the
    /// voice in <paramref name="slot"/> when it is 0 or more, else takes a free one. Returns the slot (−1 when every
    /// voice is taken) and the play's serial, which its read-backs carry. An <paramref name="effect"/> plays on the effects
    /// bus, through the <see cref="Leveller"/> when there is one. Posting thread.
    /// </summary>
    public int Start(int slot, AudioClip clip, double step, bool loop, float left, float right, double position, out long serial, bool effect = true)
    {
        serial = ++_serial;
        if (slot < 0)
        {
            if (_freeCount > 0) slot = _freeSlots[--_freeCount];
            else if (_slotTop < MaxVoices) slot = _slotTop++;
            else return -1;
        }
        var data = clip.Data; // a deferred clip is made here, never on the card's thread
        Add(new Command
        {
            Kind = CommandKind.Start, Slot = slot, Serial = serial, Data = data, Stereo = clip.Channels == 2,
            Step = step, Loop = loop, Left = left, Right = right, Position = position, Effects = effect,
        });
        return slot;
    }

    /// <summary>New gains (ramped over <paramref name="rampFrames"/> output frames), step (0 holds the voice) and loop flag. Posting thread.</summary>
    public void Update(int slot, long serial, double step, bool loop, float left, float right, int rampFrames) =>
        Add(new Command
        {
            Kind = CommandKind.Update, Slot = slot, Serial = serial, Step = step, Loop = loop, Left = left, Right = right,
            RampFrames = Math.Max(1, rampFrames),
        });

    /// <summary>Moves a voice to <paramref name="position"/> clip frames. Posting thread.</summary>
    public void Seek(int slot, long serial, double position) =>
        Add(new Command { Kind = CommandKind.Seek, Slot = slot, Serial = serial, Position = position });

    /// <summary>Stops a voice and frees its slot for the next start. Posting thread.</summary>
    public void Stop(int slot, long serial)
    {
        Add(new Command { Kind = CommandKind.Stop, Slot = slot, Serial = serial });
        _freeSlots[_freeCount++] = slot;
    }

    private void Add(in Command command)
    {
        if (_outgoingCount == _outgoing.Length) Array.Resize(ref _outgoing, _outgoing.Length * 2);
        _outgoing[_outgoingCount++] = command;
    }

    /// <summary>
    /// Hands the commands added since the last post to the renderer, stamped with their frame's time
    /// (<see cref="Stopwatch"/> ticks; 0 = at the first frame rendered next). A stamped post also tells the card's
    /// thread how long after its frame's time it arrived there, which is what the delay is measured from. Posting
    /// thread.
    /// </summary>
    public void Post(long frameTicks)
    {
        if (frameTicks != 0) Add(new Command { Kind = CommandKind.Frame });
        lock (_gate)
        {
            if (_postedCount + _outgoingCount > _posted.Length)
                Array.Resize(ref _posted, Math.Max(_posted.Length * 2, _postedCount + _outgoingCount));
            for (int i = 0; i < _outgoingCount; i++)
            {
                _posted[_postedCount + i] = _outgoing[i];
                _posted[_postedCount + i].Stamp = frameTicks;
            }
            _postedCount += _outgoingCount;
        }
        Array.Clear(_outgoing, 0, _outgoingCount);
        _outgoingCount = 0;
    }

    /// <summary>Takes in what the renderer reported since the last call: each voice's position and end. Posting thread.</summary>
    public void ReadBack()
    {
        lock (_gate)
        {
            Array.Copy(_status, _seen, _statusTop);
            _seenTop = _statusTop;
        }
    }

    /// <summary>
    /// The voice of this slot and serial as last read back: false while it has not started on the rendering side;
    /// otherwise its position (clip frames) and whether it reached its end. Posting thread.
    /// </summary>
    public bool TryGetVoice(int slot, long serial, out double position, out bool ended)
    {
        if (slot >= 0 && slot < _seenTop && _seen[slot].Serial == serial)
        {
            position = _seen[slot].Position;
            ended = _seen[slot].Ended;
            return true;
        }
        position = 0;
        ended = false;
        return false;
    }
}
