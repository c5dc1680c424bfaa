using Orbitkin.Content;
using Orbitkin.Content.Scenes;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// A minute of real play as the engine mixes it: at the loudness home platforms ask for, never at full scale, and
/// with the music heard under it: the walk, the home system, Forge, and the two busiest levels (the Bestiary's
/// bubbles and wings, the Workshop's ticks and doors). Every played level's figure (and the samples over the
/// limiter's knee) is the bench's --play-loudness.
/// </summary>
public sealed class PlayLoudnessTests
{
    public static TheoryData<string> Plays => new()
    {
        "walk", ContentRegistry.FirstLevelName, WorldSystemScenes.Forge, InsideBestiaryScene.SceneName, Orbitkin.Content.Workshop.InsideWorkshopScene.SceneName,
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_minute_of_play_sits_at_minus_23_LUFS_under_minus_1_dBFS_with_the_music_heard(string play)
    {
        var played = play == "walk" ? PlayRecording.Walk(60) : PlayRecording.Wander(play, 60);
        var (lufs, peak, _, full) = SoundMeasure.Output(played.Output);
        double music = PlayRecording.MusicAtOutput();
        var failures = new List<string>();
        if (Math.Abs(lufs + 23) > 2) failures.Add($"{play}: {lufs:F1} LUFS integrated");
        if (peak > -1) failures.Add($"{play}: peaks at {peak:F2} dBFS");
        if (full > 0) failures.Add($"{play}: {full} samples at full scale");
        if (lufs - music > 6) failures.Add($"{play}: the music ({music:F1} LUFS) is {lufs - music:F1} LU under the play ({lufs:F1})");
        SoundQualityTests.AllHold(failures);
    }
}
