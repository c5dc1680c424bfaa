using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The gravity fields' per-frame work. Resolution: a lander between two round planets of 500-vertex
/// polygon shapes, once inside both radial fields and once outside them (remembered world, the other
/// world fading in). Step: one 0.02 s frame with one physics step of 200 crates resting on a
/// 500-vertex planet, pulled by <see cref="GravityControl"/>, against the same crates under plain world
/// gravity; and the same crates without colliders, falling through the planet, so that the frame holds
/// only the pull and the integration. The resolution and the pull should allocate nothing.
/// Run: dotnet run -c Release --project bench -- --filter '*LocalGravity*'
/// </summary>
[MemoryDiagnoser]
public class LocalGravityBenchmarks
{
    private const int Vertices = 500;
    internal const float PlanetRadius = 20f;

    private EngineHost _host = null!;
    private LanderControl _inside = null!;
    private LanderControl _outside = null!;

    private static Vector2[] Ring(float radius)
    {
        var points = new Vector2[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            float a = i * MathF.Tau / Vertices;
            // A slightly bumpy outline, as terrain is.
            float r = radius + 0.3f * MathF.Sin(a * 17f);
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }

    internal static LocalGravity Planet(string name, Vector2 at, float fieldRadius)
    {
        var planet = new SceneObject(name);
        planet.Transform.Position = new Vector3(at.x, at.y, 0f);
        planet.AddComponent<PolygonCollider>().Points = Ring(PlanetRadius);
        var field = new SceneObject("Field") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var trigger = field.AddComponent<CircleCollider>();
        trigger.Radius = fieldRadius;
        trigger.IsTrigger = true;
        return field.AddComponent<LocalGravity>();
    }

    private static LanderControl Lander(Vector2 at)
    {
        var o = new SceneObject("Lander");
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var lander = o.AddComponent<LanderControl>();
        // Driven by the benchmark alone, not by the frame loop.
        lander.canUpdate = false;
        return lander;
    }

    [GlobalSetup]
    public void SetupResolution()
    {
        _host = EngineHost.Create();
        _host.AddSystem(new PhysicsWorld());
        new SceneObject("WorldManager").AddComponent<WorldManager>();
        var left = Planet("Left", new Vector2(-25f, 0f), 40f);
        Planet("Right", new Vector2(25f, 0f), 40f);
        _inside = Lander(new Vector2(0f, 10f));
        _outside = Lander(new Vector2(0f, 45f));
        _outside.localGravityDefault = left;
        _host.RunFrames(2, 0.02);
        _inside.UpdateLocalGravity();
        _outside.UpdateLocalGravity();
    }

    /// <summary>Candidate query, two nearest-point searches over 500 vertices, blend.</summary>
    [Benchmark]
    public Vector2 ResolutionInsideTwoFields()
    {
        _inside.UpdateLocalGravity();
        return _inside.gravity;
    }

    /// <summary>Candidate query (empty), remembered world, world query, the other world's nearest point, blend, fade.</summary>
    [Benchmark]
    public Vector2 ResolutionOutsideBetweenWorlds()
    {
        _outside.UpdateLocalGravity();
        return _outside.gravity;
    }

}

/// <summary>See <see cref="LocalGravityBenchmarks"/>: 200 crates on one planet, with and without their field pulls.</summary>
[MemoryDiagnoser]
public class GravityControlBenchmarks
{
    private const int Crates = 200;
    private const float PlanetRadius = LocalGravityBenchmarks.PlanetRadius;

    private EngineHost _host = null!;

    [Params(false, true)]
    public bool FieldGravity;

    /// <summary>With colliders the crates rest on the planet (a level's frame); without, they only fall, which leaves the pull's own cost.</summary>
    [Params(true, false)]
    public bool Colliders;

    [GlobalSetup]
    public void SetupCrates()
    {
        _host = EngineHost.Create();
        _host.AddSystem(new PhysicsWorld());
        new SceneObject("WorldManager").AddComponent<WorldManager>();
        var planet = LocalGravityBenchmarks.Planet("Planet", Vector2.Zero, 40f);
        Physics2D.Gravity = new Vector2(0f, -30f);
        for (int i = 0; i < Crates; i++)
        {
            // Two rings on top of the planet, or a heap on its top under world gravity.
            float a = FieldGravity ? i * MathF.Tau / 100f : MathF.PI / 2f + (i % 40 - 20) * 0.02f;
            float r = PlanetRadius + 1f + (FieldGravity ? i / 100 : i / 40) * 0.8f;
            var o = new SceneObject($"Crate {i}");
            o.Transform.Position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            o.AddComponent<Body2D>();
            if (Colliders) o.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
            if (FieldGravity) o.AddComponent<GravityControl>().localGravityDefault = planet;
        }
        // Let the crates settle, so the frames timed are the resting ones of a level.
        _host.RunFrames(300, 0.02);
    }

    /// <summary>One frame of 0.02 s: one physics step of the 200 crates (and their field pulls when on).</summary>
    [Benchmark]
    public void PhysicsFrameWithCrates() => _host.RunFrame(0.02);
}
