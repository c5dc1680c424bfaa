namespace Orbitkin.Engine.Audio;

/// <summary>
/// Decoded sound: float samples in −1..1, interleaved when stereo. Clips are immutable once made;
/// any number of sources may play one clip at once, each with its own position. A deferred clip
/// (<see cref="Deferred"/>) makes its samples when they or their count are first read.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Lazy<float[]>? _pending;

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

    /// <summary>The clip's name (its resource path for loaded and generated clips).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int SampleCount => Data.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The samples, interleaved per frame.</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data => _samples ?? Resolve();

    // A deferred clip's samples, made (or waited for, when another thread is making them) on first read.
    private float[] Resolve()
    {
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
