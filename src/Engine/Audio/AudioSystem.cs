using System.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into the device's stereo stream in the audio phase
/// of each frame. Each source reads its clip with its own position, loop flag, pitch, gain and pan;
/// positions advance by exactly the frames mixed, on real (unscaled) time. With no device, a silent
/// one keeps the same clock. One-shot sources of <see cref="Audio.PlayAt"/> are destroyed when done.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Output sample rate of the engine's mix.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// Positional pan is taken from a point this far (world units) in front of the play plane, so a
    /// sound at the screen's edge pans fully and a sound close to the listener stays near the centre.
    /// Distance fades use the plane distance alone.
    /// </summary>
    public const float PanDepth = 100f;

    /// <summary>
    /// The master's headroom: the sum of the sources is scaled by this (−9.1 dB) before it goes out, so two
    /// sounds at their loudest at once (clips peaking at −3 dBFS at full volume) stay below <see cref="LimiterKnee"/>.
    /// </summary>
    public const float MasterGain = 0.35f;

    /// <summary>Below this level (−6 dBFS) the output is the mix itself; above it the limiter bends it smoothly.</summary>
    public const float LimiterKnee = 0.5f;

    /// <summary>The level the limiter approaches but never reaches (−0.18 dBFS): no sample is ever at full scale.</summary>
    public const float LimiterCeiling = 0.98f;

    private const int MaxChunksPerFrame = 16;

    /// <summary>The longest gain ramp for a card's thread (frames): a change ramps over its frame's real time, at most this.</summary>
    private const int MaxRampFrames = 8192;

    private float[] _mix = Array.Empty<float>();
    private readonly AudioRenderer _renderer;
    // The device as the kind it is: exactly one of the two is set.
    private readonly IFedAudioDevice? _fed;
    private readonly IPullingAudioDevice? _pulling;
    private long _frameTicks;

    /// <param name="device">Where the mix goes; null for a silent device.</param>
    public AudioSystem(IAudioDevice? device = null)
    {
        Device = device ?? new SilentAudioDevice();
        _pulling = Device as IPullingAudioDevice;
        _fed = _pulling == null ? Device as IFedAudioDevice : null;
        if (_pulling == null && _fed == null)
            throw new ArgumentException($"{Device.GetType().Name} is neither fed nor pulling", nameof(device));
        _renderer = new AudioRenderer(Device.SampleRate);
        AudioRuntime.Attach(this);
        AudioClips.InstallFileLoaders();
        if (_pulling != null) _pulling.Start(_renderer);
    }

    /// <summary>The output device.</summary>
    public IAudioDevice Device { get; }

    /// <summary>The voices and their mix: on the card's thread for a device that pulls, else in <see cref="UpdateAudio"/>.</summary>
    public AudioRenderer Renderer => _renderer;

    /// <summary>Notes the frame's start: the time its sounds are placed from on a card that pulls.</summary>
    public override void BeginFrame() => _frameTicks = Stopwatch.GetTimestamp();

    /// <summary>
    /// Hands the frame's changes to the voices. A device that pulls mixes on its own thread: first what it played
    /// since the last frame is read back (ends, positions), then the frame's commands go out stamped with the frame's
    /// start. Any other device is fed here: the commands apply at once and the frames it wants are mixed and read back.
    /// </summary>
    public override void UpdateAudio()
    {
        AudioRuntime.Attach(this);
        var listener = Audio.ListenerPosition;
        double dt = Clock.UnscaledDelta;
        if (_fed == null)
        {
            ReadBack();
            Queue(listener, (int)Math.Clamp(dt * Device.SampleRate, 1, MaxRampFrames));
            _renderer.Post(_frameTicks != 0 ? _frameTicks : Stopwatch.GetTimestamp());
        }
        else
        {
            for (int chunk = 0; chunk < MaxChunksPerFrame; chunk++)
            {
                int frames = _fed.FramesWanted(chunk == 0 ? dt : 0);
                if (frames <= 0) break;
                if (chunk == 0)
                {
                    Queue(listener, frames);
                    _renderer.Post(0);
                }
                Mix(_fed, frames);
                ReadBack();
            }
        }
        AudioRuntime.CollectOneShots();
    }

    public override void Shutdown()
    {
        Device.Close();
        AudioRuntime.Detach(this);
    }

    /// <summary>The distance gain of a positional source at <paramref name="distance"/> world units from the listener.</summary>
    public static float RolloffGain(AudioSource source, float distance)
    {
        float min = MathF.Max(source.MinDistance, 1e-3f), max = source.MaxDistance;
        switch (source.RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1f;
                if (distance >= max) return 0f;
                return 1f - (distance - min) / (max - min);
            case AudioRolloffMode.Custom:
                if (source.CustomRolloff == null) return 1f;
                float t = max <= 0f ? 0f : Math.Clamp(distance / max, 0f, 1f);
                return Math.Clamp(source.CustomRolloff.Evaluate(t), 0f, 1f);
            default:
                if (distance > max) return 0f;
                return MathF.Min(1f, min / MathF.Max(distance, min));
        }
    }

    /// <summary>Left and right gain of a source for a listener at <paramref name="listener"/>: group × volume × rolloff, then pan.</summary>
    public static (float Left, float Right) ChannelGains(AudioSource source, Vector3 listener)
    {
        var group = source.OutputGroup ?? Audio.Mixer.Sfx;
        float gain = source.Mute ? 0f : source.Volume * group.Gain;
        float pan = source.PanStereo;
        float blend = source.SpatialBlend;
        if (blend > 0f)
        {
            var offset = source.Transform.Position - listener;
            float d = offset.Magnitude;
            gain *= 1f + (RolloffGain(source, d) - 1f) * blend;
            float spatialPan = Math.Clamp(offset.x / MathF.Sqrt(d * d + PanDepth * PanDepth), -1f, 1f);
            pan += (spatialPan - pan) * blend;
        }
        // Balance law: the centre keeps both sides at full gain; panning fades the far side out.
        return (gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan));
    }

    // Commands for every playing source: a start for a new play, else its gains, pitch and loop of the moment.
    private void Queue(Vector3 listener, int rampFrames)
    {
        var mixer = Audio.Mixer;
        _renderer.Leveller = mixer.EffectsLeveller;
        _renderer.EffectsVolume = mixer.Sfx.Gain;
        foreach (var source in AudioRuntime.PlayingSnapshot())
        {
            if (!source.IsAlive || !source.IsPlaying) continue;
            var clip = source.Clip;
            if (clip == null || clip.SampleCount == 0)
            {
                source.Finish();
                continue;
            }
            // A pitch of 0 or less holds the sound: it neither advances nor ends.
            double step = source.Pitch <= 0f ? 0 : clip.Frequency / (double)Device.SampleRate * source.Pitch;
            var (left, right) = ChannelGains(source, listener);
            bool ours = source.VoiceOwner == _renderer && source.VoiceSlot >= 0;
            if (!ours || source.Restarted)
            {
                clip.PlayStarting();
                bool effect = !(source.OutputGroup ?? mixer.Sfx).IsWithin(mixer.Music);
                int slot = _renderer.Start(ours ? source.VoiceSlot : -1, clip, step, source.Loop, left, right, source.Position, out long serial, effect);
                if (slot < 0)
                {
                    source.Finish(); // every voice is taken: the newest play is not heard
                    continue;
                }
                (source.VoiceOwner, source.VoiceSlot, source.VoiceSerial) = (_renderer, slot, serial);
                source.Restarted = source.Sought = false;
                continue;
            }
            _renderer.Update(source.VoiceSlot, source.VoiceSerial, step, source.Loop, left, right, rampFrames);
            if (source.Sought)
            {
                _renderer.Seek(source.VoiceSlot, source.VoiceSerial, source.Position);
                source.Sought = false;
            }
        }
    }

    // Mixes the frames a fed device wants (or only moves the voices on, for one that needs no samples).
    private void Mix(IFedAudioDevice fed, int frames)
    {
        if (!fed.NeedsSamples)
        {
            _renderer.RenderNow(Span<float>.Empty, frames);
            return;
        }
        int length = frames * 2;
        if (_mix.Length < length) _mix = new float[length];
        _renderer.RenderNow(_mix.AsSpan(0, length), frames);
        fed.Submit(_mix.AsSpan(0, length));
    }

    // Where each voice got to; a voice that reached its end finishes its source.
    private void ReadBack()
    {
        _renderer.ReadBack();
        foreach (var source in AudioRuntime.PlayingSnapshot())
        {
            // A source played again since its voice last reported goes on with the new play, whatever the old did.
            if (source.VoiceOwner != _renderer || !source.IsPlaying || source.Restarted) continue;
            if (!_renderer.TryGetVoice(source.VoiceSlot, source.VoiceSerial, out double position, out bool ended)) continue;
            if (!source.Sought)
            {
                source.Position = position;
                var clip = source.Clip;
                if (clip != null) clip.PlayedTo(position);
            }
            if (ended) source.Finish();
        }
    }

    /// <summary>A source stopped: its voice stops too (at its frame's place on a card that pulls).</summary>
    internal void Release(AudioSource source)
    {
        if (source.VoiceOwner != _renderer || source.VoiceSlot < 0) return;
        _renderer.Stop(source.VoiceSlot, source.VoiceSerial);
        source.VoiceSlot = -1;
        source.VoiceOwner = null;
    }

    /// <summary>
    /// The soft limiter on each output sample: unchanged up to <see cref="LimiterKnee"/>, then bent over by a
    /// tanh towards <see cref="LimiterCeiling"/>, the slope running on from 1 so the knee has no corner. It looks
    /// at one sample only, so it adds no delay.
    /// </summary>
    public static float Limit(float sample)
    {
        if (float.IsNaN(sample)) return 0f;
        float size = MathF.Abs(sample);
        if (size <= LimiterKnee) return sample;
        const float room = LimiterCeiling - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((size - LimiterKnee) / room);
        return sample < 0f ? -bent : bent;
    }
}
