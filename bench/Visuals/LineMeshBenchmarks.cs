using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Bench.Visuals;

/// <summary>
/// The generated lines of a busy frame, rebuilt as their owners rebuild them: a rope (a 64-point
/// open polyline plus its free segment), three expanding 64-point satellite rings, and four trails
/// of 100 points each. One operation is one frame's rebuild, headless (no device).
/// The parts are timed alone too. dotnet run -c Release --project bench -- --filter '*LineMeshBenchmarks*'
/// Default job on a shared machine (load average 40): the whole frame 103 µs and 63 KB (rope 13 µs,
/// rings 36 µs, trails 43 µs); a quieter short run gave 90 µs.
/// </summary>
[MemoryDiagnoser]
public class LineMeshBenchmarks
{
    private const int RopePoints = 64, RingPoints = 64, Rings = 3, Trails = 4, TrailPoints = 100;

    private readonly Vector2[] _rope = new Vector2[RopePoints];
    private readonly Vector3[][] _rings = new Vector3[Rings][];
    private LineMeshRenderer _ropeLine = null!;
    private LineMeshRenderer _ringLine = null!;
    private readonly TrailMeshRenderer[] _trails = new TrailMeshRenderer[Trails];
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        _ropeLine = new SceneObject("rope").AddComponent<LineMeshRenderer>();
        _ringLine = new SceneObject("satellite").AddComponent<LineMeshRenderer>();
        for (int r = 0; r < Rings; r++) _rings[r] = new Vector3[RingPoints];

        for (int t = 0; t < Trails; t++)
        {
            var o = new SceneObject("comet " + t);
            o.SetActive(false);
            var trail = o.AddComponent<TrailMeshRenderer>();
            trail.lifeTime = 1000f;
            trail.optimizeCount = int.MaxValue;
            o.SetActive(true);
            trail.OnFirstStart();
            // Fill the trail to 100 points by moving its object a unit and a half per step.
            for (int i = 0; i < TrailPoints - 1; i++)
            {
                o.Transform.Position = new Vector3(1.5f * i, t, 0f);
                trail.OnFrame();
            }
            _trails[t] = trail;
        }
    }

    [Benchmark]
    public int RopeOnly()
    {
        _ropeLine.ClearLine();
        _ropeLine.AddLine(_rope);
        _ropeLine.AddLine(_rope[^1], new Vector3(_rope[^1].x + 1f, _rope[^1].y - 1f, 0f));
        return _ropeLine.ml.VertexCount;
    }

    [Benchmark]
    public int RingsOnly()
    {
        _ringLine.ClearLine();
        for (int r = 0; r < Rings; r++) _ringLine.AddPolyLine(_rings[r]);
        return _ringLine.ml.VertexCount;
    }

    [Benchmark]
    public int TrailsOnly()
    {
        foreach (var trail in _trails) trail.OnFrame();
        return 0;
    }

    [Benchmark]
    public int RebuildFrame()
    {
        _time += 0.016f;
        for (int i = 0; i < RopePoints; i++) _rope[i] = new Vector2(MathF.Sin(i * 0.3f + _time), -0.25f * i);
        _ropeLine.ClearLine();
        _ropeLine.AddLine(_rope);
        _ropeLine.AddLine(_rope[^1], new Vector3(_rope[^1].x + 1f, _rope[^1].y - 1f, 0f));

        _ringLine.ClearLine();
        for (int r = 0; r < Rings; r++)
        {
            float radius = 1f + r + (_time % 1f);
            var ring = _rings[r];
            for (int i = 0; i < RingPoints; i++)
            {
                float a = i * MathF.Tau / RingPoints;
                ring[i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, -8f);
            }
            _ringLine.AddPolyLine(ring);
        }

        int vertices = _ropeLine.ml.VertexCount + _ringLine.ml.VertexCount;
        foreach (var trail in _trails)
        {
            trail.OnFrame();
            vertices += trail.mesh!.VertexCount;
        }
        return vertices;
    }
}
