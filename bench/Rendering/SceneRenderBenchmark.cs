using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Bench.Rendering;

/// <summary>
/// One whole frame in a real window (run under Xvfb: DISPLAY must be set) with 2,000 sprites and
/// 200 meshes rebuilt every frame; the reported time per operation is the frame time. VSync and the
/// frame cap are off so the loop runs as fast as the renderer allows.
/// DISPLAY=:99 dotnet run -c Release --project bench -- --filter '*SceneRenderBenchmark*'
/// Under Xvfb with software GL a frame took 20 to 35 ms (short job), with about 1.3 MB allocated.
/// </summary>
[MemoryDiagnoser]
public class SceneRenderBenchmark
{
    private EngineHost? _host;

    /// <summary>Rebuilds a wavy strip of 32 quads every frame, as water and trails do.</summary>
    private sealed class Wobble : Behaviour
    {
        public MeshHolder? Holder;
        public float Phase;
        private readonly Vector3[] _vertices = new Vector3[66];
        private readonly int[] _triangles = new int[32 * 6];

        protected internal override void OnFirstStart()
        {
            for (int i = 0; i < 32; i++)
            {
                int b = i * 2;
                new[] { b, b + 1, b + 3, b, b + 3, b + 2 }.CopyTo(_triangles, i * 6);
            }
        }

        protected internal override void OnFrame()
        {
            float t = Orbitkin.Engine.Timing.Clock.Time + Phase;
            for (int i = 0; i <= 32; i++)
            {
                float x = i * 0.25f;
                float y = MathF.Sin(x * 2f + t * 3f) * 0.3f;
                _vertices[i * 2] = new Vector3(x, y, 0f);
                _vertices[i * 2 + 1] = new Vector3(x, y + 0.5f, 0f);
            }
            var mesh = Holder!.SharedMesh!;
            mesh.Vertices = _vertices;
            mesh.Triangles = _triangles;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("SceneRenderBenchmark needs a display: run it under Xvfb with DISPLAY set.");
        _host = EngineHost.Create();
        var window = new RaylibWindow(new WindowOptions(1280, 720, "Orbitkin render benchmark", TargetFps: 0, VSync: false));
        window.Open();
        _host.AddSystem(window);
        _host.AddSystem(new RenderSystem(new RaylibRenderDevice(window)));

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -100f);
        camera.AddComponent<Camera>().FieldOfView = 30f;

        var random = new Random(3);
        var textures = new[]
        {
            TextureGenerator.Circle(32, Color.white, 0.2f),
            TextureGenerator.Box(16, 16, 2, new Color(0.3f, 0.6f, 0.9f), Color.white),
        };
        var sprites = textures.Select(t => Sprite.Create(t, 16f)).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("Sprite");
            o.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 90f, (random.NextSingle() - 0.5f) * 50f, random.NextSingle() * 10f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % 2];
            r.Color = Color.HSVToRGB(random.NextSingle(), 0.6f, 1f);
            r.SortingOrder = i % 3;
        }

        var material = new Material(BuiltinShaders.UnlitVertexColor);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Wave");
            o.Transform.Position = new Vector3((i % 20) * 4.5f - 45f, (i / 20) * 5f - 25f, -1f);
            var holder = o.AddComponent<MeshHolder>();
            holder.SharedMesh = new Mesh("Wave");
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            var w = o.AddComponent<Wobble>();
            w.Holder = holder;
            w.Phase = i * 0.1f;
        }
        _host.RunFrames(10);
    }

    [Benchmark(Description = "frame: 2,000 sprites + 200 rebuilt meshes")]
    public void Frame() => _host!.RunFrame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();
}
