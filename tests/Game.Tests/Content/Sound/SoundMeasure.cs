using System.Numerics;
using Orbitkin.Engine.Audio;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// Measurements of mono sample arrays at the synthesiser's rate, for the tests that judge the game's sounds by
/// their numbers: peak, DC, loudness (K-weighted, gated in 400 ms blocks), how long a sound sounds, the level at a
/// loop's seam, and how much of an oscillator's energy lies off its harmonics (aliasing).
/// </summary>
internal static class SoundMeasure
{
    private const int Rate = Synth.SampleRate;

    /// <summary>A clip's samples, all of them: a streamed clip's parts made one after another.</summary>
    public static float[] Whole(AudioClip clip)
    {
        if (!clip.IsStreamed) return clip.Samples.ToArray();
        var whole = new float[clip.Parts * clip.PartFrames];
        for (int i = 0; i < clip.Parts; i++) clip.MakePart(i, whole.AsSpan(i * clip.PartFrames, clip.PartFrames));
        return whole;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>The mean over the clip as a fraction of its peak.</summary>
    public static double DcOfPeak(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v;
        float peak = Peak(x);
        return peak <= 0f ? 0 : Math.Abs(sum / x.Length) / peak;
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    // ---- loudness ----

    /// <summary>
    /// Integrated loudness in LUFS of a mono signal: K-weighted, mean square over 400 ms blocks (75 % overlap)
    /// gated at −70 LUFS and then 10 LU below the ungated level; a clip shorter than a block is one block.
    /// With <paramref name="smallSpeaker"/> a 200 Hz high-pass (second-order Butterworth) comes first, as a
    /// small speaker plays it.
    /// </summary>
    public static double Loudness(ReadOnlySpan<float> x, bool smallSpeaker = false)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        if (smallSpeaker) HighPass(y, 200);
        KWeight(y);
        return Gated(Blocks(y));
    }

    /// <summary>
    /// Integrated loudness in LUFS of a stereo signal (interleaved left/right): each side K-weighted, their mean
    /// squares summed in each 400 ms block, gated as <see cref="Loudness"/> gates them.
    /// </summary>
    public static double StereoLoudness(ReadOnlySpan<float> interleaved)
    {
        var sides = new[] { new double[interleaved.Length / 2], new double[interleaved.Length / 2] };
        for (int i = 0; i < sides[0].Length; i++)
        {
            sides[0][i] = interleaved[2 * i];
            sides[1][i] = interleaved[2 * i + 1];
        }
        foreach (var side in sides) KWeight(side);
        var left = Blocks(sides[0]);
        var right = Blocks(sides[1]);
        return Gated(left.Zip(right, (l, r) => l + r).ToList());
    }

    // The mean squares of 400 ms blocks every 100 ms; a signal shorter than a block is one block.
    private static List<double> Blocks(double[] y)
    {
        int block = (int)(0.4 * Rate), hop = block / 4;
        var blocks = new List<double>();
        if (y.Length < block) blocks.Add(MeanSquare(y, 0, y.Length));
        else
            for (int start = 0; start + block <= y.Length; start += hop) blocks.Add(MeanSquare(y, start, block));
        return blocks;
    }

    // The blocks gated at −70 LUFS and then 10 LU under the level of those left.
    private static double Gated(List<double> blocks)
    {
        static double Lufs(double ms) => -0.691 + 10 * Math.Log10(Math.Max(ms, 1e-20));
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return -70;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>
    /// The loudness of the loudest 100 ms of a mono signal in LUFS (K-weighted mean square over 100 ms windows every
    /// 5 ms): a sound as loud as it strikes the ear, so a 30 ms tick counts its 30 ms against a full 100 ms and a long
    /// sound its peak moment, not its average. A clip shorter than a window counts as padded with silence. With
    /// <paramref name="smallSpeaker"/> a 200 Hz high-pass comes first, of the second order or (<paramref name="steep"/>)
    /// the fourth, as a laptop's speaker plays it.
    /// </summary>
    public static double LoudestMoment(ReadOnlySpan<float> x, bool smallSpeaker = false, bool steep = false) =>
        LoudestMoment(x, smallSpeaker ? 200 : 0, steep);

    /// <summary>
    /// The loudest 100 ms (as above) through a Butterworth high-pass at <paramref name="corner"/> Hz (none at 0), of
    /// the fourth order when <paramref name="steep"/>: a laptop's speaker is about 200 Hz, a phone's 400 Hz, a small
    /// phone's or a toy's 800 Hz.
    /// </summary>
    public static double LoudestMoment(ReadOnlySpan<float> x, double corner, bool steep = true)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        if (corner > 0) HighPass(y, corner, steep);
        KWeight(y);
        int window = Rate / 10, hop = Rate / 200;
        var squares = new double[y.Length + 1];
        for (int i = 0; i < y.Length; i++) squares[i + 1] = squares[i] + y[i] * y[i];
        double loudest = 0;
        for (int start = 0; start == 0 || start + window <= y.Length; start += hop)
        {
            int end = Math.Min(start + window, y.Length);
            loudest = Math.Max(loudest, (squares[end] - squares[start]) / window);
        }
        return -0.691 + 10 * Math.Log10(Math.Max(loudest, 1e-20));
    }

    /// <summary>The K-weighted energy of a mono signal (the sum of its weighted squares): what one play of it adds to a stretch of play's loudness.</summary>
    public static double Energy(ReadOnlySpan<float> x)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        KWeight(y);
        return MeanSquare(y, 0, y.Length) * y.Length;
    }

