using System.Globalization;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Which solver contacts the physics library's continuous-collision pass measures each step (and so
/// copies both shapes' corners for): every contact that is not a trigger's, with an awake moving body
/// on one side and a bullet, static or kinematic body on either — touching or only near. Counted
/// after each step of a level's walk, by the pair of objects and shapes, most first.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --toi-census Forge 3000
/// </summary>
internal static class ContinuousCensus
{
    public static void Run(string level, int frames)
    {
        using var game = new HeadlessGame(level);
        game.Input.Press(Key.D);
        game.Host.RunFrames(120, HeadlessGame.Frame);
        var counts = new Dictionary<string, (int Near, int Touching)>();
        long steps = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = PhysicsScene.Current.StepNumber;
            game.Host.RunFrame(HeadlessGame.Frame);
            if (PhysicsScene.Current.StepNumber == before) continue;
            steps++;
            var world = PhysicsScene.Current.World;
            for (var c = world.ContactList.Next; c != world.ContactList; c = c.Next)
            {
                var fa = c.FixtureA;
                var fb = c.FixtureB;
                if (!c.Enabled || fa.IsSensor || fb.IsSensor) continue;
                var ba = fa.Body;
                var bb = fb.Body;
                bool activeA = ba.Awake && ba.BodyType != AetherBodyType.Static, activeB = bb.Awake && bb.BodyType != AetherBodyType.Static;
                if (!activeA && !activeB) continue;
                bool collideA = (ba.IsBullet || ba.BodyType != AetherBodyType.Dynamic) && !ba.IgnoreCCD;
                bool collideB = (bb.IsBullet || bb.BodyType != AetherBodyType.Dynamic) && !bb.IgnoreCCD;
                if (!collideA && !collideB) continue;
                string key = Name(fa) + " / " + Name(fb);
                var v = counts.GetValueOrDefault(key);
                counts[key] = c.IsTouching ? (v.Near, v.Touching + 1) : (v.Near + 1, v.Touching);
                total++;
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} steps, {2:F1} measured contacts a step", level, steps, total / (double)Math.Max(1, steps)));
        foreach (var (key, v) in counts.OrderByDescending(kv => kv.Value.Near + kv.Value.Touching).Take(25))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,7:F2} a step ({1:F2} touching, {2:F2} only near)  {3}",
                (v.Near + v.Touching) / (double)steps, v.Touching / (double)steps, v.Near / (double)steps, key));
    }

    private static string Name(nkast.Aether.Physics2D.Dynamics.Fixture f)
    {
        string owner = f.Tag is Collider c ? c.SceneObject.Name : "?";
        return owner + " (" + f.Shape.ShapeType + ", " + f.Body.BodyType + (f.Body.IsBullet ? " bullet" : "") + ")";
    }
}
