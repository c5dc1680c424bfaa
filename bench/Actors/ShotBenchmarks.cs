using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Bench.Actors;

/// <summary>
/// Shots in flight: one 0.02 s frame with one physics step of 100 shots in the radial field of a planet
/// whose collider has 2,000 vertices, each shot looking up its nearest planet point warm-started from the
/// last one, against the same with the full search every step. And one ring of a health spill (10
/// bubbles taken from a warmed pool, launched in the planet's field and handed back), which should
/// allocate nothing. Last short run: 118 µs warm-started against 727 µs full search per step (784 B
/// either way, the frame's own). The spill ring: 22 µs and nothing allocated (it was 75 µs and 12 KB
/// before the switching on and off of objects stopped making garbage, then 25 µs and 5.8 KB until a
/// bubble switched on took its parked simulation body and fixtures back instead of building them anew).
/// With the game's own health bubble (collider, trigger and animator) a ring went from 17 KB to 3.8 KB,
/// all of it the bubble's reset of its animator.
/// Run: dotnet run -c Release --project bench -- --filter '*ShotBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class ShotBenchmarks
{
    private const int Vertices = 2000;
    private const int Shots = 100;
    private const float PlanetRadius = 20f;

    private EngineHost _host = null!;
    private readonly List<Projectile> _shots = new();
    private LocalGravity _field = null!;
    private ObjectPool<Projectile> _pool = null!;
    private readonly Projectile[] _ring = new Projectile[10];
    private Transform _owner = null!;

    private static Vector2[] Ring()
    {
        var points = new Vector2[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            float a = i * MathF.Tau / Vertices;
            float r = PlanetRadius + 0.4f * MathF.Sin(a * 23f);
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }

    private static SceneObject ShotObject(string name)
    {
        var o = new SceneObject(name) { Layer = Layers.Projectiles };
        var body = o.AddComponent<Body2D>();
        body.Mass = 1f;
        body.GravityScale = 0.5f;
        body.LinearDrag = 0f;
        // No collider: the shots keep circling, so every step is a flying step.
        var shot = o.AddComponent<Projectile>();
        shot.destroyDelay = -1f;
        return o;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        _host.AddSystem(new PhysicsWorld());
        Physics2D.Gravity = new Vector2(0f, -30f);
        var planet = new SceneObject("Planet") { Layer = Layers.Ground };
        planet.AddComponent<PolygonCollider>().Points = Ring();
        var fieldObject = new SceneObject("Field") { Layer = Layers.LocalGravity };
        fieldObject.Transform.SetParent(planet.Transform, worldPositionStays: false);
        _field = fieldObject.AddComponent<LocalGravity>();
        _owner = new SceneObject("Owner").Transform;

        for (int i = 0; i < Shots; i++)
        {
            var o = ShotObject("Shot" + i);
            float a = i * MathF.Tau / Shots;
            var up = new Vector2(MathF.Cos(a), MathF.Sin(a));
            o.Transform.Position = new Vector3(up.x * (PlanetRadius + 6f), up.y * (PlanetRadius + 6f), 0f);
            var shot = o.Get<Projectile>()!;
            // Fast enough along the surface to stay in orbit round the planet.
            o.Get<Body2D>()!.Velocity = new Vector2(-up.y, up.x) * 12f;
            shot.Launch(_field, 0f, null);
            _shots.Add(shot);
        }

        var template = ShotObject("HealthBubble");
        template.AddComponent<Destroyer>();
        template.SetActive(false);
        var manager = new SceneObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        manager.healthBubblePool.template = template.Get<Projectile>();
        manager.healthBubblePool.initialSize = _ring.Length;
        manager.healthBubblePool.Init();
        _pool = manager.healthBubblePool.objectPool!;
        _owner.Position = new Vector3(0f, PlanetRadius + 1f, 0f);
        _host.RunFrames(5, 0.02);
        Spill();
    }

    [Benchmark(Baseline = true)]
    public void StepWarmStarted() => _host.RunFrames(1, 0.02);

    [Benchmark]
    public void StepFullSearch()
    {
        foreach (var shot in _shots) shot.colliderPathId = -1;
        _host.RunFrames(1, 0.02);
    }

    [Benchmark]
    public void Spill()
    {
        int pathId = -1, pointId = -1;
        for (int i = 0; i < _ring.Length; i++)
        {
            var bubble = _pool.Get(true)!;
            bubble.Transform.Position = new Vector3(i * 0.3f, PlanetRadius + 3f, 0f);
            bubble.rigidBody2D!.Velocity = new Vector2(1f, 2f);
            bubble.colliderPathId = pathId;
            bubble.colliderPointId = pointId;
            bubble.Launch(_field, 1f, _owner);
            pathId = bubble.colliderPathId;
            pointId = bubble.colliderPointId;
            _ring[i] = bubble;
        }
        for (int i = 0; i < _ring.Length; i++) _ring[i].Get<Destroyer>()!.DestroyObject();
    }
}
