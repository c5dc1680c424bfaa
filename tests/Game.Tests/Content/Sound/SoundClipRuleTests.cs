using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Audio;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// Rules every clip of the bank (and every clip played straight from its owner) keeps, by measure: the footsteps
/// and the landing still heard through a small speaker, no frequent sound and no meow a lone partial, the bubbles
/// in several voices, the crash a thud and the engines a rocket's roar, nothing clipped flat inside a clip, and every
/// one-shot fading out. Each rule is a test of its own; a table's columns say what each row checks.
/// </summary>
public sealed class SoundClipRuleTests
{
    private static List<AudioEvent> Events() => SoundQualityTests.Events();

    private static string ClipOf(AudioEvent e) => SoundQualityTests.ClipOf(e);

    // Every clip the game plays: the bank's and those played straight from their owners, with whether it is a one-shot.
    private static IEnumerable<(string Name, float[] Samples, bool OneShot)> AllClips() =>
        Events().Select(e => (ClipOf(e), SoundMeasure.Whole(e.AudioClip!), !e.Loop))
            .Concat(SoundDesignTests.Direct().Select(d => (d.Name, d.Clip.Samples.ToArray(), true)));

    /// <summary>The one-shots' median loudness as heard in full (their loudest 100 ms at the volume each is played at).</summary>
    internal static double OneShotMedian()
    {
        var heard = SoundDesignTests.EffectLoudness();
        var oneShots = Events().Where(e => e.OutputAudioMixerGroup == null && !e.Loop).Select(ClipOf).Concat(SoundDesignTests.Direct().Select(d => d.Name)).ToList();
        return oneShots.Select(n => heard[n]).Order().ElementAt(oneShots.Count / 2);
    }

    // The events heard more than 20 times a minute in the wander of some level, counted once for the whole class.
    private static readonly Lazy<List<string>> Frequent = new(() =>
        PlayRecording.MostPlaysAMinute().Where(kv => kv.Value > 20).Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList());

    [Theory]
    [InlineData(200, 12.0, false)] // a laptop's speaker: the thump's upper part carries
    [InlineData(400, 12.0, true)] // a phone's speaker: the scuff carries, in 1.5-3 kHz
    [InlineData(800, 15.0, true)] // a small phone's or a toy's
    public void Footsteps_and_the_landing_carry_through_a_small_speaker(int corner, double mostUnderMedian, bool mostlyInTheScuffsBand)
    {
        // Through a fourth-order high-pass at the corner, each within so many LU of the one-shots' median as heard in full.
        double median = OneShotMedian();
        var failures = new List<string>();
        var steps = Events().Where(e => e.EventName is "FOOTSTEP" or "JUMPLAND").ToList();
        Assert.True(steps.Count >= 4, $"{steps.Count} footsteps and landings");
        foreach (var e in steps)
        {
            var x = e.AudioClip!.Samples;
            double small = SoundMeasure.LoudestMoment(x, corner) + SoundMeasure.Db(e.Volume);
            if (small < median - mostUnderMedian) failures.Add($"{ClipOf(e)} through {corner} Hz: {small:F1} LUFS at its loudest, {median - small:F1} LU under the one-shots' median {median:F1}");
            double band = SoundMeasure.BandShare(x, 1500, 3000, corner);
            if (mostlyInTheScuffsBand && band < 0.5) failures.Add($"{ClipOf(e)} through {corner} Hz: {band:P0} of what is left lies in 1.5-3 kHz");
        }
        SoundQualityTests.AllHold(failures);
    }

