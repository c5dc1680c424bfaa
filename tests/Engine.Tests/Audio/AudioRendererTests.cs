using System.Diagnostics;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Audio;

/// <summary>
/// The mix on a sound card's own thread: where a frame's sound lands in the card's stream, what the game sees of the
/// voices, and the card going on while the main thread stalls. The card is driven here by hand, with its own clock.
/// </summary>
public class AudioRendererTests
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private static readonly double TicksPerFrame = Stopwatch.Frequency / (double)Rate;
    private static readonly long VideoFrameTicks = Stopwatch.Frequency / 60;

    private static AudioClip Click() => AudioClip.Create("click", new[] { 0.5f, 0f }, 1, Rate);

    private static AudioClip Level(float seconds, float level = 0.5f) =>
        AudioClip.Create("level", Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>
    /// A card asking for blocks of <paramref name="blockFrames"/> at the sample rate; the game's frames come at 60 a
    /// second, each posting a click some time after its start (the main thread's work, 0 to 12 ms, never the same
    /// twice). Every click must land exactly one video frame's worth of samples after the one before, whatever the
    /// block size: sounds keep the spacing of the frames that made them.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(331, true)]
    [InlineData(826, true)]
    [InlineData(2048, true)]
    [InlineData(331, false)]
    [InlineData(2048, false)]
    public void Each_frame_s_sound_lands_a_steady_delay_after_the_frame_whatever_the_card_s_block(int blockFrames, bool measured)
    {
        var renderer = new AudioRenderer(Rate);
        if (!measured) renderer.FixedDelayTicks = (long)(blockFrames * TicksPerFrame) + Stopwatch.Frequency / 50;
        var clip = Click();
        var output = new List<float>();
        var block = new float[blockFrames * 2];
        long start = Stopwatch.Frequency; // the card's first block; the game's clock is the same clock
        long cardFrames = 0;
        int frame = 0;
        var random = new Random(5);
        var slots = new Queue<(int, long)>();
        long end = start + 4 * Stopwatch.Frequency;
        while (true)
        {
            long nextBlock = start + (long)(cardFrames * TicksPerFrame);
            long frameStart = start + frame * VideoFrameTicks;
            long post = frameStart + random.Next(0, 12) * Stopwatch.Frequency / 1000;
            if (nextBlock >= end) break;
            if (post < nextBlock)
            {
                // Clicks from the second second on: the card's first second is its start, before a delay is measured.
                if (frameStart >= start + 2 * Stopwatch.Frequency)
                {
                    if (slots.Count > 8) renderer.Stop(slots.Peek().Item1, slots.Dequeue().Item2);
                    slots.Enqueue((renderer.Start(-1, clip, 1, false, 1f, 1f, 0, out long serial), serial));
                }
                renderer.Post(frameStart);
                frame++;
                continue;
            }
            renderer.Render(block, nextBlock);
            output.AddRange(block.Where((_, i) => i % 2 == 0));
            cardFrames += blockFrames;
        }

        var clicks = Enumerable.Range(0, output.Count).Where(i => output[i] > 0f).ToList();
        Assert.True(clicks.Count >= 100, $"{clicks.Count} clicks heard");
        var gaps = clicks.Zip(clicks.Skip(1), (a, b) => b - a).ToList();
        // 1/60 s is 735 samples; the frames' ticks round to one sample either way. A measured delay moves when the
        // card's thread sees a frame later than any before it: rarely, and by less than a video frame.
        int even = gaps.Count(g => g is >= 734 and <= 736);
        Assert.True(measured ? even >= gaps.Count * 0.95 : even == gaps.Count, $"{even} of {gaps.Count} gaps one video frame");
        Assert.All(gaps, g => Assert.InRange(g, 735 - 367, 735 + 367));
        Assert.Equal(0, renderer.LateStarts);
        Assert.InRange(renderer.DelayTicks, 0, (long)(blockFrames * TicksPerFrame) + Stopwatch.Frequency / 40);
    }

    [Fact]
    public void A_frame_that_comes_after_its_place_was_played_starts_at_the_next_block_and_counts_as_late()
    {
        var renderer = new AudioRenderer(Rate) { FixedDelayTicks = Stopwatch.Frequency / 100 };
        var block = new float[256 * 2];
        long now = Stopwatch.Frequency;
        for (int i = 0; i < 200; i++, now += (long)(256 * TicksPerFrame)) renderer.Render(block, now); // a second and more
        renderer.Start(-1, Click(), 1, false, 1f, 1f, 0, out _);
        renderer.Post(now - Stopwatch.Frequency / 10); // a frame that started 100 ms ago
        renderer.Render(block, now);
        Assert.Equal(0.5f * AudioSystem.MasterGain, block[0]);
        Assert.Equal(1, renderer.LateStarts);
    }

    [Theory]
    [InlineData(new[] { 512, 512, 300 }, new[] { 0, 0, 0 }, new[] { 0.0, 512.0, 1024.0 })] // one block in three calls
    [InlineData(new[] { 441, 441 }, new[] { 0, 10000 }, new[] { 0.0, 441.0 })] // the next block, on time
    [InlineData(new[] { 441, 441 }, new[] { 0, 15000 }, new[] { 0.0, 661.5 })] // the next block, asked late
    public void The_card_clock_takes_a_block_s_calls_as_one_and_each_block_when_it_is_asked_for(int[] frames, int[] microseconds, double[] takenAtFrame)
    {
        var clock = new CardClock(Rate);
        long t0 = Stopwatch.Frequency, now = t0;
        for (int i = 0; i < frames.Length; i++)
        {
            now += microseconds[i] * Stopwatch.Frequency / 1_000_000;
            double taken = (clock.Take(frames[i], now) - t0) / TicksPerFrame;
            Assert.Equal(takenAtFrame[i], taken, 0);
        }
    }

    /// <summary>A card whose thread the test drives: it asks the renderer for each block.</summary>
    private sealed class PullingDevice : IPullingAudioDevice
    {
        public AudioRenderer? Renderer;

        public int SampleRate => Rate;

        public void Start(AudioRenderer renderer) => Renderer = renderer;

        /// <summary>One block, every frame's commands due (the card's clock far ahead of the frames', no delay).</summary>
        public float[] Block(int frames = 441)
        {
            var block = new float[frames * 2];
            Renderer!.FixedDelayTicks = 0;
            Renderer.Render(block, Stopwatch.GetTimestamp() + 3600 * Stopwatch.Frequency);
            return block;
        }
    }

    [Fact]
    public void On_a_card_that_pulls_a_source_plays_as_long_as_the_card_plays_it_and_a_stalled_main_thread_does_not_starve_the_card()
    {
        var host = EngineHost.Create();
        var device = new PullingDevice();
        host.AddSystem(new AudioSystem(device));
        var shot = new SceneObject("shot").AddComponent<AudioSource>();
        shot.Clip = Level(0.1f, 0.3f);
        var loop = new SceneObject("loop").AddComponent<AudioSource>();
        loop.Clip = Level(0.05f, 0.4f);
        loop.Loop = true;
        shot.Play();
        loop.Play();
        host.RunFrame(1 / 60.0);
        Assert.True(shot.IsPlaying);

        // The main thread stalls for half a second: the card plays on, the loop without a gap, the shot to its end.
        var blocks = Enumerable.Range(0, 50).Select(_ => device.Block()).ToList();
        Assert.All(blocks, b => Assert.All(b, v => Assert.True(v > 0f, "a silent sample during the stall")));
        Assert.Equal(0.7f * AudioSystem.MasterGain, blocks[0][0], 5);
        Assert.Equal(0.4f * AudioSystem.MasterGain, blocks[^1][0], 5);
        Assert.True(shot.IsPlaying); // the game learns of the end in its next frame
        host.RunFrame(1 / 60.0);
        Assert.False(shot.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, loop.Clip.Length);

        loop.Stop();
        host.RunFrame(1 / 60.0);
        Assert.All(device.Block(), v => Assert.Equal(0f, v));

        // Played again after the card finished it, before the game heard of the end: the new play goes on.
        shot.Play();
        host.RunFrame(1 / 60.0);
        Enumerable.Range(0, 20).ToList().ForEach(_ => device.Block());
        shot.Play();
        host.RunFrame(1 / 60.0);
        Assert.True(shot.IsPlaying);
        Assert.Equal(0.3f * AudioSystem.MasterGain, device.Block()[0], 5);
    }

    [Fact]
    public void Sources_started_and_stopped_every_frame_while_the_card_s_thread_mixes_all_end_and_free_their_voices()
    {
        var host = EngineHost.Create();
        var device = new PullingDevice();
        var system = new AudioSystem(device);
        host.AddSystem(system);
        system.Renderer.FixedDelayTicks = 0;
        var clips = new[] { Level(0.005f), Level(0.02f), AudioClip.Create("stereo", new float[400], 2, Rate) };
        var sources = Enumerable.Range(0, 40).Select(i => new SceneObject("s" + i).AddComponent<AudioSource>()).ToArray();
        using var stop = new CancellationTokenSource();
        Exception? fault = null;
        var card = new Thread(() =>
        {
            var block = new float[2 * 128];
            try
            {
                while (!stop.IsCancellationRequested) system.Renderer.Render(block, Stopwatch.GetTimestamp() + 3600 * Stopwatch.Frequency);
            }
            catch (Exception e)
            {
                fault = e;
            }
        });
        card.Start();
        try
        {
            var random = new Random(11);
            for (int frame = 0; frame < 3000; frame++)
            {
                foreach (var s in sources)
                {
                    int roll = random.Next(20);
                    if (roll == 0) s.Stop();
                    else if (roll == 1)
                    {
                        s.Clip = clips[random.Next(clips.Length)];
                        s.Loop = random.Next(4) == 0;
                        s.Play();
                    }
                    else if (roll == 2) s.Volume = (float)random.NextDouble();
                    else if (roll == 3) s.Loop = false;
                }
                host.RunFrame(1 / 60.0);
            }
            foreach (var s in sources) s.Loop = false;
            for (int frame = 0; frame < 100_000 && sources.Any(s => s.IsPlaying); frame++) host.RunFrame(1 / 60.0);
        }
        finally
        {
            stop.Cancel();
            card.Join();
        }
        Assert.Null(fault);
        Assert.DoesNotContain(sources, s => s.IsPlaying);
        // Every voice came back: as many new sounds as there are voices all start.
        var many = Enumerable.Range(0, AudioRenderer.MaxVoices)
            .Select(i => system.Renderer.Start(-1, clips[0], 1, false, 1f, 1f, 0, out _)).ToList();
        Assert.DoesNotContain(-1, many);
    }
}
