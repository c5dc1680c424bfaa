using BenchmarkDotNet.Attributes;
using Orbitkin.Bench.Worlds;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;

namespace Orbitkin.Bench.Player;

/// <summary>
/// One physics step of the rope and of the lander, their own work only (not the solver's step).
/// Rope: 40 polygon blocks of 50 vertices on layer 12 inside its corner-search square, the end
/// swinging a little between two points away from them, so each step searches every corner and
/// wraps none. Lander: resting on top of a 500-vertex planet in its radial field, its probes
/// hitting the planet's outline, the main engine on.
/// Run: dotnet run -c Release --project bench -- --filter '*LanderRopeStep*'
/// </summary>
[MemoryDiagnoser]
public class LanderRopeStepBenchmarks
{
    private const int Blocks = 40;
    private const int BlockVertices = 50;

    private EngineHost _host = null!;
    private RopeSystem _rope = null!;
    private LanderControl _lander = null!;
    private bool _flip;

    [GlobalSetup(Target = nameof(RopeStep))]
    public void SetupRope()
    {
        _host = EngineHost.Create();
        _host.AddSystem(new PhysicsWorld());
        for (int i = 0; i < Blocks; i++)
        {
            var block = new SceneObject($"Block {i}") { Layer = Layers.Ground };
            // Two rows of twenty left and right of the rope, all within 50 units of the origin.
            float x = (i % 20 - 10) * 4.5f + (i % 20 >= 10 ? 6f : -6f);
            float y = i < 20 ? -20f : 30f;
            block.Transform.Position = new Vector3(x, y, 0f);
            var points = new Vector2[BlockVertices];
            for (int k = 0; k < BlockVertices; k++)
            {
                float a = k * MathF.Tau / BlockVertices;
                points[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.5f;
            }
            block.AddComponent<PolygonCollider>().Points = points;
        }
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(0f, 20f, 0f);
        var end = new SceneObject("RopeEnd");
        end.SetActive(false);
        _rope = end.AddComponent<RopeSystem>();
        _rope.ropeAttachAnchor = anchor;
        _rope.ropeHingeAnchor = new SceneObject("Hinge");
        end.SetActive(true);
        _host.RunFrames(1, 0.02);
    }

    [GlobalSetup(Target = nameof(LanderStep))]
    public void SetupLander()
    {
        _host = EngineHost.Create();
        _host.AddSystem(new PhysicsWorld());
        Physics2D.Gravity = Vector2.Zero;
        var field = LocalGravityBenchmarks.Planet("Planet", Vector2.Zero, LocalGravityBenchmarks.PlanetRadius * 2f);
        field.Transform.Parent!.SceneObject.Layer = Layers.Ground;
        var o = new SceneObject("Lander");
        o.Transform.Position = new Vector3(0f, LocalGravityBenchmarks.PlanetRadius + 1.2f, 0f);
        var body = o.AddComponent<Body2D>();
        body.GravityScale = 0f;
        var hull = o.AddComponent<CircleCollider>();
        hull.Radius = 0.9f;
        var check = new SceneObject("groundCheck");
        check.Transform.SetParent(o.Transform, worldPositionStays: false);
        check.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        _lander = o.AddComponent<LanderControl>();
        _lander.bodyColliders = new Collider[] { hull };
        _host.RunFrames(5, 0.02);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark]
    public int RopeStep()
    {
        _flip = !_flip;
        _rope.Transform.Position = new Vector3(_flip ? 0.5f : 0f, 0f, 0f);
        _rope.OnPhysicsStep();
        return _rope.ropePositions.Count;
    }

    [Benchmark]
    public bool LanderStep()
    {
        _lander.throttle = true;
        _lander.OnPhysicsStep();
        return _lander.groundCollider != null;
    }
}