    private static double MeanSquare(double[] y, int start, int count)
    {
        double s = 0;
        for (int i = start; i < start + count; i++) s += y[i] * y[i];
        return count == 0 ? 0 : s / count;
    }

    // The two K-weighting stages (a high shelf of about +4 dB above 1.7 kHz, a 38 Hz high-pass) made for this rate.
    private static void KWeight(double[] y)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / Rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        Biquad(y, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / Rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        Biquad(y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    // A Butterworth high-pass at the corner: of the second order, or (steep) the fourth, as two sections of their own Q.
    private static void HighPass(double[] y, double corner, bool steep = false)
    {
        foreach (double q in steep ? new[] { 0.5411961, 1.3065630 } : new[] { Math.Sqrt(0.5) })
        {
            double w = 2 * Math.PI * corner / Rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + alpha;
            Biquad(y, (1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
        }
    }

    private static void Biquad(double[] y, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double x0 = y[i], o = b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x0;
            y2 = y1;
            y1 = o;
            y[i] = o;
        }
    }

    // ---- spectrum and shape ----

    /// <summary>The spectral centroid in Hz: the magnitude spectrum's balance point (20 Hz to 20 kHz) over the whole clip.</summary>
    public static double Centroid(ReadOnlySpan<float> x)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(x.Length, 2));
        var buffer = new Complex[size];
        for (int i = 0; i < x.Length; i++) buffer[i] = x[i];
        Fft(buffer);
        double sum = 0, weighted = 0;
        for (int b = 1; b < size / 2; b++)
        {
            double f = b * (double)Rate / size;
            if (f < 20 || f > 20000) continue;
            double m = buffer[b].Magnitude;
            sum += m;
            weighted += m * f;
        }
        return sum <= 0 ? 0 : weighted / sum;
    }

    /// <summary>
    /// The share of the clip's energy (its power spectrum over the whole clip) that lies between <paramref name="low"/>
    /// and <paramref name="high"/> Hz, after a fourth-order high-pass at <paramref name="corner"/> Hz (none at 0): where
    /// what a small speaker plays of a sound lies.
    /// </summary>
    public static double BandShare(ReadOnlySpan<float> x, double low, double high, double corner = 0)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        if (corner > 0) HighPass(y, corner, steep: true);
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(x.Length, 2));
        var buffer = new Complex[size];
        for (int i = 0; i < y.Length; i++) buffer[i] = y[i];
        Fft(buffer);
        double band = 0, all = 0;
        for (int b = 1; b < size / 2; b++)
        {
            double f = b * (double)Rate / size, p = buffer[b].Real * buffer[b].Real + buffer[b].Imaginary * buffer[b].Imaginary;
            all += p;
            if (f >= low && f <= high) band += p;
        }
        return all <= 0 ? 0 : band / all;
    }

    /// <summary>
    /// How far the clip's level moves, in dB: the loudest against the quietest 50 ms stretch (plain RMS, every 10 ms)
    /// of those lying wholly in its middle 80 %, where its attack and release are not.
    /// </summary>
    public static double LevelSwing(ReadOnlySpan<float> x)
    {
        int w = Rate / 20, hop = Rate / 100, from = x.Length / 10, to = x.Length - x.Length / 10;
        double loud = 0, quiet = double.MaxValue;
        for (int start = from; start + w <= to; start += hop)
        {
            double s = 0;
            for (int i = start; i < start + w; i++) s += x[i] * (double)x[i];
            double rms = Math.Sqrt(s / w);
            loud = Math.Max(loud, rms);
            quiet = Math.Min(quiet, rms);
        }
        return quiet == double.MaxValue ? 0 : Db(loud / Math.Max(quiet, 1e-9));
    }

    /// <summary>
    /// The share of the clip's energy in its strongest partial: in each 1,024-sample stretch (Hann-windowed, every 256
    /// samples, short enough that a fast sweep stays in a few bins) the energy within 4 bins of the loudest bin, over
    /// all the energy. A lone sine, swept or not, is near 1; a second partial, a body or a noise layer takes it down.
    /// </summary>
    public static double StrongestPartialShare(ReadOnlySpan<float> x, int size = 1024, int hop = 256)
    {
        var buffer = new Complex[size];
        double strongest = 0, total = 0;
        for (int start = 0; start < Math.Max(1, x.Length - size + hop); start += hop)
        {
            Array.Clear(buffer);
            for (int i = 0; i < size && start + i < x.Length; i++) buffer[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
            Fft(buffer);
            int peak = 1;
            double frame = 0;
            for (int b = 1; b < size / 2; b++)
            {
                double p = buffer[b].Real * buffer[b].Real + buffer[b].Imaginary * buffer[b].Imaginary;
                frame += p;
                if (p > buffer[peak].Real * buffer[peak].Real + buffer[peak].Imaginary * buffer[peak].Imaginary) peak = b;
            }
            for (int b = Math.Max(1, peak - 4); b <= Math.Min(size / 2 - 1, peak + 4); b++)
                strongest += buffer[b].Real * buffer[b].Real + buffer[b].Imaginary * buffer[b].Imaginary;
            total += frame;
        }
        return total <= 0 ? 0 : strongest / total;
    }

    /// <summary>The samples that stand in a run of three or more equal ones at the clip's peak: a sum clipped flat.</summary>
    public static int FlatTop(ReadOnlySpan<float> x)
    {
        float peak = Peak(x);
        int flat = 0;
        for (int i = 0; i < x.Length; i++)
        {
            if (peak <= 0f || MathF.Abs(x[i]) < peak) continue;
            int run = 1;
            while (i + run < x.Length && x[i + run] == x[i]) run++;
            if (run >= 3) flat += run;
            i += run - 1;
        }
        return flat;
    }

    /// <summary>
    /// How a one-shot ends: its last sample as a fraction of its peak, and how far any sample of its last 20 ms
    /// stands over a straight fade from the peak down to nothing at its end (as a fraction of the peak; 0 or less
    /// when none does). A sound that fades out over 20 ms or longer stays under that line; one cut off stands over it.
    /// </summary>
    public static (double End, double OverFade) Tail(ReadOnlySpan<float> x)
    {
        float peak = Peak(x);
        if (peak <= 0f || x.Length == 0) return (0, 0);
        int fade = Rate / 50;
        double over = double.MinValue;
        for (int k = 0; k < Math.Min(fade, x.Length); k++)
            over = Math.Max(over, (Math.Abs(x[x.Length - 1 - k]) - peak * (k + 1) / (double)fade) / peak);
        return (Math.Abs(x[^1]) / peak, over);
    }

    // ---- play ----

    /// <summary>A stretch of the game's stereo output (interleaved) by its integrated loudness, its peak, and its samples over the limiter's knee and at full scale.</summary>
    public static (double Lufs, double PeakDb, int OverKnee, int FullScale) Output(ReadOnlySpan<float> interleaved)
    {
        int knee = 0, full = 0;
        foreach (float v in interleaved)
        {
            if (MathF.Abs(v) > AudioSystem.LimiterKnee) knee++;
            if (MathF.Abs(v) >= 1f) full++;
        }
        return (StereoLoudness(interleaved), Db(Peak(interleaved)), knee, full);
    }

    // ---- time ----

    /// <summary>Seconds from the start to the end of the last 10 ms stretch whose level is within 40 dB of the loudest stretch.</summary>
    public static double SoundingSeconds(ReadOnlySpan<float> x)
    {
        int w = Rate / 100;
        var rms = new List<double>();
        for (int start = 0; start + w <= x.Length; start += w / 2)
        {
            double s = 0;
            for (int i = start; i < start + w; i++) s += x[i] * (double)x[i];
            rms.Add(Math.Sqrt(s / w));
        }
        if (rms.Count == 0) return x.Length / (double)Rate;
        double floor = rms.Max() * 0.01;
        int last = rms.FindLastIndex(r => r >= floor);
        return (last * (w / 2) + w) / (double)Rate;
    }

    /// <summary>
    /// A loop's seam against the rest of it: the level of the 4 ms across the seam (the end running into the
    /// start) in dB against the median of every 4 ms stretch, and the share of those stretches quieter than the seam.
    /// </summary>
    public static (double DipDb, double QuieterShare) Seam(float[] x)
    {
        int w = Rate / 250, n = x.Length;
        double Rms(int start)
        {
            double s = 0;
            for (int i = 0; i < w; i++)
            {
                double v = x[((start + i) % n + n) % n];
                s += v * v;
            }
            return Math.Sqrt(s / w);
        }
        double seam = Rms(n - w / 2);
        var all = new List<double>();
        for (int start = 0; start + w <= n; start += w / 4) all.Add(Rms(start));
        all.Sort();
        double median = all[all.Count / 2];
        return (Db(seam / median), all.Count(r => r < seam) / (double)all.Count);
    }

    // ---- aliasing ----

    /// <summary>
    /// The energy of a tone on its harmonics and off them. The tone is read at equal steps of its own phase
    /// (<paramref name="cycles"/>: its oscillator's phase in cycles at each sample), so a sliding pitch holds
    /// still and each harmonic is one line; the lines (with the window's width) are the harmonics, the rest is
    /// off them (the band round 0 Hz is left to the DC measure). A tone of fewer than 4 cycles gives nothing.
    /// </summary>
    public static (double On, double Off) HarmonicEnergy(ReadOnlySpan<float> x, double[] cycles, float lowestFrequency)
    {
        int n = Math.Min(x.Length, cycles.Length);
        if (n < 2) return (0, 0);
        double total = cycles[n - 1] + (cycles[n - 1] - cycles[n - 2]);
        if (total < 4) return (0, 0);
        int m = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(2.2 * (Rate / 2.0) / Math.Max(lowestFrequency, 20f)));
        m = Math.Clamp(m, 64, 4096);
        int count = (int)(total * m);
        var even = new double[count];
        int at = 0;
        for (int j = 0; j < count; j++)
        {
            double c = j / (double)m;
            while (at + 1 < n - 1 && cycles[at + 1] <= c) at++;
            double span = cycles[at + 1] - cycles[at];
            double t = at + (span > 0 ? (c - cycles[at]) / span : 0);
            even[j] = Interpolate(x[..n], t);
        }

        int windowCycles = (int)Math.Min(64, Math.Floor(total));
        int length = Math.Min(windowCycles * m, count);
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)length);
        double binsPerOrder = size / (double)m;
        int half = (int)Math.Ceiling(4.0 * size / length) + 1;
        double on = 0, off = 0;
        var buffer = new Complex[size];
        for (int start = 0; start + length <= count; start += Math.Max(1, length / 4))
        {
            Array.Clear(buffer);
            for (int i = 0; i < length; i++) buffer[i] = even[start + i] * BlackmanHarris(i, length);
            Fft(buffer);
            for (int b = 1; b < size / 2; b++)
            {
                double order = b / binsPerOrder;
                double k = Math.Round(order);
                double distance = Math.Abs(b - k * binsPerOrder);
                double power = buffer[b].Real * buffer[b].Real + buffer[b].Imaginary * buffer[b].Imaginary;
                if (distance <= half)
                {
                    if (k > 0) on += power;
                }
                else off += power;
            }
            if (length == count) break;
        }
        return (on, off);
    }

    /// <summary>
    /// How far below a tone's harmonics its energy off them lies, in dB (−40: a hundredth of the amplitude), for one
    /// tone the synthesiser made: made again, its envelope and volume divided out where they are above 1 %, so
    /// what is measured is the oscillator's wave alone (a sine made so scores near −100).
    /// </summary>
    public static double OffHarmonicDb(Synth.ToneMade tone)
    {
        var x = Synth.Tone(tone.Wave, tone.Frequency, tone.Duration, tone.Volume, tone.Envelope, tone.EndFrequency, tone.Duty);
        var cycles = Synth.PhaseTrack(tone.Frequency, tone.EndFrequency, x.Length);
        var level = new float[x.Length];
        for (int i = 0; i < x.Length; i++) level[i] = tone.Volume * tone.Envelope.LevelAt(i / (float)Rate, tone.Duration);
        float top = level.Length == 0 ? 0f : level.Max();
        int first = Array.FindIndex(level, l => l > 0.01f * top), last = Array.FindLastIndex(level, l => l > 0.01f * top);
        if (first < 0 || last - first < 2) return double.NaN;
        var wave = new float[last - first + 1];
        var phase = new double[wave.Length];
        for (int i = 0; i < wave.Length; i++)
        {
            wave[i] = x[first + i] / level[first + i];
            phase[i] = cycles[first + i] - cycles[first];
        }
        return OffHarmonicDb(HarmonicEnergy(wave, phase, MathF.Min(tone.Frequency, tone.EndFrequency)));
    }

    /// <summary>Off-harmonic energy against on-harmonic energy, in dB.</summary>
    public static double OffHarmonicDb((double On, double Off) energy) => 10 * Math.Log10(Math.Max(energy.Off, 1e-30) / Math.Max(energy.On, 1e-30));

    // Band-limited interpolation between samples: a Blackman-windowed sinc 32 samples either side.
    private static double Interpolate(ReadOnlySpan<float> x, double t)
    {
        const int side = 32;
        int i0 = (int)Math.Floor(t);
        double sum = 0;
        for (int k = i0 - side + 1; k <= i0 + side; k++)
        {
            if (k < 0 || k >= x.Length) continue;
            double d = t - k;
            double u = d / side;
            double window = 0.42 + 0.5 * Math.Cos(Math.PI * u) + 0.08 * Math.Cos(2 * Math.PI * u);
            double sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
            sum += x[k] * sinc * window;
        }
        return sum;
    }

    private static double BlackmanHarris(int i, int length)
    {
        double a = 2 * Math.PI * i / (length - 1);
        return 0.35875 - 0.48829 * Math.Cos(a) + 0.14128 * Math.Cos(2 * a) - 0.01168 * Math.Cos(3 * a);
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
