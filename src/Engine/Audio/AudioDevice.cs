namespace Orbitkin.Engine.Audio;

/// <summary>
/// Where the mixed sound goes: stereo float frames at <see cref="SampleRate"/>. A device is one of two kinds: the
/// audio system feeds it (<see cref="IFedAudioDevice"/>: silent, recording), or its own thread pulls each block as
/// it plays (<see cref="IPullingAudioDevice"/>: a sound card).
/// </summary>
public interface IAudioDevice
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>A source started playing (for recording devices).</summary>
    void OnPlay(AudioSource source) { }

    /// <summary>Releases the device.</summary>
    void Close() { }
}

/// <summary>
/// A device the audio system feeds: in the audio phase of each frame it is asked how many frames it takes now and
/// is handed them; the sources' playback positions advance by exactly what is mixed, so what plays and what the game
/// sees as playing never disagree.
/// </summary>
public interface IFedAudioDevice : IAudioDevice
{
    /// <summary>False when nothing listens to the samples (a silent device): the mixer then only advances positions.</summary>
    bool NeedsSamples { get; }

    /// <summary>
    /// Frames the device takes now. Called in a loop until it answers 0; <paramref name="unscaledDelta"/>
    /// is the frame's real time in the first call and 0 in the later ones.
    /// </summary>
    int FramesWanted(double unscaledDelta);

    /// <summary>Takes <c>frames.Length / 2</c> interleaved left/right frames; only called when <see cref="NeedsSamples"/> is true.</summary>
    void Submit(ReadOnlySpan<float> frames);
}

/// <summary>
/// A device whose own thread asks for the frames as it plays (a sound card): the audio system hands it the renderer
/// once (<see cref="Start"/>) and from then on only posts each frame's changes to the renderer.
/// </summary>
public interface IPullingAudioDevice : IAudioDevice
{
    /// <summary>From now on the device's thread fills each block it plays with <see cref="AudioRenderer.Render"/> of this renderer.</summary>
    void Start(AudioRenderer renderer);
}

/// <summary>
/// No sound card (CI, headless runs, a device that failed to open): takes as many frames as real
/// time has passed, so the virtual playback clock runs at the real rate, and throws them away.
/// </summary>
public class SilentAudioDevice : IFedAudioDevice
{
    private double _carry;

    public SilentAudioDevice(int sampleRate = AudioSystem.DefaultSampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public virtual bool NeedsSamples => false;

    public int FramesWanted(double unscaledDelta)
    {
        if (unscaledDelta <= 0) return 0;
        _carry += unscaledDelta * SampleRate;
        int frames = (int)Math.Floor(_carry);
        _carry -= frames;
        return frames;
    }

    public virtual void Submit(ReadOnlySpan<float> frames)
    {
    }

    public virtual void OnPlay(AudioSource source)
    {
    }
}

/// <summary>What a <see cref="RecordingAudioDevice"/> noted when a source started.</summary>
public readonly record struct PlayedSound(string Clip, string Source, float UnscaledTime, float Volume, float Pitch, bool Loop, string Group);

/// <summary>
/// A silent device for tests that notes every sound started and, with <see cref="CaptureOutput"/>,
/// keeps the mixed output.
/// </summary>
public sealed class RecordingAudioDevice : SilentAudioDevice
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<float> _output = new();

    public RecordingAudioDevice(int sampleRate = AudioSystem.DefaultSampleRate)
        : base(sampleRate)
    {
    }

    /// <summary>Keep the mixed samples (interleaved left/right) in <see cref="Output"/>.</summary>
    public bool CaptureOutput { get; set; }

    public override bool NeedsSamples => CaptureOutput;

    /// <summary>Every start, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The captured output, interleaved left/right.</summary>
    public IReadOnlyList<float> Output => _output;

    /// <summary>Forgets what was played and captured.</summary>
    public void Clear()
    {
        _played.Clear();
        _output.Clear();
    }

    public override void Submit(ReadOnlySpan<float> frames)
    {
        if (!CaptureOutput) return;
        foreach (float f in frames) _output.Add(f);
    }

    public override void OnPlay(AudioSource source)
    {
        var group = source.OutputGroup ?? Audio.Mixer.Sfx;
        _played.Add(new PlayedSound(source.Clip == null ? "" : source.Clip.Name, source.Name, Timing.Clock.UnscaledTime,
            source.Volume, source.Pitch, source.Loop, group.Name));
    }
}
