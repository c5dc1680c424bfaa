/*
 * Checks generated sound against figures worked out independently: tones against a direct sum of
 * harmonics, noise, envelopes and mixes against their bounds and shapes, note names against equal
 * temperament. Synth hands back plain sample arrays, so those tests need no set-up. The tests that
 * go through Resources, AudioClips or the log create an EngineHost first, because they register or
 * load clips by path. The WAV tests write real files to a fresh temporary folder; Header builds
 * the bytes that the damaged cases cut short or fill with unsupported values.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 0.25f, 1f)]
    [InlineData(Waveform.Sine, 0.75f, -1f)]
    [InlineData(Waveform.Square, 0.25f, 1f)]
    [InlineData(Waveform.Square, 0.75f, -1f)]
    [InlineData(Waveform.Triangle, 0.4f, 0.6f)]
    [InlineData(Waveform.Triangle, 0.9f, -0.6f)]
    [InlineData(Waveform.Sawtooth, 0.5f, 0f)]
    [InlineData(Waveform.Sawtooth, 0.75f, 0.5f)]
    public void Tones_have_their_length_and_shape(Waveform wave, float phase, float expected)
    {
        // 441 Hz at 44.1 kHz: exactly 100 samples per period. Made of harmonics below 19 kHz, the shapes are
        // true away from their corners and edges (which round off).
        var s = Synth.Tone(wave, 441f, 0.1f, volume: 0.5f, envelope: new Envelope(0f, 0f, 1f, 0f));
        Assert.Equal(4410, s.Length);
        // Reading starts two whole periods in, at sample 200, so phase 0.25 is sample 225. The
        // triangle runs from -1 at phase 0 to 1 at phase 0.5, which makes phase 0.4 come to -1 + 4
        // * 0.4 = 0.6, halved here by the volume.
        Assert.Equal(0.5f * expected, s[200 + (int)(phase * 100)], 2);
    }

    /// <summary>
    /// The cases cover a steady tone with no end given, an end equal to the start, slides up and
    /// down, a tone at 0 Hz throughout, which must be silence, and a slide that starts from 0 Hz.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 440f, null, 0.25f)]
    [InlineData(Waveform.Triangle, 261.6256f, 261.6256f, 0.5f)]
    [InlineData(Waveform.Square, 300f, 620f, 0.25f)]
    [InlineData(Waveform.Square, 1400f, null, 0.1f)]
    [InlineData(Waveform.Sawtooth, 80f, 28f, 0.5f)]
    [InlineData(Waveform.Sawtooth, 0f, 0f, 0.5f)]
    [InlineData(Waveform.Sawtooth, 0f, 90f, 0.5f)]
    public void Tones_are_the_plain_sum_of_their_harmonics(Waveform wave, float frequency, float? end, float duty)
    {
        // The plain per-sample formula, slide and all: a sine, or each harmonic below the top one by its own
        // cosine or sine, faded out above 16 kHz, without a constant term.
        var env = Envelope.Pluck;
        int n = Synth.Samples(0.3f);
        var plain = new float[n];
        float f0 = MathF.Max(frequency, 0f), f1 = MathF.Max(end ?? frequency, 0f);
        // The count is taken at the lowest frequency of the slide, where the most harmonics fit:
        // from 300 Hz with the top at 19 kHz it is 64. The floor of 20 Hz keeps a slide from 0 Hz
        // from dividing by zero. The loop below stops earlier on each sample whose frequency
        // leaves room for fewer.
        int harmonics = (int)Math.Ceiling(Synth.TopHarmonic / Math.Max(MathF.Min(f0, f1), 20f));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 puts the last sample exactly on the end frequency.
            float u = i / (float)(n - 1);
            // A slide moves by equal ratios, so 300 to 620 Hz is at about 431 Hz halfway. A ratio
            // needs both ends above zero; otherwise the slide is linear, and 0 to 90 Hz is at 45
            // Hz halfway.
            float f = f0 <= 0f || f1 <= 0f ? f0 + (f1 - f0) * u : f0 * MathF.Pow(f1 / f0, u);
            double o = 0;
            if (wave == Waveform.Sine) o = MathF.Sin((float)phase * 2f * MathF.PI);
            else
                for (int k = 1; k <= harmonics && k * (double)f < Synth.TopHarmonic && f > 0f; k++)
                {
                    double hz = k * (double)f;
                    // Half a cosine takes the harmonic from full at 16 kHz through one half at
                    // 17.5 kHz to nothing at 19 kHz, so a sliding harmonic leaves without a click.
                    double fade = hz <= Synth.FadeHarmonicsFrom ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (hz - Synth.FadeHarmonicsFrom) / (Synth.TopHarmonic - Synth.FadeHarmonicsFrom));
                    // The switch binds tighter than the product, so fade scales whichever harmonic
                    // is chosen. For the square, sin(pi * k * duty) sets each strength: at a duty
                    // of 0.25 every fourth harmonic vanishes. The triangle has odd harmonics only,
                    // and none from 100 up.
                    o += fade * wave switch
                    {
                        Waveform.Square => 4 * Math.Sin(Math.PI * k * duty) / (Math.PI * k) * Math.Cos(2 * Math.PI * k * (phase - duty / 2.0)),
                        Waveform.Triangle => k % 2 == 1 && k < 100 ? -8 / (Math.PI * Math.PI * k * k) * Math.Cos(2 * Math.PI * k * phase) : 0,
                        _ => -2 / (Math.PI * k) * Math.Sin(2 * Math.PI * k * phase),
                    };
                }
            plain[i] = (float)o * 0.6f * env.LevelAt(i / (float)Synth.SampleRate, 0.3f);
            // The phase is added up sample by sample instead of computed from time, so a changing
            // frequency never makes it jump. It advances after the sample is written, which starts
            // the tone at phase 0, and the wrap to below 1 keeps its precision.
            phase += f / Synth.SampleRate;
            phase -= Math.Floor(phase);
        }
        var made = Synth.Tone(wave, frequency, 0.3f, 0.6f, env, end, duty);
        // The sine bit for bit; the sums of harmonics to float rounding (they are worked out by a recurrence).
        if (wave == Waveform.Sine) Assert.True(plain.AsSpan().SequenceEqual(made), $"{wave} {frequency} -> {end} differs from the plain formula");
        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(plain[i] - made[i]) < 2e-5f, $"{wave} {frequency} -> {end}: sample {i} is {made[i]}, the formula {plain[i]}");
    }

    /// <summary>
    /// A raw pulse between 1 and -1 at a duty of 0.1 would average 0.1 - 0.9 = -0.8, so the narrow
    /// duties show that the offset is really gone.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Square, 0.1f)]
    [InlineData(Waveform.Square, 0.25f)]
    [InlineData(Waveform.Sawtooth, 0.5f)]
    public void Tones_carry_no_DC_offset_whatever_the_duty(Waveform wave, float duty)
    {
        // 441 Hz: 4,400 samples are 44 whole periods, so the mean of a DC-free wave is 0.
        var s = Synth.Tone(wave, 441f, 4400f / Synth.SampleRate, 1f, new Envelope(0f, 0f, 1f, 0f), duty: duty);
        Assert.Equal(4400, s.Length);
        Assert.InRange(s.Average(), -1e-4, 1e-4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_DC_leaves_a_mean_of_0_and_the_ends_where_they_were(bool loop)
    {
        var s = Synth.Noise(0.12f, 0.7f, Envelope.Hit, seed: 13, brightness: 0.04f);
        if (loop) s = Synth.Noise(0.4f, 0.5f, new Envelope(0f, 0f, 1f, 0f), seed: 3, brightness: 0.05f);
        Assert.True(Math.Abs(s.Average()) > 0.005f, "the fixture has an offset to take out");
        // Taken before the call, since RemoveDc changes the array in place.
        var (first, last, mean) = (s[0], s[^1], s.Average());
        Synth.RemoveDc(s, loop);
        Assert.InRange(s.Average(), -1e-5, 1e-5);
        // A loop is shifted by its mean as a whole, ends included, so the step across its seam
        // stays as it was. A one-shot sound must keep its end samples exactly, or it would start
        // or stop with a click.
        if (loop)
        {
            Assert.Equal(first - mean, s[0], 5);
            Assert.Equal(last - mean, s[^1], 5);
        }
        else
        {
            Assert.Equal(first, s[0]);
            Assert.Equal(last, s[^1]);
        }
    }

    [Fact]
    public void Mixing_into_the_first_layer_gives_the_mix_bit_for_bit()
    {
        var first = Synth.Tone(Waveform.Triangle, 330f, 0.2f, 0.9f, Envelope.Pluck);
        // The planted samples reach the edge cases: two negative zeros, whose sum depends on how
        // the adding is done, and 0.95 + 0.5 = 1.45, which is past full scale and brings in the
        // scaling.
        first[0] = -0f;
        first[1] = 0.95f;
        var second = Synth.Tone(Waveform.Sine, 110f, 0.15f, 0.8f);
        second[0] = -0f;
        second[1] = 0.5f;
        var mixed = Synth.Mix(first, second);

        var into = Synth.MixInto((float[])first.Clone(), second);

        // Compared as bits because 0 and -0 are equal as floats.
        Assert.Equal(mixed.Select(BitConverter.SingleToInt32Bits), into.Select(BitConverter.SingleToInt32Bits));
        // The target has to hold the whole mix: the 0.15 s layer has no room for the 0.2 s one.
        Assert.Throws<ArgumentException>(() => Synth.MixInto(second, first));
    }

    [Fact]
    public void A_sum_of_layers_past_full_scale_is_scaled_as_a_whole_never_clipped_flat()
    {
        var low = Synth.Tone(Waveform.Sine, 80f, 0.1f, 0.8f, new Envelope(0f, 0f, 1f, 0f));
        var high = Synth.Tone(Waveform.Sine, 160f, 0.1f, 0.8f, new Envelope(0f, 0f, 1f, 0f));
        // The unscaled sum serves as the reference. A sine and its octave at equal strength peak
        // at about 1.76 times one of them, here about 1.41, so dividing by that peak must give the
        // mix sample for sample.
        var sum = low.Zip(high, (a, b) => a + b).ToArray();
        float peak = sum.Max(MathF.Abs);
        Assert.True(peak > 1.2f, $"the layers sum to {peak}");
        foreach (var mixed in new[] { Synth.Mix(low, high), Synth.MixInto((float[])low.Clone(), high) })
        {
            Assert.True(MathF.Abs(mixed.Max(MathF.Abs) - 1f) < 1e-6f, $"the mix peaks at {mixed.Max(MathF.Abs)}");
            for (int i = 0; i < sum.Length; i++) Assert.True(MathF.Abs(sum[i] / peak - mixed[i]) < 1e-6f, $"sample {i} is {mixed[i]}, the sum's shape has {sum[i] / peak}");
        }
    }

    [Fact]
    public void A_sweep_ends_near_its_end_frequency()
    {
        var s = Synth.Tone(Waveform.Square, 200f, 1f, envelope: new Envelope(0f, 0f, 1f, 0f), endFrequency: 800f);
        static int Crossings(ReadOnlySpan<float> x)
        {
            // Only upward crossings count, so each period adds one. Sliding by equal ratios from
            // 200 to 800 Hz gives about 21 periods in the first tenth of a second and about 75 in
            // the last.
            int n = 0;
            for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0f && x[i] >= 0f) n++;
            return n;
        }
        // Over the first and last 0.1 s: about 20 and about 80 periods.
        Assert.InRange(Crossings(s.AsSpan(0, 4410)), 19, 23);
        Assert.InRange(Crossings(s.AsSpan(s.Length - 4410)), 74, 81);
    }

    [Fact]
    public void Noise_is_bounded_and_the_same_for_the_same_seed()
    {
        var a = Synth.Noise(0.2f, 0.7f, seed: 5);
        var b = Synth.Noise(0.2f, 0.7f, seed: 5);
        var c = Synth.Noise(0.2f, 0.7f, seed: 6);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -0.7f, 0.7f));
        // Silence would pass the bounds above, so the noise must also come well away from zero on
        // both sides.
        Assert.True(a.Max() > 0.3f && a.Min() < -0.3f);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.95f, 0.25f)]
    [InlineData(1.2f, 0f)]
    public void Envelope_levels(float time, float expected)
    {
        // The release lies inside the length of 1 s and starts at 0.9 s. Halfway up the attack the
        // level is 0.5, halfway down the decay 0.75, halfway through the release 0.25, and past
        // the end 0.
        var e = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.1f);
        Assert.Equal(expected, e.LevelAt(time, 1f), 4);
    }

    /// <summary>
    /// Each semitone multiplies by the twelfth root of 2: one above A4 is 440 * 1.0595 = 466.16 Hz,
    /// whether it is written as A sharp or B flat.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("A#4", 466.1638f)]
    [InlineData("Bb4", 466.1638f)]
    [InlineData("C6", 1046.502f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hz)
    {
        Assert.Equal(hz, Synth.NoteFrequency(name), 2);
    }

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    public void Bad_note_names_say_what_a_name_looks_like(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => Synth.NoteFrequency(name));
        Assert.Contains("C4", e.Message);
    }

    [Fact]
    public void A_jingle_is_its_notes_in_a_row_and_registers_as_a_clip()
    {
        EngineHost.Create();
        var notes = new[] { Note.Named("C5", 0.1f), Note.Rest(0.05f), Note.Named("E5", 0.1f), Note.Named("G5", 0.2f) };
        var samples = Synth.Jingle(notes);
        Assert.Equal(Synth.Samples(0.1f) * 2 + Synth.Samples(0.05f) + Synth.Samples(0.2f), samples.Length);
        // The rest must be exact silence; its samples start where the first note's end.
        Assert.All(samples.AsSpan(Synth.Samples(0.1f), Synth.Samples(0.05f)).ToArray(), v => Assert.Equal(0f, v));

        var clip = Synth.ToClip("Sounds/Jingle", samples);
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds/Jingle"));
        Assert.Equal(0.45f, clip.Length, 3);
        Assert.Equal("Sounds/Jingle", clip.Name);
    }

    [Fact]
    public void Wav_files_round_trip_and_load_from_the_content_folder_by_path()
    {
        EngineHost.Create();
        string dir = Directory.CreateTempSubdirectory("orbitkin-wav").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Enemies"));
        // Six samples in two channels make three frames, and SampleCount below counts frames.
        var clip = AudioClip.Create("x", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 2, 22050);
        using (var f = File.Create(Path.Combine(dir, "Enemies", "Slug.wav"))) WavFile.Write(f, clip);
        File.WriteAllText(Path.Combine(dir, "readme.txt"), "not a sound");

        Resources.ContentRoot = dir;
        var back = Resources.Load<AudioClip>("Enemies/Slug")!;
        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.SampleCount));
        for (int i = 0; i < 6; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
        Assert.Equal("Slug", back.Name);
        Assert.Null(Resources.Load<AudioClip>("readme"));
    }

    /// <summary>
    /// A full header takes 44 bytes. Taking 36 stops just before the data chunk; taking 50 leaves 6
    /// of the 100 data bytes that the header promises.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedWavs => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "no data chunk", Header(1, 1, 8000, 16).Take(36).ToArray() },
        { "six channels", Header(1, 6, 8000, 16) },
        { "12-bit", Header(1, 1, 8000, 12) },
        { "cut inside the data", Header(1, 1, 8000, 16, dataBytes: 100).Take(50).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void Damaged_wav_files_log_an_error_naming_the_file_and_load_nothing(string because, byte[] bytes)
    {
        EngineHost.Create();
        string file = Path.Combine(Directory.CreateTempSubdirectory("orbitkin-badwav").FullName, "bad.wav");
        File.WriteAllBytes(file, bytes);
        using var log = Log.Capture();
        Assert.Null(AudioClips.LoadFile(file));
        Assert.True(log.HasContaining(LogLevel.Error, file), because);
    }

    private static byte[] Header(ushort format, ushort channels, int rate, ushort bits, int dataBytes = 4)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size counts everything after its own first 8 bytes: 36 more bytes of header and
        // the data.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        // The product is an int, and without the cast four bytes would be written, shifting every
        // field after it.
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }
}
