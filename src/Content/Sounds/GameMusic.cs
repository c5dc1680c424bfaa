using Orbitkin.Engine.Audio;

namespace Orbitkin.Content.Sounds;

/// <summary>
/// The music "MAIN": 128 s that loop, made as they play, a bar at a time (<see cref="MakeBar"/>), so nothing waits
/// for the whole and only a few bars are ever held. Sixteen sections of four bars move through six chords; each
/// section has its own density (a sparse pad and held bass, plucked quarters, or running eighths over a walking
/// bass) and its own level, and a lead melody sings over all of them, new in every bar. Four voices, each a
/// wavetable of a few harmonics (the highest well under half the sample rate, so none aliases):
/// <list type="bullet">
/// <item>a plucked arpeggio (a soft triangle),</item>
/// <item>a bass with its harmonics up to the eighth, so a small speaker still plays its line,</item>
/// <item>the lead (a hollow reed of odd harmonics) a player follows,</item>
/// <item>a pad of two detuned voices that swells under the sparse sections.</item>
/// </list>
/// Every note is worked out from the score by its place in time alone, so a bar is the same whichever thread makes
/// it, whenever; the notes whose release runs past the end ring on into the first bar, so the loop has no seam.
/// </summary>
public static class GameMusic
{
    /// <summary>Seconds of one bar: eight eighth notes of a quarter second.</summary>
    public const float BarSeconds = 2f;

    /// <summary>Bars in one section (its chord progression played through once).</summary>
    public const int SectionBars = 4;

    /// <summary>Sections before the music loops: 16 of 8 s, 128 s in all.</summary>
    public const int Sections = 16;

    /// <summary>Bars before the music loops.</summary>
    public const int Bars = Sections * SectionBars;

    /// <summary>Samples in one bar.</summary>
    public const int BarSamples = (int)(BarSeconds * Synth.SampleRate);

    private const double Eighth = BarSeconds / 8.0;

    /// <summary>The instruments.</summary>
    public enum Voice
    {
        Arpeggio,
        Bass,
        Lead,
        Pad,
    }

    /// <summary>One note of the score: its start and held length in seconds, pitch in Hz, level and voice.</summary>
    public readonly record struct MusicNote(double Start, double Length, float Frequency, float Level, Voice Voice);

    // How each voice sounds: its wavetable, attack, decay (to the sustain), sustain level, release and gain.
    private sealed record Instrument(float[] Table, float Attack, float Decay, float Sustain, float Release, float Gain);

    private const int TableSize = 4096;

    private static readonly Lazy<Dictionary<Voice, Instrument>> Instruments = new(() => new()
    {
        // The triangle's odd harmonics falling off as 1/n².
        [Voice.Arpeggio] = new(Table(n => n % 2 == 1 ? 1f / (n * n) * (((n - 1) / 2) % 2 == 0 ? 1 : -1) : 0f, 9), 0.004f, 0.18f, 0.2f, 0.12f, 0.75f),
        // A soft sawtooth: every harmonic to the eighth, falling faster than 1/n, so it growls without buzzing.
        [Voice.Bass] = new(Table(n => MathF.Pow(0.8f, n - 1) / n, 8), 0.01f, 0.4f, 0.6f, 0.1f, 0.55f),
        // Odd harmonics as 1/n to the seventh: a hollow reed that sits over the pluck.
        [Voice.Lead] = new(Table(n => n % 2 == 1 ? 1f / n : 0f, 7), 0.03f, 0.25f, 0.75f, 0.12f, 0.4f),
        // Two harmonics, soft: the pad is a wash, not a line.
        [Voice.Pad] = new(Table(n => n == 1 ? 1f : n == 2 ? 0.35f : n == 3 ? 0.15f : 0f, 3), 0.6f, 0.5f, 0.8f, 0.6f, 0.16f),
    });

