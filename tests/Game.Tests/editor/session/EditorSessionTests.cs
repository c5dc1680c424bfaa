using Orbitkin.Content;
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// A whole editing session through the editor's own controls, as the authoring start builds it:
/// every step is a click, a drag, a wheel turn or typed text at screen positions, nothing is
/// called on the editor directly.
/// </summary>
public sealed class EditorSessionTests : EditorHandFixture
{
    public EditorSessionTests()
        : base("orbitkin-session")
    {
    }

    private static UiRect WindowRect(string name) => SceneObject.FindByName(name)!.Get<UiRect>()!;

    private static void AssertPoints(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: {expected[i]} / {actual[i]}");
    }

    private static string TooltipOf(ed_ToolbarButton b) => b.tooltip_label != null ? b.tooltip_label.Get<UiText>()!.Text : "";

    [Fact]
    public void A_planet_is_placed_moved_turned_scaled_and_reshaped_each_step_undone_and_redone_then_saved_and_opened_again()
    {
        // ---- a new level: nothing to undo or redo ----
        Click(Tool<ed_NewSceneButton>());
        Assert.Empty(ed_Scene.Children());
        var undo = Tool<ed_UndoButton>();
        var redo = Tool<ed_RedoButton>();
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);
        MoveTo(undo.UiRect.WorldRect.center);
        Assert.Equal("Nothing to Undo", TooltipOf(undo));
        Assert.False(Tool<ed_PositionToolButton>().interactable);

        // ---- place a planet from the browser; its thumbnail turns under the pointer ----
        var entry = Entry("Planet");
        MoveTo(entry.UiRect.WorldRect.center);
        Assert.True(entry.doSpin);
        var turned = ed_TemplateBrowserItemButton.previewCamera.Transform.Rotation;
        Frames(5);
        Assert.True(Quaternion.Angle(turned, ed_TemplateBrowserItemButton.previewCamera.Transform.Rotation) > 1f, "the preview turns");
        Click(entry);
        var planet = ed_Scene.Children().Single(o => o.Name == "Planet");
        Assert.Equal(Vector3.Zero, planet.Transform.Position);
        Assert.Equal(new[] { planet }, ed_Selection.objects);
        Assert.True(undo.interactable);
        MoveTo(undo.UiRect.WorldRect.center);
        Assert.Equal("Undo: Create new object", TooltipOf(undo));
        ClickUndo();
        Assert.False(planet.ActiveSelf);
        Assert.True(redo.interactable);
        ClickRedo();
        Assert.True(planet.ActiveSelf);
        Assert.Same(planet, ed_Selection.activeObject);
        // The handle shows the Position tool: only the Rotate button can act.
        Assert.False(Tool<ed_PositionToolButton>().interactable);
        Assert.True(Tool<ed_RotateToolButton>().interactable);

        // ---- move it along X with the handle ----
        var centre = OnScreen(planet.Transform.Position);
        Drag(centre + new Vector2(60f, 0f), new Vector2(30f, 0f), new Vector2(30f, 0f));
        var moved = planet.Transform.Position;
        Assert.True(moved.x > 3f && MathF.Abs(moved.y) < 1e-3f, moved.ToString());
        ClickUndo();
        Assert.Equal(Vector3.Zero, planet.Transform.Position);
        ClickRedo();
        Assert.Equal(moved, planet.Transform.Position);

