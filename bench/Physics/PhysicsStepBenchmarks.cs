using BenchmarkDotNet.Attributes;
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
/// 500 dynamic bodies (circles and boxes, mass 1, friction 0.4, sleeping off) resting in a pile on the
/// same bumpy polygon ground (an edge loop), stepped 10 times at 0.02 s: once through our physics
/// layer (sync, gravity per body, step, write-back to transforms, contact events) and once on the
/// solver directly with world gravity. The Ratio column is facade time over raw time (goal: ≤ 1.15).
/// Run: dotnet run -c Release --project bench -- --filter '*PhysicsStep*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Bodies = 500;
    private const int StepsPerCall = 10;
    private const int SettleSteps = 400;
    private const float Dt = 0.02f;

    private PhysicsWorld _facade = null!;
    private AetherWorld _raw = null!;

    /// <summary>A U-shaped ground 40 units wide: a floor with a small bump every 2 units between two walls.</summary>
    private static List<EVec> GroundOutline()
    {
        var ring = new List<EVec> { new(-20f, -2f), new(20f, -2f), new(20f, 30f), new(19.5f, 30f) };
        for (int i = 20; i >= 0; i--) ring.Add(new EVec(-19.5f + i * 1.95f, i % 2 == 0 ? 0f : 0.15f));
        ring.Add(new EVec(-19.5f, 30f));
        ring.Add(new EVec(-20f, 30f));
        return ring;
    }

    private static (EVec Position, bool Circle) Spawn(int i) =>
        (new EVec(-18f + (i % 36) * 1.0f, 1f + (i / 36) * 1.1f), i % 2 == 0);

    [GlobalSetup(Target = nameof(Facade))]
    public void SetupFacade()
    {
        var host = EngineHost.Create();
        _facade = host.AddSystem(new PhysicsWorld());
        Physics2D.Gravity = new EVec(0f, -9.81f);
        new SceneObject("Ground").AddComponent<PolygonCollider>().Points = GroundOutline().ToArray();
        for (int i = 0; i < Bodies; i++)
        {
            var (p, circle) = Spawn(i);
            var o = new SceneObject($"Body {i}");
            o.Transform.Position = new EVec3(p.x, p.y, 0f);
            o.AddComponent<Body2D>();
            if (circle) o.AddComponent<CircleCollider>().Radius = 0.25f;
            else o.AddComponent<BoxCollider>().Size = new EVec(0.5f, 0.5f);
        }
        for (int i = 0; i < SettleSteps; i++) StepFacade();
    }

    [GlobalSetup(Target = nameof(Raw))]
    public void SetupRaw()
    {
        _raw = new AetherWorld(new AVec(0f, -9.81f));
        var ground = _raw.CreateBody(AVec.Zero, 0f, AetherBodyType.Static);
        var loop = new Vertices(GroundOutline().Select(v => new AVec(v.x, v.y)));
        ground.CreateLoopShape(loop).Friction = 0.4f;
        for (int i = 0; i < Bodies; i++)
        {
            var (p, circle) = Spawn(i);
            var b = _raw.CreateBody(new AVec(p.x, p.y), 0f, AetherBodyType.Dynamic);
            b.SleepingAllowed = false;
            b.AngularDamping = 0.05f; // the facade's default angular drag
            // Density chosen so each body weighs 1, like the facade's default mass.
            var f = circle ? b.CreateCircle(0.25f, 1f / (MathF.PI * 0.0625f)) : b.CreateRectangle(0.5f, 0.5f, 4f, AVec.Zero);
            f.Friction = 0.4f;
        }
        for (int i = 0; i < SettleSteps; i++) _raw.Step(Dt);
    }

    private void StepFacade()
    {
        _facade.PhysicsStep();
        _facade.DispatchContacts();
    }

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        for (int i = 0; i < StepsPerCall; i++) _raw.Step(Dt);
    }

    [Benchmark]
    public void Facade()
    {
        for (int i = 0; i < StepsPerCall; i++) StepFacade();
    }
}
