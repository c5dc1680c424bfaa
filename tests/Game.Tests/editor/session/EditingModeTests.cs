/*
 * Drives the level editor's pointer modes frame by frame with scripted mouse and keyboard input
 * and checks the resulting selection, undo entries, handle state and mode calls. Helpers such as
 * Press, Release and Tap set the device state first and then step the fixture, because a change of
 * input reaches the modes only through a step. RecordingMode replaces the real mode where just the
 * sequence of pointer calls matters; the other tests use the fixture's object and terrain point
 * modes. Selection, undo history, current mode and handle are reached through statics, so each
 * test begins with a new fixture and disposes it at the end.
 */
using System.Reflection;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>A mode that writes down its pointer calls.</summary>
public sealed class RecordingMode : ed_SceneEditor
{
    public readonly List<string> Calls = new();
    public int Updates;

    public override void OnMouseDown() => Calls.Add("down");

    public override void OnMouseMove() => Calls.Add("move");

    public override void OnMouseUp() => Calls.Add("up");

    /// <summary>
    /// Counted apart from Calls, so that a frame without any pointer call still shows up in the
    /// total.
    /// </summary>
    public override void OnUpdate() => Updates++;
}

public sealed class EditingModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this initializer and
    /// Dispose bracket each one, including every row of a theory.
    /// </summary>
    private readonly EditorFixture _editor = new();

    public void Dispose() => _editor.Dispose();

    private ScriptedInputSource Device => _editor.Input;

    /// <summary>A one-unit quad the tap pick can hit, placed in the level.</summary>
    private static SceneObject Box(string name, Vector3 position)
    {
        var o = EditorFixture.Placed(name, position);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Drops the depth and keeps the pixel position, in the same coordinates the scripted mouse
    /// takes, so a test can press right on an object's centre.
    /// </summary>
    private Vector2 ScreenOf(SceneObject o)
    {
        var s = _editor.Camera.WorldToScreen(o.Transform.Position);
        return new Vector2(s.x, s.y);
    }

    private void Press(Vector2 at)
    {
        // Position and button change within one frame, so the press is already seen at the new
        // place and no separate move comes before it.
        Device.MoveMouse(at).SetMouseButton(0, true);
        _editor.Step();
    }

    private void Release()
    {
        // The pointer stays where it last was; a test that wants the release elsewhere has to move
        // it first.
        Device.SetMouseButton(0, false);
        _editor.Step();
    }

    private void Tap(Vector2 at, bool shift = false)
    {
        // Shift goes down before the press frame and up only after the release frame, so it is
        // held whichever of the two frames decides the pick.
        if (shift) Device.Press(Key.LeftShift);
        Press(at);
        Release();
        if (shift) Device.Release(Key.LeftShift);
    }

    /// <summary>
    /// Names come in selection order, so comparisons with this array check the order as well as the
    /// content.
    /// </summary>
    private static string[] Selected => ed_Selection.objects.Select(o => o.Name).ToArray();

    [Fact]
    public void A_press_drag_and_release_make_one_down_a_move_per_later_frame_and_one_up_in_exactly_their_frames()
    {
        var mode = DataAsset.Create<RecordingMode>();
        ed_InputManager.SetEditor(mode);
        int downFrames = 0, upFrames = 0;
        void Count()
        {
            // The button queries are read after the step, so they answer for the frame that has
            // just run. Counting them in every frame shows that neither stays true for a second
            // one.
            _editor.Step();
            if (ed_InputManager.GetMouseButtonDown(0)) downFrames++;
            if (ed_InputManager.GetMouseButtonUp(0)) upFrames++;
        }
        Device.MoveMouse(new Vector2(100f, 100f)).SetMouseButton(0, true);
        Count();
        for (int i = 0; i < 3; i++)
        {
            // The pointer takes x = 110, 111 and 112, a new position in each of the three held
            // frames, which gives the three expected moves.
            Device.MoveMouse(new Vector2(110f + i, 100f));
            Count();
        }
        Device.SetMouseButton(0, false);
        // The second count runs an idle frame after the release, where a repeated "up" would show.
        // One press frame, three moves, one release and this one make the six updates.
        Count();
        Count();

        Assert.Equal(new[] { "down", "move", "move", "move", "up" }, mode.Calls);
        Assert.Equal(6, mode.Updates);
        Assert.Equal(1, downFrames);
        Assert.Equal(1, upFrames);
        // The editor's step runs after the game's input front in every frame.
        static int Order(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>()!.Order;
        Assert.True(Order(typeof(ed_InputManager)) > Order(typeof(InputManager)));
    }

    [Fact]
    public void A_touch_that_begins_on_a_control_makes_no_pointer_call()
    {
        var mode = DataAsset.Create<RecordingMode>();
        ed_InputManager.SetEditor(mode);
        var canvas = new SceneObject("Toolbar").AddComponent<UiCanvas>();
        var button = UiRect.Create("Button", canvas.UiRect, new Vector2(100f, 100f));
        // Anchors and pivot at zero put the button's lower left corner in the canvas corner, so
        // the press at (50, 50) falls inside it and the later move to (400, 300) outside.
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.Pivot = Vector2.Zero;
        button.SceneObject.AddComponent<UiImage>();
        _editor.Step();

        // The game's input front ignores it: nothing reaches the editor.
        Press(new Vector2(50f, 50f));
        // The button is let go well away from the control, so the empty call list shows that the
        // place of the press decides for the whole touch.
        Device.MoveMouse(new Vector2(400f, 300f));
        _editor.Step();
        Release();
        Assert.Empty(mode.Calls);

        // A touch that the input front records but a control claims: only the release clears the flag.
        bool claimed = true;
        // Held in a variable because the same delegate has to be handed back for removal below.
        ed_InputManager.MouseInUse query = _ => claimed;
        ed_InputManager.AddMouseInUseDelegate(query);
        Press(new Vector2(600f, 300f));
        Assert.True(mode.ignoreMouse);
        Device.MoveMouse(new Vector2(620f, 300f));
        _editor.Step();
        Release();
        Assert.Empty(mode.Calls);
        Assert.False(mode.ignoreMouse);
        ed_InputManager.RemoveMouseInUseDelegate(query);
        claimed = false;
        // The same spot now works as an ordinary tap, which shows that the claimed touch left
        // nothing behind that blocks the next one.
        Tap(new Vector2(600f, 300f));
        Assert.Equal(new[] { "down", "up" }, mode.Calls);
    }

    [Fact]
    public void Switching_to_the_current_mode_hides_the_handle_and_keeps_the_selection()
    {
        var a = Box("A", Vector3.Zero);
        ed_Selection.SetSelection(a);
        Assert.False(ed_SelectionHandle.instance.isHidden);
        ed_InputManager.SetEditor(_editor.ObjectMode);
        Assert.True(ed_SelectionHandle.instance.isHidden);
        Assert.Equal(new[] { "A" }, Selected);
        // Its listener is registered once: one more change places the handle again.
        ed_Selection.OnExternalUpdate();
        Assert.False(ed_SelectionHandle.instance.isHidden);
        Assert.Same(_editor.ObjectMode, ed_InputManager.GetCurrentEditor());
        Assert.Equal(1, _editor.Probe!.heard);
    }

    [Fact]
    public void The_selection_listeners_hear_what_each_change_passes()
    {
        var a = Box("A", Vector3.Zero);
        var b = Box("B", Vector3.One);
        var heard = new List<string>();
        // Tells a null argument ("none") from an empty sequence (""), since listeners receive
        // both: removing and clearing pass null to the change listener, setting an empty list
        // passes an empty one.
        string Text(IEnumerable<SceneObject>? s) => s == null ? "none" : string.Join(",", s.Select(o => o.Name));
        ed_Selection.AddOnSelectionChangeListener(s => heard.Add("change " + Text(s)));
        ed_Selection.AddOnRemovedFromSelectionListener(s => heard.Add("removed " + Text(s)));

        // Each change reports the removed objects before the new ones and passes on its own
        // argument, duplicates included, not the resulting selection. A is passed twice yet one
        // removal takes it out entirely: the second removal is silent, and clearing then reports B
        // alone. Clearing an empty selection is silent too, while setting an empty list still
        // calls both listeners.
        ed_Selection.SetSelection(new List<SceneObject> { a, b, a });
        ed_Selection.AddToSelection(b);
        ed_Selection.RemoveFromSelection(a);
        ed_Selection.RemoveFromSelection(a);
        ed_Selection.Clear();
        ed_Selection.Clear();
        ed_Selection.SetSelection(new List<SceneObject>());

        Assert.Equal(new[]
        {
            "removed ", "change A,B,A",
            "change B",
            "removed A", "change none",
            "removed B", "change none",
            "removed ", "change ",
        }, heard);
        // A was passed twice in one selection, so a second highlight left over from that would be
        // found here.
        Assert.Null(a.Get<ed_SelectionHighlight>());
    }

    [Fact]
    public void Selected_objects_carry_a_highlight_only_while_selected()
    {
        var a = Box("A", Vector3.Zero);
        ed_Selection.SetSelection(a);
        Assert.NotNull(a.Get<ed_SelectionHighlight>());
        ed_Selection.Clear();
        Assert.Null(a.Get<ed_SelectionHighlight>());
    }

    /// <summary>
    /// An empty undo message means that the tap recorded nothing. Tapping empty space with Shift
    /// keeps the selection but still records a step, and the handle is hidden exactly in the rows
    /// that end with nothing selected.
    /// </summary>
    public static TheoryData<string, string[], bool, string, string[], string, bool> Taps => new()
    {
        // setup, selection before, shift, tap on, selection after, undo message, handle hidden
        { "empty space, nothing selected", Array.Empty<string>(), false, "", Array.Empty<string>(), "", true },
        { "empty space with a selection", new[] { "A" }, false, "", Array.Empty<string>(), "Change Selection", true },
        { "empty space with Shift", new[] { "A" }, true, "", new[] { "A" }, "Change Selection", false },
        { "an object, nothing selected", Array.Empty<string>(), false, "B", new[] { "B" }, "Change Selection", false },
        { "an object replaces the selection", new[] { "A" }, false, "B", new[] { "B" }, "Change Selection", false },
        { "Shift adds an object", new[] { "A" }, true, "B", new[] { "A", "B" }, "Change Selection", false },
        { "Shift on a selected one", new[] { "A", "B" }, true, "B", new[] { "A", "B" }, "Change Selection", false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_picks_by_the_table(string what, string[] before, bool shift, string on, string[] after, string message, bool hidden)
    {
        var objects = new[] { Box("A", new Vector3(-10f, 0f, 0f)), Box("B", new Vector3(10f, 0f, 0f)) };
        // Objects are looked up in the order of the before column, so the selection starts in that
        // order and the undo check can compare it directly.
        if (before.Length > 0) ed_Selection.SetSelection(before.Select(n => objects.Single(o => o.Name == n)).ToList());
        var heard = new List<string>();
        // Added after the starting selection is set, so it hears only what the tap causes.
        ed_Selection.AddOnSelectionChangeListener(s => heard.Add(s == null ? "none" : string.Join(",", s.Select(o => o.Name))));

        Tap(on == "" ? new Vector2(640f, 600f) : ScreenOf(objects.Single(o => o.Name == on)), shift);

        Assert.Equal(after, Selected);
        Assert.Equal(message, Undo.GetCurrentUndo());
        Assert.Equal(hidden, ed_SelectionHandle.instance.isHidden);
        // The selection still holds A and B, but the listener is given just the tapped object.
        if (what == "Shift on a selected one") Assert.Equal(new[] { "B" }, heard);
        // Rows without a message have no step to undo.
        if (message != "")
        {
            Undo.PerformUndo();
            Assert.Equal(before, Selected);
        }
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.21f, true)]
    public void A_press_becomes_a_rectangle_drag_only_beyond_0_2_pixels(float distance, bool drags)
    {
        // From the screen's left edge, so the distance is exactly the float given.
        Press(new Vector2(0f, 300f));
        // The limit itself still counts as a tap: 0.2 leaves the drag flag false, 0.21 sets it.
        Device.MoveMouse(new Vector2(distance, 300f));
        _editor.Step();
        Assert.Equal(drags, _editor.ObjectMode.mMouseDragging);
        Release();
    }

    [Fact]
    public void A_rectangle_selects_what_it_covers_and_ends_when_the_pointer_reaches_a_control()
    {
        var a = Box("A", new Vector3(-5f, 0f, 0f));
        var b = Box("B", new Vector3(5f, 0f, 0f));
        // Lies outside both rectangles, so it would appear in the selection if more than the
        // covered objects were taken.
        Box("C", new Vector3(20f, 10f, 0f));
        var pa = ScreenOf(a);
        var pb = ScreenOf(b);
        // Starting 20 pixels left of and below A and ending 20 right of and above it gives a 40 by
        // 40 rectangle centred on A.
        Press(pa + new Vector2(-20f, -20f));
        Device.MoveMouse(pa + new Vector2(20f, 20f));
        _editor.Step();
        Assert.True(_editor.ObjectMode.mMouseDragging);
        // Nothing was selected when the drag began: no undo step.
        Assert.Equal("", Undo.GetCurrentUndo());
        // The first moved frame starts the drag; the selection is checked after this further
        // frame, with the pointer at the same place.
        Device.MoveMouse(pa + new Vector2(20f, 20f));
        _editor.Step();
        Assert.Equal(new[] { "A" }, Selected);
        var r = _editor.ObjectMode.dragRect;
        // Pointer y grows upward while the rectangle's y is measured from the top of the 720 pixel
        // high screen. With pa.y at 360 the upper edge lies at 720 - 380 = 340.
        Assert.Equal(new Rect(pa.x - 20f, 720f - (pa.y + 20f), 40f, 40f), r);
        Device.MoveMouse(pb + new Vector2(20f, 20f));
        _editor.Step();
        Assert.Equal(new[] { "A", "B" }, Selected);
        // The rectangle is drawn in the GUI pass: the built-in box, nine-sliced, in the drag tint.
        var box = ed_BuiltinResource.GetResource<Texture>(ed_BuiltinResource.img_BoxTexture);
        // Checked first, because a null box would make the search below match draws that have no
        // texture.
        Assert.NotNull(box);
        var drawn = Assert.Single(_editor.Device.ScreenDraws, d => d.Texture == box);
        Assert.Equal(ScreenDrawKind.NineSlice, drawn.Info.Kind);
        Assert.Equal((Color32)new Color(0f, 0.75f, 1f, 0.6f), drawn.Triangles[0].Color);

        // Once a control claims the pointer, the drag is cancelled but the objects selected so far
        // stay. The cancelled state lasts until the release, which clears both flags.
        bool overControl = true;
        ed_InputManager.AddMouseInUseDelegate(_ => overControl);
        Device.MoveMouse(new Vector2(pb.x + 400f, pb.y + 200f));
        _editor.Step();
        Assert.True(_editor.ObjectMode.mDragCanceled);
        Release();
        Assert.Equal(new[] { "A", "B" }, Selected);
        Assert.False(_editor.ObjectMode.mDragCanceled);
        Assert.False(_editor.ObjectMode.mMouseDragging);
    }

    [Fact]
    public void The_release_that_ends_a_handle_drag_selects_nothing_and_a_still_click_on_the_handle_what_lies_under_it()
    {
        var a = Box("A", new Vector3(-5f, 0f, 0f));
        var b = Box("B", new Vector3(5f, 0f, 0f));
        ed_Selection.SetSelection(a);
        var handle = ed_SelectionHandle.instance;
        // The press lies on B, so a release treated as a tap would select B; A staying selected
        // shows that the handle drag consumed it.
        Press(ScreenOf(b));
        handle.RaiseBegin();
        handle.SetTRS(new Vector3(-4f, 0f, 0f), Quaternion.Identity, Vector3.One);
        handle.RaiseMove();
        handle.RaiseFinish();
        Release();
        Assert.Equal(new[] { "A" }, Selected);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        // The handle's dragging flag is read only after one more frame has followed the release.
        _editor.Step();
        Assert.False(handle.draggingHandle);

        // A click on the handle that moves nothing is a tap: on A, already selected, it records nothing.
        void StillClick(SceneObject on)
        {
            // Begin and finish are raised with no move between them, which is what separates this
            // click from the drag above.
            Press(ScreenOf(on));
            handle.RaiseBegin();
            handle.RaiseFinish();
            Release();
        }
        StillClick(a);
        Assert.Equal(new[] { "A" }, Selected);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        _editor.Step();
        StillClick(b);
        Assert.Equal(new[] { "B" }, Selected);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_the_handle_swings_a_group_about_it_or_turns_each_object_in_place(bool global)
    {
        _editor.ObjectMode.global = global;
        var a = Box("A", new Vector3(2f, 0f, 0f));
        var b = Box("B", new Vector3(2f, 3f, 0f));
        b.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 10f);
        ed_Selection.SetSelection(new List<SceneObject> { a, b });
        var handle = ed_SelectionHandle.instance;
        // With two objects selected the handle sits on A, the first in the list, so A lies on the
        // pivot and keeps its place in both cases.
        Assert.Equal(new Vector3(2f, 0f, 0f), handle.Transform.Position);
        handle.RaiseBegin();
        handle.SetTRS(handle.Transform.Position, Quaternion.Euler(0f, 0f, 90f), Vector3.One);
        handle.RaiseMove();
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
        // A second move starts again from the poses at the drag's begin.
        handle.RaiseMove();
        handle.RaiseFinish();

        // B is 3 above the pivot (2, 0). A quarter turn about z carries that offset (0, 3) to (-3,
        // 0), so B lands at (-1, 0) in global mode; otherwise it stays put and only turns.
        var expectedB = global ? new Vector3(-1f, 0f, 0f) : new Vector3(2f, 3f, 0f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), a.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(expectedB, b.Transform.Position) < 1e-4f, b.Transform.Position.ToString());
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 90f), a.Transform.Rotation) < 1e-3f);
        // B began at 10 degrees, so one quarter turn gives 100. Adding up the two raised moves
        // would give 190.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 100f), b.Transform.Rotation) < 1e-3f);
        // Turning the group must leave each object under the level root, where it was before.
        Assert.Same(ed_Scene.instance.Transform, b.Transform.Parent);

        // A single undo takes back the whole drag, although two moves were raised.
        Undo.PerformUndo();
        Assert.Equal(new Vector3(2f, 3f, 0f), b.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 10f), b.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void Deleting_deactivates_the_selection_and_undo_and_redo_bring_it_back_and_take_it_again()
    {
        var a = Box("A", Vector3.Zero);
        ed_Selection.SetSelection(a);
        a.SetActive(false);
        // Expects objects that are already inactive. The list is a copy, because the call empties
        // the selection it was taken from.
        _editor.ObjectMode.OnDeleteSelection(ed_Selection.objects.ToList());
        Assert.Empty(Selected);
        Undo.PerformUndo();
        Assert.True(a.ActiveSelf);
        Assert.Equal(new[] { "A" }, Selected);
        Undo.PerformRedo();
        Assert.False(a.ActiveSelf);
        Assert.Empty(Selected);
        // A was the only object in the level, and a deactivated one is not listed among the
        // level's children.
        Assert.Empty(ed_Scene.Children());
    }

    [Fact]
    public void In_the_terrain_point_mode_a_marker_that_may_not_be_selected_is_not_and_a_tap_outside_returns_to_the_object_mode()
    {
        var terrain = Box("Terrain", new Vector3(-8f, 0f, 0f));
        terrain.AddComponent<PartHandler>();
        var marker = Box("Marker", new Vector3(-8f, 4f, 0f));
        // Keeping the world position leaves the marker at (-8, 4), clear of the terrain's own
        // centre, so the tap below aims at the marker.
        marker.Transform.SetParent(terrain.Transform, worldPositionStays: true);
        marker.AddComponent<ed_SubObjectDummy>().canSelect = false;
        var other = Box("Other", new Vector3(8f, 0f, 0f));
        ed_Selection.SetSelection(terrain);
        // The terrain has to be selected before the switch: the mode's active object is then that
        // selection.
        ed_InputManager.SetEditor(_editor.WorldMode);
        Assert.Same(terrain, _editor.WorldMode.activeObject);

        Tap(ScreenOf(marker));
        Assert.Equal(new[] { "Terrain" }, Selected);
        // The part handler is told of the tap even though the marker refuses selection, while
        // selection and undo history stay untouched.
        Assert.Equal(1, terrain.Get<PartHandler>()!.selected);
        Assert.Equal("", Undo.GetCurrentUndo());

        // One tap does both: it leaves the point mode and selects the object under it, with the
        // change recorded for undo.
        Tap(ScreenOf(other));
        Assert.Same(_editor.ObjectMode, ed_InputManager.GetCurrentEditor());
        Assert.Equal(new[] { "Other" }, Selected);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        Assert.Null(_editor.WorldMode.activeObject);
    }

    public sealed class PartHandler : ed_SubObject
    {
        public int selected;

        public override void OnSelectSubObject(SceneObject obj) => selected++;
    }
}
