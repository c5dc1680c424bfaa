using System.Globalization;
using Orbitkin.Content;
using Orbitkin.Content.Armory;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Audio;
using Orbitkin.Game.Tests.Content.Sound;

namespace Orbitkin.Bench.Audio;

/// <summary>
/// How loud play is at the output, as the engine's recording device takes it over the seconds asked (60 by
/// default): the home system's walk as --walk plays it, and the wander (4 s right, 4 s left, a jump every 1.4 s, a
/// throw every 2.5 s) in every played level (the five world systems, the five Inside levels); each with its
/// integrated loudness (stereo, K-weighted), peak, samples over the limiter's knee and at full scale, the clips it
/// played most a minute, and under it the events by their share of the effects' energy. Then the music at the
/// output over its whole loop. --play-loudness [SECONDS [DIR]]: with a folder, each play's output is written there as a
/// WAV file too. --sound-wavs DIR writes every clip the game plays (the bank's effects, those played straight from
/// their owners) as WAV files, to look at and listen to.
/// </summary>
public static class PlayLoudness
{
    public static void Run(double seconds, string? dir = null)
    {
        var plays = new List<(string Name, Func<PlayRecording.Played> Play)> { ("HomeSystem --walk", () => PlayRecording.Walk(seconds)) };
        foreach (string level in PlayRecording.PlayedLevels) plays.Add((level + " wander", () => PlayRecording.Wander(level, seconds)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,9} {2,9} {3,10} {4,10}  sounds a minute (the most played)", "play", "LUFS", "peak dBFS", "over knee", "full scale"));
        foreach (var (name, play) in plays)
        {
            var played = play();
            if (dir != null) Write(Path.Combine(dir, name.Split(' ')[0] + "-" + (name.Contains("walk", StringComparison.Ordinal) ? "walk" : "wander") + ".wav"), played.Output, 2);
            var (lufs, peak, knee, full) = SoundMeasure.Output(played.Output);
            var most = played.Sounds.GroupBy(s => s.Clip.Replace("Sounds/", "", StringComparison.Ordinal)).OrderByDescending(g => g.Count()).Take(6)
                .Select(g => $"{g.Key} {g.Count() * 60 / seconds:F0}");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,9:F1} {2,9:F2} {3,10} {4,10}  {5}", name, lufs, peak, knee, full, string.Join(", ", most)));
            // The events by their share of the effects' energy (each play its clip's K-weighted energy at its volume).
            var bank = Orbitkin.Engine.Assets.Resources.Load<Orbitkin.Game.Core.AudioEventBank>(GameSounds.BankName)!.AudioEvents;
            var byClip = bank.Where(e => e.AudioClip != null && !e.AudioClip.IsStreamed).GroupBy(e => e.AudioClip!.Name).ToDictionary(g => g.Key, g => g.First());
            var energy = played.Sounds.Where(s => byClip.ContainsKey(s.Clip)).GroupBy(s => byClip[s.Clip].EventName)
                .Select(g => (g.Key, Count: g.Count(), E: g.Sum(s => SoundMeasure.Energy(byClip[s.Clip].AudioClip!.Samples) * s.Volume * s.Volume))).ToList();
            double total = energy.Sum(x => x.E);
            Console.WriteLine("    " + string.Join(", ", energy.OrderByDescending(x => x.E).Take(8).Select(x => string.Format(CultureInfo.InvariantCulture, "{0} {1:F0}/min {2:P0}", x.Key, x.Count * 60 / seconds, x.E / total))));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "music at the output over its loop: {0:F1} LUFS", PlayRecording.MusicAtOutput()));
    }

    /// <summary>Every clip the game plays into <paramref name="dir"/>, one WAV file each (":" in a name as "_").</summary>
    public static void WriteClips(string dir)
    {
        Orbitkin.Engine.Hosting.EngineHost.Create();
        ContentRegistry.RegisterAll();
        var bank = Orbitkin.Engine.Assets.Resources.Load<Orbitkin.Game.Core.AudioEventBank>(GameSounds.BankName)!.AudioEvents;
        var clips = bank.Where(e => e.OutputAudioMixerGroup == null).Select(e => e.AudioClip!)
            .Concat(new[] { Shots.Fuse, Shots.BombsAway, Crates.PickupClip });
        foreach (var clip in clips.DistinctBy(c => c.Name))
            Write(Path.Combine(dir, clip.Name.Replace("Sounds/", "", StringComparison.Ordinal).Replace(':', '_') + ".wav"), clip.Samples, 1);
    }

    private static void Write(string path, ReadOnlySpan<float> samples, int channels)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        WavFile.Write(file, AudioClip.Create(Path.GetFileNameWithoutExtension(path), samples, channels, AudioSystem.DefaultSampleRate));
    }
}
