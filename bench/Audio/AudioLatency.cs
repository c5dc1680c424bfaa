using System.Diagnostics;
using System.Globalization;
using Orbitkin.Engine.Audio;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Bench.Audio;

/// <summary>
/// How long after its frame a sound reaches the sound card, and how evenly, on the real card at 60 frames a
/// second for the seconds asked, fed the two ways: two blocks of 2,048 frames refilled when one has played (as
/// before), then the device's queue topped up every frame, with its underruns. --audio-latency [SECONDS].
/// </summary>
public static unsafe class AudioLatency
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private const double FrameSeconds = 1.0 / 60.0;

    public static void Run(double seconds)
    {
        if (!Blocks(seconds)) return;
        Real(seconds);
    }

    private static void Report(string what, List<double> latencies)
    {
        if (Environment.GetEnvironmentVariable("LATENCY_TRACE") != null)
            Console.WriteLine(string.Join(" ", latencies.Chunk(60).Select(c => (c.Max() * 1000).ToString("F0", CultureInfo.InvariantCulture))));
        latencies.Sort();
        double mean = latencies.Average(), p = latencies[(int)(latencies.Count * 0.99)];
        double sd = Math.Sqrt(latencies.Average(l => (l - mean) * (l - mean)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: start latency mean {mean * 1000:F1} ms, min {latencies[0] * 1000:F1}, 99 % {p * 1000:F1}, max {latencies[^1] * 1000:F1}; jitter (max - min) {(latencies[^1] - latencies[0]) * 1000:F1} ms, sd {sd * 1000:F1} ms over {latencies.Count} frames"));
    }

    // Frames the card has taken from the stream, counted by a processor on Raylib's audio thread.
    private static long _taken;
    private static readonly List<(long Read, long Ticks)> Taken = new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Count(void* buffer, uint frames)
    {
        long taken = Interlocked.Add(ref _taken, frames);
        lock (Taken) Taken.Add((taken, Stopwatch.GetTimestamp()));
    }

    // The frame loop at 60 frames a second; each frame notes where a sound started in it would begin.
    private static void Loop(double seconds, Func<long> frame)
    {
        var clock = Stopwatch.StartNew();
        for (long n = 1; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            long ticks = Stopwatch.GetTimestamp();
            Starts.Add((frame(), ticks));
            double next = n * FrameSeconds;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(Math.Max(0, (int)((next - clock.Elapsed.TotalSeconds) * 1000) - 1));
        }
    }

    private static readonly List<(long Index, long Ticks)> Starts = new();

    // Each frame's start against the moment the card took the frame it begins with (the first two seconds, while the card fills its own buffer, left out).
    private static List<double> Latencies(IReadOnlyList<(long Read, long Ticks)> heard)
    {
        var latencies = new List<double>();
        int h = 0;
        foreach (var (index, ticks) in Starts.Skip(120))
        {
            while (h < heard.Count && heard[h].Read <= index) h++;
            if (h == heard.Count) break;
            latencies.Add((heard[h].Ticks - ticks) / (double)Stopwatch.Frequency);
        }
        return latencies;
    }

    /// <summary>The way the card was fed before: two blocks of 2,048 frames, one refilled in a frame when it has played.</summary>
    private static unsafe bool Blocks(double seconds)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Console.WriteLine("no sound card: nothing to measure");
            return false;
        }
        const int block = 2048;
        Rl.SetAudioStreamBufferSizeDefault(block);
        var stream = Rl.LoadAudioStream(Rate, 32, 2);
        Rl.AttachAudioStreamProcessor(stream, &Count);
        var silence = new float[block * 2];
        long written = 0;
        Rl.PlayAudioStream(stream);
        Starts.Clear();
        Loop(seconds, () =>
        {
            long start = -1;
            while (Rl.IsAudioStreamProcessed(stream))
            {
                if (start < 0) start = written;
                fixed (float* p = silence) Rl.UpdateAudioStream(stream, p, block);
                written += block;
            }
            // A sound of this frame begins in the first block written from now on.
            return start >= 0 ? start : written;
        });
        Rl.DetachAudioStreamProcessor(stream, &Count);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
        List<(long, long)> heard;
        lock (Taken) heard = Taken.ToList();
        // The processor counts frames as the card takes them; the blocks' first frames were the two primed ones.
        Report(string.Create(CultureInfo.InvariantCulture, $"two 2,048-frame blocks, {seconds:F0} s"), Latencies(heard.Select(t => (t.Item1, t.Item2)).ToList()));
        return true;
    }

    // The queue the device keeps now, topped up every frame; the queue notes when the card has read past each start.
    private static void Real(double seconds)
    {
        if (RaylibAudioDevice.OpenOrSilent() is not RaylibAudioDevice device) return;
        var queue = device.Queue;
        var heard = new List<(long Read, long Ticks)>();
        queue.Taken = (read, ticks) =>
        {
            lock (heard) heard.Add((read, ticks));
        };
        var silence = new float[RaylibAudioDevice.MaxQueueFrames * 2];
        Starts.Clear();
        Loop(seconds, () =>
        {
            long index = queue.Written;
            int wanted = device.FramesWanted(FrameSeconds);
            if (wanted > 0) device.Submit(silence.AsSpan(0, wanted * 2));
            return index;
        });
        queue.Taken = null;
        long underruns = queue.Underruns;
        int target = queue.TargetFrames;
        device.Close();
        lock (heard) Report(string.Create(CultureInfo.InvariantCulture, $"queue of {RaylibAudioDevice.TargetFrames} frames, {seconds:F0} s"), Latencies(heard));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"queue: {underruns} underruns, {target * 1000.0 / Rate:F1} ms queued at the end"));
    }
}
