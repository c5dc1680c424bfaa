using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Editor;

/// <summary>Stands in for a planet's terrain: its polygons as the level file stores them.</summary>
public sealed class BenchTerrain : Behaviour
{
    public List<PolygonData> polygonDatas = new();
}

/// <summary>
/// A level of 200 placed templates, each with a two-member diff, and a terrain of 4 polygons of 250
/// points: saving writes the level text, opening reads it back and rebuilds the objects (the old
/// ones go at the end of the frame, which the open runs too).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class LevelFileBenchmarks
{
    private EngineHost _host = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        TypeRegistry.RegisterAssembly(typeof(BenchTerrain).Assembly);
        Resources.RegisterTemplate("Placeable/BenchBubble", () =>
        {
            var o = new SceneObject("BenchBubble");
            o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId("bench-bubble");
            o.AddComponent<BubblePickup>();
            return o;
        });
        new SceneObject("Root").AddComponent<ed_Scene>();
        _host.RunFrames(1);
        var template = Resources.Load<SceneObject>("Placeable/BenchBubble")!;
        for (int i = 0; i < 200; i++)
        {
            var o = ed_Scene.Instantiate(template, new Vector3(i * 1.5f, (i % 7) * 0.25f, 0f), Quaternion.Euler(0f, 0f, i));
            var pickup = o.Get<BubblePickup>()!;
            ed_ComponentDiff.AddDiff(pickup, "bubbleCount", 1 + i % 3);
            ed_ComponentDiff.AddDiff(pickup, "explodeDelay", 2.5f + i * 0.1f);
        }
        var terrain = new SceneObject("Terrain");
        terrain.AddComponent<ed_MetaDataComponent>();
        terrain.Transform.SetParent(ed_Scene.instance.Transform);
        var polygons = terrain.AddComponent<BenchTerrain>().polygonDatas;
        for (int p = 0; p < 4; p++)
        {
            var data = new PolygonData { booleanOperation = p == 0 ? PolygonData.BooleanOperation.Union : PolygonData.BooleanOperation.Difference };
            for (int k = 0; k < 250; k++)
            {
                float a = k * MathF.PI * 2f / 250f;
                float r = 20f - p * 3f + MathF.Sin(a * 7f) * 0.8f;
                data.points.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
            polygons.Add(data);
        }
        _text = ed_Scene.SaveLevel();
        Console.WriteLine($"// level text: {_text.Length} characters, {System.Text.Encoding.UTF8.GetByteCount(_text)} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark]
    public string Save() => ed_Scene.SaveLevel();

    [Benchmark]
    public bool Open()
    {
        bool ok = ed_Scene.LoadLevel(_text);
        _host.RunFrames(1);
        return ok;
    }
}
