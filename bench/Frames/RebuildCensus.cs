using System.Globalization;
using System.Text;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Which colliders get their fixtures built again during a level's walk, and why: a first build, a
/// changed shape or setting (dirty), or a pose against the body that moved — by how much it turned,
/// moved and scaled. Counted by the collider's object path, most first, with the bytes the physics
/// library's calls took for them. A rebuild where nothing but the pose changed is often a fault: a
/// child's transform and its body that disagree.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --rebuild-census Forge 3000
/// </summary>
internal static class RebuildCensus
{
    public static void Run(string level, int frames)
    {
        using var game = new HeadlessGame(level);
        game.Input.Press(Key.D);
        game.Host.RunFrames(120, HeadlessGame.Frame);
        var counts = new Dictionary<string, Entry>();
        var scene = PhysicsScene.Current;
        string? current = null;
        long bytesBefore = 0;
        void Close()
        {
            if (current == null) return;
            counts[current].Bytes += scene.SolverBuildBytes - bytesBefore;
            current = null;
        }
        scene.FixturesBuilding = (c, map) =>
        {
            Close();
            string key = Path(c.Transform) + " (" + c.GetType().Name + (c.IsTrigger ? ", trigger" : "") + ")";
            if (!counts.TryGetValue(key, out var e)) counts[key] = e = new Entry();
            e.Count++;
            var old = c.BuiltMap;
            if (c.Dirty) e.Dirty++;
            else
            {
                float turn = MathF.Abs(MathF.Atan2(map.C, map.A) - MathF.Atan2(old.C, old.A));
                float scale = MathF.Abs(MathF.Sqrt(map.Determinant * map.Determinant) - MathF.Sqrt(old.Determinant * old.Determinant));
                float move = MathF.Sqrt((map.Tx - old.Tx) * (map.Tx - old.Tx) + (map.Ty - old.Ty) * (map.Ty - old.Ty));
                if (scale > 1e-5f) e.Scaled++;
                else if (turn > 1e-5f) e.Turned++;
                else e.Moved++;
                e.MaxTurn = MathF.Max(e.MaxTurn, turn);
                e.MaxMove = MathF.Max(e.MaxMove, move);
            }
            current = key;
            bytesBefore = scene.SolverBuildBytes;
        };
        long steps = scene.StepNumber;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                game.Host.RunFrame(HeadlessGame.Frame);
                Close();
            }
        }
        finally
        {
            scene.FixturesBuilding = null;
        }
        steps = scene.StepNumber - steps;
        long total = counts.Values.Sum(e => e.Count), bytes = counts.Values.Sum(e => e.Bytes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2} steps, {3} rebuilds ({4:F0} B a frame in the library's calls)",
            level, frames, steps, total, bytes / (double)frames));
        foreach (var (key, e) in counts.OrderByDescending(kv => kv.Value.Count).Take(30))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,6} ({1} dirty, {2} scaled, {3} turned, {4} moved; turn up to {5:F3} rad, move up to {6:F3})  {7,6:F1} B/frame  {8}",
                e.Count, e.Dirty, e.Scaled, e.Turned, e.Moved, e.MaxTurn, e.MaxMove, e.Bytes / (double)frames, key));
    }

    private static string Path(Transform t)
    {
        var sb = new StringBuilder(t.SceneObject.Name);
        for (var p = t.Parent; p != null; p = p.Parent) sb.Insert(0, p.SceneObject.Name + "/");
        return sb.ToString();
    }

    private sealed class Entry
    {
        public long Count, Dirty, Scaled, Turned, Moved, Bytes;
        public float MaxTurn, MaxMove;
    }
}
