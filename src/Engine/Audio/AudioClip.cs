namespace Orbitkin.Engine.Audio;

/// <summary>
/// Decoded sound: float samples in −1..1, interleaved when stereo. Clips are immutable once made;
/// any number of sources may play one clip at once, each with its own position. A deferred clip
/// (<see cref="Deferred"/>) makes its samples when they or their count are first read; a streamed clip
/// (<see cref="Streamed"/>) is made in parts as it plays and holds only a few of them.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Lazy<float[]>? _pending;
    private readonly ClipStream? _stream;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    private AudioClip(string name, Lazy<float[]> samples, int channels, int frequency)
    {
        Name = name;
        _pending = samples;
        Channels = channels;
        Frequency = frequency;
    }

    private AudioClip(string name, ClipStream stream, int frequency)
    {
        Name = name;
        _stream = stream;
        Channels = 1;
        Frequency = frequency;
    }

    /// <summary>The clip's name (its resource path for loaded and generated clips).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each); for a streamed clip, those of the parts it holds.</summary>
    public int SampleCount => Data.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The samples, interleaved per frame; for a streamed clip, the parts it holds now (see <see cref="MakePart"/>).</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data => _samples ?? Resolve();

    // A deferred clip's samples, made (or waited for, when another thread is making them) on first read.
    private float[] Resolve()
    {
        if (_stream != null) return _samples = _stream.Ring;
        var samples = _pending!.Value;
        if (samples.Length % Channels != 0) throw new InvalidOperationException($"{Name}: {samples.Length} samples do not make whole frames of {Channels} channels.");
        _samples = samples;
        return samples;
    }

    /// <summary>
    /// Makes a clip from samples (interleaved when stereo). The array is copied; values outside
    /// −1..1 are clamped.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        var copy = new float[samples.Length];
        Clean(samples, copy);
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>
    /// A clip whose samples (interleaved when stereo) are made when first read: its samples, count or
    /// length. The lazy value may be shared by clips of several hosts and may already be running on
    /// another thread (a reader then waits for it); its array becomes the clip's own and must not be
    /// changed afterwards. Values are used as they come: make them with <see cref="Clean"/>.
    /// </summary>
    public static AudioClip Deferred(string name, Lazy<float[]> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>
    /// A mono clip of <paramref name="parts"/> parts of <paramref name="partFrames"/> frames each, looping, made as it
    /// plays: <paramref name="makePart"/> writes part i (its values as <see cref="Clean"/> leaves them) and must give
    /// the same samples on any thread at any time; <paramref name="firstPart"/> is part 0, made once and kept (it may
    /// be shared by the clips of several hosts). A play holds a ring of a few parts that its voice loops over, the
    /// parts after the first made on a worker ahead of the voice. Every play starts at the clip's start (a time set
    /// before it is not kept); a second source playing the clip restarts the stream under the first.
    /// </summary>
    public static AudioClip Streamed(string name, int parts, int partFrames, Action<int, Span<float>> makePart, Lazy<float[]> firstPart, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(makePart);
        ArgumentNullException.ThrowIfNull(firstPart);
        if (parts < 1) throw new ArgumentOutOfRangeException(nameof(parts), parts, "A streamed clip has at least one part.");
        if (partFrames < 1) throw new ArgumentOutOfRangeException(nameof(partFrames), partFrames, "A part has at least one frame.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        return new AudioClip(name, new ClipStream(name, parts, partFrames, makePart, firstPart), frequency);
    }

    /// <summary>Made in parts as it plays (<see cref="Streamed"/>).</summary>
    public bool IsStreamed => _stream != null;

    /// <summary>A streamed clip's parts before it loops; 1 for any other.</summary>
    public int Parts => _stream == null ? 1 : _stream.Parts;

    /// <summary>Frames of one part of a streamed clip; of the whole for any other.</summary>
    public int PartFrames => _stream == null ? SampleCount : _stream.PartFrames;

    /// <summary>
    /// Part <paramref name="index"/> (round the loop) of a streamed clip made afresh into <paramref name="samples"/>
    /// (<see cref="PartFrames"/> of them); any other clip's samples.
    /// </summary>
    public void MakePart(int index, Span<float> samples)
    {
        if (samples.Length != PartFrames * Channels) throw new ArgumentException($"A part of {Name} is {PartFrames * Channels} samples.", nameof(samples));
        if (_stream != null) _stream.MakePart(index, samples);
        else Data.CopyTo(samples);
    }

    /// <summary>A play of the clip starts (a streamed clip begins its ring again).</summary>
    internal void PlayStarting()
    {
        if (_stream != null) _stream.Begin();
    }

    /// <summary>A voice of the clip has got to <paramref name="position"/> frames (a streamed clip refills the parts behind it).</summary>
    internal void PlayedTo(double position)
    {
        if (_stream != null) _stream.Played(position);
    }

    /// <summary>Copies samples as a clip keeps them: values outside −1..1 clamped, NaN silent. Source and destination may be the same.</summary>
    public static void Clean(ReadOnlySpan<float> samples, Span<float> destination)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            destination[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
