using Orbitkin.Content;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content;

/// <summary>The game's sounds judged by their measurements, each clip as the bank has it (see <see cref="SoundMeasure"/>).</summary>
public sealed class SoundQualityTests
{
    private static List<AudioEvent> Events()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        return Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents;
    }

    private static string ClipOf(AudioEvent e) => e.AudioClip!.Name["Sounds/".Length..];

    private static void AllHold(IEnumerable<string> failures)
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
            var samples = e.AudioClip!.Samples.ToArray();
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
}