        // ---- turn it with the Rotate tool's ring ----
        Click(Tool<ed_RotateToolButton>());
        Assert.True(Tool<ed_PositionToolButton>().interactable);
        Assert.False(Tool<ed_RotateToolButton>().interactable);
        centre = OnScreen(planet.Transform.Position);
        var tangent = new Vector2(-0.70710678f, 0.70710678f);
        Drag(centre + new Vector2(63.64f, 63.64f), tangent * 12.5f, tangent * 12.5f, tangent * 12.5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 30f), planet.Transform.Rotation) < 0.01f, planet.Transform.EulerAngles.ToString());
        ClickUndo();
        Assert.True(Quaternion.Angle(Quaternion.Identity, planet.Transform.Rotation) < 0.01f);
        ClickRedo();
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 30f), planet.Transform.Rotation) < 0.01f);
        Click(Tool<ed_PositionToolButton>());

        // ---- scale it by typing into the inspector's Scale row ----
        var inspector = SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.FindInChildren<ed_Inspector>()!;
        var scale = inspector.componentEditors[0].SceneObject.FindAllInChildren<ed_Vector3Inspector>().Single(r => r.GetName() == "Scale");
        Click(scale.input_x!);
        Assert.True(scale.input_x!.IsFocused);
        TypeAndEnter("2");
        Assert.Equal(new Vector3(2f, 1f, 1f), planet.Transform.LocalScale);
        ClickUndo();
        Assert.Equal(Vector3.One, planet.Transform.LocalScale);
        ClickRedo();
        Assert.Equal(new Vector3(2f, 1f, 1f), planet.Transform.LocalScale);

        // ---- edit a point of its terrain ----
        var points = Tool<ed_SubObjectButton>();
        Assert.True(points.interactable);
        Click(points);
        var terrain = planet.Get<PolygonWorld>()!;
        var before = terrain.polygonDatas[0].points.ToList();
        // A point marker where the pointer lands on it rather than on a neighbouring "+" (they lie close on a round planet).
        var pick = planet.FindAllInChildren<ed_SubObjectDummy>().Where(d => d.canSelect).First(d =>
        {
            var p = OnScreen(d.Transform.Position);
            return ed_HandleUtility.ObjectRaycast(Camera.Main!.ScreenRay(p.x, p.y), ed_Scene.Children()) == d.SceneObject;
        });
        Click(OnScreen(pick.Transform.Position));
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        var marker = ed_Selection.activeObject!.Get<ed_SubObjectDummy>()!;
        Assert.True(marker.canSelect);
        Assert.Same(planet.Transform, marker.Transform.Parent);
        // A point marker has no part handler of its own: the button cannot act on it.
        Assert.False(points.interactable);
        var at = OnScreen(marker.Transform.Position);
        // The handle sits on the marker, turned with the planet: grab its Y axis where it is drawn.
        var up = ed_SelectionHandle.instance.handleMatrix.MultiplyVector(Vector3.Up);
        var axis = (OnScreen(marker.Transform.Position + up) - at).Normalized;
        Drag(at + axis * 60f, axis * 20f, axis * 20f);
        var after = terrain.polygonDatas[0].points.ToList();
        Assert.NotEqual(before, after);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        ClickUndo();
        AssertPoints(before, terrain.polygonDatas[0].points);
        ClickRedo();
        AssertPoints(after, terrain.polygonDatas[0].points);

        // ---- save as "my level" through the dialog ----
        Click(Tool<ed_SaveSceneButton>());
        Assert.True(ed_ModalWindow.IsVisible());
        var dialog = Dialog;
        Assert.Equal(_dir, dialog.currentDirectory);
        Click(dialog.fileInputField!);
        TypeAndEnter("my level");
        Click(dialog.saveButton!);
        Assert.False(ed_ModalWindow.IsVisible());
        string file = Path.Combine(_dir, "my%20level.json");
        Assert.True(File.Exists(file));
        string saved = File.ReadAllText(file);

        // ---- a new level, then the file opened again: the same level ----
        Click(Tool<ed_NewSceneButton>());
        Frames();
        Assert.Empty(ed_Scene.Children());
        Assert.False(undo.interactable);
        Click(Tool<ed_LoadSceneButton>());
        dialog = Dialog;
        var row = dialog.Rows().Single(r => Path.GetFileName(r.path) == "my%20level.json");
        Click(row);
        Assert.Equal("my%20level.json", dialog.fileInputField!.Text);
        Click(dialog.saveButton!);
        Frames();
        var opened = ed_Scene.Children().Single(o => o.Name == "Planet");
        Assert.Equal(moved, opened.Transform.Position);
        Assert.Equal(new Vector3(2f, 1f, 1f), opened.Transform.LocalScale);
        AssertPoints(after, opened.Get<PolygonWorld>()!.polygonDatas[0].points);
        Assert.Equal(saved, ed_Scene.SaveLevel());

        // ---- the windows: drag, resize within the screen, hide and show ----
        var browser = WindowRect(EditorWindowsContent.BrowserWindowName);
        var position = browser.Position;
        var title = browser.Transform.Find("Title Bar")!.SceneObject.Get<UiRect>()!;
        Drag(title.WorldRect.center, new Vector2(20f, -10f), new Vector2(20f, -10f));
        Assert.Equal(position + new Vector3(40f, -20f, 0f), browser.Position);

        var window = WindowRect(EditorWindowsContent.InspectorWindowName);
        var size = window.SizeDelta;
        var topLeft = new Vector2(window.WorldRect.xMin, window.WorldRect.yMax);
        var corner = window.Transform.Find("Resize Corner")!.SceneObject.Get<UiRect>()!;
        // Wider would pass the screen's right edge: only the height follows the pointer down.
        Drag(corner.WorldRect.center, new Vector2(30f, -20f), new Vector2(30f, -20f));
        Assert.Equal(size + new Vector2(0f, 40f), window.SizeDelta);
        Drag(corner.WorldRect.center, new Vector2(-30f, 10f), new Vector2(-30f, 10f));
        Assert.Equal(size + new Vector2(-60f, 20f), window.SizeDelta);
        Assert.Equal(topLeft, new Vector2(window.WorldRect.xMin, window.WorldRect.yMax));

        var toggles = SceneObject.FindByName(EditorWindowsContent.ToolbarName)!.FindAllInChildren<ed_PanelToggle>();
        var browserToggle = toggles.Single(t => t.panel == browser.SceneObject);
        Click(browserToggle);
        Assert.False(browser.SceneObject.ActiveSelf);
        Click(browserToggle);
        Assert.True(browser.SceneObject.ActiveSelf);
        var inspectorToggle = toggles.Single(t => t.panel == window.SceneObject);
        Click(inspectorToggle);
        Assert.False(window.SceneObject.ActiveSelf);
        Click(inspectorToggle);
        Assert.True(window.SceneObject.ActiveSelf);
    }
}
