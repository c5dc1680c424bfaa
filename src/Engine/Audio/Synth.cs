using System.Runtime.CompilerServices;

namespace Orbitkin.Engine.Audio;

/// <summary>Oscillator shapes.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
    /// <summary>White noise (the frequency is ignored).</summary>
    Noise,
}

/// <summary>
/// Attack-decay-sustain-release shape of a sound, in seconds and a sustain level 0..1. The release
/// takes the last <see cref="Release"/> seconds of the sound's duration. With <see cref="DecayOverLength"/>
/// the decay stretches to the sound's end when the sound is longer than attack and decay, so a long sound
/// falls away over its whole length instead of going silent early.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool DecayOverLength = false)
{
    /// <summary>Full level from start to end, with a 2 ms ramp at each end against clicks (loops use <see cref="Synth.LoopTone"/> and <see cref="Synth.LoopNoise"/>, which have none).</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A plucked note: fast attack, quick decay to a low sustain.</summary>
    public static Envelope Pluck => new(0.003f, 0.12f, 0.25f, 0.05f);

    /// <summary>A percussive hit: instant attack, falls to nothing in 0.15 s or over the sound's length when that is longer.</summary>
    public static Envelope Hit => new(0.001f, 0.15f, 0f, 0.01f, DecayOverLength: true);

    /// <summary>The level at <paramref name="time"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    // Inlined into the synthesiser's per-sample loops, where a call per sample would cost more than the level.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LevelAt(float time, float duration)
    {
        if (time < 0f || time > duration) return 0f;
        float decay = DecayOverLength ? MathF.Max(Decay, duration - Attack) : Decay;
        float level;
        if (Attack > 0f && time < Attack) level = time / Attack;
        else if (decay > 0f && time < Attack + decay) level = 1f + (Sustain - 1f) * ((time - Attack) / decay);
        else level = Sustain;
        float untilEnd = duration - time;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>One note of a jingle: a pitch in Hz (0 for a rest), a duration in seconds and a level.</summary>
public readonly record struct Note(float Frequency, float Duration, float Volume = 1f)
{
    /// <summary>A note by name ("C5", "F#4", "Bb3").</summary>
    public static Note Named(string name, float duration, float volume = 1f) => new(Synth.NoteFrequency(name), duration, volume);

    /// <summary>Silence.</summary>
    public static Note Rest(float duration) => new(0f, duration, 0f);
}

/// <summary>
/// Sound synthesis for generated content: tones, noise, envelopes, sweeps and jingles as mono
/// sample arrays at <see cref="SampleRate"/>, made into clips with <see cref="ToClip"/>. Everything
/// here is deterministic (noise takes a seed), so generated sounds are the same on every run. The
/// square, triangle and sawtooth are made of their harmonics below half the sample rate, so none folds
/// back as a buzz, and carry no DC offset whatever the square's duty.
/// </summary>
public static class Synth
{
    /// <summary>Sample rate of generated sounds.</summary>
    public const int SampleRate = AudioSystem.DefaultSampleRate;

    /// <summary>Number of samples for a duration in seconds.</summary>
    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>
    /// A tone of <paramref name="duration"/> seconds. With <paramref name="endFrequency"/> the pitch
    /// slides there (exponentially, as the ear hears it) over the sound. <paramref name="duty"/> is the
    /// high fraction of a square wave.
    /// </summary>
    public static float[] Tone(Waveform wave, float frequency, float duration, float volume = 1f, Envelope? envelope = null,
        float? endFrequency = null, float duty = 0.5f, int seed = 1)
    {
        if (wave == Waveform.Noise) return Noise(duration, volume, envelope, seed);
        var samples = new float[Samples(duration)];
        ToneInto(samples, wave, frequency, duration, volume, envelope ?? Envelope.Flat, endFrequency, duty);
        return samples;
    }

    // The tone written over samples (Samples(duration) of them). One loop per wave shape, so that the
    // shape and the envelope are worked out inline for each sample; the arithmetic is the plain formula's.
    private static void ToneInto(Span<float> samples, Waveform wave, float frequency, float duration, float volume, Envelope env,
        float? endFrequency, float duty)
    {
        float f0 = MathF.Max(frequency, 0f), f1 = MathF.Max(endFrequency ?? frequency, 0f);
        _tonesMade?.Add(new ToneMade(wave, f0, f1, duration, volume, env, duty));
        var pitch = new Pitch(f0, f1, samples.Length);
        switch (wave)
        {
            case Waveform.Sine:
                Fill(samples, new SineWave(), pitch, duration, volume, env);
                break;
            case Waveform.Square:
                Fill(samples, Harmonics.Square(duty, MathF.Min(f0, f1)), pitch, duration, volume, env);
                break;
            case Waveform.Triangle:
                Fill(samples, Harmonics.Triangle(MathF.Min(f0, f1)), pitch, duration, volume, env);
                break;
            case Waveform.Sawtooth:
                Fill(samples, Harmonics.Sawtooth(MathF.Min(f0, f1)), pitch, duration, volume, env);
                break;
            default:
                samples.Clear();
                break;
        }
    }

    private static void Fill<TWave>(Span<float> samples, TWave wave, Pitch pitch, float duration, float volume, Envelope env)
        where TWave : struct, IWave
    {
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = pitch.At(i);
            samples[i] = wave.At(phase, f) * volume * env.LevelAt(t, duration);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>One tone the synthesiser made, with what it was made from: <see cref="Tone"/> of these values makes it again.</summary>
    internal readonly record struct ToneMade(Waveform Wave, float Frequency, float EndFrequency, float Duration, float Volume, Envelope Envelope, float Duty);

    [ThreadStatic]
    private static List<ToneMade>? _tonesMade;

    /// <summary>Every tone (jingle notes and sequence parts included) that <paramref name="make"/> makes on this thread, in order.</summary>
    internal static List<ToneMade> TonesMadeBy(Action make)
    {
        var outer = _tonesMade;
        var made = _tonesMade = new List<ToneMade>();
        try
        {
            make();
        }
        finally
        {
            _tonesMade = outer;
        }
        return made;
    }

    /// <summary>The oscillator's phase, in cycles from the start, at each of <paramref name="count"/> samples of a tone from <paramref name="f0"/> to <paramref name="f1"/> Hz.</summary>
    internal static double[] PhaseTrack(float f0, float f1, int count)
    {
        var pitch = new Pitch(MathF.Max(f0, 0f), MathF.Max(f1, 0f), count);
        var cycles = new double[count];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            cycles[i] = phase;
            phase += pitch.At(i) / SampleRate;
        }
        return cycles;
    }

    // The pitch at each sample: steady, or sliding from the first to the second frequency over the
    // samples (exponentially, or in a straight line where either end is 0 Hz).
    private readonly struct Pitch(float f0, float f1, int n)
    {
        // A steady pitch skips the slide's power: it would multiply by exactly 1 (or add exactly 0).
        private readonly bool _slides = f1 != f0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(int i)
        {
            if (!_slides) return f0;
            float u = n <= 1 ? 0f : i / (float)(n - 1);
            return f0 <= 0f || f1 <= 0f ? f0 + (f1 - f0) * u : f0 * MathF.Pow(f1 / f0, u);
        }
    }

    // A wave shape at a phase 0..1, playing at a frequency in Hz.
    private interface IWave
    {
        float At(double phase, float frequency);
    }

    private readonly struct SineWave : IWave
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(double phase, float frequency) => MathF.Sin((float)phase * 2f * MathF.PI);
    }

    /// <summary>
    /// Harmonics above this are faded out, to nothing at <see cref="TopHarmonic"/>: every tone is a sum of its
    /// harmonics below half the sample rate, so nothing folds back from above it (no aliasing), and a sliding
    /// tone gains or loses its top harmonics smoothly.
    /// </summary>
    public const float FadeHarmonicsFrom = 16000f;

    /// <summary>No harmonic at or above this many Hz sounds.</summary>
    public const float TopHarmonic = 19000f;

    // The square, triangle and sawtooth as sums of their harmonics up to the top harmonic: cos(k·θ) and sin(k·θ)
    // by the angle-sum recurrence, each harmonic weighted by its place in the shape (Weights[k]) and its fade near
    // the top. Without the constant term, so no shape carries a DC offset.
    private readonly struct Harmonics : IWave
    {
        private readonly double[] _weights;
        private readonly double _offset;
        private readonly bool _sine;

        private Harmonics(double[] weights, double offset, bool sine)
        {
            _weights = weights;
            _offset = offset;
            _sine = sine;
        }

        /// <summary>A square of <paramref name="duty"/> high fraction: 4 sin(πkd) / (πk) of cos(k·2π(phase − d/2)).</summary>
        public static Harmonics Square(float duty, float lowest)
        {
            var w = new double[Count(lowest)];
            for (int k = 1; k < w.Length; k++) w[k] = 4.0 * Math.Sin(Math.PI * k * duty) / (Math.PI * k);
            return new Harmonics(w, duty / 2.0, sine: false);
        }

        /// <summary>Rising from −1 at phase 0 to 1 at phase 1: −2 / (πk) of sin(k·2π·phase).</summary>
        public static Harmonics Sawtooth(float lowest)
        {
            var w = new double[Count(lowest)];
            for (int k = 1; k < w.Length; k++) w[k] = -2.0 / (Math.PI * k);
            return new Harmonics(w, 0, sine: true);
        }

        /// <summary>−1 at phase 0 and 1 at phase ½: −8 / (πk)² of cos(k·2π·phase) for odd k, to the 99th (below −80 dB beyond).</summary>
        public static Harmonics Triangle(float lowest)
        {
            var w = new double[Math.Min(Count(lowest), 100)];
            for (int k = 1; k < w.Length; k += 2) w[k] = -8.0 / (Math.PI * Math.PI * k * k);
            return new Harmonics(w, 0, sine: false);
        }

        // Harmonics 0..n-1 are enough for a tone that never goes below the lowest frequency (a tone below 20 Hz keeps
        // the harmonics of 20 Hz).
        private static int Count(float lowest) => 1 + (int)Math.Ceiling(TopHarmonic / Math.Max(lowest, 20f));

        public float At(double phase, float frequency)
        {
            // A tone at 0 Hz is silent (a held shape would be a constant offset).
            if (frequency <= 0f) return 0f;
            double theta = 2 * Math.PI * (phase - _offset);
            double c1 = Math.Cos(theta), s1 = Math.Sin(theta), twoC = 2 * c1;
            // cos and sin of (k−1)θ and (k−2)θ.
            double cPrev = 1, sPrev = 0, c = c1, s = s1, sum = 0;
            var w = _weights;
            for (int k = 1; k < w.Length; k++)
            {
                double hz = k * (double)frequency;
                if (hz >= TopHarmonic) break;
                double fade = hz <= FadeHarmonicsFrom ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (hz - FadeHarmonicsFrom) / (TopHarmonic - FadeHarmonicsFrom));
                sum += w[k] * fade * (_sine ? s : c);
                double cNext = twoC * c - cPrev, sNext = twoC * s - sPrev;
                cPrev = c;
                sPrev = s;
                c = cNext;
                s = sNext;
            }
            return (float)sum;
        }
    }

    /// <summary>
    /// A tone made to loop: steady at full level with no ramps, its frequency moved to the nearest whole number of
    /// cycles in <paramref name="duration"/>, so its end runs into its start as one more cycle would.
    /// </summary>
    public static float[] LoopTone(Waveform wave, float frequency, float duration, float volume = 1f, float duty = 0.5f)
    {
        if (wave == Waveform.Noise) return LoopNoise(duration, volume);
        int n = Samples(duration);
        float cycles = MathF.Max(1f, MathF.Round(frequency * n / SampleRate));
        var samples = new float[n];
        ToneInto(samples, wave, cycles * SampleRate / n, duration, volume, new Envelope(0f, 0f, 1f, 0f), null, duty);
        return samples;
    }

    /// <summary>
    /// Noise made to loop (as <see cref="Noise"/> at full level): its first 50 ms (a quarter of a shorter sound)
    /// cross-fade, at equal power, from the noise that would follow its end into its own, so the end runs
    /// into the start with no seam and no dip.
    /// </summary>
    public static float[] LoopNoise(float duration, float volume = 1f, int seed = 1, float brightness = 1f)
    {
        int n = Samples(duration), fade = Math.Min(Samples(0.05f), n / 4);
        var made = Noise((n + fade + 1) / (float)SampleRate, volume, new Envelope(0f, 0f, 1f, 0f), seed, brightness);
        var samples = made.AsSpan(0, n).ToArray();
        for (int i = 0; i < fade; i++)
        {
            float u = MathF.PI / 2f * i / fade;
            samples[i] = made[i] * MathF.Sin(u) + made[n + i] * MathF.Cos(u);
        }
        return samples;
    }

    /// <summary>
    /// White noise. <paramref name="brightness"/> 1 is raw noise; lower values pass it through a
    /// one-pole low-pass for rumbles and whooshes (0.05 is a dull thud).
    /// </summary>
    public static float[] Noise(float duration, float volume = 1f, Envelope? envelope = null, int seed = 1, float brightness = 1f)
    {
        var env = envelope ?? Envelope.Flat;
        int n = Samples(duration);
        var samples = new float[n];
        uint state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
        float a = Math.Clamp(brightness, 0.001f, 1f), filtered = 0f;
        // The low-pass loses level as it darkens; make some of it back.
        float makeUp = 1f / MathF.Sqrt(a);
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            filtered += (white - filtered) * a;
            float t = i / (float)SampleRate;
            samples[i] = Math.Clamp(filtered * makeUp, -1f, 1f) * volume * env.LevelAt(t, duration);
        }
        return samples;
    }

    /// <summary>Silence of a duration.</summary>
    public static float[] Silence(float duration) => new float[Samples(duration)];

    /// <summary>The parts one after another.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts) length += p.Length;
        var result = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>
    /// The layers summed (as long as the longest). A sum that goes past full scale is scaled down as a whole until
    /// its loudest sample is at ±1, so it keeps its shape: nothing is clipped flat.
    /// </summary>
    public static float[] Mix(params float[][] layers)
    {
        int length = 0;
        foreach (var l in layers) length = Math.Max(length, l.Length);
        var result = new float[length];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) result[i] += l[i];
        return WithinFullScale(result);
    }

    // The samples scaled by one factor so that none is beyond ±1; a sum within full scale is left as it is.
    private static float[] WithinFullScale(float[] samples)
    {
        float peak = 0f;
        foreach (float v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 1f) return samples;
        float k = 1f / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>
    /// As <see cref="Mix"/> of <paramref name="first"/> and <paramref name="layers"/>, written over
    /// <paramref name="first"/> (which must be at least as long as each layer) instead of a new array;
    /// the same samples.
    /// </summary>
    public static float[] MixInto(float[] first, params float[][] layers)
    {
        foreach (var l in layers)
            if (l.Length > first.Length) throw new ArgumentException("A layer is longer than the samples it is mixed into.", nameof(layers));
        // As Mix: a sum that starts from 0 (which turns a -0 sample into 0), then each layer, kept within full scale.
        for (int i = 0; i < first.Length; i++) first[i] = 0f + first[i];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) first[i] += l[i];
        return WithinFullScale(first);
    }

    /// <summary>Notes played one after another on one instrument.</summary>
    public static float[] Jingle(IEnumerable<Note> notes, Waveform wave = Waveform.Square, Envelope? envelope = null, float volume = 0.5f)
    {
        var env = envelope ?? Envelope.Pluck;
        if (wave == Waveform.Noise)
        {
            return Sequence(notes.Select(n => n.Frequency <= 0f || n.Volume <= 0f
                ? Silence(n.Duration)
                : Noise(n.Duration, volume * n.Volume, env)).ToArray());
        }
        // Each note is made in its place in the whole (a rest stays silent); a note played before is copied
        // from where it was made (the same samples: a tone depends only on what it is made from).
        var list = new List<Note>(notes);
        int length = 0;
        foreach (var n in list) length += Samples(n.Duration);
        var result = new float[length];
        var made = new Dictionary<Note, int>();
        int at = 0;
        foreach (var n in list)
        {
            int count = Samples(n.Duration);
            if (!(n.Frequency <= 0f || n.Volume <= 0f))
            {
                if (made.TryGetValue(n, out int first)) result.AsSpan(first, count).CopyTo(result.AsSpan(at, count));
                else
                {
                    ToneInto(result.AsSpan(at, count), wave, n.Frequency, n.Duration, volume * n.Volume, env, null, 0.5f);
                    made[n] = at;
                }
            }
            at += count;
        }
        return result;
    }

    /// <summary>
    /// Takes the DC offset (the mean) out of the samples, in place. A loop loses a constant, so its seam stays
    /// as it was; a one-shot loses an offset that follows its own level (the smoothed size of its samples,
    /// faded in and out over 2 ms), so its quiet start and end stay silent and nothing clicks.
    /// </summary>
    public static float[] RemoveDc(float[] samples, bool loop = false)
    {
        int n = samples.Length;
        if (n == 0) return samples;
        double sum = 0;
        foreach (float v in samples) sum += v;
        if (loop)
        {
            float mean = (float)(sum / n);
            for (int i = 0; i < n; i++) samples[i] -= mean;
            return samples;
        }
        var weight = new float[n];
        float smooth = 0f, k = 1f / (0.005f * SampleRate);
        for (int i = 0; i < n; i++) weight[i] = smooth += (MathF.Abs(samples[i]) - smooth) * k;
        smooth = 0f;
        int ramp = Math.Max(1, Samples(0.002f));
        double total = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            smooth += (weight[i] - smooth) * k;
            weight[i] = smooth * MathF.Min(1f, MathF.Min(i, n - 1 - i) / (float)ramp);
            total += weight[i];
        }
        if (total <= 0) return samples;
        float scale = (float)(sum / total);
        for (int i = 0; i < n; i++) samples[i] -= scale * weight[i];
        return samples;
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return samples;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>Frequency in Hz of a note name: a letter A–G, optional '#' or 'b', an octave (C4 is middle C).</summary>
    public static float NoteFrequency(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A note name looks like \"C4\", \"F#5\" or \"Bb3\".", nameof(name));
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"'{name}' is not a note name; use \"C4\", \"F#5\" or \"Bb3\".", nameof(name)),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new ArgumentException($"'{name}' has no octave; use \"C4\", \"F#5\" or \"Bb3\".", nameof(name));
        return NoteFrequency((octave + 1) * 12 + semitone);
    }

    /// <summary>Makes a mono clip of the samples named <paramref name="path"/> and, unless told not to, registers it as that resource.</summary>
    public static AudioClip ToClip(string path, float[] samples, bool register = true)
    {
        var clip = AudioClip.Create(path, samples, 1, SampleRate);
        if (register) AudioClips.Register(path, clip);
        return clip;
    }
}
