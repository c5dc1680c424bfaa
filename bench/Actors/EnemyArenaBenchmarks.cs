using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Content.Bestiary;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Bench.Actors;

/// <summary>
/// The "BenchArena" level headless (bootstrap scene, player and lander, physics and animators), after
/// 600 frames of warm-up, with no enemies or with 100 of mixed kinds round its planet (clear of the player's start on its top): walkers pacing
/// <c>Line</c> paths on the ground under the ocean, fish and jellyfish swimming <c>Polygon</c> rounds in
/// it, bats and propellers flying <c>Polygon</c> rounds over it, slimes hopping <c>Bezier</c> stops, and
/// fixed kinds on the ground. "300 frames" is the whole frame at 60 frames per second (physics at 50
/// steps per second) reported per frame, with the bytes allocated per frame. The enemies sense one
/// frame in 30 by their identities, so every frame of that cycle is timed too; the cleanup prints the
/// slowest frame of the cycle (mean over the run) and the slowest single frame.
/// Run: dotnet run -c Release --project bench -- --filter '*EnemyArena*' --job short
/// Last short run (shared machine, the separate-process ShortRun job): without enemies 1,121 µs and
/// 153 KB per frame; with 100 enemies 2,240 µs and 237 KB per frame (about 11 µs and 0.9 KB per enemy);
/// the slowest frame of the sensing cycle 1,560 µs without and 2,891 µs with them, the slowest single
/// frame 2,711 and 4,578 µs. What the enemies still allocate is the physics' own: contact records handed
/// to the callbacks and the simulation library's arrays as the bodies turn.
/// </summary>
[MemoryDiagnoser]
[InProcess] // the project file is not named after its assembly, so run in this process
public class EnemyArenaBenchmarks
{
    public const int Frames = 300, Cycle = 30;

    [Params(0, 100)]
    public int Enemies { get; set; }

