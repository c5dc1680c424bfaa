using Orbitkin.Content;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Audio = Orbitkin.Engine.Audio.Audio;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>The game's sounds judged by their measurements, each clip as the bank has it (see <see cref="SoundMeasure"/>).</summary>
public sealed class SoundQualityTests
{
    /// <summary>The bank's events on a fresh host.</summary>
    internal static List<AudioEvent> Events()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        return Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents;
    }

    /// <summary>An event's clip name without its folder.</summary>
    internal static string ClipOf(AudioEvent e) => e.AudioClip!.Name["Sounds/".Length..];

    internal static void AllHold(IEnumerable<string> failures)
    {
        var list = failures.ToList();
        Assert.True(list.Count == 0, string.Join("\n", list));
    }

    [Fact]
    public void Every_tone_is_clean_of_aliasing_and_every_clip_of_DC()
    {
        var failures = new List<string>();
        foreach (var e in Events())
        {
            string clip = ClipOf(e);
            var samples = SoundMeasure.Whole(e.AudioClip!);
            double dc = SoundMeasure.DcOfPeak(samples);
            if (dc >= 0.01) failures.Add($"{clip}: DC {dc:P1} of peak");
            // The music is hundreds of notes of the jingle's own oscillators; its spectrum is checked through those.
            if (clip == "MAIN") continue;
            foreach (var tone in Synth.TonesMadeBy(() => GameSounds.MakeClip(clip)))
            {
                if (tone.Wave == Waveform.Sine) continue;
                double off = SoundMeasure.OffHarmonicDb(tone), sine = SoundMeasure.OffHarmonicDb(tone with { Wave = Waveform.Sine });
                // The same tone as a sine shows how low the measure reaches.
                if (!(off <= -40 && sine <= -80)) failures.Add($"{clip}: {tone.Wave} {tone.Frequency}->{tone.EndFrequency} Hz has {off:F1} dB off its harmonics (its sine {sine:F1})");
            }
        }
        AllHold(failures);
    }

    [Fact]
    public void Every_sound_sounds_for_its_length()
    {
        var failures = new List<string>();
        foreach (var e in Events())
        {
            var samples = SoundMeasure.Whole(e.AudioClip!);
            double length = samples.Length / (double)Synth.SampleRate, sounds = SoundMeasure.SoundingSeconds(samples);
            if (!e.Loop && sounds < 0.8 * length) failures.Add($"{ClipOf(e)}: sounds for {sounds:F2} s of {length:F2} s");
        }
        double impact = SoundMeasure.SoundingSeconds(Events().First(e => e.EventName == "IMPACT").AudioClip!.Samples);
        if (impact < 0.8) failures.Add($"IMPACT: sounds for {impact:F2} s, its fall needs 0.8 s");
        AllHold(failures);
    }

    [Fact]
    public void Every_effect_loop_runs_into_its_start_with_no_dip_or_step_and_every_stoppable_sound_fades()
    {
        var failures = new List<string>();
        foreach (var e in Events().Where(e => e.Loop && e.OutputAudioMixerGroup == null))
        {
            var x = e.AudioClip!.Samples.ToArray();
            var (dip, quieter) = SoundMeasure.Seam(x);
            // Across the seam the loop is as loud as it is elsewhere (noise varies: not in the quietest 5 %)...
            if (dip < -1 || quieter < 0.05) failures.Add($"{ClipOf(e)}: the seam is {dip:F1} dB against the median, quieter than {quieter:P0} of the loop");
            // ...and steps from its last sample to its first no further than anywhere inside it.
            float step = 0f;
            for (int i = 1; i < x.Length; i++) step = MathF.Max(step, MathF.Abs(x[i] - x[i - 1]));
            if (MathF.Abs(x[0] - x[^1]) > step) failures.Add($"{ClipOf(e)}: steps {MathF.Abs(x[0] - x[^1]):F3} at the seam, at most {step:F3} inside");
        }
        // A sound that is stopped while it sounds (the loops, the scan) fades out.
        foreach (var e in Events().Where(e => e.Loop || e.EventName == "SCAN"))
            if (e.FadeOutTime <= 0f) failures.Add($"{e.EventName} stops with no fade");
        AllHold(failures);
    }
}

/// <summary>The game's sounds started together through the engine's own mixer, as a busy moment of play has them.</summary>
public sealed class SoundMixTests
{
    private static readonly string[] Common =
        { "JUMP", "JUMPLAND", "HIT", "FOOTSTEP", "SWING", "COLLECT", "STAR:COLLECT", "SPAWN", "POP", "BOUNCE", "SPRING", "SWITCH", "IMPACT" };

    /// <summary>The mixed output (interleaved left/right) of the events, each played at its own volume and group, from the same frame on for 1.2 s.</summary>
    internal static float[] Mixed(params string[] events)
    {
        var host = EngineHost.Create();
        var device = new RecordingAudioDevice { CaptureOutput = true };
        host.AddSystem(new AudioSystem(device));
        ContentRegistry.RegisterAll();
        var bank = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents;
        foreach (string name in events)
        {
            var source = new Engine.Objects.SceneObject(name).AddComponent<AudioSource>();
            bank.First(e => e.EventName == name).TransferToAudioSource(source);
            source.Play();
        }
        host.RunFrames(60, 0.02);
        return device.Output.ToArray();
    }

