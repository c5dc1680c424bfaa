using System.Globalization;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Where a level's walking frames allocate, to the byte: what each component callback, engine hook,
/// routine step and system hook allocated itself (<see cref="AllocationMeter"/>), by place, most first,
/// as bytes a frame. The sampled modes (--alloc-trace, --alloc-stacks) see one allocation in about
/// 100 KB, which leaves a few bytes a frame of the game's own to chance.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --alloc-places Reef 6000
/// </summary>
internal static class AllocationPlaces
{
    public static void Run(string level, int frames)
    {
        using var game = HeadlessGame.Walking(level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AllocationMeter.Start();
        game.Host.RunFrames(frames, HeadlessGame.Frame);
        AllocationMeter.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long placed = AllocationMeter.Totals.Values.Sum(v => v.Bytes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2:F0} B a frame; {3:F1} B outside every callback, hook and routine step",
            level, frames, bytes / (double)frames, (bytes - placed) / (double)frames));
        foreach (var ((owner, what), (b, calls)) in AllocationMeter.Totals.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes).Take(50))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,9:F1} B/frame {1,9} calls  {2}.{3}", b / (double)frames, calls, owner.Name, what));
    }
}
