using BenchmarkDotNet.Attributes;
using Orbitkin.Content.Editor;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Bench.Editor;

/// <summary>
/// Rebuilding the inspector for a placed planet with the full inspector on (every component, the
/// engine's own included): the old sections are thrown away and every row is copied from its
/// template, bound and refreshed; then one frame destroys the old panel and lays the new one out (the event system's canvas update).
/// This is what selecting a planet costs; the report's mean is the ms per rebuild.
/// Run: dotnet run -c Release --project bench -- --filter '*InspectorRebuild*'
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class InspectorRebuildBenchmarks
{
    private EngineHost _host = null!;
    private ed_Inspector _inspector = null!;
    private SceneObject _planet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        Screen.Width = 1280;
        Screen.Height = 720;
        Planets.Register();
        EditorContent.Register();
        new SceneObject("Root").AddComponent<ed_Scene>();
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        // The event system brings the canvas up to date each frame, so the new panel is laid out.
        new SceneObject("Events").AddComponent<UiEventSystem>();
        var window = UiRect.Create("Inspector Window", canvas.UiRect, new Orbitkin.Engine.Mathematics.Vector2(340f, 600f));
        _inspector = InspectorContent.BuildPanel(window);
        _planet = ed_Scene.Instantiate(Resources.Load<SceneObject>(EditorContent.PlanetPath)!);
        ed_Inspector.showEngineComponents = true;
        _host.RunFrames(1);
        // The templates are loaded and every member type resolved once, as after the first selection.
        Rebuild();
    }

    [Benchmark]
    public int Rebuild()
    {
        _inspector.RebuildInspector(_planet);
        _host.RunFrames(1);
        return _inspector.componentEditors.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
