using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Desktop;

/// <summary>
/// Running totals of the one-off work a frame may do: pictures painted, meshes and textures sent to
/// the driver, atlas page sends, garbage collections and screenshots read back. A frame's own share is the difference of
/// the totals at its end and at the end of the frame before.
/// </summary>
internal readonly record struct FrameWork(int Painted, double PaintedMs, int MeshUploads, int TextureUploads, int AtlasSends, int Collections, int Screenshots)
{
    public FrameWork Minus(FrameWork before) => new(Painted - before.Painted, PaintedMs - before.PaintedMs, MeshUploads - before.MeshUploads,
        TextureUploads - before.TextureUploads, AtlasSends - before.AtlasSends, Collections - before.Collections, Screenshots - before.Screenshots);

    /// <summary>What ran, e.g. "2 pictures painted (12.6 ms), 1 mesh sent", or "nothing one-off".</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (Painted > 0) parts.Add(FormattableString.Invariant($"{Painted} picture{(Painted == 1 ? "" : "s")} painted ({PaintedMs:F1} ms)"));
        if (MeshUploads > 0) parts.Add($"{MeshUploads} mesh{(MeshUploads == 1 ? "" : "es")} sent");
        if (TextureUploads > 0) parts.Add($"{TextureUploads} texture{(TextureUploads == 1 ? "" : "s")} sent");
        if (AtlasSends > 0) parts.Add($"atlas page sent {AtlasSends}×");
        if (Collections > 0) parts.Add($"{Collections} garbage collection{(Collections == 1 ? "" : "s")}");
        if (Screenshots > 0) parts.Add("the screenshot read back");
        return parts.Count == 0 ? "nothing one-off" : string.Join(", ", parts);
    }
}

/// <summary>
/// The window's per-frame figures for --draw-stats: the draw calls the device sent and the CPU time
/// the main thread spent on the frame, with the one-off work each frame did. The first quarter of
/// the frames (loading, first uploads) is left out of the figures.
/// </summary>
internal sealed class DrawStats
{
    // The slowest frames the summary names, with what ran in them.
    private const int SlowestShown = 5;

    private readonly List<(int DrawCalls, double CpuMs, double DriverMs, double PresentMs, FrameWork Work)> _frames = new();
    private readonly List<long> _frameEnds = new();
    private double _frameStart;
    private FrameWork _workBefore;

    /// <summary>The frame begins: its CPU clock starts.</summary>
    public void BeginFrame() => _frameStart = ThreadCpuMs();

    /// <summary>
    /// The frame was presented with <paramref name="drawCalls"/> draw calls, <paramref name="driverMs"/>
    /// of its CPU in the driver's drawing calls and <paramref name="presentMs"/> in presenting it.
    /// </summary>
    /// <paramref name="work"/> holds the running totals of one-off work at the frame's end.
    public void EndFrame(int drawCalls, double driverMs, double presentMs, FrameWork work)
    {
        _frames.Add((drawCalls, ThreadCpuMs() - _frameStart, driverMs, presentMs, work.Minus(_workBefore)));
        _workBefore = work;
        _frameEnds.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>One line with the figures, e.g. for the console at the end of the run.</summary>
    public string Summary(string scene)
    {
        int skip = _frames.Count / 4;
        int n = _frames.Count - skip;
        if (n <= 0) return "draw stats: no frames";
        var draws = new int[n];
        var cpu = new double[n];
        double driver = 0, present = 0;
        for (int i = 0; i < n; i++)
        {
            (draws[i], cpu[i], double d, double p, _) = _frames[skip + i];
            driver += d;
            present += p;
        }
        driver /= n;
        present /= n;
        Array.Sort(draws);
        Array.Sort(cpu);
        double meanDraws = 0, meanCpu = 0;
        for (int i = 0; i < n; i++)
        {
            meanDraws += draws[i];
            meanCpu += cpu[i];
        }
        meanDraws /= n;
        meanCpu /= n;
        double p99 = cpu[Math.Min(n - 1, (int)(n * 0.99))];
        return FormattableString.Invariant(
            $"draw stats {scene}: {n} frames (after {skip}): draw calls per frame mean {meanDraws:F1}, min {draws[0]}, max {draws[n - 1]}; main-thread CPU per frame mean {meanCpu:F2} ms, median {cpu[n / 2]:F2} ms, p99 {p99:F2} ms; of the mean, driver drawing calls {driver:F2} ms, present {present:F2} ms, the rest (game, engine, our drawing code) {meanCpu - driver - present:F2} ms");
    }

    /// <summary>
    /// One line naming the slowest measured frames (numbered from 0, as in the frame log), each with
    /// its main-thread CPU and the one-off work it did.
    /// </summary>
    public string Slowest(string scene)
    {
        int skip = _frames.Count / 4;
        var order = new List<int>();
        for (int i = skip; i < _frames.Count; i++) order.Add(i);
        if (order.Count == 0) return $"draw stats {scene}: no frames";
        order.Sort((a, b) => _frames[b].CpuMs.CompareTo(_frames[a].CpuMs));
        var parts = new List<string>();
        for (int k = 0; k < Math.Min(SlowestShown, order.Count); k++)
        {
            var f = _frames[order[k]];
            parts.Add(FormattableString.Invariant($"frame {order[k]} {f.CpuMs:F2} ms ({f.Work.Describe()})"));
        }
        return $"draw stats {scene}: slowest frames: " + string.Join("; ", parts);
    }

    /// <summary>
    /// Every frame, the first ones included, one line each: "frame cpu_ms draw_calls end_utc_ms" (the
    /// wall clock at the frame's end, milliseconds since 1970, to line frames up with outside events),
    /// then the frame's one-off work: pictures painted and the milliseconds it took, meshes, textures
    /// and atlas page sends to the driver, garbage collections and screenshots read back.
    /// </summary>
    public void WriteFrames(string path)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("frame cpu_ms draw_calls end_utc_ms painted paint_ms mesh_uploads texture_uploads atlas_sends collections screenshots");
        for (int i = 0; i < _frames.Count; i++)
        {
            var w = _frames[i].Work;
            writer.WriteLine(FormattableString.Invariant(
                $"{i} {_frames[i].CpuMs:F3} {_frames[i].DrawCalls} {_frameEnds[i]} {w.Painted} {w.PaintedMs:F2} {w.MeshUploads} {w.TextureUploads} {w.AtlasSends} {w.Collections} {w.Screenshots}"));
        }
    }

    /// <summary>CPU time of the calling thread in milliseconds.</summary>
    private static double ThreadCpuMs() => ThreadCpuClock.Now * 1000.0;
}