    private static (double PeakDb, int FullScale) Judge(float[] output) =>
        (SoundMeasure.Db(SoundMeasure.Peak(output)), output.Count(v => MathF.Abs(v) >= 1f));

    public static TheoryData<string, string[]> Moments => new()
    {
        { "a crash death", new[] { "IMPACT", "HIT", "DEATH" } },
        { "a busy moment", new[] { "MAIN", "LANDER", "JETPACK", "IMPACT", "HIT", "JUMPLAND", "FOOTSTEP", "FOOTSTEP", "FOOTSTEP", "FOOTSTEP", "COLLECT", "COLLECT", "COLLECT", "COLLECT", "STAR:COLLECT" } },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_pile_up_of_sounds_never_reaches_full_scale(string because, string[] events)
    {
        var (peak, full) = Judge(Mixed(events));
        Assert.True(full == 0, $"{because}: {full} samples at full scale (peak {peak:F1} dBFS)");
    }

    [Fact]
    public void No_two_common_effects_started_together_reach_full_scale()
    {
        var clipped = new List<string>();
        for (int a = 0; a < Common.Length; a++)
        for (int b = a; b < Common.Length; b++)
        {
            var (peak, full) = Judge(Mixed(Common[a], Common[b]));
            if (full > 0) clipped.Add($"{Common[a]} + {Common[b]}: {full} samples at full scale (peak {peak:F1} dBFS)");
        }
        Assert.True(clipped.Count == 0, $"{clipped.Count} of 91 pairs clip:\n" + string.Join("\n", clipped));
    }

    [Fact]
    public void Any_two_common_effects_started_together_pass_under_the_limiters_knee()
    {
        // Each alone passes the limiter untouched, so the sum of their mixes is the mix before the limiter.
        var alone = Common.ToDictionary(n => n, n => Mixed(n));
        var bent = new List<string>();
        for (int a = 0; a < Common.Length; a++)
        for (int b = a; b < Common.Length; b++)
        {
            var (x, y) = (alone[Common[a]], alone[Common[b]]);
            var both = Mixed(Common[a], Common[b]);
            float peak = 0f, off = 0f;
            for (int i = 0; i < both.Length; i++)
            {
                float sum = (i < x.Length ? x[i] : 0f) + (i < y.Length ? y[i] : 0f);
                peak = MathF.Max(peak, MathF.Abs(sum));
                off = MathF.Max(off, MathF.Abs(both[i] - sum));
            }
            if (peak > AudioSystem.LimiterKnee || off > 1e-5f) bent.Add($"{Common[a]} + {Common[b]}: peak {SoundMeasure.Db(peak):F1} dBFS before the limiter, bent by up to {off:F4}");
        }
        Assert.True(bent.Count == 0, $"{bent.Count} of 91 pairs reach the limiter's knee ({SoundMeasure.Db(AudioSystem.LimiterKnee):F1} dBFS):\n" + string.Join("\n", bent));
    }

    [Fact]
    public void A_busy_moment_loses_at_most_1_dB_to_the_limiter_in_any_10_ms()
    {
        // The moment's mix against the sum of its sounds mixed alone (the mix before the limiter), in 10 ms stretches:
        // none more than 1 dB quieter, and no more than 20 ms of it bent by more than half a dB.
        var busy = (string[])Moments.First(m => (string)m[0] == "a busy moment")[1];
        var mixed = Mixed(busy);
        var linear = new float[mixed.Length];
        foreach (var x in busy.Distinct().SelectMany(n => Enumerable.Repeat(Mixed(n), busy.Count(b => b == n))))
            for (int i = 0; i < Math.Min(x.Length, linear.Length); i++) linear[i] += x[i];
        int stretch = 2 * Synth.SampleRate / 100;
        double worst = 0;
        int bent = 0;
        for (int start = 0; start + stretch <= mixed.Length; start += stretch)
        {
            double heard = 0, summed = 0;
            for (int i = start; i < start + stretch; i++)
            {
                heard += mixed[i] * (double)mixed[i];
                summed += linear[i] * (double)linear[i];
            }
            if (summed < 1e-12) continue;
            double change = 10 * Math.Log10(Math.Max(heard, 1e-20) / summed);
            worst = Math.Min(worst, change);
            if (change < -0.5) bent++;
        }
        Assert.True(worst >= -1 && bent <= 2, $"the limiter takes up to {-worst:F1} dB off a 10 ms stretch and bends {bent * 10} ms by more than 0.5 dB");
    }

    [Theory]
    [InlineData("JUMP")]
    [InlineData("IMPACT")]
    [InlineData("DEATH")]
    [InlineData("SCAN")]
    public void One_sound_alone_passes_the_limiter_untouched(string name)
    {
        var output = Mixed(name);
        var ev = Events().First(e => e.EventName == name);
        var clip = ev.AudioClip!.Samples;
        Assert.True(output.Length >= 2 * clip.Length - 2, "the mix covers the clip");
        for (int i = 0; i < Math.Min(clip.Length, output.Length / 2); i++)
        {
            float expected = clip[i] * ev.Volume * AudioSystem.MasterGain;
            Assert.True(MathF.Abs(output[2 * i] - expected) < 1e-6f, $"{name}: sample {i} is {output[2 * i]}, the clip x volume x master gain {expected}");
        }
    }

    private static List<AudioEvent> Events() => Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents;
}