    // A single cycle of the harmonics given by amplitude(n), n = 1..count, scaled to a peak of 1.
    private static float[] Table(Func<int, float> amplitude, int count)
    {
        var t = new float[TableSize];
        for (int n = 1; n <= count; n++)
        {
            float a = amplitude(n);
            if (a == 0f) continue;
            for (int i = 0; i < TableSize; i++) t[i] += a * MathF.Sin(2f * MathF.PI * n * i / TableSize);
        }
        float peak = t.Max(MathF.Abs);
        for (int i = 0; i < TableSize; i++) t[i] /= peak;
        return t;
    }

    // The whole mix scaled so its loudest sample sits at the bank's peak (−3 dBFS).
    private const float MixGain = 0.393f;

    // The chords (four tones each, low to high) and the progressions of four of them.
    private static readonly string[][] Chords =
    {
        new[] { "C4", "E4", "G4", "B4" }, // 0 C
        new[] { "A3", "C4", "E4", "G4" }, // 1 Am
        new[] { "F3", "A3", "C4", "E4" }, // 2 F
        new[] { "G3", "B3", "D4", "F4" }, // 3 G
        new[] { "D4", "F4", "A4", "C5" }, // 4 Dm
        new[] { "E3", "G3", "B3", "D4" }, // 5 Em
    };

    private static readonly int[][] Progressions =
    {
        new[] { 0, 1, 2, 3 }, new[] { 1, 2, 0, 3 }, new[] { 2, 3, 5, 1 }, new[] { 4, 3, 0, 1 },
        new[] { 0, 5, 2, 3 }, new[] { 1, 4, 3, 0 }, new[] { 2, 1, 4, 3 }, new[] { 5, 1, 4, 3 },
    };

    // How a bar walks its chord's tones (4 = the lowest an octave up): up, down, up and down, broken.
    private static readonly int[][] Patterns =
    {
        new[] { 0, 1, 2, 3, 0, 1, 2, 3 }, new[] { 3, 2, 1, 0, 3, 2, 1, 0 },
        new[] { 0, 1, 2, 3, 4, 3, 2, 1 }, new[] { 0, 2, 1, 3, 0, 2, 1, 3 },
    };

    // Each section's density (0 a sparse pad, 1 plucked quarters, 2 running eighths) and level: the music breathes,
    // quiet and open, building, full, and back.
    private static readonly int[] Density = { 0, 1, 2, 1, 0, 2, 2, 1, 1, 2, 0, 1, 2, 2, 1, 0 };
    // The sparse sections stay within 6 LU of the fullest, so the music never drops out under the game's sounds.
    private static readonly float[] Level = { 0.65f, 0.75f, 1f, 0.8f, 0.62f, 0.9f, 1f, 0.7f, 0.75f, 0.95f, 0.65f, 0.8f, 1f, 0.9f, 0.7f, 0.62f };

    // The lead's rhythms by density: note lengths in eighths filling a bar (a rest is negative).
    private static readonly int[][][] Rhythms =
    {
        new[] { new[] { 4, 4 }, new[] { 6, 2 }, new[] { 3, 1, 4 }, new[] { 8 } },
        new[] { new[] { 2, 2, 4 }, new[] { 3, 1, 2, 2 }, new[] { 2, -2, 2, 2 }, new[] { 4, 2, 2 } },
        new[] { new[] { 1, 1, 2, 1, 1, 2 }, new[] { 2, 1, 1, 2, 2 }, new[] { 1, 1, 1, 1, 2, 2 }, new[] { 3, 1, 1, 1, 2 } },
    };

    // The C major scale the lead walks, in MIDI notes over two octaves from C5.
    private static readonly int[] Scale = { 72, 74, 76, 77, 79, 81, 83, 84, 86, 88, 89, 91 };

    private static readonly Lazy<MusicNote[]> TheScore = new(Compose);

    /// <summary>The score, every note in order of start.</summary>
    public static IReadOnlyList<MusicNote> Score => TheScore.Value;

