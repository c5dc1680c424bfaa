/*
 * Measures the managed bytes the calling thread allocates over a run of frames or resets, and
 * splits them by type from sampled runtime events. Run warms a level up, snapshots the counters,
 * plays the frames and prints the differences; Resets does the same around repeated ToLevel calls.
 * Both share the nested Listener, which fills its tables only while Recording is set, so start-up
 * and printing stay out of the samples. The byte totals come from the thread's allocation counter;
 * the samples supply only the proportions, so the bytes shown per type are estimates.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Which types a level's steady frames allocate: the runtime's allocation samples (one about every
/// 100 KB) over a run of walking frames, counted by type, most first, with the bytes per frame.
/// Run: dotnet run -c Release --project bench -- --alloc-trace Reef [frames]; where they come from: --alloc-stacks
/// (<see cref="AllocationStacks"/>).
/// </summary>
internal static class AllocationTrace
{
    public static void Run(string level, int frames)
    {
        // Walking returns only after its warm-up frames and the background work, so caches filled
        // once are not charged to the frames measured here.
        using var game = HeadlessGame.Walking(level);
        using var listener = new Listener();
        // These counters are running totals, so each needs a starting value to subtract at the
        // end.
        long solverBefore = PhysicsScene.Current.SolverStepBytes, buildBefore = PhysicsScene.Current.SolverBuildBytes, emittersBefore = AudioManager.EmitterBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        // Switched on after the snapshots and off before the closing reads, so the samples cover
        // the loop and not the report's own strings.
        listener.Recording = true;
        // Frames in which a level loads (a death reload on the way) are counted apart as well: they
        // build a whole level, which is not a walking frame's garbage.
        long loadOurs = 0;
        int loadFrames = 0, loads = 0;
        bool wasSettled = HeadlessGame.IsSettled();
        for (int i = 0; i < frames; i++)
        {
            // Per-frame starting values, needed because whether this frame belongs to a load is
            // known only once it has run.
            long b0 = GC.GetAllocatedBytesForCurrentThread(), s0 = PhysicsScene.Current.SolverStepBytes, e0 = AudioManager.EmitterBytes;
            game.Host.RunFrame(HeadlessGame.Frame);
            bool settled = HeadlessGame.IsSettled();
            // A frame belongs to a load if the game was unsettled before it or after it, so the
            // frame that starts a load and the one that completes it both count. If the state
            // after three frames reads unsettled, unsettled, settled, starting from settled, that
            // gives three load frames but one load, since loads rises only on the step out of
            // settled.
            if (!wasSettled || !settled)
            {
                loadFrames++;
                if (wasSettled) loads++;
                // Takes off the solver's and the emitters' bytes, so that loadOurs can be
                // subtracted from the run's bytes less those same two shares without removing
                // anything twice.
                loadOurs += GC.GetAllocatedBytesForCurrentThread() - b0 - (PhysicsScene.Current.SolverStepBytes - s0) - (AudioManager.EmitterBytes - e0);
            }
            wasSettled = settled;
        }
        listener.Recording = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Worked example over 300 frames: 600,000 bytes in all, 240,000 solver, 30,000 build and
        // 60,000 emitters print as 2000 B a frame, 800 in the step and 1200 ours, made up of 200
        // emitters, 100 rebuilding fixtures and 900 elsewhere.
        long solver = PhysicsScene.Current.SolverStepBytes - solverBefore, build = PhysicsScene.Current.SolverBuildBytes - buildBefore;
        long emitters = AudioManager.EmitterBytes - emittersBefore;
        // The game's own share: everything but the library's step, its calls on ours (fixture rebuilds) counted in.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} frames, {2:F0} B a frame ({3:F0} B inside the physics library's step; ours {4:F0} B: {5:F0} B the sound emitters each play makes, {6:F0} B in the library's calls rebuilding fixtures, {7:F0} B elsewhere), {8} gen-0 and {9} gen-2 collections",
            level, frames, bytes / (double)frames, solver / (double)frames, (bytes - solver) / (double)frames, emitters / (double)frames, build / (double)frames,
            (bytes - solver - build - emitters) / (double)frames, GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2));
        // Fixture rebuilding stays in this figure; only the solver's step and the emitters are
        // taken out.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: ours apart from the emitters: {1:F0} B a frame",
            level, (bytes - solver - emitters) / (double)frames));
        // Printed only if a load happened. The Math.Max keeps the divisor at 1 when no walking
        // frame is left.
        if (loadFrames > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} level loads on the way ({2} frames, {3:F0} KB of ours); ours apart from the emitters in the {4} walking frames: {5:F0} B a frame",
                level, loads, loadFrames, loadOurs / 1024.0, frames - loadFrames, (bytes - solver - emitters - loadOurs) / (double)Math.Max(1, frames - loadFrames)));
        // May be zero after a short run, but then the loop below has no rows and nothing is
        // divided by it.
        long total = listener.Samples.Values.Sum(v => v.Count);
        // A type's share of the samples is applied to the measured bytes: 30 of 120 samples, with
        // 600,000 bytes over 300 frames, prints 25.0% and 500 B/frame.
        foreach (var (type, (count, _)) in listener.Samples.OrderByDescending(kv => kv.Value.Count).Take(40))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:F1}%  {1,8:F0} B/frame  {2}", 100.0 * count / total, bytes * (double)count / total / frames, type));
        foreach (string why in listener.Gen2Reasons) Console.WriteLine("gen-2 collection: " + why);
        foreach (var (type, count) in listener.Large) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "large-object samples: {0} x {1}", count, type));
    }

    /// <summary>
    /// The same count over <paramref name="count"/> game resets in a row (after one to warm up), by type, with the
    /// bytes per reset. Run: dotnet run -c Release --project bench -- --alloc-resets 30
    /// </summary>
    public static void Resets(int count)
    {
        var bench = new ResetFrameBenchmarks { What = "reset" };
        bench.Setup();
        // Run once before the listener exists, so that first-time work stays out of the average.
        bench.ToLevel();
        using var listener = new Listener();
        listener.Recording = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) bench.ToLevel();
        listener.Recording = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long total = listener.Samples.Values.Sum(v => v.Count);
        // An integer division, so the average is rounded down and count must be at least 1.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} resets, {1} B a reset", count, bytes / count));
        foreach (var (type, (c, _)) in listener.Samples.OrderByDescending(kv => kv.Value.Count).Take(45))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:F1}%  {1,8:F0} B/reset  {2}", 100.0 * c / total, bytes * (double)c / total / count, type));
    }

    /// <summary>
    /// Collects the samples and gen-2 starts. Events can arrive on another thread than the one
    /// running frames, hence the volatile flag and the locks around the tables.
    /// </summary>
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, (long Count, long Bytes)> Samples = new();
        public readonly List<string> Gen2Reasons = new();
        /// <summary>
        /// Guarded by the lock on Samples, not one of its own. A large-object sample is counted
        /// both here and in Samples.
        /// </summary>
        public readonly Dictionary<string, int> Large = new();
        public volatile bool Recording;

        // The runtime's reasons for starting a collection, in its own numbering.
        private static readonly string[] Reasons =
        {
            "small allocation", "induced", "low memory", "empty", "large allocation", "out of small-object space",
            "out of large-object space", "induced, not forced", "stress", "low memory, induced", "induced, compacting", "low memory from the host",
            "pinned allocation", "background", "induced, aggressive",
        };

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are sent only at the Verbose level; a lower one would leave Samples
            // empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Recording || e.EventName == null || e.Payload == null) return;
            // Matched by prefix because the runtime adds a version suffix to its event names.
            if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
            {
                // Fields are looked up by name, as their positions can differ between event
                // versions; a missing one gives -1 and is handled below.
                int d = e.PayloadNames!.IndexOf("Depth"), r = e.PayloadNames.IndexOf("Reason"), t = e.PayloadNames.IndexOf("Type");
                if (d >= 0 && Convert.ToInt32(e.Payload[d], CultureInfo.InvariantCulture) == 2)
                {
                    int reason = r >= 0 ? Convert.ToInt32(e.Payload[r], CultureInfo.InvariantCulture) : -1;
                    string kind = t >= 0 ? Convert.ToString(e.Payload[t], CultureInfo.InvariantCulture) ?? "?" : "?";
                    // The table covers reasons 0 to 14; any other number is printed as it is, so
                    // 15 becomes "reason 15", and a missing field "reason -1".
                    lock (Gen2Reasons) Gen2Reasons.Add((reason >= 0 && reason < Reasons.Length ? Reasons[reason] : "reason " + reason) + ", type " + kind);
                }
                return;
            }
            if (!e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            int k = e.PayloadNames.IndexOf("AllocationKind");
            bool large = k >= 0 && Convert.ToInt32(e.Payload[k], CultureInfo.InvariantCulture) == 1;
            lock (Samples)
            {
                if (large) Large[type] = Large.GetValueOrDefault(type) + 1;
                // On a type's first sample this leaves v at zero, so the count starts at 1.
                Samples.TryGetValue(type, out var v);
                Samples[type] = (v.Count + 1, v.Bytes);
            }
        }
    }
}
