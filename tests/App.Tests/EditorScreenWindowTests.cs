using Orbitkin.Content;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.App.Tests;

/// <summary>The whole editor screen in a real 1280 × 720 window: toolbar, windows and their contents.</summary>
public class EditorScreenWindowTests
{
    private static bool Near(int rgb, Color expected, int tolerance = 6) =>
        Math.Abs(((rgb >> 16) & 0xFF) - expected.r * 255f) <= tolerance
        && Math.Abs(((rgb >> 8) & 0xFF) - expected.g * 255f) <= tolerance
        && Math.Abs((rgb & 0xFF) - expected.b * 255f) <= tolerance;

    [Fact]
    public void The_editor_screen_shows_the_toolbar_and_its_windows()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-editor-screen").FullName;
        string shot = Path.Combine(dir, "editor.png");
        using var window = new WindowFixture("Orbitkin editor screen test", 1280, 720);
        var input = new ScriptedInputSource();
        window.Host.AddSystem(new InputSystem(input));
        window.Host.AddSystem(new PhysicsWorld());
        window.Host.AddSystem(new AnimationSystem());
        window.Host.AddSystem(new UiSystem());
        Orbitkin.Engine.Platform.App.PersistentDataPath = dir;
        try
        {
            ContentRegistry.RegisterAll();
            ContentRegistry.StartGame(null, authoring: true);
            window.Host.RunUntil(() => Scenes.Active.Name == EditorContent.SceneName && GameManager.postLoadLevel == -1, 60, 1.0 / 60.0, "the editor scene is active");
            window.Host.RunFrames(3, 1.0 / 60.0);
            var planet = ed_Scene.Children().First(o => o.Name == "Planet");
            ed_Selection.SetSelection(planet);
            window.Host.RunFrames(3, 1.0 / 60.0);
            window.Window.RequestScreenshot(shot);
            window.Host.RunFrames(1, 1.0 / 60.0);
            var (w, h, pixels) = PngProbe.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            int At(float x, float y) => pixels[(int)(h - 1 - y) * w + (int)x];

            // The toolbar: the new-level button (always usable) shows its Dusk plate (the canvas is at its reference size, so units are pixels).
            var undo = SceneObject.FindByName(EditorWindowsContent.ToolbarName)!.FindInChildren<ed_NewSceneButton>()!.UiRect.WorldRect;
            Assert.True(Near(At(undo.xMin + 4f, undo.center.y), Orbitkin.Content.Art.Palette.Dusk), $"new-level plate {At(undo.xMin + 4f, undo.center.y):X6}");
            foreach (var name in new[] { EditorWindowsContent.BrowserWindowName, EditorWindowsContent.InspectorWindowName })
            {
                var title = SceneObject.FindByName(name)!.Transform.Find("Title Bar")!.SceneObject.Get<UiRect>()!.WorldRect;
                Assert.True(Near(At(title.center.x, title.center.y - 6f), Orbitkin.Content.Art.Palette.Dusk), $"{name} title {At(title.center.x, title.center.y - 6f):X6}");
            }
        }
        finally
        {
            Orbitkin.Engine.Platform.App.IsAuthoring = false;
            Orbitkin.Engine.Platform.App.PersistentDataPath = "";
            Directory.Delete(dir, recursive: true);
        }
    }
}
