/*
 * Checks the character and balance of the game's effects by measuring their samples, and in two
 * tests by running the game and looking at the active emitters. Clips come from the event bank,
 * found by clip name, and from a few owners that play theirs directly. EffectLoudness joins both
 * sources into one table, from which the balance tests take the median they compare with. Tests
 * with several conditions collect their failures in a list and hand it to AllHold at the end. The
 * table and the list of direct clips also serve other sound tests.
 */
using Orbitkin.Content.Armory;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// What the game's sounds are like, by measure: loudness as the ear takes it (the loudest 100 ms, at the volume
/// each is played at), spectral centroid, how the level moves and how many partials a clip has.
/// </summary>
public sealed class SoundDesignTests
{
    private static List<AudioEvent> Events() => SoundQualityTests.Events();

    private static string ClipOf(AudioEvent e) => SoundQualityTests.ClipOf(e);

    /// <summary>
    /// Takes a clip name, not an event name, which several clips can share; an unknown name throws.
    /// </summary>
    private static float[] Clip(string clip) => Events().First(e => ClipOf(e) == clip).AudioClip!.Samples.ToArray();

    /// <summary>Every effect as it is heard: the bank's clips at their events' volumes and the clips played straight from their owners.</summary>
    internal static Dictionary<string, double> EffectLoudness(bool smallSpeaker = false)
    {
        // The music is left out by its mixer group. ToDictionary throws on a repeated key, so clip
        // names must be unique among the effects. The event's volume is added in decibels: half
        // volume takes about 6 dB off the clip's own loudness.
        var loudness = Events().Where(e => e.OutputAudioMixerGroup == null)
            .ToDictionary(ClipOf, e => SoundMeasure.LoudestMoment(e.AudioClip!.Samples, smallSpeaker) + SoundMeasure.Db(e.Volume));
        // These clips have no event, so no volume is added; a name already in the table would be
        // overwritten.
        foreach (var (name, clip) in Direct()) loudness[name] = SoundMeasure.LoudestMoment(clip.Samples, smallSpeaker);
        return loudness;
    }

    internal static IEnumerable<(string Name, AudioClip Clip)> Direct() =>
        new[] { ("Fuse", Shots.Fuse), ("BombsAway", Shots.BombsAway), ("CratePickup", Crates.PickupClip) };

    /// <summary>
    /// With an even count this is the upper of the two middle values, the third of four; an empty
    /// table throws.
    /// </summary>
    internal static double Median(Dictionary<string, double> loudness) => loudness.Values.Order().ElementAt(loudness.Count / 2);

    private static void AllHold(List<string> failures) => SoundQualityTests.AllHold(failures);

    [Fact]
    public void The_effects_are_balanced_as_heard_with_footsteps_the_quietest_and_low_sounds_heard_on_a_small_speaker()
    {
        var effects = EffectLoudness();
        double median = Median(effects);
        // The limit holds both ways: with a median of -20 LUFS, effects from -30 to -10 pass.
        var failures = effects.Where(kv => Math.Abs(kv.Value - median) > 10)
            .Select(kv => $"{kv.Key} is {kv.Value:F1} LUFS at its loudest, {kv.Value - median:+0.0;-0.0} LU from the effects' median {median:F1}").ToList();
        var quietest = effects.MinBy(kv => kv.Value);
        // Any footstep clip may be the quietest, hence the prefix. The message still needs a clip
        // named exactly FOOTSTEP.
        if (!quietest.Key.StartsWith("FOOTSTEP", StringComparison.Ordinal)) failures.Add($"{quietest.Key} ({quietest.Value:F1} LUFS) is quieter than the footsteps ({effects["FOOTSTEP"]:F1})");
        if (effects["IMPACT"] < median) failures.Add($"IMPACT is {effects["IMPACT"]:F1} LUFS, below the effects' median {median:F1}");
        // Measured again for a small speaker and held to a fixed floor of -20 LUFS, not to the
        // median, which itself moves with the speaker.
        var small = EffectLoudness(smallSpeaker: true);
        foreach (string low in new[] { "IMPACT", "LANDER", "SLIME:MOVE", "PLATFORM:MOVE" })
            if (small[low] < -20) failures.Add($"{low} on a small speaker: {small[low]:F1} LUFS");
        AllHold(failures);
    }

    [Theory]
    [InlineData("DEATH")]
    [InlineData("Fuse")]
    [InlineData("BombsAway")]
    [InlineData("CratePickup")]
    [InlineData(GameSounds.ExplosionEvent)]
    [InlineData("IMPACT")]
    [InlineData("JUMPLAND")]
    [InlineData("POP")]
    [InlineData("SCAN")]
    [InlineData("TELEPORT")]
    [InlineData("SPIDER:FALL")]
    [InlineData("KITTEN:HIT")]
    public void The_reworked_sounds_sit_within_3_LU_of_the_effects_median(string clip)
    {
        // The median includes the clip under test, and retuning other effects can move it, so a
        // row may fail without its own clip having changed.
        var effects = EffectLoudness();
        double median = Median(effects);
        Assert.True(Math.Abs(effects[clip] - median) <= 3, $"{clip} is {effects[clip]:F1} LUFS at its loudest, the effects' median {median:F1}");
    }

