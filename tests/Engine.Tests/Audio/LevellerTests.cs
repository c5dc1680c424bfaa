using Orbitkin.Engine.Audio;

namespace Orbitkin.Engine.Tests.Audio;

/// <summary>
/// The leveller on the effects bus, through the renderer as a fed device drives it: a steady tone (1 kHz, on both
/// sides, which reads 20·log10 of its amplitude in LUFS) played as an effect or as music, a second at a time.
/// </summary>
public class LevellerTests
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private static readonly LevellerSettings Settings = new(TargetLufs: -24.5f, MostCutDb: 8f, MostLiftDb: 3f, WindowSeconds: 3f);

    // Ten whole cycles of 1 kHz, looped: a tone with no seam.
    private static AudioClip Tone() =>
        AudioClip.Create("tone", Enumerable.Range(0, Rate / 100).Select(i => MathF.Sin(2 * MathF.PI * 1000 * i / Rate)).ToArray(), 1, Rate);

    // The tone's amplitude before the master gain for a loudness at the output.
    private static float AmplitudeFor(double lufs) => (float)(Math.Pow(10, lufs / 20) / AudioSystem.MasterGain);

    /// <summary>The output of <paramref name="seconds"/> of the tone at <paramref name="gain"/>, second by second, and the leveller's gain after each.</summary>
    private static (List<float[]> Seconds, List<double> GainDb) Play(float gain, bool effect, LevellerSettings? leveller, int seconds, float volume = 1f)
    {
        var renderer = new AudioRenderer(Rate) { Leveller = leveller, EffectsVolume = volume };
        renderer.Start(-1, Tone(), 1, true, gain * volume, gain * volume, 0, out _, effect);
        renderer.Post(0);
        var output = new List<float[]>();
        var gains = new List<double>();
        for (int s = 0; s < seconds; s++)
        {
            var block = new float[Rate * 2];
            renderer.RenderNow(block, Rate);
            output.Add(block);
            gains.Add(renderer.LevellerGainDb);
        }
        return (output, gains);
    }

    [Theory]
    [InlineData(-18.5, -6.0)] // 6 LU over the target: ridden down to it
    [InlineData(-10.0, -8.0)] // far over: down by the most it cuts
    [InlineData(-27.0, 2.5)] // a little under: lifted to it
    [InlineData(-34.0, 3.0)] // further under: lifted by the most it lifts
    [InlineData(-45.0, 0.0)] // under the gate: left alone
    public void Steady_effects_are_ridden_to_the_target_within_the_levellers_reach(double lufs, double expectedDb)
    {
        var (_, gains) = Play(AmplitudeFor(lufs), effect: true, Settings, 12);
        Assert.True(Math.Abs(gains[^1] - expectedDb) < 0.2, $"a tone at {lufs} LUFS ends at {gains[^1]:F2} dB, not {expectedDb} dB");
    }

    [Fact]
    public void The_leveller_holds_still_until_it_has_heard_a_whole_window_and_then_moves_over_seconds()
    {
        var plain = Play(AmplitudeFor(-14.5), effect: true, null, 6).Seconds;
        var (levelled, gains) = Play(AmplitudeFor(-14.5), effect: true, Settings, 6);
        for (int s = 0; s < 3; s++)
            for (int i = 0; i < plain[s].Length; i++)
                Assert.True(plain[s][i] == levelled[s][i], $"second {s}, sample {i}: {levelled[s][i]} levelled, {plain[s][i]} as mixed");
        // From then on it cuts 3 dB a second, no faster.
        Assert.InRange(gains[3], -3.2, -2.8);
        Assert.InRange(gains[4], -6.2, -5.8);
        Assert.InRange(gains[5], -8.0, -7.8);
    }

    [Fact]
    public void The_music_is_never_levelled_however_loud_it_is()
    {
        var plain = Play(AmplitudeFor(-12), effect: false, null, 8).Seconds;
        var (levelled, gains) = Play(AmplitudeFor(-12), effect: false, Settings, 8);
        Assert.All(gains, g => Assert.Equal(0, g));
        for (int s = 0; s < plain.Count; s++) Assert.True(plain[s].AsSpan().SequenceEqual(levelled[s]), $"second {s} of the music differs");
    }

    [Fact]
    public void On_a_card_that_pulls_the_effects_are_levelled_as_on_a_fed_device()
    {
        // The card's thread mixes in its own blocks (here 441 frames, a hundredth of a second): the same ride.
        var fed = Play(AmplitudeFor(-18.5), effect: true, Settings, 8).GainDb[^1];
        var renderer = new AudioRenderer(Rate) { Leveller = Settings };
        renderer.Start(-1, Tone(), 1, true, AmplitudeFor(-18.5), AmplitudeFor(-18.5), 0, out _);
        renderer.Post(0);
        var block = new float[441 * 2];
        long now = System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i < 800; i++, now += System.Diagnostics.Stopwatch.Frequency / 100) renderer.Render(block, now);
        Assert.True(Math.Abs(renderer.LevellerGainDb - fed) < 0.01, $"on the card {renderer.LevellerGainDb:F3} dB, fed {fed:F3} dB");
    }

    [Fact]
    public void The_players_effects_volume_is_left_to_the_player()
    {
        // The same loud effects at a quarter of the volume: the same cut, not a lift to make up the volume.
        var full = Play(AmplitudeFor(-18.5), effect: true, Settings, 10).GainDb[^1];
        var quarter = Play(AmplitudeFor(-18.5), effect: true, Settings, 10, volume: 0.25f).GainDb[^1];
        Assert.True(Math.Abs(full - quarter) < 0.05, $"at full volume {full:F2} dB, at a quarter {quarter:F2} dB");
    }
}
