/*
 * Exercises buttons, toggles, toggle groups and sliders through simulated input on a `UiFixture`.
 * The `Control` helper puts a control at a known canvas position, so tests can aim the mouse at it
 * by coordinates, while others select it and send submit or move events. Results are read from
 * listeners that collect events and from the control's visible state. Where layout or a fade is
 * involved, the test must run frames before it looks.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiControlTests
{
    /// <summary>
    /// The control is added to an object that already has an image. Position is the lower left
    /// corner: the default size at (100, 100) covers x 100..200 and y 100..140.
    /// </summary>
    private static T Control<T>(UiFixture f, string name, float x, float y, float w = 100f, float h = 40f) where T : UiSelectable, new() =>
        f.ImageAt(name, x, y, w, h).SceneObject.AddComponent<T>();

    private sealed class Watched : UiButton
    {
        public readonly List<string> States = new();

        protected override void OnStateTransition(SelectionState state, bool instant)
        {
            base.OnStateTransition(state, instant);
            // The exclamation mark separates changes applied at once from those that fade, so
            // tests can check both in one list.
            States.Add(instant ? $"{state}!" : state.ToString());
        }
    }

    [Fact]
    public void A_button_clicks_once_per_press_and_shows_each_state_it_passes()
    {
        var f = new UiFixture();
        var button = Control<Watched>(f, "button", 100f, 100f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.MouseTo(150f, 120f);
        f.MouseButton(true);
        f.MouseButton(false);
        // Leaving the button adds no state: after the click it is selected, and it stays so
        // without the pointer.
        f.MouseTo(400f, 400f);
        button.Interactable = false;
        f.MouseTo(150f, 120f);
        // Pressing the disabled button must neither click nor change its state, so the list ends
        // with "Disabled".
        f.MouseButton(true);
        f.MouseButton(false);

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Normal!", "Highlighted", "Pressed", "Selected", "Disabled" }, button.States);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 1)]
    public void Submit_clicks_the_selected_button_from_the_keyboard_or_the_pad(bool pad, bool keyboardTaken, int expected)
    {
        var f = new UiFixture();
        var button = Control<UiButton>(f, "button", 100f, 100f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Events.SetSelected(button.SceneObject);
        // The full name is needed because `Input` alone would resolve to the namespace here.
        // Keyboard focus held elsewhere blocks Enter but not the pad, hence the one case that
        // expects 0.
        if (keyboardTaken) Orbitkin.Engine.Input.Input.SetKeyboardFocus(this);

        if (pad) f.Input.ConnectGamepad(0, "pad").SetGamepadButton(0, GamepadButton.South, true);
        else f.Input.Press(Key.Enter);
        f.Frame();
        Assert.Equal(expected, clicks);
        if (expected == 1) Assert.Equal(SelectionState.Pressed, button.CurrentState);

        // Held, it does not click again; the pressed look ends after the fade time.
        f.Frame(12);
        Assert.Equal(expected, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on_unless_it_allows_switching_off()
    {
        var f = new UiFixture();
        var group = f.Canvas.SceneObject.AddComponent<UiToggleGroup>();
        var events = new List<string>();
        var toggles = new UiToggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The toggles stand 60 apart, at y 100, 160 and 220, each 40 high, which leaves gaps
            // between them.
            var t = Control<UiToggle>(f, $"t{i}", 100f, 100f + 60f * i);
            t.Group = group;
            string name = t.Name;
            t.OnValueChanged.AddListener(on => events.Add($"{name}:{on}"));
            toggles[i] = t;
        }
        f.Frame();
        // None was switched on by the test; the group turns on its first member during the first
        // frame to meet its rule.
        Assert.Equal(new[] { "t0:True" }, events);
        Assert.Same(toggles[0], group.FirstActiveToggle);

        events.Clear();
        // At y 230 the pointer is inside the third toggle, which covers 220 to 260.
        f.MouseTo(150f, 230f);
        f.MouseButton(true);
        f.MouseButton(false);
        // The old toggle reports off before the new one reports on, so a listener can briefly see
        // none switched on.
        Assert.Equal(new[] { "t0:False", "t2:True" }, events);

        // Clicking the one that is on leaves it on.
        events.Clear();
        f.MouseButton(true);
        f.MouseButton(false);
        Assert.Empty(events);
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        f.MouseButton(true);
        f.MouseButton(false);
        Assert.Equal(new[] { "t2:False" }, events);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggles_check_mark_fades_or_switches_at_once()
    {
        var f = new UiFixture();
        var toggle = Control<UiToggle>(f, "toggle", 100f, 100f);
        var check = f.ImageAt("check", 100f, 100f, 20f, 20f, toggle.UiRect);
        toggle.Graphic = check;
        // Assigning the graphic to a toggle that is off hides it immediately, with no frame
        // needed.
        Assert.Equal(0f, check.TintColor.a);

        toggle.IsOn = true;
        f.Frame(2);
        // After two frames the fade is under way but not finished; ten more complete it.
        Assert.InRange(check.TintColor.a, 0.01f, 0.99f);
        f.Frame(10);
        Assert.Equal(1f, check.TintColor.a);

        toggle.ToggleTransition = ToggleTransition.None;
        toggle.IsOn = false;
        // Without a transition the change shows before any frame runs.
        Assert.Equal(0f, check.TintColor.a);
    }

    /// <summary>A slider 200 wide at x 100..300 with a fill and a handle on a track that fills it.</summary>
    private static (UiFixture F, UiSlider Slider, List<float> Values) Slider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var f = new UiFixture();
        var slider = Control<UiSlider>(f, "slider", 100f, 100f, 200f, 200f);
        var track = UiRect.Create("track", slider.UiRect, Vector2.Zero);
        track.Stretch();
        var fill = UiRect.Create("fill", track, Vector2.Zero);
        fill.SceneObject.AddComponent<UiImage>();
        var handle = UiRect.Create("handle", track, new Vector2(10f, 10f));
        handle.SceneObject.AddComponent<UiImage>();
        // Listeners are attached only after the setup below, so changes made during setup do not
        // appear in `values`.
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // Lays the parts out before a test turns mouse positions into values.
        f.Frame();
        return (f, slider, values);
    }

    [Fact]
    public void Setting_the_slider_value_clamps_rounds_notifies_once_and_moves_fill_and_handle()
    {
        var (f, slider, values) = Slider();
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        // Four assignments give two notifications: the repeated 0.25 is no change, 7 is clamped to
        // 1, and the last one is silent by request.
        Assert.Equal(new[] { 0.25f, 1f }, values);
        // The fill reaches from the start to the value's share of the track, while the handle is
        // anchored at that share.
        Assert.Equal(new Vector2(0.5f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0f), slider.HandleRect!.AnchorMin);
        f.Frame();
        // The track starts at x 100 and is 200 wide, so half way is 100 + 0.5 × 200 = 200.
        Assert.Equal(200f, slider.HandleRect.WorldRect.center.x, 3);

        slider.Max = 10f;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
    }

    /// <summary>
    /// The value is the pointer's share of the track: x 250 gives (250 - 100) / 200 = 0.75, and the
    /// reversed direction 1 - 0.75 = 0.25. Vertically y grows upwards, so y 150 is 0.25 from the
    /// bottom and 0.75 from the top.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 250f, 150f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 250f, 150f, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 150f, 250f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 150f, 150f, 0.75f)]
    public void Pressing_and_dragging_along_the_track_sets_the_value(SliderDirection direction, float x, float y, float expected)
    {
        var (f, slider, _) = Slider(direction);
        f.MouseTo(x, y);
        f.MouseButton(true);
        Assert.Equal(expected, slider.Value, 3);

        // Dragging past the end holds the value at the end.
        f.MouseTo(x + 500f, y + 500f);
        // The drag goes far to the right and up, which is the high end for two directions and the
        // low end for the reversed ones.
        Assert.Equal(direction is SliderDirection.LeftToRight or SliderDirection.BottomToTop ? 1f : 0f, slider.Value, 3);
        f.MouseButton(false);
    }

    [Fact]
    public void Moves_along_a_selected_slider_step_its_value_and_moves_across_leave_it()
    {
        var (f, slider, values) = Slider();
        var below = Control<UiButton>(f, "below", 100f, 10f);
        f.Events.SetSelected(slider.SceneObject);

        UiEvents.Execute(slider.SceneObject, new MoveData(MoveDirection.Right));
        UiEvents.Execute(slider.SceneObject, new MoveData(MoveDirection.Right));
        UiEvents.Execute(slider.SceneObject, new MoveData(MoveDirection.Left));
        // Each move is worth a tenth of the range: 0.1, 0.2 and back to 0.1, with a notification
        // each time.
        Assert.Equal(0.1f, slider.Value, 4);
        Assert.Equal(3, values.Count);

        UiEvents.Execute(slider.SceneObject, new MoveData(MoveDirection.Down));
        // A move across the slider's axis is treated as navigation, so the selection passes to the
        // button underneath.
        Assert.Same(below.SceneObject, f.Events.SelectedObject);
    }
}
