/*
 * Measures the looping music in three ways: whether passages repeat too soon, how its sections and
 * voices compare in loudness and density, and whether the engine's stream matches the rendered
 * samples. The first two tests work offline on the whole piece, on single voices made bar by bar
 * and on the note score. The third plays the event through an AudioSystem with a recording device.
 * They share one lazily rendered copy of the music, whose first use sets up an engine host and the
 * content registry.
 */
using Orbitkin.Content;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Game.Core;
using Audio = Orbitkin.Engine.Audio.Audio;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>The music "MAIN": what it is made of, by measure, and how it streams through the engine.</summary>
public sealed class MusicTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Finds the music as the one event with a mixer group; Single throws if there is none or a
    /// second, so giving an effect a group breaks this lookup.
    /// </summary>
    private static AudioEvent Music()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var bank = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents;
        return bank.Single(e => e.OutputAudioMixerGroup != null);
    }

    /// <summary>
    /// Rendered on first use and then shared, as samples of one channel; the tests must only read
    /// it.
    /// </summary>
    private static readonly Lazy<float[]> Whole = new(() => SoundMeasure.Whole(Music().AudioClip!));

    // The music of one voice alone, whole.
    private static float[] VoiceAlone(GameMusic.Voice voice)
    {
        var x = new float[GameMusic.Bars * GameMusic.BarSamples];
        for (int bar = 0; bar < GameMusic.Bars; bar++) GameMusic.MakeBar(bar, x.AsSpan(bar * GameMusic.BarSamples, GameMusic.BarSamples), voice);
        return x;
    }

    private static int SectionSamples => GameMusic.SectionBars * GameMusic.BarSamples;

    [Fact]
    public void The_music_plays_two_minutes_before_any_passage_of_2_s_comes_again()
    {
        var music = Music();
        Assert.Equal(GameSounds.MusicEvent, music.EventName);
        Assert.Same(Audio.Mixer.Music, music.OutputAudioMixerGroup);
        var x = Whole.Value;
        Assert.True(x.Length >= 120 * Rate, $"the music loops after {x.Length / (double)Rate:F0} s");
        // Whole bars only: the division drops a remainder shorter than a bar.
        int bar = GameMusic.BarSamples, bars = x.Length / bar;
        var alike = new List<string>();
        // Every bar against every other less than two minutes away round the loop, by their samples: alike when
        // they differ by less than a tenth of their energy...
        for (int a = 0; a < bars; a++)
        for (int b = a + 1; b < bars; b++)
        {
            // The distance is the shorter way round the loop: with 70 bars, bars 0 and 65 are 5
            // apart, not 65.
            if (Math.Min(b - a, bars - (b - a)) * GameMusic.BarSeconds >= 120) continue;
            double d = 0, energy = 0;
            // Every seventh sample is enough, as the difference and the energy are thinned alike
            // and only their ratio counts.
            for (int i = 0; i < bar; i += 7)
            {
                float u = x[a * bar + i], v = x[b * bar + i];
                d += (u - v) * (double)(u - v);
                energy += u * (double)u;
            }
            // The comparison is strict, so a silent bar a, with no energy, is not reported.
            if (d < 0.1 * energy) alike.Add($"bars {a} and {b}");
        }
        // ...and every 2 s from any eighth note against every other, by the notes that start in them.
        double eighth = GameMusic.BarSeconds / 8;
        int starts = bars * 8;
        var passages = new string[starts];
        var score = GameMusic.Score;
        for (int s = 0; s < starts; s++)
        {
            double from = s * eighth;
            double loop = starts * eighth;
            // Each note is also placed one loop later, so a window that runs past the end picks up
            // the notes of the beginning. The small tolerance keeps a note on the window's start
            // in and one on its end out despite rounding. Positions are counted from the window's
            // start and the entries sorted, so equal strings mean the same notes at the same
            // offsets.
            passages[s] = string.Join(";", score.SelectMany(n => new[] { n.Start, n.Start + loop }, (n, start) => (n, At: start - from))
                .Where(p => p.At >= -1e-9 && p.At < GameMusic.BarSeconds - 1e-9)
                .Select(p => $"{Math.Round(p.At / eighth)},{p.n.Length:F3},{p.n.Frequency:F1},{p.n.Level:F3},{p.n.Voice}").Order());
        }
        // Two passages in which no note starts compare equal too, and count as a repeat.
        for (int a = 0; a < starts; a++)
        for (int b = a + 1; b < starts; b++)
            if (Math.Min(b - a, starts - (b - a)) * eighth < 120 && passages[a] == passages[b])
                alike.Add($"the 2 s from {a * eighth:F2} s and from {b * eighth:F2} s");
        Assert.True(alike.Count == 0, "passages that come again: " + string.Join(", ", alike.Take(10)));
    }

    [Fact]
    public void The_music_has_a_lead_a_player_hears_sections_of_their_own_level_and_density_none_lost_and_a_bass_a_small_speaker_plays()
    {
        var x = Whole.Value;
        var lead = VoiceAlone(GameMusic.Voice.Lead);
        var failures = new List<string>();
        var levels = new List<double>();
        for (int s = 0; s < GameMusic.Sections; s++)
        {
            var all = x.AsSpan(s * SectionSamples, SectionSamples);
            double whole = SoundMeasure.Loudness(all), sung = SoundMeasure.Loudness(lead.AsSpan(s * SectionSamples, SectionSamples));
            levels.Add(whole);
            if (sung < whole - 6) failures.Add($"section {s}: the lead is {whole - sung:F1} LU under the music");
        }
        // With the next check this holds the spread between the quietest and the loudest section
        // to 3 to 6 LU.
        if (levels.Max() - levels.Min() < 3) failures.Add($"the sections' loudness spans {levels.Max() - levels.Min():F1} LU");
        // The quiet sections still carry the music under the game's sounds.
        for (int s = 0; s < levels.Count; s++)
            if (levels[s] < levels.Max() - 6) failures.Add($"section {s} is {levels.Max() - levels[s]:F1} LU under the loudest ({levels[s]:F1} LUFS)");
        // Density: the moments a note starts in a section (a chord struck at once is one).
        double length = GameMusic.SectionBars * GameMusic.BarSeconds;
        // A note on a boundary belongs to the later section. Starts are rounded to the millisecond
        // before Distinct, so a chord's notes count once.
        var counts = Enumerable.Range(0, GameMusic.Sections)
            .Select(s => GameMusic.Score.Where(n => n.Start >= s * length && n.Start < (s + 1) * length).Select(n => Math.Round(n.Start, 3)).Distinct().Count()).ToList();
        if (counts.Max() < 2 * counts.Min()) failures.Add($"the sections strike notes at {counts.Min()} to {counts.Max()} moments");
        // The loudest and the quietest section differ in density too.
        if (counts[levels.IndexOf(levels.Max())] <= counts[levels.IndexOf(levels.Min())]) failures.Add("the loudest section is no busier than the quietest");
        // Measures the bass against itself: a drop of more than 8 LU means too much of it lies
        // where a small speaker plays little.
        var bass = VoiceAlone(GameMusic.Voice.Bass);
        double full = SoundMeasure.Loudness(bass), small = SoundMeasure.Loudness(bass, smallSpeaker: true);
        if (small < full - 8) failures.Add($"the bass on a small speaker is {full - small:F1} LU under its full band");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_music_streams_through_the_engine_as_made_holding_a_few_bars()
    {
        // Twenty seconds (the ring goes round more than once), played, stopped and played again from its start.
        var whole = Whole.Value;
        // Whole is read before this because its first use creates a host of its own, which must
        // not happen in the middle of this set-up.
        var host = EngineHost.Create();
        var device = new RecordingAudioDevice { CaptureOutput = true };
        host.AddSystem(new AudioSystem(device));
        ContentRegistry.RegisterAll();
        var music = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents.Single(e => e.EventName == GameSounds.MusicEvent);
        var clip = music.AudioClip!;
        var source = new Engine.Objects.SceneObject("Music").AddComponent<AudioSource>();
        music.TransferToAudioSource(source);
        for (int pass = 0; pass < 2; pass++)
        {
            // The device's output keeps growing over both passes, so each pass reads only what
            // comes after its mark.
            int mark = device.Output.Count;
            source.Play();
            host.RunFrames(1000, 0.02);
            var output = device.Output.Skip(mark).ToArray();
            // The run is 1000 frames of 0.02 s, 20 s in all; 19 s of interleaved stereo must have
            // arrived.
            Assert.True(output.Length >= 2 * 19 * Rate, $"the mix covers {output.Length / 2.0 / Rate:F1} s");
            float gain = music.Volume * Audio.Mixer.Music.Gain * AudioSystem.MasterGain;
            int wrong = 0, first = -1;
            // Compares the left channel only, at even indices. The count goes up only on a
            // mismatch, so first keeps the earliest one.
            for (int i = 0; i < output.Length / 2; i++)
                if (MathF.Abs(output[2 * i] - whole[i] * gain) > 1e-5f && wrong++ == 0) first = i;
            Assert.True(wrong == 0, $"pass {pass}: {wrong} samples differ from the music as made, the first at {first / (double)Rate:F3} s");
            // The extra frame is mixed before the next mark is taken, so what it puts out stays
            // out of the second pass.
            source.Stop();
            host.RunFrames(1, 0.02);
        }
        // Bounds what is kept in memory: a clip holding the whole piece would fail here.
        Assert.True(clip.SampleCount <= 6 * GameMusic.BarSamples, $"the clip holds {clip.SampleCount / (double)Rate:F0} s");
    }
}
