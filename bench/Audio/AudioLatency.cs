using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Bench.Audio;

/// <summary>
/// How long after its frame a sound is taken by the sound card, and how evenly, on the real card at 60 frames a
/// second for the seconds asked, fed three ways: two blocks of 2,048 frames refilled when one has played (the first
/// feed), a queue topped up every frame to 1,536 frames (the second), and the device as it is (its voices mixed on
/// the card's thread, each frame's sounds placed a steady delay after the frame's start). A frame's sound is a marker
/// in the stream; a frame is taken when the card asks for its block plus its index in the block at the sample rate
/// (<see cref="CardClock"/>). Also shows the card's blocks: how many frames, how far apart. --audio-latency [SECONDS].
/// </summary>
public static unsafe class AudioLatency
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private const double FrameSeconds = 1.0 / 60.0;

    // The card's side: when each marker was taken, in order, and the card's blocks.
    private static readonly List<(int Marker, long Ticks)> Heard = new();
    private static readonly List<(int Frames, long Ticks)> Blocks = new();
    private static CardClock _card = new(Rate);
    private static long _callTicks;
    private static int _callFrames;

    // The game's side: each frame's start, by the marker its sound carries.
    private static readonly List<long> FrameStarts = new();

    public static void Run(double seconds)
    {
        Console.WriteLine($"PULSE_LATENCY_MSEC={Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") ?? "(unset)"}");
        if (!TwoBlocks(seconds)) return;
        Queue(seconds);
        Device(seconds);
    }

    private static void Reset()
    {
        lock (Heard)
        {
            Heard.Clear();
            Blocks.Clear();
            _card = new CardClock(Rate);
            _callTicks = 0;
        }
        FrameStarts.Clear();
        FrameStarts.Add(0);
    }

    // The card took these frames now: note its blocks and the time each marker in them is taken. A sample is a
    // marker when it is at least 1 (the first two feeds write marker numbers into silence) or, with a decode, what
    // the decode makes of it.
    private static void Scan(ReadOnlySpan<float> interleaved, long now, Func<float, int>? markers = null)
    {
        lock (Heard)
        {
            long blocks = _card.Blocks;
            long first = _card.Take(interleaved.Length / 2, now);
            if (_card.Blocks != blocks)
            {
                if (_callTicks != 0) Blocks.Add((_callFrames, _callTicks));
                (_callTicks, _callFrames) = (now, 0);
            }
            _callFrames += interleaved.Length / 2;
            for (int i = 0; i < interleaved.Length; i += 2)
            {
                long ticks = first + (long)(i / 2 * _card.TicksPerFrame);
                float v = interleaved[i];
                if (markers != null)
                {
                    for (int n = markers(v); n > 0; n--) Heard.Add((Heard.Count + 1, ticks));
                }
                else if (v >= 1f)
                {
                    Heard.Add(((int)v, ticks));
                }
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ScanStream(void* buffer, uint frames) => Scan(new ReadOnlySpan<float>(buffer, (int)frames * 2), Stopwatch.GetTimestamp());

    // Frames at 60 a second; each notes its start and calls frame(n) for frame n (1, 2, ...), which starts that
    // frame's sound (or, returning false, leaves it to the next frame's write).
    private static void Loop(double seconds, Func<int, bool> frame)
    {
        var clock = Stopwatch.StartNew();
        int marker = 0;
        var waiting = new List<long>();
        for (long n = 1; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            waiting.Add(Stopwatch.GetTimestamp());
            if (frame(marker + 1))
            {
                marker++;
                FrameStarts.Add(waiting[0]);
                // A frame that wrote nothing is heard with the next marker: count it from its own start.
                for (int i = 1; i < waiting.Count; i++) Late.Add((marker, waiting[i]));
                waiting.Clear();
            }
            double next = n * FrameSeconds;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(Math.Max(0, (int)((next - clock.Elapsed.TotalSeconds) * 1000) - 1));
        }
    }

    // Frames whose sound went out with a later frame's marker (the first feed, when no block was free).
    private static readonly List<(int Marker, long Start)> Late = new();

    // After the last frame: the card plays out what was written (the starved reads then are not the game's).
    private static void PlayOut() => Thread.Sleep(300);

    private static void Report(string what, string more)
    {
        var latencies = new List<double>();
        List<(int Frames, long Ticks)> blocks;
        lock (Heard)
        {
            var heard = new Dictionary<int, long>();
            foreach (var (marker, ticks) in Heard) heard.TryAdd(marker, ticks);
            // The first two seconds are the card's start.
            for (int m = 121; m < FrameStarts.Count; m++)
                if (heard.TryGetValue(m, out long t)) latencies.Add((t - FrameStarts[m]) / (double)Stopwatch.Frequency);
            foreach (var (m, start) in Late)
                if (m > 120 && heard.TryGetValue(m, out long t)) latencies.Add((t - start) / (double)Stopwatch.Frequency);
            blocks = Blocks.Skip(Blocks.Count / 10).ToList();
        }
        Late.Clear();
        if (latencies.Count == 0)
        {
            Console.WriteLine($"{what}: no marker was heard");
            return;
        }
        latencies.Sort();
        double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
        double mean = latencies.Average();
        double sd = Math.Sqrt(latencies.Average(l => (l - mean) * (l - mean)));
        var sizes = blocks.Select(b => (double)b.Frames).OrderBy(f => f).ToList();
        var gaps = blocks.Zip(blocks.Skip(1), (a, b) => (b.Ticks - a.Ticks) * 1000.0 / Stopwatch.Frequency).OrderBy(g => g).ToList();
        string card = sizes.Count < 2 ? "too few blocks seen" : string.Create(CultureInfo.InvariantCulture,
            $"card's blocks: {sizes.Count} of median {P(sizes, 0.5):F0} frames (max {sizes[^1]:F0}), every {P(gaps, 0.5):F1} ms (p99 {P(gaps, 0.99):F1}, max {gaps[^1]:F1})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: start latency mean {mean * 1000:F1} ms, sd {sd * 1000:F1}, min {latencies[0] * 1000:F1}, p1 {P(latencies, 0.01) * 1000:F1}, p99 {P(latencies, 0.99) * 1000:F1}, max {latencies[^1] * 1000:F1}; spread p1-p99 {(P(latencies, 0.99) - P(latencies, 0.01)) * 1000:F1} ms, max-min {(latencies[^1] - latencies[0]) * 1000:F1} ms over {latencies.Count} frames; {more}; {card}"));
    }

    /// <summary>The first feed: two blocks of 2,048 frames, one refilled in a frame when it has played.</summary>
    private static bool TwoBlocks(double seconds)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Console.WriteLine("no sound card: nothing to measure");
            return false;
        }
        const int block = 2048;
        Reset();
        Rl.SetAudioStreamBufferSizeDefault(block);
        var stream = Rl.LoadAudioStream(Rate, 32, 2);
        Rl.AttachAudioStreamProcessor(stream, &ScanStream);
        var samples = new float[block * 2];
        Rl.PlayAudioStream(stream);
        int starved = 0;
        Loop(seconds, marker =>
        {
            int blocks = 0;
            while (Rl.IsAudioStreamProcessed(stream) && blocks < 2)
            {
                Array.Clear(samples);
                if (blocks == 0) samples[0] = marker;
                fixed (float* p = samples) Rl.UpdateAudioStream(stream, p, block);
                blocks++;
            }
            // Both blocks played out between two frames: the card went without.
            if (blocks == 2) starved++;
            return blocks > 0;
        });
        PlayOut();
        Rl.DetachAudioStreamProcessor(stream, &ScanStream);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
        Report(string.Create(CultureInfo.InvariantCulture, $"two 2,048-frame blocks, {seconds:F0} s"), $"{starved} frames found both blocks played");
        return true;
    }

    // The second feed's queue, for the card's callback.
    private static AudioQueue? _queue;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromQueue(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * 2);
        _queue!.ReadInto(into);
        Scan(into, Stopwatch.GetTimestamp());
    }

    /// <summary>The second feed: a queue the main thread tops up to 1,536 frames (35 ms) every frame, read by the card's thread.</summary>
    private static void Queue(double seconds)
    {
        Rl.InitAudioDevice();
        Reset();
        _queue = new AudioQueue(1536, 8192);
        Rl.SetAudioStreamBufferSizeDefault(256);
        var stream = Rl.LoadAudioStream(Rate, 32, 2);
        Rl.SetAudioStreamCallback(stream, &FillFromQueue);
        Rl.PlayAudioStream(stream);
        var samples = new float[8192 * 2];
        Loop(seconds, marker =>
        {
            int wanted = _queue.FramesWanted();
            if (wanted <= 0) return false;
            Array.Clear(samples, 0, wanted * 2);
            samples[0] = marker;
            _queue.Write(samples.AsSpan(0, wanted * 2));
            return true;
        });
        long underruns = _queue.Underruns;
        int target = _queue.TargetFrames;
        PlayOut();
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
        Report(string.Create(CultureInfo.InvariantCulture, $"queue of 1,536 frames, {seconds:F0} s"),
            string.Create(CultureInfo.InvariantCulture, $"{underruns} underruns, {target * 1000.0 / Rate:F1} ms queued at the end"));
    }

    // A marker of the third feed: a one-frame click of this level; through the master gain it comes out as
    // MarkerOut, and clicks placed on the same frame add up.
    private const float MarkerLevel = 0.1f;
    private const float MarkerOut = MarkerLevel * AudioSystem.MasterGain;

    /// <summary>
    /// The device as the game uses it: each frame starts a click on the renderer, stamped with the frame's start, the
    /// way the audio system does, and the card's thread mixes it in where it belongs.
    /// </summary>
    private static void Device(double seconds)
    {
        if (RaylibAudioDevice.OpenOrSilent() is not RaylibAudioDevice device) return;
        Reset();
        var renderer = new AudioRenderer(Rate);
        renderer.Rendered = (block, now) => Scan(block, now, v => (int)MathF.Round(v / MarkerOut));
        device.Start(renderer);
        var click = AudioClip.Create("click", new[] { MarkerLevel, 0f }, 1, Rate);
        var playing = new Queue<(int Slot, long Serial)>();
        // Clicks are counted, not numbered: start the frames once the card plays, so none pile up before it.
        var waitForCard = Stopwatch.StartNew();
        while (renderer.CardPeriodTicks == 0 && waitForCard.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the card's first block came {waitForCard.Elapsed.TotalMilliseconds:F0} ms after it was started"));
        long lateBefore = 0, frames = 0;
        double lowest = double.MaxValue, highest = 0;
        Loop(seconds, marker =>
        {
            long frameStart = Stopwatch.GetTimestamp();
            // The delay the renderer used, once the first two seconds (not counted in the figures) are over.
            if (++frames == 120) lateBefore = renderer.LateStarts;
            if (frames > 120)
            {
                double delay = renderer.DelayTicks * 1000.0 / Stopwatch.Frequency;
                (lowest, highest) = (Math.Min(lowest, delay), Math.Max(highest, delay));
            }
            // Clicks that played make room for new ones.
            renderer.ReadBack();
            while (playing.Count > 0 && renderer.TryGetVoice(playing.Peek().Slot, playing.Peek().Serial, out _, out bool ended) && ended)
            {
                var (slot, serial) = playing.Dequeue();
                renderer.Stop(slot, serial);
            }
            int at = renderer.Start(-1, click, 1.0, false, 1f, 1f, 0, out long started);
            playing.Enqueue((at, started));
            renderer.Post(frameStart);
            return true;
        });
        PlayOut();
        device.Close();
        renderer.Rendered = null;
        Report(string.Create(CultureInfo.InvariantCulture, $"mixed on the card's thread, {seconds:F0} s"),
            string.Create(CultureInfo.InvariantCulture,
                $"delay {lowest:F1} to {highest:F1} ms, card's period {renderer.CardPeriodTicks * 1000.0 / Stopwatch.Frequency:F1} ms at the end, {renderer.LateStarts - lateBefore} late starts"));
    }
}
