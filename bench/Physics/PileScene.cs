using nkast.Aether.Physics2D.Common;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EVec = Orbitkin.Engine.Mathematics.Vector2;
using EVec3 = Orbitkin.Engine.Mathematics.Vector3;

namespace Orbitkin.Bench.Physics;

/// <summary>
/// The physics benchmarks' scene: 500 dynamic bodies (circles and boxes, mass 1, friction 0.4,
/// sleeping off) dropped in a pile on the same bumpy polygon ground (an edge loop), built once through
/// our physics layer and once on the solver directly with world gravity, and settled for 400 steps
/// of 0.02 s.
/// </summary>
internal static class PileScene
{
    public const int Bodies = 500;
    public const int SettleSteps = 400;
    public const float Dt = 0.02f;

    /// <summary>A U-shaped ground 40 units wide: a floor with a small bump every 2 units between two walls.</summary>
    public static List<EVec> GroundOutline()
    {
        var ring = new List<EVec> { new(-20f, -2f), new(20f, -2f), new(20f, 30f), new(19.5f, 30f) };
        for (int i = 20; i >= 0; i--) ring.Add(new EVec(-19.5f + i * 1.95f, i % 2 == 0 ? 0f : 0.15f));
        ring.Add(new EVec(-19.5f, 30f));
        ring.Add(new EVec(-20f, 30f));
        return ring;
    }

    public static (EVec Position, bool Circle) Spawn(int i) =>
        (new EVec(-18f + (i % 36) * 1.0f, 1f + (i / 36) * 1.1f), i % 2 == 0);

    /// <summary>The pile through our layer in a fresh host; its bodies' objects in spawn order.</summary>
    public static (PhysicsWorld World, List<Body2D> Bodies) BuildFacade(int settleSteps = SettleSteps)
    {
        var host = EngineHost.Create();
        var world = host.AddSystem(new PhysicsWorld());
        Physics2D.Gravity = new EVec(0f, -9.81f);
        // Each object is made whole while switched off, as a level's copies of its templates are: a
        // collider switched on at its default size and resized afterwards would keep the broad
        // phase's box of its first size until it moves out of it (pairs with its neighbours the solver
        // side never has, and contacts made in another order).
        var ground = new SceneObject("Ground");
        ground.SetActive(false);
        ground.AddComponent<PolygonCollider>().Points = GroundOutline().ToArray();
        ground.SetActive(true);
        var bodies = new List<Body2D>();
        for (int i = 0; i < Bodies; i++)
        {
            var (p, circle) = Spawn(i);
            var o = new SceneObject($"Body {i}");
            o.SetActive(false);
            o.Transform.Position = new EVec3(p.x, p.y, 0f);
            bodies.Add(o.AddComponent<Body2D>());
            if (circle) o.AddComponent<CircleCollider>().Radius = 0.25f;
            else o.AddComponent<BoxCollider>().Size = new EVec(0.5f, 0.5f);
            o.SetActive(true);
        }
        for (int i = 0; i < settleSteps; i++) StepFacade(world);
        return (world, bodies);
    }

    /// <summary>One step through our layer, its events dispatched, as the host runs it.</summary>
    public static void StepFacade(PhysicsWorld world)
    {
        world.PhysicsStep();
        world.DispatchContacts();
    }

    /// <summary>
    /// The pile on the solver directly; the world's bodies are the ground, then the pile in spawn order.
    /// <paramref name="between"/>, when given, runs before each body is made (other objects allocated
    /// among the solver's, as a game's objects are).
    /// </summary>
    public static AetherWorld BuildRaw(int settleSteps = SettleSteps, Action? between = null)
    {
        var raw = new AetherWorld(new AVec(0f, -9.81f));
        var ground = raw.CreateBody(AVec.Zero, 0f, AetherBodyType.Static);
        var loop = new Vertices(GroundOutline().Select(v => new AVec(v.x, v.y)));
        ground.CreateLoopShape(loop).Friction = 0.4f;
        for (int i = 0; i < Bodies; i++)
        {
            var (p, circle) = Spawn(i);
            between?.Invoke();
            var b = raw.CreateBody(new AVec(p.x, p.y), 0f, AetherBodyType.Dynamic);
            b.SleepingAllowed = false;
            b.AngularDamping = 0.05f; // the facade's default angular drag
            // Density chosen so each body weighs 1, like the facade's default mass.
            var f = circle ? b.CreateCircle(0.25f, 1f / (MathF.PI * 0.0625f)) : b.CreateRectangle(0.5f, 0.5f, 4f, AVec.Zero);
            f.Friction = 0.4f;
        }
        for (int i = 0; i < settleSteps; i++) raw.Step(Dt);
        return raw;
    }

    /// <summary>
    /// The largest difference between the two sides' bodies (position, angle in radians, velocities),
    /// the raw world's bodies taken in its order after the ground.
    /// </summary>
    public static double LargestDifference(AetherWorld raw, IReadOnlyList<Body2D> facade)
    {
        double worst = 0;
        for (int i = 0; i < facade.Count; i++)
        {
            var r = raw.BodyList[i + 1];
            var f = facade[i].Aether!;
            worst = Math.Max(worst, Math.Abs(r.Position.X - f.Position.X));
            worst = Math.Max(worst, Math.Abs(r.Position.Y - f.Position.Y));
            worst = Math.Max(worst, Math.Abs(r.Rotation - f.Rotation));
            worst = Math.Max(worst, Math.Abs(r.LinearVelocity.X - f.LinearVelocity.X));
            worst = Math.Max(worst, Math.Abs(r.LinearVelocity.Y - f.LinearVelocity.Y));
            worst = Math.Max(worst, Math.Abs(r.AngularVelocity - f.AngularVelocity));
        }
        return worst;
    }
}