    private EngineHost _host = null!;
    private string _dir = "";
    private readonly long[] _slotTicks = new long[Cycle];
    private readonly int[] _slotCounts = new int[Cycle];
    private long _worstTicks;
    private readonly Stopwatch _watch = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench-enemies").FullName;
        _host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        _host.AddSystem(new PhysicsWorld());
        _host.AddSystem(new AnimationSystem());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(BenchArenaScene.SceneName);
        _host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == BenchArenaScene.SceneName && !GameManager.Instance!.IsLoadingInProgress(), 600, 1.0 / 60.0, "the arena is active");
        if (Enemies > 0) Populate(Enemies);
        _host.RunFrames(600, 1.0 / 60.0);
        var all = Scenes.FindAll<EnemyControl>().ToList();
        int alive = all.Count(e => e.health > 0f);
        if (alive != Enemies)
            throw new InvalidOperationException($"{alive} enemies alive after the warm-up, expected {Enemies}: "
                + string.Join(", ", all.Where(e => e.health <= 0f).Select(e => $"{e.Name} {e.archetype} at {e.Transform.Position}")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double toMicros = 1e6 / Stopwatch.Frequency;
        double worstSlot = 0;
        int worstAt = 0;
        for (int i = 0; i < Cycle; i++)
        {
            if (_slotCounts[i] == 0) continue;
            double mean = _slotTicks[i] * toMicros / _slotCounts[i];
            if (mean > worstSlot) (worstSlot, worstAt) = (mean, i);
        }
        Console.WriteLine($"// {Enemies} enemies: slowest frame of the {Cycle}-frame sensing cycle {worstSlot:F0} µs (frame {worstAt} of the cycle, mean over the run); slowest single frame {_worstTicks * toMicros:F0} µs");
        _host.Shutdown();
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "300 frames", OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++)
        {
            _watch.Restart();
            _host.RunFrames(1, 1.0 / 60.0);
            long ticks = _watch.ElapsedTicks;
            int slot = (int)(Orbitkin.Engine.Timing.Clock.FrameCount % Cycle);
            _slotTicks[slot] += ticks;
            _slotCounts[slot]++;
            if (ticks > _worstTicks) _worstTicks = ticks;
        }
    }

    /// <summary>Puts <paramref name="count"/> enemies round the arena's planet, kinds and paths in turn.</summary>
    private static void Populate(int count)
    {
        // Built switched off, so each enemy is complete before it wakes.
        var holder = new SceneObject("Enemies");
        holder.SetActive(false);
        var root = holder.Transform;
        float ground = BenchArenaScene.PlanetRadius;
        float water = (BenchArenaScene.OceanBaseRadius + ground + BenchArenaScene.OceanDepth) / 2f + 0.5f;
        for (int i = 0; i < count; i++)
        {
            // Clear of the player's start on the planet's top, so the benchmark measures creatures going about.
            float angle = 50f + i * 260f / count;
            string name = "Enemy" + i;
            switch (i % 10)
            {
                case < 5:
                {
                    var kind = new[] { Kind.Slug, Kind.Caterpillar, Kind.Spider, Kind.Chameleon, Kind.HotDog }[i % 10];
                    var path = PathObjects.Path(root, name + "Line", PathDefinition.ePathType.Line, On(ground + 0.45f, angle - 1.5f), On(ground + 0.45f, angle + 1.5f));
                    Place(EnemyKinds.Build(root, name, kind, At(ground + 0.45f, angle), e => e.path = path), angle);
                    break;
                }
                case 5 or 6:
                {
                    var kind = i % 10 == 5 ? Kind.Fish : Kind.JellyFish;
                    var path = Round(root, name, water, angle, 0.8f);
                    Place(EnemyKinds.Build(root, name, kind, At(water, angle), e => e.path = path), angle);
                    break;
                }
                case 7 or 8:
                {
                    var kind = i % 10 == 7 ? Kind.Bat : Kind.Propeller;
                    var path = Round(root, name, ground + 7f, angle, 1.2f);
                    Place(EnemyKinds.Build(root, name, kind, At(ground + 7f, angle), e => e.path = path), angle);
                    break;
                }
                default:
                {
                    switch (i / 10 % 3)
                    {
                        case 0:
                            var slime = EnemyKinds.Slime(root, name, On(ground + 1.2f, angle - 1.5f), On(ground + 1.2f, angle), On(ground + 1.2f, angle + 1.5f));
                            foreach (var node in slime.path!.nodes!) node.Rotation = Quaternion.Euler(0f, 0f, Up(node.Position));
                            Place(slime, angle);
                            break;
                        case 1:
                            Place(EnemyKinds.Build(root, name, Kind.FixedCaterpillar, At(ground + 0.45f, angle)), angle);
                            break;
                        default:
                            Place(EnemyKinds.Build(root, name, Kind.Croc, At(ground + 0.45f, angle)), angle);
                            break;
                    }
                    break;
                }
            }
        }
        holder.SetActive(true);
    }

    /// <summary>A four-point round of <paramref name="size"/> about the place at <paramref name="angle"/>, its nodes turned to stand on the planet.</summary>
    private static PathDefinition Round(Transform root, string name, float radius, float angle, float size)
    {
        var path = PathObjects.Path(root, name + "Round", PathDefinition.ePathType.Polygon,
            On(radius + size / 2f, angle - 1f), On(radius + size / 2f, angle + 1f), On(radius - size / 2f, angle + 1f), On(radius - size / 2f, angle - 1f));
        foreach (var node in path.nodes!) node.Rotation = Quaternion.Euler(0f, 0f, Up(node.Position));
        return path;
    }

    private static void Place(EnemyControl enemy, float angle) => enemy.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);

    /// <summary>The place <paramref name="radius"/> from the planet's centre at <paramref name="angle"/> degrees from its top, counter-clockwise.</summary>
    private static Vector2 On(float radius, float angle) => SystemLevel.Around(Vector2.Zero, radius, angle);

    private static Vector3 At(float radius, float angle)
    {
        var p = On(radius, angle);
        return new Vector3(p.x, p.y, 0f);
    }

    private static float Up(Vector3 p) => MathF.Atan2(-p.x, p.y) * Mathf.Rad2Deg;
}
