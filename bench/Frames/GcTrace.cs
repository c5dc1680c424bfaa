/*
 * Lists a level's garbage collections by joining two sources on the collection's number. Run
 * marks, after each frame, which numbers were reached during it, while Listener builds one Gc
 * record per number from the runtime's events. The listener is created before the game so that
 * start-up collections are recorded too. Once the frames are done, Run waits for late events,
 * copies the records under the lock, and prints a row for each, followed by totals for the walk.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using Orbitkin.Engine.Input;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Every garbage collection of a level's start and walking frames, one line each: the frame it fell in,
/// the generation, the runtime's reason and kind (blocking or background), the generations' sizes after
/// it, the bytes that survived out of each generation (what a gen-1 collection moves into the old
/// generation), the pinned objects and what the finaliser kept; then the bytes moved into the old
/// generation since start-up's settle collection, which is what spends the old generation's budget.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --gc-trace Reef [frames]
/// </summary>
internal static class GcTrace
{
    public static void Run(string level, int frames)
    {
        using var listener = new Listener();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: workstation {1}, latency {2}, {3}",
            level, !System.Runtime.GCSettings.IsServerGC, System.Runtime.GCSettings.LatencyMode,
            string.Join(", ", GC.GetConfigurationVariables().Where(kv => kv.Key is "ConcurrentGCEnabled" or "GCgen0size" or "GCRegionSize" or "HeapHardLimit" or "GCConserveMemory" or "GCgen0MaxBudget").Select(kv => kv.Key + "=" + kv.Value))));
        // Keyed by collection number. A collection of an older generation also raises the gen-0
        // count, so that count serves as the number of the latest collection.
        var frameOf = new Dictionary<int, string>();
        int seen = GC.CollectionCount(0);
        // Labels the collections since the previous call: with seen at 7 and the count now 9,
        // numbers 8 and 9 get this label. It must be called right after the work it names, or the
        // next label claims those collections.
        void Mark(string at)
        {
            int now = GC.CollectionCount(0);
            for (int i = seen + 1; i <= now; i++) frameOf[i] = at;
            seen = now;
        }
        Mark("before start");
        using var game = new HeadlessGame(level);
        Mark("start-up");
        game.Input.Press(Key.D);
        // The first 120 frames are warm-up, so f = 121 is labelled "frame 1". The "frame" prefix
        // is what the code below uses to recognise the walk.
        for (int f = 1; f <= frames + 120; f++)
        {
            game.Host.RunFrame(HeadlessGame.Frame);
            Mark(f <= 120 ? "warm-up " + f : "frame " + (f - 120));
        }
        // The listener's events come on a thread of their own, a little later.
        Thread.Sleep(500);
        List<Gc> gcs;
        // Copied under the listener's lock because events may still be arriving, and sorted
        // because records are keyed by number, not kept in order.
        lock (listener.Gcs) gcs = listener.Gcs.Values.OrderBy(g => g.Index).ToList();
        Console.WriteLine(" gc  at               gen reason              kind        gen0 KB  gen1 KB  gen2 KB   LOH KB   POH KB | out of 0  out of 1  out of 2 KB | pinned  fin.kept     ms  condemned");
        long intoOld = 0;
        int settle = 0;
        foreach (var g in gcs)
        {
            string at = frameOf.GetValueOrDefault(g.Index, "?");
            // A gen-2 collection outside the walk restarts the sum, so the last of them becomes
            // the baseline; one inside the walk leaves the sum alone. With gen-1 collections
            // promoting 40 KB, then a warm-up gen-2, then gen-1s of 10 and 5 KB, the result is 15
            // KB.
            if (g.Depth == 2 && !at.StartsWith("frame", StringComparison.Ordinal)) { settle = g.Index; intoOld = 0; }
            else if (g.Depth == 1) intoOld += g.Promoted[1];
            // The duration prints as NaN unless the end time is later than the start, as when one
            // of the two events was not received.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,3}  {1,-16} {2,3} {3,-19} {4,-10} {5,8:F0} {6,8:F0} {7,8:F0} {8,8:F0} {9,8:F0} | {10,8:F1} {11,9:F1} {12,11:F1} | {13,6} {14,9} {15,6:F1}  {16}",
                g.Index, at, g.Depth, g.Reason, g.Kind, g.Size[0] / 1024.0, g.Size[1] / 1024.0, g.Size[2] / 1024.0, g.Size[3] / 1024.0, g.Size[4] / 1024.0,
                g.Promoted[0] / 1024.0, g.Promoted[1] / 1024.0, g.Promoted[2] / 1024.0, g.Pinned, g.FinalizerKept, g.End > g.Start ? (g.End - g.Start).TotalMilliseconds : double.NaN, g.Condemned));
        }
        var run = gcs.Where(g => frameOf.GetValueOrDefault(g.Index, "").StartsWith("frame", StringComparison.Ordinal)).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} frames: {1} gen-0, {2} gen-1, {3} gen-2 collections; {4:F1} KB moved into the old generation by gen-1 collections since the last start-up full collection (#{5}), {6:F1} KB of it in the walk",
            frames, run.Count(g => g.Depth == 0), run.Count(g => g.Depth == 1), run.Count(g => g.Depth == 2), intoOld / 1024.0, settle,
            run.Where(g => g.Depth == 1).Sum(g => g.Promoted[1]) / 1024.0));
        // Asked of the runtime directly, so it does not depend on which events the listener
        // received.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "last collection #{0}: heap {1:F0} KB, committed {2:F0} KB, fragmented {3:F0} KB, pinned {4}, finaliser queue {5}",
            info.Index, info.HeapSizeBytes / 1024.0, info.TotalCommittedBytes / 1024.0, info.FragmentedBytes / 1024.0, info.PinnedObjectsCount, info.FinalizationPendingCount));
    }

    /// <summary>
    /// One collection, filled in piece by piece as its events arrive. The defaults stay in place
    /// for whatever no event supplied.
    /// </summary>
    private sealed class Gc
    {
        public int Index, Depth;
        public string Reason = "?", Kind = "?", Condemned = "";
        /// <summary>
        /// Indexes 0 to 2 are the generations, 3 the large-object heap and 4 the pinned-object
        /// heap.
        /// </summary>
        public readonly long[] Size = new long[5], Promoted = new long[5];
        public long Pinned, FinalizerKept;
        public DateTime Start, End;
    }

    /// <summary>
    /// Turns the runtime's collection events into Gc records. The lock on Gcs guards the table, the
    /// records' filling and the two numbers below.
    /// </summary>
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<int, Gc> Gcs = new();
        /// <summary>
        /// Numbers of the collections that last started and last ended. They differ while a
        /// background collection has younger ones inside it; 0 means none seen yet.
        /// </summary>
        private int _current, _ended;

        /// <summary>
        /// Indexed by the event's Reason number, so the order must not change.
        /// </summary>
        private static readonly string[] Reasons =
        {
            "small allocation", "induced", "low memory", "empty", "large allocation", "out of small-object space",
            "out of large-object space", "induced, not forced", "stress", "low memory, induced", "induced, compacting", "low memory from the host",
            "pinned allocation", "background", "induced, aggressive",
        };

        private static readonly string[] Kinds = { "blocking", "background", "foreground" };

        // The runtime's conditions for condemning a generation (its condemn-reason bits).
        private static readonly string[] Conditions =
        {
            "induced full", "expand full", "high memory", "very high memory", "low ephemeral space", "low card efficiency",
            "ephemeral fragmentation", "max fragmentation", "max fragmentation e", "max fragmentation m", "max fragmentation vm", "max gen1",
            "before OOM", "gen2 too small", "induced not forced", "before background", "almost max alloc", "avoid unproductive",
            "pm induced", "pm LOH", "limit before OOM", "limit LOH frag", "limit LOH reclaim", "servo initial", "servo postpone", "servo bgc",
            "servo fail bgc", "stress", "stress mix", "aggressive",
        };

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Informational is enough for the collection events read here, and leaves out the
            // allocation ticks sent at Verbose.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
        }

        /// <summary>
        /// Creates the record if needed, so an end or statistics event whose start was missed still
        /// gets a row. Call it with the lock on Gcs held.
        /// </summary>
        private Gc At(int index)
        {
            if (!Gcs.TryGetValue(index, out var g)) Gcs[index] = g = new Gc { Index = index };
            return g;
        }

        private static long Long(EventWrittenEventArgs e, string name)
        {
            // A field the event lacks reads as 0, the same as a real zero. The caller must have
            // checked that the payload and its names are not null.
            int i = e.PayloadNames!.IndexOf(name);
            return i < 0 ? 0 : Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || e.Payload == null || e.PayloadNames == null) return;
            lock (Gcs)
            {
                if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
                {
                    // Remembered because the per-heap history event is matched to a collection
                    // through this number.
                    _current = (int)Long(e, "Count");
                    var g = At(_current);
                    g.Depth = (int)Long(e, "Depth");
                    int reason = (int)Long(e, "Reason"), kind = (int)Long(e, "Type");
                    g.Reason = reason >= 0 && reason < Reasons.Length ? Reasons[reason] : "reason " + reason;
                    g.Kind = kind >= 0 && kind < Kinds.Length ? Kinds[kind] : "type " + kind;
                    g.Start = e.TimeStamp;
                }
                else if (e.EventName.StartsWith("GCEnd", StringComparison.Ordinal))
                {
                    // Remembered for the heap statistics, which are filed under the collection
                    // that ended last.
                    _ended = (int)Long(e, "Count");
                    At(_ended).End = e.TimeStamp;
                }
                else if (e.EventName.StartsWith("GCHeapStats", StringComparison.Ordinal) && _ended > 0)
                {
                    // Sent after its collection's end (a background collection ends after the young ones inside it).
                    var g = At(_ended);
                    for (int n = 0; n < 5; n++)
                    {
                        g.Size[n] = Long(e, "GenerationSize" + n);
                        g.Promoted[n] = Long(e, "TotalPromotedSize" + n);
                    }
                    g.Pinned = Long(e, "PinnedObjectCount");
                    g.FinalizerKept = Long(e, "FinalizationPromotedCount");
                }
                else if (e.EventName.StartsWith("GCPerHeapHistory", StringComparison.Ordinal) && _current > 0)
                {
                    long bits = Long(e, "CondemnReasons1"), gens = Long(e, "CondemnReasons0");
                    var names = new List<string>();
                    // Bit b selects Conditions[b]: bits 1 and 4 set give "expand full" and "low
                    // ephemeral space". A long 1 keeps the shift in 64 bits, like the value
                    // tested.
                    for (int b = 0; b < Conditions.Length; b++) if ((bits & (1L << b)) != 0) names.Add(Conditions[b]);
                    // Two bits a generation: the initial, the final per heap, the one whose budget ran out, the time tuning's.
                    names.Add(string.Format(CultureInfo.InvariantCulture, "initial {0} final {1} budget {2}", gens & 3, (gens >> 2) & 3, (gens >> 4) & 3));
                    // A background collection's decision may come after a young collection inside it started: it goes to the
                    // latest collection of the generation decided on.
                    int final = (int)((gens >> 2) & 3);
                    // Takes the newest started collection of the final generation that has no
                    // decision yet. If gen-2 collection 11 is still waiting when gen-0 collection
                    // 12 has started, a decision for generation 2 goes to 11. The text always
                    // holds the "initial" entry, so an empty one reliably means undecided; with no
                    // match, the latest started collection gets it.
                    var owner = Gcs.Values.Where(c => c.Index <= _current && c.Depth == final && c.Condemned.Length == 0).OrderByDescending(c => c.Index).FirstOrDefault() ?? At(_current);
                    owner.Condemned = string.Join(", ", names);
                }
            }
        }
    }
}