    [Fact]
    public void A_beaten_creature_sounds_short_and_bright_not_like_a_failure()
    {
        var death = Clip("DEATH");
        Assert.True(death.Length <= 0.3 * Synth.SampleRate, $"DEATH lasts {death.Length / (double)Synth.SampleRate:F2} s");
        // Runs the recipe to collect the tones it asks for and looks at their frequencies, not at
        // the samples. A steady tone, with equal start and end, passes.
        var falling = Synth.TonesMadeBy(() => GameSounds.MakeClip("DEATH")).Where(t => t.EndFrequency < t.Frequency).ToList();
        Assert.True(falling.Count == 0, "DEATH falls in pitch: " + string.Join(", ", falling.Select(t => $"{t.Frequency}->{t.EndFrequency} Hz")));
        Assert.True(SoundMeasure.Centroid(death) > 1000, $"DEATH's centroid is {SoundMeasure.Centroid(death):F0} Hz");
    }

    [Fact]
    public void Footsteps_are_thumps_in_several_voices_and_the_landing_the_pop_and_the_flap_are_told_apart()
    {
        var events = Events();
        var steps = events.Where(e => e.EventName == "FOOTSTEP").ToList();
        Assert.InRange(steps.Count, 3, 4);
        // Two footstep events sharing a clip would not be two voices, so clip names must be
        // distinct.
        Assert.Equal(steps.Count, steps.Select(e => e.AudioClip!.Name).Distinct().Count());
        var failures = new List<string>();
        var centroids = new Dictionary<string, double>();
        foreach (var step in steps)
        {
            // The thump a headphone plays: at least half of the step's energy under 500 Hz, the scuff over it.
            centroids[ClipOf(step)] = SoundMeasure.Centroid(step.AudioClip!.Samples);
            double low = SoundMeasure.BandShare(step.AudioClip!.Samples, 0, 500);
            if (low < 0.5) failures.Add($"{ClipOf(step)}: {low:P0} of its energy under 500 Hz");
        }
        foreach (string other in new[] { "JUMPLAND", "POP", "FLAP01" }) centroids[other] = SoundMeasure.Centroid(Clip(other));
        var names = centroids.Keys.ToList();
        for (int a = 0; a < names.Count; a++)
        for (int b = a + 1; b < names.Count; b++)
        {
            // Footsteps may resemble one another; every other pair must differ.
            if (names[a].StartsWith("FOOTSTEP", StringComparison.Ordinal) && names[b].StartsWith("FOOTSTEP", StringComparison.Ordinal)) continue;
            double lo = Math.Min(centroids[names[a]], centroids[names[b]]), hi = Math.Max(centroids[names[a]], centroids[names[b]]);
            // Told apart means centroids a quarter or more apart: 400 and 480 Hz are alike, 400
            // and 500 Hz are not.
            if (hi < 1.25 * lo) failures.Add($"{names[a]} ({centroids[names[a]]:F0} Hz) and {names[b]} ({centroids[names[b]]:F0} Hz) are alike");
        }
        // The landing is a heavier step: longer and louder than any.
        var heard = EffectLoudness();
        var land = Clip("JUMPLAND");
        foreach (var step in steps)
        {
            // Length is compared in samples of the raw clips, while the loudness below includes
            // each event's volume.
            if (land.Length <= step.AudioClip!.SampleCount) failures.Add($"JUMPLAND is no longer than {ClipOf(step)}");
            if (heard["JUMPLAND"] <= heard[ClipOf(step)]) failures.Add($"JUMPLAND ({heard["JUMPLAND"]:F1} LUFS) is no louder than {ClipOf(step)} ({heard[ClipOf(step)]:F1})");
        }
        // The pop is a short ring of pitch, not a burst of noise: a good part of its energy in its strongest partial.
        var pop = Clip("POP");
        if (pop.Length > 0.1 * Synth.SampleRate) failures.Add($"POP lasts {pop.Length / (double)Synth.SampleRate:F2} s");
        double ring = SoundMeasure.StrongestPartialShare(pop);
        if (ring < 0.3) failures.Add($"POP has {ring:P0} of its energy in its strongest partial: no pitch");
        AllHold(failures);
    }

