/*
 * Runs the real game host in authoring mode and checks the editor scene as a whole: start-up,
 * selection by mouse, and saving and loading levels. The constructor creates the host, attaches a
 * scripted mouse and registers the content; StartEditor then starts the game and steps frames
 * until the editor scene is ready. Tests change the scripted input or the scene and run a few
 * frames so that the systems can react. Culture, data path and authoring flag are shared by the
 * whole process, so Dispose puts them back.
 */
using System.Globalization;
using Orbitkin.Content;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Editor;

public sealed class EditorSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-editor").FullName;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // Taken before the culture is pinned, as in EditorFixture: the device's number format is read once.
    private readonly CultureInfo _format = App.Culture;
    private readonly ScriptedInputSource _input = new();
    private readonly EngineHost _host;

    public EditorSceneTests()
    {
        // A culture that writes "," as decimal point: the level text must not follow it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        _host = EngineHost.Create();
        // The input system reads the scripted source, so a test sets the mouse state first and
        // then runs a frame for it to be seen.
        _host.AddSystem(new InputSystem(_input));
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
    }

    /// <summary>
    /// Later tests in the same process would otherwise inherit the French number format, the
    /// authoring flag and a data path whose folder is gone.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        App.Culture = _format;
        App.IsAuthoring = false;
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The scene's name alone is not enough: the wait also needs postLoadLevel back at -1. Two more
    /// frames then run before a test looks at the scene.
    /// </summary>
    private void StartEditor()
    {
        ContentRegistry.StartGame(null, authoring: true);
        _host.RunUntil(() => Scenes.Active.Name == EditorContent.SceneName && GameManager.postLoadLevel == -1, 20, 0.02, "the editor scene is active");
        _host.RunFrames(2, 0.02);
    }

    [Fact]
    public void The_authoring_start_opens_the_editor_over_the_bootstrap_with_the_sample_level()
    {
        StartEditor();
        Assert.True(App.IsAuthoring);
        // The bootstrap scene stays loaded under the editor, which is why its player, lander and
        // camera are checked next: the player is detached and the camera is off, leaving the
        // editor's camera as the main one.
        Assert.Equal(new[] { "Preload", EditorContent.SceneName }, Scenes.LoadedScenes.Select(s => s.Name));
        var gm = GameManager.Instance!;
        Assert.Null(gm.player!.Transform.Parent);
        Assert.False(gm.lander!.canParent);
        Assert.False(gm.mainCamera!.Enabled);
        Assert.Equal("Editor Camera", Camera.Main!.Name);
        Assert.Same(Resources.Load<ed_ObjectEditor>(EditorContent.ObjectModePath), ed_InputManager.GetCurrentEditor());

        // The planet's gravity area is a child without metadata: listed, never saved.
        Assert.Equal(new[] { "Planet", "GravityArea", "Rock", "TeleportPipe", "Bubble", "Bubble", "Bubble", "Bubble Cluster", "Bubble", "Bubble" }, ed_Scene.Children().Select(o => o.Name));
        // Loading and saving must give the sample text back character for character. Under the
        // French culture, a number written with the current format would have a decimal comma and
        // break this.
        Assert.Equal(SampleLevel.Text, ed_Scene.SaveLevel());
        // Counted from 0, index 5 is the second of the three bubbles that follow the pipe.
        var doubled = ed_Scene.Children()[5].Get<Orbitkin.Game.Actors.BubblePickup>()!;
        Assert.Equal(2, doubled.bubbleCount);
        Assert.Equal(2, doubled.healthBonus);

        // Leaving the editor gives the bootstrap its cameras back.
        Scenes.UnloadNow(Scenes.Active);
        _host.RunFrames(2, 0.02);
        Assert.True(gm.mainCamera.Enabled);
    }

    [Fact]
    public void A_rectangle_over_the_sample_level_selects_what_it_covers()
    {
        StartEditor();
        var cam = Camera.Main!;
        // Only bubbles directly under the scene count, since the rectangle is expected to select
        // top-level objects; those with another parent are left out.
        var bubbles = ed_Scene.Children().Where(o => o.Name == "Bubble" && o.Transform.Parent == ed_Scene.instance.Transform).ToList();
        var corners = bubbles.Select(b => cam.WorldToScreen(b.Transform.Position)).ToList();
        // The rectangle spans the bubbles' centres on screen with 5 pixels to spare on each side.
        var low = new Vector2(corners.Min(c => c.x) - 5f, corners.Min(c => c.y) - 5f);
        var high = new Vector2(corners.Max(c => c.x) + 5f, corners.Max(c => c.y) + 5f);
        // Press, drag and release each get their own frames. With all three set before one frame,
        // the input system would see only the final state and no drag.
        _input.MoveMouse(low).SetMouseButton(0, true);
        _host.RunFrames(1, 0.02);
        _input.MoveMouse(high);
        _host.RunFrames(2, 0.02);
        _input.SetMouseButton(0, false);
        _host.RunFrames(1, 0.02);
        // Compares order as well as content: the selection lists the bubbles as the scene does.
        Assert.Equal(bubbles, ed_Selection.objects);

        // A tap on the planet picks it by its terrain mesh.
        var planet = ed_Scene.Children().First(o => o.Name == "Planet");
        var p = cam.WorldToScreen(planet.Transform.Position + new Vector3(1f, 1f, 0f));
        _input.MoveMouse(new Vector2(p.x, p.y)).SetMouseButton(0, true);
        _host.RunFrames(1, 0.02);
        _input.SetMouseButton(0, false);
        _host.RunFrames(1, 0.02);
        Assert.Equal(new[] { planet }, ed_Selection.objects);
    }

    [Fact]
    public void A_planet_whose_terrain_was_edited_stores_its_polygons_and_rebuilds_from_them_on_opening()
    {
        StartEditor();
        // Starts from an empty level, so the saved text holds the new planet alone.
        ed_Scene.instance.Clear();
        _host.RunFrames(1, 0.02);
        var planet = ed_Scene.Instantiate(Resources.Load<SceneObject>(EditorContent.PlanetPath)!, new Vector3(3f, 2f, 0f), Quaternion.Identity);
        _host.RunFrames(1, 0.02);
        var terrain = planet.Get<Orbitkin.Game.Worlds.PolygonWorld>()!;
        var square = new List<Orbitkin.Game.Worlds.PolygonData>
        {
            Orbitkin.Content.Worlds.Planets.Polygon(new List<Vector2> { new(-8f, -8f), new(8f, -8f), new(8f, 8f), new(-8f, 8f) }),
        };
        // The new outline is handed over as a component diff, and the save below then writes the
        // component's type and its polygon list into the text.
        ed_ComponentDiff.AddDiff(terrain, "polygonDatas", square);
        string text = ed_Scene.SaveLevel();
        Assert.Contains("\"Orbitkin.Game.Worlds.PolygonWorld\"", text);
        Assert.Contains("\"$type\": \"System.Collections.Generic.List`1[[Orbitkin.Game.Worlds.PolygonData]]\"", text);
        Assert.Contains("\"booleanOperation\": \"Union\"", text);

        Assert.True(ed_Scene.LoadLevel(text));
        _host.RunFrames(1, 0.02);
        var loaded = ed_Scene.Children().Single(o => o.Name == "Planet").Get<Orbitkin.Game.Worlds.PolygonWorld>()!;
        Assert.Equal(square[0].points, loaded.polygonDatas.Single().points);
        // The terrain was rebuilt from the stored square: its fill reaches the square's corners.
        var bounds = loaded.Get<MeshRenderer>()!.Bounds;
        // The planet stands at (3, 2) and the square reaches 8 each way, so the bounds should
        // reach x = 11 and y = -6. The check asks for 10.9 and -5.9, leaving 0.1 of slack.
        Assert.True(bounds.max.x > 3f + 7.9f && bounds.min.y < 2f - 7.9f, bounds.ToString());
        // A second save must match the first, so loading neither loses nor adds anything that is
        // stored.
        Assert.Equal(text, ed_Scene.SaveLevel());
    }

    [Fact]
    public void Every_placeable_template_has_a_unique_file_id_and_a_mesh_holder_beside_its_renderer()
    {
        // Capturing starts before the templates are loaded, so warnings from loading and from the
        // id lookups both count in the final check.
        using var log = Log.Capture();
        var templates = Resources.LoadAll<SceneObject>("Placeable");
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.True(templates.Count >= 4);
        var ids = new HashSet<string>();
        foreach (var t in templates)
        {
            var meta = t.Get<ed_MetaDataComponent>();
            Assert.NotNull(meta);
            Assert.Equal(AssetType.Resource, meta.metadata.assetType);
            // Add returns false for an id already in the set; the id is passed as the message to
            // name the clash.
            Assert.True(ids.Add(meta.GetFileId()), meta.GetFileId());
            Assert.NotNull(t.Get<Renderer>());
            // The planet builds its terrain mesh when placed; the others hold theirs already.
            Assert.NotNull(t.Get<MeshHolder>());
            Assert.Same(t, ed_ResourceManager.LoadTemplateWithId(meta.GetFileId()));
        }
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }
}
