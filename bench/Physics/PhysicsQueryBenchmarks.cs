/*
 * Measures four physics query calls over one fixed scene. Setup builds the colliders, runs a
 * single frame, then fills the start and end arrays, and the benchmarks only read what it left.
 * Each of them walks the same 1,000 segments in the same order, so their times differ by the query
 * made and not by the input. The hit totals are returned so that the casts' results count as used
 * and the work can't be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Physics;

/// <summary>
/// 1,000 ray casts and 1,000 line casts through the game's query helpers against 500 static colliders (boxes and
/// circles scattered over a 100 × 100 field), with and without an exclude list, as the actors' probes run them.
/// </summary>
/// <remarks>In-process: the out-of-process runner looks for a project named after the assembly (Orbitkin.Bench).</remarks>
[MemoryDiagnoser]
[InProcess]
public class PhysicsQueryBenchmarks
{
    private const int Colliders = 500;
    private const int Casts = 1000;
    private const float Field = 100f;
    private const int All = ~0;

    private readonly Vector2[] _starts = new Vector2[Casts];
    private readonly Vector2[] _ends = new Vector2[Casts];
    private Collider[] _exclude = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineHost host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        // The fixed seed repeats the same scene and casts on each run. Positions, sizes and
        // segments share this one sequence, so an added or reordered draw shifts all that follow
        // and makes timings incomparable with earlier ones.
        var random = new Random(11);
        var colliders = new List<Collider>(Colliders);
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("collider" + i);
            o.Transform.Position = new Vector3((float)random.NextDouble() * Field, (float)random.NextDouble() * Field, 0f);
            // Even indices become boxes with sides from 0.5 to 2.5, odd ones circles with radii
            // from 0.25 to 1.25: 250 of each.
            if (i % 2 == 0)
            {
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector2(0.5f + (float)random.NextDouble() * 2f, 0.5f + (float)random.NextDouble() * 2f);
                colliders.Add(box);
            }
            else
            {
                var circle = o.AddComponent<CircleCollider>();
                circle.Radius = 0.25f + (float)random.NextDouble();
                colliders.Add(circle);
            }
        }
        _exclude = [colliders[0], colliders[1], colliders[2]];
        host.RunFrames(1, 0.02); // register everything with the solver once, as a running level would have

        for (int i = 0; i < Casts; i++)
        {
            _starts[i] = new Vector2((float)random.NextDouble() * Field, (float)random.NextDouble() * Field);
            float angle = (float)(random.NextDouble() * Math.PI * 2.0);
            // Each segment is 10 long in a random direction and may leave the field: a start at x
            // = 95 with angle 0 ends at x = 105.
            _ends[i] = _starts[i] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 10f;
        }
    }

    [Benchmark]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            // The direction goes in unnormalised, with length 10; the separate 10f has to match
            // the length used in Setup for rays and lines to cover the same stretch.
            if (PhysicsHelper.Raycast2D(_starts[i], _ends[i] - _starts[i], 10f, All, false, false).Collider != null) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int RaycastsWithExcludeList()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            if (PhysicsHelper.Raycast2D(_starts[i], _ends[i] - _starts[i], 10f, All, false, false, _exclude).Collider != null) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int Linecasts()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            if (PhysicsHelper.Linecast2D(_starts[i], _ends[i], All, false, false).Collider != null) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int LinecastsAllWithExcludeList()
    {
        int hits = 0;
        // Adds up all hits of a line, so one cast can add more than 1, unlike in Linecasts.
        for (int i = 0; i < Casts; i++) hits += PhysicsHelper.Linecast2DAll(_starts[i], _ends[i], All, false, false, _exclude).Count;
        return hits;
    }
}
