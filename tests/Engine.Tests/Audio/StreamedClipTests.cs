using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Audio;

public class StreamedClipTests
{
    private const int PartFrames = 4410; // 0.1 s

    // Part i holds the level (i + 1) / 100 throughout, part `failing` throws: the output tells which part played.
    private static AudioClip Counting(int parts, int failing = -1)
    {
        void Make(int part, Span<float> samples)
        {
            if (part == failing) throw new InvalidOperationException("no part");
            samples.Fill((part + 1) / 100f);
        }
        var first = new Lazy<float[]>(() =>
        {
            var x = new float[PartFrames];
            Make(0, x);
            return x;
        });
        return AudioClip.Streamed("counting", parts, PartFrames, Make, first, Synth.SampleRate);
    }

    // The level of each 0.1 s of the left channel (its middle sample, so a gain ramp at the start is passed over).
    private static List<float> PartLevels(IReadOnlyList<float> output, int from)
    {
        var levels = new List<float>();
        for (int i = from + PartFrames; i + PartFrames <= output.Count; i += 2 * PartFrames) levels.Add(output[i] / AudioSystem.MasterGain);
        return levels;
    }

    [Theory]
    [InlineData(23, -1)] // many laps of the ring, the loop's end where the ring is not
    [InlineData(3, -1)] // fewer parts than the ring holds
    [InlineData(10, 7)] // a part that cannot be made is silence, and the rest play on
    public void A_streamed_clip_plays_its_parts_in_order_round_its_loop_and_again_from_its_start(int parts, int failing)
    {
        var host = EngineHost.Create();
        var device = new RecordingAudioDevice { CaptureOutput = true };
        host.AddSystem(new AudioSystem(device));
        var clip = Counting(parts, failing);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        Assert.Equal(ClipStream.Slots * PartFrames, clip.SampleCount);
        for (int pass = 0; pass < 2; pass++)
        {
            int mark = device.Output.Count;
            source.Play();
            host.RunFrames(120, 0.05); // 6 s: 60 parts
            var heard = PartLevels(device.Output, mark);
            for (int i = 0; i < 55; i++)
            {
                int part = i % parts;
                float expected = part == failing ? 0f : (part + 1) / 100f;
                Assert.True(Math.Abs(heard[i] - expected) < 1e-5f, $"pass {pass}, 0.1 s number {i}: heard {heard[i]}, part {part} is {expected}");
            }
            source.Stop();
            host.RunFrames(1, 0.05);
        }
    }
}