    /// <summary>The density of a section: 0 sparse, 1 quarters, 2 running eighths.</summary>
    public static int SectionDensity(int section) => Density[section % Sections];

    private static MusicNote[] Compose()
    {
        var notes = new List<MusicNote>();
        static string Octave(string note, int octave) => note[..^1] + octave.ToString(System.Globalization.CultureInfo.InvariantCulture);
        static string Up(string note) => Octave(note, note[^1] - '0' + 1);
        static float Hz(string note) => Synth.NoteFrequency(note);
        uint seed = 0x2545F491u;
        int Next(int range)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return (int)(seed % (uint)range);
        }
        int degree = 4; // the lead starts on G5
        for (int section = 0; section < Sections; section++)
        {
            var progression = Progressions[section % Progressions.Length];
            var pattern = Patterns[(section + 3 * (section / Progressions.Length)) % Patterns.Length];
            int density = Density[section];
            float level = Level[section];
            for (int b = 0; b < SectionBars; b++)
            {
                int bar = section * SectionBars + b;
                double at = bar * (double)BarSeconds;
                var chord = Chords[progression[b]];
                // The arpeggio: eighths when running, every other step when plucked, none when sparse.
                if (density > 0)
                    for (int i = 0; i < 8; i += density == 2 ? 1 : 2)
                    {
                        string tone = pattern[i] == 4 ? Up(chord[0]) : chord[pattern[i]];
                        notes.Add(new MusicNote(at + i * Eighth, (density == 2 ? 1 : 2) * Eighth, Hz(tone), level * (i % 4 == 0 ? 1f : 0.8f), Voice.Arpeggio));
                    }
                // The bass: held a bar when sparse, halves when plucked, walking root-fifth-octave-fifth when running.
                string root = Octave(chord[0], 2), fifth = Octave(chord[2], 2);
                if (density == 0) notes.Add(new MusicNote(at, BarSeconds - 0.05, Hz(root), level, Voice.Bass));
                else if (density == 1)
                {
                    notes.Add(new MusicNote(at, 4 * Eighth - 0.05, Hz(root), level, Voice.Bass));
                    notes.Add(new MusicNote(at + 4 * Eighth, 4 * Eighth - 0.05, Hz(fifth), level * 0.9f, Voice.Bass));
                }
                else
                {
                    string[] walk = { root, fifth, Up(root), fifth };
                    for (int q = 0; q < 4; q++) notes.Add(new MusicNote(at + 2 * q * Eighth, 2 * Eighth - 0.04, Hz(walk[q]), level * (q == 0 ? 1f : 0.85f), Voice.Bass));
                }
                // The pad holds the chord under the sparse and the plucked sections.
                if (density < 2)
                    for (int t = 0; t < 3; t++)
                    {
                        float f = Hz(chord[t + 1]);
                        notes.Add(new MusicNote(at, BarSeconds, f * 1.003f, level, Voice.Pad));
                        notes.Add(new MusicNote(at, BarSeconds, f / 1.003f, level, Voice.Pad));
                    }
                // The lead: a walk over the scale, one of the density's rhythms, landing on a tone of the chord on each
                // bar's first beat, so it follows the harmony and no two bars sing alike.
                var rhythm = Rhythms[density][Next(Rhythms[density].Length)];
                int step = 0;
                foreach (int length in rhythm)
                {
                    if (length > 0)
                    {
                        if (step == 0) degree = NearestChordTone(degree, chord);
                        else degree = Math.Clamp(degree + Next(5) - 2, 0, Scale.Length - 1);
                        notes.Add(new MusicNote(at + step * Eighth, length * Eighth - 0.03, Synth.NoteFrequency(Scale[degree]), level * (step == 0 ? 1f : 0.85f), Voice.Lead));
                    }
                    step += Math.Abs(length);
                }
            }
        }
        return notes.OrderBy(n => n.Start).ToArray();
    }

    // The scale degree nearest to the given one whose note is one of the chord's (in any octave).
    private static int NearestChordTone(int degree, string[] chord)
    {
        var pitchClasses = chord.Select(c => (int)MathF.Round(12 * MathF.Log2(Synth.NoteFrequency(c) / 440f)) + 69).Select(m => ((m % 12) + 12) % 12).ToHashSet();
        for (int d = 0; d < Scale.Length; d++)
        foreach (int candidate in new[] { degree - d, degree + d })
            if (candidate >= 0 && candidate < Scale.Length && pitchClasses.Contains(Scale[candidate] % 12)) return candidate;
        return degree;
    }

    /// <summary>
    /// Writes bar <paramref name="bar"/> (0..<see cref="Bars"/>, round the loop) of the music over
    /// <paramref name="samples"/> (<see cref="BarSamples"/> of them). With <paramref name="only"/> just that voice
    /// plays. Allocates nothing once the score and instruments are made.
    /// </summary>
    public static void MakeBar(int bar, Span<float> samples, Voice? only = null)
    {
        if (samples.Length != BarSamples) throw new ArgumentException($"A bar is {BarSamples} samples.", nameof(samples));
        samples.Clear();
        bar = ((bar % Bars) + Bars) % Bars;
        var score = TheScore.Value;
        var instruments = Instruments.Value;
        long from = (long)bar * BarSamples, to = from + BarSamples, loop = (long)Bars * BarSamples;
        foreach (var note in score)
        {
            if (only != null && note.Voice != only) continue;
            var instrument = instruments[note.Voice];
            long start = (long)Math.Round(note.Start * Synth.SampleRate);
            long end = start + (long)Math.Round((note.Length + instrument.Release) * Synth.SampleRate);
            // The note as it sounds in this bar, and (for the first bars) its tail from the loop before.
            if (start < to && end > from) Play(note, instrument, start - from, samples);
            if (end > loop && start - loop < to && end - loop > from) Play(note, instrument, start - loop - from, samples);
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * MixGain, -1f, 1f);
    }

    // Adds a note starting at sample `offset` of the bar (negative: before it) into the bar's samples.
    private static void Play(MusicNote note, Instrument ins, long offset, Span<float> samples)
    {
        var table = ins.Table;
        double cyclesPerSample = note.Frequency / (double)Synth.SampleRate;
        int held = (int)Math.Round(note.Length * Synth.SampleRate), release = (int)Math.Round(ins.Release * Synth.SampleRate);
        int attack = Math.Max(1, (int)Math.Round(ins.Attack * Synth.SampleRate)), decay = Math.Max(1, (int)Math.Round(ins.Decay * Synth.SampleRate));
        float gain = note.Level * ins.Gain;
        int first = (int)Math.Max(0, -offset), last = (int)Math.Min(held + release, samples.Length - offset);
        for (int k = first; k < last; k++)
        {
            float level = LevelAt(k, attack, decay, ins.Sustain, held, release);
            // The phase from the note's own start, so a note split over two bars runs on without a seam.
            double phase = k * cyclesPerSample;
            phase -= Math.Floor(phase);
            double p = phase * TableSize;
            int i0 = (int)p;
            float frac = (float)(p - i0), a = table[i0], b = table[(i0 + 1) & (TableSize - 1)];
            samples[(int)(offset + k)] += (a + (b - a) * frac) * level * gain;
        }
    }

    // The envelope `k` samples into a note held `held` samples: a linear attack, a decay to the sustain, then the
    // release from wherever it got to when the note ends.
    private static float LevelAt(int k, int attack, int decay, float sustain, int held, int release)
    {
        static float Held(int k, int attack, int decay, float sustain) =>
            k < attack ? k / (float)attack : k < attack + decay ? 1f + (sustain - 1f) * ((k - attack) / (float)decay) : sustain;
        if (k < held) return Held(k, attack, decay, sustain);
        return Held(held, attack, decay, sustain) * MathF.Max(0f, 1f - (k - held) / (float)Math.Max(1, release));
    }
}
