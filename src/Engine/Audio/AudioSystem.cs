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
    /// The master's headroom: the sum of the sources is scaled by this (−4.4 dB) before it goes out, so one
    /// sound at its loudest (a clip peaking at −3 dBFS at full volume) stays below <see cref="LimiterKnee"/>.
    /// </summary>
    public const float MasterGain = 0.6f;

    /// <summary>Below this level (−6 dBFS) the output is the mix itself; above it the limiter bends it smoothly.</summary>
    public const float LimiterKnee = 0.5f;

    /// <summary>The level the limiter approaches but never reaches (−0.18 dBFS): no sample is ever at full scale.</summary>
    public const float LimiterCeiling = 0.98f;

    private const int MaxChunksPerFrame = 16;
    private float[] _mix = Array.Empty<float>();

    /// <param name="device">Where the mix goes; null for a silent device.</param>
    public AudioSystem(IAudioDevice? device = null)
    {
        Device = device ?? new SilentAudioDevice();
        AudioRuntime.Attach(this);
        AudioClips.InstallFileLoaders();
    }

    /// <summary>The output device.</summary>
    public IAudioDevice Device { get; }

    public override void UpdateAudio()
    {
        AudioRuntime.Attach(this);
        var listener = Audio.ListenerPosition;
        double dt = Clock.UnscaledDelta;
        for (int chunk = 0; chunk < MaxChunksPerFrame; chunk++)
        {
            int frames = Device.FramesWanted(chunk == 0 ? dt : 0);
            if (frames <= 0) break;
            Mix(frames, listener);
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

    private void Mix(int frames, Vector3 listener)
    {
        bool samples = Device.NeedsSamples;
        int length = frames * 2;
        if (samples)
        {
            if (_mix.Length < length) _mix = new float[length];
            Array.Clear(_mix, 0, length);
        }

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
            if (source.Pitch <= 0f) continue;
            double step = clip.Frequency / (double)Device.SampleRate * source.Pitch;
            bool ended = samples ? Render(source, clip, step, frames, listener) : Advance(source, clip, step * frames);
            if (ended) source.Finish();
        }

        if (samples)
        {
            for (int i = 0; i < length; i++) _mix[i] = Limit(_mix[i] * MasterGain);
            Device.Submit(_mix.AsSpan(0, length));
        }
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

    /// <summary>Moves a source on without reading samples; true when it reached its end.</summary>
    private static bool Advance(AudioSource source, AudioClip clip, double frames)
    {
        double pos = source.Position + frames;
        int count = clip.SampleCount;
        if (pos >= count)
        {
            if (!source.Loop)
            {
                source.Position = count;
                return true;
            }
            pos %= count;
        }
        source.Position = pos;
        return false;
    }

    /// <summary>
    /// Adds a source's next frames to the mix; true when it reached its end. A change of gain since the last
    /// frames (a fade, a volume, a move) ramps across these frames sample by sample, so it never steps; a
    /// sound's first frames start at their gain.
    /// </summary>
    private bool Render(AudioSource source, AudioClip clip, double step, int frames, Vector3 listener)
    {
        var (gl, gr) = ChannelGains(source, listener);
        var (fromL, fromR) = source.MixedGains;
        if (float.IsNaN(fromL)) (fromL, fromR) = (gl, gr);
        source.MixedGains = (gl, gr);
        bool ramps = fromL != gl || fromR != gr;
        float rampL = (gl - fromL) / frames, rampR = (gr - fromR) / frames;
        float[] data = clip.Data;
        int count = clip.SampleCount;
        bool stereo = clip.Channels == 2;
        bool loop = source.Loop;
        double pos = source.Position;
        for (int i = 0; i < frames; i++)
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
                _mix[2 * i] += l * (fromL + rampL * (i + 1));
                _mix[2 * i + 1] += r * (fromR + rampR * (i + 1));
            }
            else
            {
                _mix[2 * i] += l * gl;
                _mix[2 * i + 1] += r * gr;
            }

            pos += step;
            if (pos >= count)
            {
                if (!loop)
                {
                    source.Position = count;
                    return true;
                }
                pos %= count;
            }
        }
        source.Position = pos;
        return false;
    }
}
