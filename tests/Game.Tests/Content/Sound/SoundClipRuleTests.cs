using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Audio;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// Rules every clip of the bank (and every clip played straight from its owner) keeps, by measure: the quiet
/// thumps still heard through a small speaker, no frequent sound a lone sine, the crash a thud, nothing clipped
/// flat inside a clip, and every one-shot fading out.
/// </summary>
public sealed class SoundClipRuleTests
{
    private static List<AudioEvent> Events() => SoundQualityTests.Events();

    private static string ClipOf(AudioEvent e) => SoundQualityTests.ClipOf(e);

    // The sounds a player meets most, which must each have a timbre of their own.
    private static readonly string[] Frequent = { "BOUNCE", "SPAWN", "SPRING", "CHAMELEON:ATTACK", "CHAMELEON:IDLE" };

    // Every clip the game plays: the bank's and those played straight from their owners, with whether it is a one-shot.
    private static IEnumerable<(string Name, float[] Samples, bool OneShot)> AllClips() =>
        Events().Select(e => (ClipOf(e), SoundMeasure.Whole(e.AudioClip!), !e.Loop))
            .Concat(SoundDesignTests.Direct().Select(d => (d.Name, d.Clip.Samples.ToArray(), true)));

    public static TheoryData<string> Rules => new() { "small speaker", "partials", "voices", "thud", "flat tops", "tails" };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_clip_keeps_the_banks_rule(string rule)
    {
        var failures = new List<string>();
        switch (rule)
        {
            case "small speaker":
                // The footsteps and the landing through a laptop's speaker (a fourth-order high-pass at 200 Hz)
                // within 12 LU of the effects' median as heard in full.
                double median = SoundDesignTests.Median(SoundDesignTests.EffectLoudness());
                foreach (var e in Events().Where(e => e.EventName is "FOOTSTEP" or "JUMPLAND"))
                {
                    double small = SoundMeasure.LoudestMoment(e.AudioClip!.Samples, smallSpeaker: true, steep: true) + SoundMeasure.Db(e.Volume);
                    if (small < median - 12) failures.Add($"{ClipOf(e)} on a small speaker: {small:F1} LUFS at its loudest, {median - small:F1} LU under the effects' median {median:F1}");
                }
                break;
            case "partials":
                // A tenth of the energy or more off the strongest partial: a second partial, a body or a noise layer.
                foreach (var e in Events().Where(e => Frequent.Contains(e.EventName)))
                {
                    double share = SoundMeasure.StrongestPartialShare(e.AudioClip!.Samples);
                    if (share > 0.9) failures.Add($"{ClipOf(e)}: {share:P1} of its energy is one partial");
                }
                break;
            case "voices":
                // The two most frequent, picked by the bank's weighted choice among three or more of their name.
                foreach (string name in new[] { "BOUNCE", "SPAWN" })
                {
                    var voices = Events().Where(e => e.EventName == name && e.RandomWeight > 0).Select(e => (e.AudioClip!.Name, e.Pitch)).Distinct().Count();
                    if (voices < 3) failures.Add($"{name} has {voices} voices");
                }
                break;
            case "thud":
                double centroid = SoundMeasure.Centroid(Events().First(e => e.EventName == "IMPACT").AudioClip!.Samples);
                if (centroid > 2500) failures.Add($"IMPACT's centroid is {centroid:F0} Hz");
                break;
            case "flat tops":
                // Each effect as its recipe makes it (taking out the DC tilts a flat top), the clips played straight from their owners as they are.
                var made = Events().Where(e => e.OutputAudioMixerGroup == null).Select(e => (ClipOf(e), GameSounds.MakeClip(ClipOf(e), finished: false)!))
                    .Concat(SoundDesignTests.Direct().Select(d => (d.Name, d.Clip.Samples.ToArray())));
                foreach (var (name, x) in made)
                {
                    int flat = SoundMeasure.FlatTop(x);
                    if (flat > 0) failures.Add($"{name}: {flat} samples flat at its peak");
                }
                break;
            case "tails":
                // Under 1 % of its peak at its end, its last 20 ms under a fade from its peak to nothing.
                foreach (var (name, x, oneShot) in AllClips())
                {
                    if (!oneShot) continue;
                    var (end, over) = SoundMeasure.Tail(x);
                    if (end >= 0.01 || over > 0) failures.Add($"{name}: ends at {end:P2} of its peak, stands {over:P1} of it over a 20 ms fade");
                }
                break;
            default:
                throw new ArgumentException(rule);
        }
        SoundQualityTests.AllHold(failures);
    }
}
