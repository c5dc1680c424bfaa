using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Orbitkin.Engine.Input;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// What a level's walk keeps alive that it did not keep before: the live objects by type at two frames
/// of the walk (each count is a heap snapshot of this process, which makes a full collection), and the
/// types that grew between them, most bytes first (the trace's own bookkeeping is set up before the first). What the young collections move into the old
/// generation is this growth plus what dies there later.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --heap-growth Forge 1000 12000
/// </summary>
internal static class HeapGrowth
{
    public static void Run(string level, int from, int to)
    {
        using var game = new HeadlessGame(level);
        game.Input.Press(Key.D);
        game.Host.RunFrames(from, HeadlessGame.Frame);
        // A first snapshot sets up the tracing and its parsers, whose own objects would count as growth otherwise; the
        // first counted one is kept in a file, not on the heap, while the second is taken.
        Snapshot(level);
        string kept = Path.Combine(Path.GetTempPath(), $"orbitkin-heap-{level}-{Environment.ProcessId}.txt");
        File.WriteAllLines(kept, Snapshot(level).Select(kv => kv.Value.Count + "\t" + kv.Value.Bytes + "\t" + kv.Key));
        game.Host.RunFrames(to - from, HeadlessGame.Frame);
        var second = Snapshot(level);
        var first = File.ReadAllLines(kept).Select(line => line.Split('\t', 3)).ToDictionary(
            f => f[2], f => (Count: long.Parse(f[0], CultureInfo.InvariantCulture), Bytes: long.Parse(f[1], CultureInfo.InvariantCulture)));
        File.Delete(kept);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: live at frame {1}: {2:F1} KB in {3} objects; at frame {4}: {5:F1} KB in {6} objects",
            level, from, first.Values.Sum(v => v.Bytes) / 1024.0, first.Values.Sum(v => v.Count), to, second.Values.Sum(v => v.Bytes) / 1024.0, second.Values.Sum(v => v.Count)));
        var growth = second.Select(kv =>
        {
            first.TryGetValue(kv.Key, out var before);
            return (Type: kv.Key, Count: kv.Value.Count - before.Count, Bytes: kv.Value.Bytes - before.Bytes);
        }).Concat(first.Where(kv => !second.ContainsKey(kv.Key)).Select(kv => (Type: kv.Key, Count: -kv.Value.Count, Bytes: -kv.Value.Bytes)));
        foreach (var (type, count, bytes) in growth.Where(g => g.Bytes != 0).OrderByDescending(g => Math.Abs(g.Bytes)).Take(40))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,10:+#;-#;0} B {1,7:+#;-#;0} objects  {2}", bytes, count, type));
    }

    /// <summary>Every live object's type and size, summed by type: a heap snapshot of this process.</summary>
    private static Dictionary<string, (long Count, long Bytes)> Snapshot(string level)
    {
        string file = Path.Combine(Path.GetTempPath(), $"orbitkin-heap-{level}-{Environment.ProcessId}.nettrace");
        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[] { new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GCHeapSnapshot) };
        using (var session = client.StartEventPipeSession(providers, requestRundown: false))
        {
            var copy = Task.Run(() =>
            {
                using var output = File.Create(file);
                session.EventStream.CopyTo(output);
            });
            // The runtime collects and walks the heap on a thread of its own once the session is on.
            Thread.Sleep(2000);
            session.Stop();
            copy.Wait();
        }
        var names = new Dictionary<ulong, string>();
        var sizes = new List<(ulong Type, ulong Size)>();
        using (var source = new EventPipeEventSource(file))
        {
            source.Clr.TypeBulkType += data =>
            {
                for (int i = 0; i < data.Count; i++) names[data.Values(i).TypeID] = data.Values(i).TypeName;
            };
            source.Clr.GCBulkNode += data =>
            {
                for (int i = 0; i < data.Count; i++) sizes.Add((data.Values(i).TypeID, data.Values(i).Size));
            };
            source.Process();
        }
        File.Delete(file);
        var byType = new Dictionary<string, (long Count, long Bytes)>();
        foreach (var (type, size) in sizes)
        {
            string name = names.GetValueOrDefault(type, "?");
            var v = byType.GetValueOrDefault(name);
            byType[name] = (v.Count + 1, v.Bytes + (long)size);
        }
        return byType;
    }
}