    [Fact]
    public void No_sound_heard_more_than_20_times_a_minute_keeps_over_85_percent_of_its_energy_in_one_partial()
    {
        // A sixth of the energy or more off the strongest partial (over frames short enough to follow a sweep): a second
        // partial, a body or a noise layer. The list is what the wander in every level plays most.
        var frequent = Frequent.Value;
        Assert.Contains("FOOTSTEP", frequent);
        Assert.Contains("BOUNCE", frequent);
        var failures = new List<string>();
        foreach (var e in Events().Where(e => frequent.Contains(e.EventName)))
        {
            double share = SoundMeasure.StrongestPartialShare(e.AudioClip!.Samples);
            if (share > 0.85) failures.Add($"{ClipOf(e)}: {share:P1} of its energy is one partial");
        }
        SoundQualityTests.AllHold(failures);
    }

    [Theory]
    [InlineData("CAT", 0.85)]
    [InlineData("POP", 0.85)]
    [InlineData("BOUNCE", 0.85)]
    public void A_voice_or_a_body_keeps_no_more_than_its_share_in_one_partial(string name, double mostShare)
    {
        // Every clip of the event: a meow a voice through formants, a pop or a bounce a body that rings, not a sine.
        var clips = Events().Where(e => e.EventName == name).ToList();
        Assert.NotEmpty(clips);
        var failures = new List<string>();
        foreach (var e in clips)
        {
            double share = SoundMeasure.StrongestPartialShare(e.AudioClip!.Samples);
            if (share > mostShare) failures.Add($"{ClipOf(e)}: {share:P1} of its energy is one partial");
            var sines = Synth.TonesMadeBy(() => GameSounds.MakeClip(ClipOf(e))).Where(t => t.Wave == Waveform.Sine).ToList();
            if (sines.Count > 0) failures.Add($"{ClipOf(e)} is made of {sines.Count} sines");
        }
        SoundQualityTests.AllHold(failures);
    }

    [Theory]
    [InlineData("BOUNCE")]
    [InlineData("SPAWN")]
    public void The_commonest_bubble_sounds_are_picked_by_weight_among_three_voices_or_more(string name)
    {
        var voices = Events().Where(e => e.EventName == name && e.RandomWeight > 0).Select(e => (e.AudioClip!.Name, e.Pitch)).Distinct().Count();
        Assert.True(voices >= 3, $"{name} has {voices} voices");
    }

    [Theory]
    [InlineData("IMPACT", 2500)] // a crash thuds
    [InlineData("JETPACK", 3000)] // a rocket roars, low-passed over its rumble
    [InlineData("LANDER", 3000)]
    public void A_heavy_sound_sits_low(string name, double mostCentroid)
    {
        foreach (var e in Events().Where(e => e.EventName == name))
        {
            double centroid = SoundMeasure.Centroid(e.AudioClip!.Samples);
            Assert.True(centroid <= mostCentroid, $"{ClipOf(e)}'s centroid is {centroid:F0} Hz");
        }
    }

    [Fact]
    public void No_clip_is_clipped_flat_at_its_peak()
    {
        // Each effect as its recipe makes it (taking out the DC tilts a flat top), the clips played straight from their owners as they are.
        var made = Events().Where(e => e.OutputAudioMixerGroup == null).Select(e => (ClipOf(e), GameSounds.MakeClip(ClipOf(e), finished: false)!))
            .Concat(SoundDesignTests.Direct().Select(d => (d.Name, d.Clip.Samples.ToArray())));
        var failures = new List<string>();
        foreach (var (name, x) in made)
        {
            int flat = SoundMeasure.FlatTop(x);
            if (flat > 0) failures.Add($"{name}: {flat} samples flat at its peak");
        }
        SoundQualityTests.AllHold(failures);
    }

    [Fact]
    public void Every_one_shot_fades_out_to_nothing()
    {
        // Under 1 % of its peak at its end, its last 20 ms under a fade from its peak to nothing.
        var failures = new List<string>();
        foreach (var (name, x, oneShot) in AllClips())
        {
            if (!oneShot) continue;
            var (end, over) = SoundMeasure.Tail(x);
            if (end >= 0.01 || over > 0) failures.Add($"{name}: ends at {end:P2} of its peak, stands {over:P1} of it over a 20 ms fade");
        }
        SoundQualityTests.AllHold(failures);
    }
}
