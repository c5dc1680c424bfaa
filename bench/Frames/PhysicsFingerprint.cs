using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// A level's walk as the simulation saw it, for comparing two builds: every contact and trigger event
/// of every step in delivery order, and after the last frame every collider's pose and every object's own
/// pose (position, rotation, scale, switched off) to the bit. Two builds that move everything the same
/// write the same file.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --physics-fingerprint Reef 3000 /tmp/reef.txt
/// </summary>
internal static class PhysicsFingerprint
{
    public static void Run(string level, int frames, string file)
    {
        using var game = new HeadlessGame(level);
        var recorder = new Recorder();
        game.Host.AddSystem(recorder);
        game.Input.Press(Key.D);
        for (int i = 0; i < frames; i++)
        {
            recorder.Frame = i;
            game.Host.RunFrame(HeadlessGame.Frame);
        }
        var scene = PhysicsScene.Current;
        var poses = new List<string>();
        foreach (var c in scene.Colliders)
        {
            c.Transform.GetPhysicsPose(out float x, out float y, out float angle);
            poses.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:X8} {2:X8} {3:X8}", Name(c),
                BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(angle)));
        }
        // Every object's own pose too: what animation and scripts moved, not only the simulation.
        var objects = new List<string>();
        foreach (var o in Orbitkin.Engine.SceneManagement.Scenes.AllObjectsInOrder())
        {
            var t = o.Transform;
            Vector3 p = t.LocalPosition, s = t.LocalScale;
            var r = t.LocalRotation;
            objects.Add(o.Name + " " + string.Join(" ", new[] { p.x, p.y, p.z, r.x, r.y, r.z, r.w, s.x, s.y, s.z }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture))) + (o.ActiveSelf ? "" : " off"));
        }
        using var w = new StreamWriter(file);
        w.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2} events, {3} colliders, {4} objects", level, frames, recorder.Count, poses.Count, objects.Count));
        foreach (string p in poses) w.WriteLine(p);
        foreach (string o in objects) w.WriteLine(o);
        w.Write(recorder.Log);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2} events ({3} trigger), {4} colliders -> {5}",
            level, frames, recorder.Count, recorder.Triggers, poses.Count, file));
    }

    private static string Name(Collider c) => c.SceneObject.Name + "#" + c.CreationSequence.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs after the physics world in each step and copies the events it is about to deliver.</summary>
    private sealed class Recorder : EngineSystem
    {
        private static readonly FieldInfo Events = typeof(PhysicsScene).GetField("_events", BindingFlags.Instance | BindingFlags.NonPublic)!;
        public readonly StringBuilder Log = new();
        public int Frame, Count, Triggers;

        public override int Order => 1000;

        public override void PhysicsStep()
        {
            foreach (object e in (IList)Events.GetValue(PhysicsScene.Current)!)
            {
                var type = e.GetType();
                object pair = type.GetField("Pair")!.GetValue(e)!;
                var pt = pair.GetType();
                var a = (Collider)pt.GetField("A")!.GetValue(pair)!;
                var b = (Collider)pt.GetField("B")!.GetValue(pair)!;
                bool trigger = (bool)pt.GetField("IsTrigger")!.GetValue(pair)!;
                Log.Append(Frame).Append(' ').Append(trigger ? "trigger " : "contact ").Append(type.GetField("Kind")!.GetValue(e))
                    .Append(' ').Append(Name(a)).Append(' ').Append(Name(b)).Append('\n');
                Count++;
                if (trigger) Triggers++;
            }
        }
    }
}
