using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Bench.Audio;

/// <summary>
/// How long after its frame a sound reaches the sound card, and how evenly, on the real card at 60 frames a
/// second for the seconds asked, fed the two ways: two blocks of 2,048 frames refilled when one has played (as
/// before), then the device's queue topped up every frame, with its underruns. Each frame's sound starts at the
/// first frame written after it; that frame carries a marker value, and the card's side notes when it takes
/// each marker. --audio-latency [SECONDS].
/// </summary>
public static unsafe class AudioLatency
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private const double FrameSeconds = 1.0 / 60.0;

    // Marker k (k = 1, 2, ...): the frames waiting for it (their start ticks), and when the card took it.
    private static readonly Dictionary<int, List<long>> Waiting = new();
    private static readonly Dictionary<int, long> Heard = new();
    private static readonly List<long> Pending = new();
    private static int _marker;

    public static void Run(double seconds)
    {
        if (!Blocks(seconds)) return;
        Queue(seconds);
    }

    // The card's side: every marker in what it took.
    private static void Scan(ReadOnlySpan<float> interleaved, long ticks)
    {
        for (int i = 0; i < interleaved.Length; i += 2)
        {
            float v = interleaved[i];
            if (v >= 1f)
                lock (Heard) Heard.TryAdd((int)v, ticks);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void ScanStream(void* buffer, uint frames) => Scan(new ReadOnlySpan<float>(buffer, (int)frames * 2), Stopwatch.GetTimestamp());

    // The game's side: frames at 60 a second; each notes its start, and a write marks its first frame for
    // every frame waiting. write(marker) writes and returns true, or returns false when nothing is wanted.
    private static void Loop(double seconds, Func<int, bool> write)
    {
        Waiting.Clear();
        Pending.Clear();
        lock (Heard) Heard.Clear();
        var clock = Stopwatch.StartNew();
        for (long n = 1; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            Pending.Add(Stopwatch.GetTimestamp());
            int marker = ++_marker;
            if (write(marker))
            {
                Waiting[marker] = new List<long>(Pending);
                Pending.Clear();
            }
            double next = n * FrameSeconds;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(Math.Max(0, (int)((next - clock.Elapsed.TotalSeconds) * 1000) - 1));
        }
    }

    // After the last frame: the card plays out what was written (the starved reads then are not the game's).
    private static void PlayOut() => Thread.Sleep(300);

    private static void Report(string what, string more)
    {
        var latencies = new List<double>();
        lock (Heard)
            foreach (var (marker, frames) in Waiting.OrderBy(kv => kv.Key).Skip(120))
                if (Heard.TryGetValue(marker, out long heard))
                    latencies.AddRange(frames.Select(t => (heard - t) / (double)Stopwatch.Frequency));
        latencies.Sort();
        double mean = latencies.Average(), p = latencies[(int)(latencies.Count * 0.99)];
        double sd = Math.Sqrt(latencies.Average(l => (l - mean) * (l - mean)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: start latency mean {mean * 1000:F1} ms, min {latencies[0] * 1000:F1}, 99 % {p * 1000:F1}, max {latencies[^1] * 1000:F1}; jitter (max - min) {(latencies[^1] - latencies[0]) * 1000:F1} ms, sd {sd * 1000:F1} ms over {latencies.Count} frames; {more}"));
    }

    /// <summary>The way the card was fed before: two blocks of 2,048 frames, one refilled in a frame when it has played.</summary>
    private static bool Blocks(double seconds)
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

    /// <summary>The device as it is: its queue topped up every frame.</summary>
    private static void Queue(double seconds)
    {
        if (RaylibAudioDevice.OpenOrSilent() is not RaylibAudioDevice device) return;
        var queue = device.Queue;
        queue.Taken = Scan;
        var samples = new float[RaylibAudioDevice.MaxQueueFrames * 2];
        Loop(seconds, marker =>
        {
            int wanted = device.FramesWanted(FrameSeconds);
            if (wanted <= 0) return false;
            Array.Clear(samples, 0, wanted * 2);
            samples[0] = marker;
            device.Submit(samples.AsSpan(0, wanted * 2));
            return true;
        });
        long underruns = queue.Underruns;
        int target = queue.TargetFrames;
        PlayOut();
        queue.Taken = null;
        device.Close();
        Report(string.Create(CultureInfo.InvariantCulture, $"queue of {RaylibAudioDevice.TargetFrames} frames, {seconds:F0} s"),
            string.Create(CultureInfo.InvariantCulture, $"{underruns} underruns, {target * 1000.0 / Rate:F1} ms queued at the end"));
    }
}
