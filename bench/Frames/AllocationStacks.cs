using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Where a level's steady frames allocate: the runtime's allocation samples (one about every 100 KB)
/// with their call stacks, recorded from this process over a run of walking frames and grouped by
/// type and the innermost frames, most first, each with its share of the bytes per frame.
/// Run: dotnet run -c Release --project bench -- --alloc-stacks Reef [frames] [depth]
/// </summary>
internal static partial class AllocationStacks
{
    private const long GcKeyword = 0x1, StackKeyword = 0x40000000;

    public static void Run(string level, int frames, int depth)
    {
        using var game = HeadlessGame.Walking(level);

        string file = Path.Combine(Path.GetTempPath(), $"orbitkin-alloc-{level}-{Environment.ProcessId}.nettrace");
        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[] { new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, GcKeyword | StackKeyword) };
        long before, bytes;
        using (var session = client.StartEventPipeSession(providers, requestRundown: true))
        {
            var copy = Task.Run(() =>
            {
                using var output = File.Create(file);
                session.EventStream.CopyTo(output);
            });
            before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrames(frames, HeadlessGame.Frame);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            session.Stop();
            copy.Wait();
        }

        var counts = new Dictionary<string, int>();
        var owners = new Dictionary<string, int>();
        int total = 0;
        string etlx = TraceLog.CreateFromEventPipeDataFile(file);
        using (var log = new TraceLog(etlx))
        {
            foreach (var e in log.Events)
            {
                if (e is not GCAllocationTickTraceData tick || !OnMainThread(e)) continue;
                var frameNames = new List<string>();
                for (var s = e.CallStack(); s != null && frameNames.Count < depth; s = s.Caller)
                {
                    string name = s.CodeAddress.FullMethodName;
                    if (!string.IsNullOrEmpty(name)) frameNames.Add(Arguments().Replace(name, ""));
                }
                string key = tick.TypeName + " | " + string.Join(" < ", frameNames);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                string owner = Owner(e);
                owners[owner] = owners.GetValueOrDefault(owner) + 1;
                total++;
            }
        }
        File.Delete(file);
        File.Delete(etlx);

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2:F0} B a frame, {3} samples", level, frames, bytes / (double)frames, total));
        foreach (var (owner, count) in owners.OrderByDescending(kv => kv.Value))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:F1}%  {1,8:F0} B/frame  {2}", 100.0 * count / total, bytes * (double)count / total / frames, owner));
        foreach (var (key, count) in counts.OrderByDescending(kv => kv.Value).Take(400))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:F1}%  {1,8:F0} B/frame  {2}", 100.0 * count / total, bytes * (double)count / total / frames, key));
    }

    /// <summary>
    /// Whose allocation a sample is: the physics library's inside its step (our code only called the
    /// step), the library's on a call of ours outside the step (building a fixture, say), or ours
    /// (the game's, the engine's, or the runtime's on their behalf).
    /// </summary>
    private static string Owner(Microsoft.Diagnostics.Tracing.TraceEvent e)
    {
        bool library = false;
        for (var s = e.CallStack(); s != null; s = s.Caller)
        {
            string name = s.CodeAddress.FullMethodName;
            if (name.StartsWith("nkast.", StringComparison.Ordinal))
            {
                library = true;
                if (name.StartsWith("nkast.Aether.Physics2D.Dynamics.World.Step", StringComparison.Ordinal)) return "library, inside its step";
            }
            else if (name.StartsWith("Orbitkin.", StringComparison.Ordinal))
                return library ? "library, on a call of ours: " + Arguments().Replace(name, "") : "ours";
        }
        return "ours";
    }

    // The frames run on the thread that called Run; samples from the runtime's own threads are left out.
    private static bool OnMainThread(Microsoft.Diagnostics.Tracing.TraceEvent e)
    {
        var s = e.CallStack();
        for (; s != null; s = s.Caller)
            if (s.CodeAddress.FullMethodName.Contains("AllocationStacks.Run", StringComparison.Ordinal)) return true;
        return false;
    }

    [GeneratedRegex(@"\(.*\)")]
    private static partial Regex Arguments();
}
