/*
 * Checks the editor's toolbar buttons by building them on a canvas and asserting their enabled
 * state, tooltip and effect. The constructor adds a canvas and an event system, the Button helper
 * hangs one button on that canvas, and the static Step records an undo step without running a
 * frame. Most tests call a button's Do method directly; the tooltip test moves and clicks a
 * simulated mouse, and runs _editor.Step() so that the input takes effect. History, selection and
 * current mode are reached through statics, so buttons and tests look at the same state.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>The toolbar's buttons on a small editor: their enabled states follow the history, the handle and the selection.</summary>
public sealed class ToolbarTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists before the canvas
    /// and event system are created. xUnit builds a new instance for each test and disposes it
    /// afterwards, so every test starts with its own fixture.
    /// </summary>
    private readonly EditorFixture _editor = new(templates: EditorFixture.RegisterPointEditing);

    private readonly UiCanvas _canvas;

    public ToolbarTests()
    {
        _canvas = new SceneObject("Canvas") { Layer = UiRect.UiLayer }.AddComponent<UiCanvas>();
        new SceneObject("Events").AddComponent<UiEventSystem>();
    }

    public void Dispose() => _editor.Dispose();

    /// <summary>A 40-unit button at a screen position with the toolbar component beside its control, started.</summary>
    private T Button<T>(Vector2 at = default, string? action = null) where T : ed_ToolbarButton, new()
    {
        var rect = UiRect.Create(typeof(T).Name, _canvas.UiRect, new Vector2(40f, 40f));
        // With both anchors at the parent's lower-left corner, AnchoredPosition counts from there,
        // so a test can aim the mouse with the same numbers it passed in.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        // A zero position counts as not given. Buttons left at the default lie on top of each
        // other, so a test that points at more than one must pass positions.
        rect.AnchoredPosition = at == default ? new Vector2(100f, 600f) : at;
        var image = rect.SceneObject.AddComponent<UiImage>();
        var control = rect.SceneObject.AddComponent<UiButton>();
        control.TargetGraphic = image;
        var button = rect.SceneObject.AddComponent<T>();
        // Without an action a click on the control calls nothing on the toolbar component; such
        // tests call the Do methods themselves.
        if (action != null) control.OnClick.AddPersistentCall(button, action);
        // Runs one frame so the component has started and its state can be asserted as soon as
        // this returns.
        _editor.Step();
        return button;
    }

    /// <summary>
    /// Adds a history entry only; unlike _editor.Step() it runs no frame. Asserts placed straight
    /// after it therefore also show that the buttons react at once.
    /// </summary>
    private static void Step(string message) => Undo.RegisterState(new UndoSelection(), message);

    [Fact]
    public void Undo_and_redo_follow_the_history_and_a_new_level_disables_both_until_the_next_edit()
    {
        var undo = Button<ed_UndoButton>();
        var redo = Button<ed_RedoButton>();
        Assert.False(undo.interactable);
        Assert.Equal("Nothing to Undo", undo.tooltip);
        Assert.False(redo.interactable);
        Assert.Equal("Nothing to Redo", redo.tooltip);

        Step("Duplicate Object");
        Assert.True(undo.interactable);
        Assert.Equal("Undo: Duplicate Object", undo.tooltip);
        undo.DoUndo();
        Assert.False(undo.interactable);
        Assert.True(redo.interactable);
        Assert.Equal("Redo: Duplicate Object", redo.tooltip);
        // A new step empties the redo stack.
        Step("Change Selection");
        Assert.False(redo.interactable);
        Assert.Equal("Nothing to Redo", redo.tooltip);
        // Leaves an entry on the redo stack, so the clear below has something to take away.
        undo.DoUndo();
        Assert.True(redo.interactable);

        ed_Scene.instance.Clear();
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);
        Step("Change Selection");
        Assert.True(undo.interactable);
        Assert.Equal("Undo: Change Selection", undo.tooltip);
    }

    [Fact]
    public void The_tool_buttons_start_disabled_and_enable_only_the_tool_that_is_not_active()
    {
        var position = Button<ed_PositionToolButton>();
        var rotate = Button<ed_RotateToolButton>();
        Assert.False(position.interactable);
        Assert.False(rotate.interactable);

        // Rotate alone becomes enabled, which shows that the position tool is the active one at
        // the start.
        ed_Selection.SetSelection(EditorFixture.Placed("Rock", Vector3.Zero));
        Assert.False(position.interactable);
        Assert.True(rotate.interactable);
        rotate.DoSetHandle();
        Assert.Equal(Tool.Rotate, ed_SelectionHandle.instance.GetTool());
        Assert.True(position.interactable);
        Assert.False(rotate.interactable);

        ed_Selection.Clear();
        Assert.False(position.interactable);
        Assert.False(rotate.interactable);
    }

    [Fact]
    public void Duplicating_two_objects_selects_both_copies_as_one_step_that_undoes_to_the_originals()
    {
        var duplicate = Button<ed_DuplicateButton>();
        var delete = Button<ed_DeleteButton>();
        Assert.False(duplicate.interactable);
        Assert.False(delete.interactable);
        var a = EditorFixture.Placed("A", new Vector3(1f, 0f, 0f));
        var b = EditorFixture.Placed("B", new Vector3(3f, 0f, 0f));
        ed_Selection.SetSelection(new List<SceneObject> { a, b });
        Assert.True(duplicate.interactable);
        Assert.True(delete.interactable);

        duplicate.DoDuplicate();
        // Copied into a list because the undo below changes the selection while the copies are
        // still to be checked.
        var copies = ed_Selection.objects.ToList();
        Assert.Equal(2, copies.Count);
        Assert.DoesNotContain(a, copies);
        // The copies come in the order of the originals and at their exact positions, x = 1 and x
        // = 3, with no offset.
        Assert.Equal(new[] { a.Transform.Position, b.Transform.Position }, copies.Select(c => c.Transform.Position));
        // Both copies share one entry, and the earlier SetSelection added none.
        Assert.Single(Undo.instance.undoStack);
        Assert.Equal(ed_DuplicateButton.UndoMessage, Undo.GetCurrentUndo());

        Undo.PerformUndo();
        // Undoing switches the copies off instead of destroying them, so they can still be
        // inspected here.
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Equal(new[] { a, b }, ed_Selection.objects);

        // Delete goes through the mode, which records the step and empties the selection.
        delete.DoDelete();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Empty(ed_Selection.objects);
        Assert.False(delete.interactable);
        Undo.PerformUndo();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void In_point_editing_a_marker_disables_the_points_button_and_the_edited_object_keeps_its_state()
    {
        // The two dummy objects and the sub-object manager are put in place before DoSubObject
        // enters point editing.
        _editor.WorldMode.polygonPointDummy = Resources.Load<SceneObject>(EditorContent.PointDummyPath);
        _editor.WorldMode.polygonAddPointDummy = Resources.Load<SceneObject>(EditorContent.AddPointDummyPath);
        new SceneObject("Parts").AddComponent<ed_SubObjectManager>();
        // An 8 by 8 square around the origin; the rock at x = 9 stands clear of it.
        var terrain = Planets.Create("Terrain", ed_Scene.instance.Transform, Vector3.Zero,
            Planets.Polygon(new List<Vector2> { new(-4f, -4f), new(-4f, 4f), new(4f, 4f), new(4f, -4f) })).SceneObject;
        terrain.AddComponent<ed_MetaDataComponent>();
        ed_SubObjectManager.AssociateSubObjects(terrain);
        var rock = EditorFixture.Placed("Rock", new Vector3(9f, 0f, 0f));
        var points = Button<ed_SubObjectButton>();
        // Three cases in turn: nothing selected, an object without associated points, and the
        // terrain. The button is enabled only for the last.
        Assert.False(points.interactable);
        ed_Selection.SetSelection(rock);
        Assert.False(points.interactable);
        ed_Selection.SetSelection(terrain);
        Assert.True(points.interactable);

        points.DoSubObject();
        Assert.Same(_editor.WorldMode, ed_InputManager.GetCurrentEditor());
        // Entering the mode hangs markers under the terrain, so its last child is taken as one;
        // the next assert confirms it.
        var marker = terrain.Transform.GetChild(terrain.Transform.ChildCount - 1).SceneObject;
        Assert.NotNull(marker.Get<ed_SubObjectDummy>());
        ed_Selection.SetSelection(marker);
        Assert.False(points.interactable);
        // The same selection enabled the button in object mode. During point editing it leaves the
        // state set by the marker, which is disabled.
        ed_Selection.SetSelection(terrain);
        Assert.False(points.interactable);

        // Pressed in the part mode (here by code, as the disabled control takes no click) it returns with the terrain selected.
        points.DoSubObject();
        Assert.Same(_editor.ObjectMode, ed_InputManager.GetCurrentEditor());
        Assert.Equal(new[] { terrain }, ed_Selection.objects);
        Assert.True(points.interactable);
    }

    [Fact]
    public void The_tooltip_shows_under_the_hovered_button_opens_left_at_the_right_edge_and_follows_a_click()
    {
        var undo = Button<ed_UndoButton>(new Vector2(100f, 600f), nameof(ed_UndoButton.DoUndo));
        Step("Change Selection");
        Step("Duplicate Object");
        // The pointer goes to the button's centre, and the frame after it delivers the hover that
        // creates the label.
        _editor.Input.MoveMouse(new Vector2(100f, 600f));
        _editor.Step();
        var label = undo.tooltip_label;
        Assert.NotNull(label);
        // The label hangs on the canvas, not on the button.
        Assert.Same(_canvas.Transform, label.Transform.Parent);
        var text = label.Get<UiText>()!;
        Assert.Equal("Undo: Duplicate Object", text.Text);
        float w = text.PreferredWidth;
        Assert.Equal(new Vector2(w, 30f), label.Get<UiRect>()!.SizeDelta);
        // The label's centre lies half its width to the right of the button's x, so its left edge
        // starts at 100; vertically it sits 40 below, 600 - 40 = 560.
        Assert.True(Vector3.Distance(new Vector3(100f + w / 2f, 560f, 0f), label.Transform.Position) < 1e-3f, label.Transform.Position.ToString());

        // The click undoes through the wired call; the label then names the step before.
        _editor.Input.SetMouseButton(0, true);
        _editor.Step();
        // Press and release each get their own frame, so both changes are seen and make a click.
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
        Assert.Equal("Undo: Change Selection", text.Text);
        // Two steps were recorded and one click undid one of them.
        Assert.Single(Undo.instance.undoStack);

        // The button covers 80 to 120 by 580 to 620, so this point is well outside it and ends the
        // hover.
        _editor.Input.MoveMouse(new Vector2(600f, 300f));
        _editor.Step(2);
        Assert.True(label.IsDestroyed);
        Assert.Null(undo.tooltip_label);

        // The button reaches the edge of the 1280-wide screen. A label opening to the right would
        // have only 20 units, so its right edge is put at the button's x instead, giving a centre
        // of 1260 - rw / 2.
        var right = Button<ed_NewSceneButton>(new Vector2(1260f, 600f));
        right.ShowTooltip();
        float rw = right.tooltip_label!.Get<UiText>()!.PreferredWidth;
        Assert.Equal(1260f - rw / 2f, right.tooltip_label.Transform.Position.x, 3);
    }
}