    [Fact]
    public void Running_in_the_home_system_plays_the_footsteps_in_more_than_one_voice()
    {
        // The footsteps are the run animation's events.
        using var game = new ContentGame(animation: true);
        // The key stays down for all 300 frames, so the run animation keeps raising its footstep
        // events.
        game.Input.SetKey(HomeSystemWalk.Right, true);
        var heard = new HashSet<string>();
        for (int frame = 0; frame < 300; frame++)
        {
            game.Step();
            // Looked at after each frame, because a short footstep may have left the active
            // emitters by the end of the run. The set keeps clip names, so a repeated voice counts
            // once.
            foreach (var e in AudioManager.Instance!.ActiveEmitters)
                if (e.AudioEvent != null && e.AudioEvent.EventName == "FOOTSTEP") heard.Add(e.AudioEvent.AudioClip!.Name);
        }
        Assert.True(heard.Count >= 2, "footsteps heard: " + string.Join(", ", heard));
    }

    [Theory]
    [InlineData("SCAN")]
    [InlineData("TELEPORT")]
    [InlineData("SPIDER:FALL")]
    public void A_sweep_has_a_shape_of_its_own_not_one_steady_sine(string clip)
    {
        var x = Clip(clip);
        // Both conditions are needed: a swelling sine would pass on swing alone, and a steady mix
        // of partials on its share alone.
        double swing = SoundMeasure.LevelSwing(x), strongest = SoundMeasure.StrongestPartialShare(x);
        Assert.True(swing >= 6, $"{clip}: its level moves {swing:F1} dB");
        Assert.True(strongest <= 0.9, $"{clip}: {strongest:P0} of its energy is one partial");
    }

    [Fact]
    public void The_kittens_hurt_is_a_sound_no_meow_has()
    {
        var hurt = Clip("KITTEN:HIT");
        double c = SoundMeasure.Centroid(hurt);
        foreach (var meow in Events().Where(e => e.EventName == "CAT"))
        {
            double m = SoundMeasure.Centroid(meow.AudioClip!.Samples);
            // The hurt may lie above or below the meow: against 1000 Hz, a meow at 900 Hz is too
            // close and one at 800 Hz just passes.
            Assert.True(Math.Max(c, m) >= 1.25 * Math.Min(c, m), $"KITTEN:HIT ({c:F0} Hz) is like {ClipOf(meow)} ({m:F0} Hz)");
        }
        Assert.True(SoundMeasure.StrongestPartialShare(hurt) < 0.5, "KITTEN:HIT is one tone, as the meows are");
    }

    [Fact]
    public void The_crash_dies_away_with_its_noise_and_no_tone_left_clicking_after_it()
    {
        // Every 50 ms of the last 0.3 s no louder than the 50 ms before it, and the edges in it (its samples'
        // steps) those of noise: a bare sawtooth's once-a-cycle jump stands far over the rest of its steps.
        var x = Clip("IMPACT");
        // A twentieth of a second, 50 ms; six of these windows make up the last 0.3 s.
        int w = Synth.SampleRate / 20;
        // The first window has nothing before it to compare with, so this start value lets any
        // level pass.
        double last = double.MaxValue;
        var failures = new List<string>();
        // The clip must be longer than six windows, since the first step measured reads the sample
        // just before the window.
        for (int start = x.Length - 6 * w; start + w <= x.Length; start += w)
        {
            double s = 0, steps = 0, jump = 0;
            for (int i = start; i < start + w; i++)
            {
                s += x[i] * (double)x[i];
                double d = x[i] - x[i - 1];
                steps += d * d;
                jump = Math.Max(jump, Math.Abs(d));
            }
            // The crest sets the largest step against the root mean square of all steps in the
            // window. Steps of 0.01 with one jump of 0.06 give about 15.6 dB, which counts as a
            // click.
            double rms = Math.Sqrt(s / w), crest = SoundMeasure.Db(jump / Math.Sqrt(steps / w));
            string at = $"{start / (double)Synth.SampleRate:F2} s";
            // The factor 1.06 allows a rise of about 0.5 dB, so the random wobble of noise is not
            // taken for growth.
            if (rms > last * 1.06) failures.Add($"IMPACT grows {SoundMeasure.Db(rms / last):F1} dB at {at}");
            if (crest > 15) failures.Add($"IMPACT clicks at {at}: its largest step is {crest:F1} dB over its typical one");
            last = rms;
        }
        AllHold(failures);
    }

    [Fact]
    public void The_fuse_crackles_rather_than_hisses()
    {
        double swing = SoundMeasure.LevelSwing(Shots.Fuse.Samples);
        Assert.True(swing >= 6, $"the fuse's level moves {swing:F1} dB: a steady hiss");
    }

    [Fact]
    public void A_rockets_burst_plays_its_explosion()
    {
        using var game = new ContentGame();
        game.Step();
        // The burst is made straight from its prefab, with no rocket fired; the frame stepped
        // after it lets its sound start before the emitters are searched.
        var burst = EngineObject.Instantiate(Resources.Load<SceneObject>(Shots.Explosion)!, Vector3.Zero, Quaternion.Identity);
        game.Step();
        Assert.True(burst.IsAlive);
        Assert.Contains(AudioManager.Instance!.ActiveEmitters, e => e.AudioEvent != null && e.AudioEvent.EventName == GameSounds.ExplosionEvent);
    }
}
