/*
 * Tests how editor windows are dragged, raised, resized and hidden. The constructor lays two
 * overlapping windows on a canvas, and the Drag helper plays a press, a series of relative moves
 * and a release through the simulated mouse, one frame for each. Resize limits are checked by
 * calling the resizer directly, with its screen bounds fixed by the Resizer helper, and once more
 * through a corner drag. Expected values follow from the starting rectangles, so changing a
 * window's size or position in the constructor means recomputing the pointer positions and
 * results.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>Editor windows on a canvas of scale 1 (canvas units are pixels) on a 1280 × 720 screen.</summary>
public sealed class WindowChromeTests : IDisposable
{
    private readonly EditorFixture _editor = new(withEditor: false);
    private readonly UiCanvas _canvas;
    private readonly UiRect _window;
    private readonly UiRect _second;

    public WindowChromeTests()
    {
        _canvas = new SceneObject("Canvas") { Layer = UiRect.UiLayer }.AddComponent<UiCanvas>();
        new SceneObject("Events").AddComponent<UiEventSystem>();
        // Hung from their centres, from the canvas's lower-left corner.
        _window = EditorWindowsContent.Window(_canvas.UiRect, "Browser", new Vector2(300f, 200f), Vector2.Zero, new Vector2(400f, 400f), out _);
        _second = EditorWindowsContent.Window(_canvas.UiRect, "Inspector", new Vector2(300f, 200f), Vector2.Zero, new Vector2(500f, 450f), out _);
        _editor.Step();
    }

    public void Dispose() => _editor.Dispose();

    /// <summary>
    /// The y axis points up, so the top edge is yMax.
    /// </summary>
    private static Vector2 TopLeft(UiRect r) => new(r.WorldRect.xMin, r.WorldRect.yMax);

    private ed_WindowResizer Resizer(UiRect window)
    {
        var resizer = window.SceneObject.FindInChildren<ed_WindowResizer>()!;
        // Pins the limits to known bounds, on which the expected sizes in the resize cases depend.
        resizer.screenRect = new Rect(0f, 0f, 1280f, 720f);
        return resizer;
    }

    /// <summary>
    /// Each move is relative to the pointer's last position, not to the starting point, and gets
    /// its own frame so that it counts as a separate drag step.
    /// </summary>
    private void Drag(Vector2 from, params Vector2[] moves)
    {
        _editor.Input.MoveMouse(from).SetMouseButton(0, true);
        _editor.Step();
        var p = from;
        foreach (var m in moves)
        {
            p += m;
            _editor.Input.MoveMouse(p);
            _editor.Step();
        }
        _editor.Input.SetMouseButton(0, false);
        _editor.Step();
    }

    [Fact]
    public void The_title_bar_drags_its_window_while_the_pointer_is_on_the_screen_and_a_press_brings_it_to_the_front()
    {
        // The second window lies over the first; a press on the first's title (left of the overlap) raises it.
        Assert.Equal(0, _window.Transform.GetSiblingIndex());
        // Inside the first window's title, 14 below its top edge at 500, and left of x = 350 where
        // the second window begins.
        var title = new Vector2(270f, 486f);
        Drag(title, new Vector2(40f, -30f), new Vector2(20f, 10f));
        // The moves add up to (60, -20), taking the centre from (400, 400) to (460, 380).
        Assert.Equal(new Vector3(460f, 380f, 0f), _window.Position);
        Assert.Equal(1, _window.Transform.GetSiblingIndex());
        Assert.Same(_window.SceneObject, UiEventSystem.Current!.SelectedObject);

        // Past the screen's right edge the moves are ignored.
        Drag(new Vector2(330f, 466f), new Vector2(1000f, 0f), new Vector2(30f, 0f));
        Assert.Equal(new Vector3(460f, 380f, 0f), _window.Position);
    }

    /// <summary>
    /// A negative y step makes the window taller. In the fourth case the right edge is at 1100 +
    /// 150 = 1250 and would reach 1290, past 1280; in the fifth the bottom edge is at 110 - 100 =
    /// 10 and would reach -20.
    /// </summary>
    [Theory]
    // window centre, size, pointer step → size afterwards (the top-left corner never moves)
    [InlineData(400f, 400f, 300f, 200f, 50f, -40f, 350f, 240f)]   // both axes follow
    [InlineData(400f, 400f, 300f, 200f, -250f, -40f, 300f, 240f)] // too narrow: only the height follows
    [InlineData(400f, 400f, 300f, 200f, 30f, 150f, 330f, 200f)]   // too low: only the width follows
    [InlineData(1100f, 400f, 300f, 200f, 40f, -20f, 300f, 220f)]  // the right edge would pass the screen's
    [InlineData(400f, 110f, 300f, 200f, 20f, -30f, 320f, 200f)]   // the bottom edge would pass the screen's
    public void A_resize_step_moves_the_bottom_right_corner_and_takes_back_each_axis_that_breaks_a_limit(
        float cx, float cy, float w, float h, float dx, float dy, float newW, float newH)
    {
        _window.AnchoredPosition = new Vector2(cx, cy);
        _window.SizeDelta = new Vector2(w, h);
        var topLeft = TopLeft(_window);
        Resizer(_window).Resize(new Vector2(dx, dy));
        Assert.Equal(new Vector2(newW, newH), _window.SizeDelta);
        // A window hung from its centre has to shift by half its growth to keep this corner. In
        // the first case the centre goes to (425, 380), and 425 - 175 = 250 and 380 + 120 = 500
        // are the old edges.
        Assert.Equal(topLeft, TopLeft(_window));
    }

    /// <summary>
    /// Counts its calls, so a test can tell how many resize steps reached it.
    /// </summary>
    private sealed class ResizeProbe : Behaviour, ed_IOnResizeHandler
    {
        public int heard;

        public void OnResize() => heard++;
    }

    [Fact]
    public void Every_active_resize_listener_in_the_window_hears_each_step_and_a_corner_drag_resizes()
    {
        var content = EditorWindowsContent.Content(_window.SceneObject);
        var active = content.SceneObject.AddComponent<ResizeProbe>();
        var child = new SceneObject("Hidden grid");
        child.Transform.SetParent(content.Transform, worldPositionStays: false);
        var hidden = child.AddComponent<ResizeProbe>();
        child.SetActive(false);
        var resizer = Resizer(_window);
        resizer.Resize(new Vector2(10f, -10f));
        // The width is refused here, as 310 - 500 is below any size, yet the listener still hears
        // the step: the count is two.
        resizer.Resize(new Vector2(-500f, 0f));
        Assert.Equal(2, active.heard);
        Assert.Equal(0, hidden.heard);

        // Through the pointer: the corner sits at the window's lower right.
        var corner = new Vector2(_window.WorldRect.xMax - 6f, _window.WorldRect.yMin + 6f);
        var size = _window.SizeDelta;
        Drag(corner, new Vector2(30f, -20f), new Vector2(10f, 0f));
        Assert.Equal(size + new Vector2(40f, 20f), _window.SizeDelta);
        // Two drag moves add two calls to the earlier two; the press and release frames add none.
        Assert.Equal(4, active.heard);
    }

    [Fact]
    public void Dragging_without_a_window_logs_a_warning_and_does_nothing_else()
    {
        var bar = _window.SceneObject.FindInChildren<ed_DraggablePanel>()!;
        // Both references are cleared, so each handle still receives its drag but has no window to
        // act on.
        bar.windowParent = null;
        var resizer = _window.SceneObject.FindInChildren<ed_WindowResizer>()!;
        resizer.window = null;
        var position = _window.Position;
        Drag(new Vector2(270f, 486f), new Vector2(40f, 0f));
        Drag(new Vector2(_window.WorldRect.xMax - 6f, _window.WorldRect.yMin + 6f), new Vector2(30f, -20f));
        Assert.Equal(position, _window.Position);
        Assert.Equal(new Vector2(300f, 200f), _window.SizeDelta);
        // Each drag has a single move and yields one warning; the resizer logs the same text as
        // the title bar.
        Assert.Equal(2, _editor.Warnings.Count(w => w == ed_DraggablePanel.NullWindowWarning));
    }

    [Fact]
    public void A_panel_toggle_hides_and_shows_its_panel_and_colours_itself_by_what_is_shown()
    {
        var rect = UiRect.Create("Toggle", _canvas.UiRect, new Vector2(40f, 40f));
        var control = rect.SceneObject.AddComponent<UiButton>();
        var toggle = rect.SceneObject.AddComponent<ed_PanelToggle>();
        toggle.panel = _window.SceneObject;
        _editor.Step();
        // Read before the first toggle, because toggling overwrites the normal colour: the control
        // takes its disabled colour as normal while the panel is hidden.
        var on = control.Colors.Normal;
        var off = control.Colors.Disabled;
        Assert.Equal("Hide Browser", toggle.tooltip);

        toggle.DoToggle();
        Assert.False(_window.SceneObject.ActiveSelf);
        Assert.Equal(off, control.Colors.Normal);
        Assert.Equal("Show Browser", toggle.tooltip);
        toggle.DoToggle();
        Assert.True(_window.SceneObject.ActiveSelf);
        Assert.Equal(on, control.Colors.Normal);

        // Under an inactive parent the panel is switched on every time and never counts as shown.
        var content = EditorWindowsContent.Content(_second.SceneObject);
        // The content's own active flag stays set, but an inactive parent keeps it from being
        // shown. The toggle's colour follows what is shown, not that flag.
        _second.SceneObject.SetActive(false);
        toggle.panel = content.SceneObject;
        toggle.DoToggle();
        toggle.DoToggle();
        Assert.True(content.SceneObject.ActiveSelf);
        Assert.Equal(off, control.Colors.Normal);
    }
}
