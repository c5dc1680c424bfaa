using Orbitkin.Engine.Audio;

namespace Orbitkin.Content.Sounds;

/// <summary>
/// What the game's sounds are shaped with beyond the synthesiser's tones and noise: filters (a low-pass and a
/// band-pass, two poles each, so a thump's noise is dark and a hiss sits in its band; a low-pass for loops, which
/// runs on round their seam; a resonance whose centre glides, which rings as a bubble's body or a voice's formant),
/// a level that pulses, an envelope over a whole sound, a soft saturation, a crackle of short bursts, and a gain.
/// Each works in place on mono samples at the synthesiser's rate and returns them.
/// </summary>
internal static class SoundShapes
{
    private const int Rate = Synth.SampleRate;

    /// <summary>A second-order low-pass at <paramref name="cutoff"/> Hz, run twice when <paramref name="steep"/> (−24 dB an octave).</summary>
    public static float[] LowPass(float[] x, float cutoff, bool steep = false)
    {
        double w = 2 * Math.PI * cutoff / Rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), c = Math.Cos(w), a0 = 1 + alpha;
        for (int pass = 0; pass < (steep ? 2 : 1); pass++)
            Biquad(x, (1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
        return x;
    }

    /// <summary>
    /// The low-pass of <see cref="LowPass"/> on a loop: the filter runs once round the loop to take up the state its
    /// end leaves, then again for the samples, so the filtered loop still runs into its start without a step.
    /// </summary>
    public static float[] LoopLowPass(float[] x, float cutoff, bool steep = false)
    {
        double w = 2 * Math.PI * cutoff / Rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), c = Math.Cos(w), a0 = 1 + alpha;
        for (int pass = 0; pass < (steep ? 2 : 1); pass++)
            Biquad(x, (1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0, round: true);
        return x;
    }

    /// <summary>
    /// A resonance: a band-pass of sharpness <paramref name="q"/> (peak gain 1) whose centre is
    /// <paramref name="centre"/>(t) Hz, t running from 0 at the first sample to 1 at the last. Noise or a click through
    /// it rings at the centre as it moves: the body of a bubble, a drum's skin, a voice's formant.
    /// </summary>
    public static float[] Resonate(float[] x, Func<float, float> centre, float q)
    {
        // A state-variable filter (trapezoidal), which stays steady while its centre moves.
        double k = 1 / q, s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double g = Math.Tan(Math.PI * Math.Min(centre(x.Length <= 1 ? 0f : i / (float)(x.Length - 1)), 0.45f * Rate) / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v3 = x[i] - s2, v1 = a1 * s1 + a2 * v3, v2 = s2 + a2 * s1 + a3 * v3;
            s1 = 2 * v1 - s1;
            s2 = 2 * v2 - s2;
            x[i] = (float)(k * v1);
        }
        return x;
    }

    /// <summary>A path through <paramref name="points"/> (Hz) at equal steps of t from 0 to 1, gliding between them at an even rate of pitch.</summary>
    public static Func<float, float> Glide(params float[] points) => t =>
    {
        if (points.Length == 1) return points[0];
        float at = Math.Clamp(t, 0f, 1f) * (points.Length - 1);
        int i = Math.Min((int)at, points.Length - 2);
        return points[i] * MathF.Pow(points[i + 1] / points[i], at - i);
    };

    /// <summary>A second-order band-pass round <paramref name="centre"/> Hz, <paramref name="q"/> its sharpness (peak gain 1).</summary>
    public static float[] BandPass(float[] x, float centre, float q)
    {
        double w = 2 * Math.PI * centre / Rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + alpha;
        Biquad(x, alpha / a0, 0, -alpha / a0, -2 * c / a0, (1 - alpha) / a0);
        return x;
    }

    /// <summary>The level pulsing <paramref name="rate"/> times a second, down by <paramref name="depth"/> (0..1) at each trough.</summary>
    public static float[] Pulse(float[] x, float rate, float depth)
    {
        for (int i = 0; i < x.Length; i++)
            x[i] *= 1f - depth * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * rate * i / Rate));
        return x;
    }

    /// <summary>The samples shaped by <paramref name="envelope"/> over their length (a filtered sound faded as a whole, its filter's ringing with it).</summary>
    public static float[] Shape(float[] x, Envelope envelope)
    {
        float duration = x.Length / (float)Rate;
        for (int i = 0; i < x.Length; i++) x[i] *= envelope.LevelAt(i / (float)Rate, duration);
        return x;
    }

    /// <summary>
    /// The samples driven into a soft saturation: tanh(<paramref name="drive"/>·x) / tanh(<paramref name="drive"/>), so
    /// full scale stays full scale and every peak is rounded off (never clipped flat), the quiet parts raised.
    /// </summary>
    public static float[] Saturate(float[] x, float drive)
    {
        float top = MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(drive * x[i]) / top;
        return x;
    }

    /// <summary>The samples times <paramref name="gain"/>.</summary>
    public static float[] Scale(float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    /// <summary>
    /// A crackle: about <paramref name="perSecond"/> short bursts a second (each a 1–4 ms fall of bright noise at a
    /// level of its own) at random moments, over <paramref name="duration"/> seconds; the same for the same seed.
    /// With a <paramref name="fadeOut"/> the bursts of its last seconds die away to nothing at its end.
    /// </summary>
    public static float[] Crackle(float duration, float perSecond, int seed, float fadeOut = 0f)
    {
        var x = new float[Synth.Samples(duration)];
        var noise = Synth.Noise(duration, 1f, new Envelope(0f, 0f, 1f, 0f), seed, brightness: 0.9f);
        var random = new Random(seed);
        int at = 0;
        while (true)
        {
            at += (int)(-Math.Log(1 - random.NextDouble()) * Rate / perSecond) + 1;
            if (at >= x.Length) break;
            float level = 0.3f + 0.7f * (float)random.NextDouble();
            int length = (int)(Rate * (0.001 + 0.003 * random.NextDouble()));
            for (int i = 0; i < length && at + i < x.Length; i++)
                x[at + i] += noise[at + i] * level * (1f - i / (float)length) * (1f - i / (float)length);
        }
        int fade = Synth.Samples(fadeOut);
        for (int i = Math.Max(0, x.Length - fade); i < x.Length; i++) x[i] *= (x.Length - 1 - i) / (float)fade;
        return x;
    }

    // With round, a first pass over the samples (its output left) takes up the state their end leaves.
    private static void Biquad(float[] y, double b0, double b1, double b2, double a1, double a2, bool round = false)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        if (round)
            for (int i = 0; i < y.Length; i++)
            {
                double x0 = y[i], o = b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                (x2, x1, y2, y1) = (x1, x0, y1, o);
            }
        for (int i = 0; i < y.Length; i++)
        {
            double x0 = y[i], o = b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x0;
            y2 = y1;
            y1 = o;
            y[i] = (float)o;
        }
    }
}
