/*
 * Builds the editor on a windowed host inside the test process, selects the planet and judges the
 * result from one screenshot. The live UI objects say where to look and the saved picture says
 * which colours are there, so no frame runs between the capture and the lookups. One local
 * function turns screen coordinates into packed pixels; another lists a rectangle's pixels, for
 * checks that need a colour somewhere inside it rather than at one point.
 */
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
    /// <summary>
    /// Each channel of the packed 0xRRGGBB pixel must lie within the tolerance of the expected 0 to
    /// 1 channel times 255, ends included: 0.5 is 127.5, so by default the bytes 122 to 133 pass.
    /// </summary>
    private static bool Near(int rgb, Color expected, int tolerance = 6) =>
        Math.Abs(((rgb >> 16) & 0xFF) - expected.r * 255f) <= tolerance
        && Math.Abs(((rgb >> 8) & 0xFF) - expected.g * 255f) <= tolerance
        && Math.Abs((rgb & 0xFF) - expected.b * 255f) <= tolerance;

    [Fact]
    public void The_editor_screen_shows_the_toolbar_the_browsers_thumbnails_and_the_inspectors_rows()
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
            // The scene's name alone is not enough: the wait also needs postLoadLevel back at -1
            // before the planet is looked up.
            window.Host.RunUntil(() => Scenes.Active.Name == EditorContent.SceneName && GameManager.postLoadLevel == -1, 60, 1.0 / 60.0, "the editor scene is active");
            window.Host.RunFrames(3, 1.0 / 60.0);
            var planet = ed_Scene.Children().First(o => o.Name == "Planet");
            // Selected before the capture, because the inspector rows checked below are those of
            // the selection.
            ed_Selection.SetSelection(planet);
            window.Host.RunFrames(3, 1.0 / 60.0);
            // The request comes before the frame that is to be captured, and the wait after it, so
            // the file is there to be read.
            window.Window.RequestScreenshot(shot);

            window.Host.RunFrames(1, 1.0 / 60.0);
            window.Window.WaitForScreenshot();
            var (w, h, pixels) = PngProbe.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            // Screen y grows upwards but the picture's rows run from the top, so y is flipped:
            // with h = 720, y = 0 reads row 719.
            int At(float x, float y) => pixels[(int)(h - 1 - y) * w + (int)x];

            // The toolbar: the new-level button (always usable) shows its Dusk plate (the canvas is at its reference size, so units are pixels).
            var undo = SceneObject.FindByName(EditorWindowsContent.ToolbarName)!.FindInChildren<ed_NewSceneButton>()!.UiRect.WorldRect;
            Assert.True(Near(At(undo.xMin + 4f, undo.center.y), Orbitkin.Content.Art.Palette.Dusk), $"new-level plate {At(undo.xMin + 4f, undo.center.y):X6}");
            foreach (var name in new[] { EditorWindowsContent.BrowserWindowName, EditorWindowsContent.InspectorWindowName })
            {
                var title = SceneObject.FindByName(name)!.Transform.Find("Title Bar")!.SceneObject.Get<UiRect>()!.WorldRect;
                Assert.True(Near(At(title.center.x, title.center.y - 6f), Orbitkin.Content.Art.Palette.Dusk), $"{name} title {At(title.center.x, title.center.y - 6f):X6}");
            }
            // Pixels of a rectangle of the screen.
            IEnumerable<int> In(Rect r)
            {
                // Leaves out a border of about one pixel, so colours from outside the rectangle do
                // not count.
                for (int y = (int)r.yMin + 1; y < (int)r.yMax - 1; y++)
                    for (int x = (int)r.xMin + 1; x < (int)r.xMax - 1; x++) yield return At(x, y);
            }

            // The browser: the bubble's thumbnail shows its Foam rim and its see-through sea body (blue over the entry's grey).
            var bubble = SceneObject.FindByName(EditorWindowsContent.BrowserWindowName)!.FindAllInChildren<ed_TemplateBrowserItemButton>()
                .Single(e => e.asset != null && e.asset.Name == "Bubble");
            Assert.NotNull(bubble.previewComponent);
            var thumb = bubble.previewComponent.UiRect.WorldRect;
            Assert.Contains(In(thumb), p => Near(p, Orbitkin.Content.Art.Palette.Foam, 40));
            // Blue must exceed red by more than 40, which a grey, with its equal channels, cannot
            // do.
            Assert.Contains(In(thumb), p => (p & 0xFF) > ((p >> 16) & 0xFF) + 40);

            // The inspector: the planet's transform section, its Position field holding light text on its dark ground.
            var inspector = SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.FindInChildren<ed_Inspector>()!;
            var row = inspector.componentEditors[0].SceneObject.FindAllInChildren<ed_Vector3Inspector>().Single(r => r.GetName() == "Position");
            var field = row.input_x!.UiRect.WorldRect;
            // The commonest colour is taken as the ground, since text covers fewer pixels. A field
            // of no width gives 0, which passes as dark, but the search for light text then finds
            // nothing and fails.
            var ground = field.width > 0 ? In(field).GroupBy(p => p).MaxBy(g => g.Count())!.Key : 0;
            Assert.True(((ground >> 16) & 0xFF) < 60 && ((ground >> 8) & 0xFF) < 60, $"field ground {ground:X6}");
            Assert.Contains(In(field), p => ((p >> 16) & 0xFF) > 180 && ((p >> 8) & 0xFF) > 180 && (p & 0xFF) > 180);
            var section = inspector.componentEditors[0].Transform.Parent!.SceneObject.Get<UiRect>()!.WorldRect;
            var night = Orbitkin.Content.Art.Palette.Night;
            // An even blend of Night with a 0.27 grey: a Night channel of 0.1 would give 0.185,
            // about 47 of 255.
            var panel = new Color((night.r + 0.27f) * 0.5f, (night.g + 0.27f) * 0.5f, (night.b + 0.27f) * 0.5f, 1f);
            Assert.True(Near(At(section.xMin + 2f, section.center.y), panel, 10), $"section {At(section.xMin + 2f, section.center.y):X6}");
        }
        finally
        {
            // These are static and would carry over into the next test of the process.
            Orbitkin.Engine.Platform.App.IsAuthoring = false;
            Orbitkin.Engine.Platform.App.PersistentDataPath = "";
            Directory.Delete(dir, recursive: true);
        }
    }
}
