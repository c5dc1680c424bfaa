/*
 * Turns the mouse's buttons and the fingers into hover, press, click, drag and scroll events. The
 * frame step calls ProcessPointers after bringing the canvases up to date, and each pointer then
 * runs the same steps: raycast, UpdateHover, Press, ProcessDrag, Release. What a pointer is doing
 * between frames lives in its PointerData in _pointers, which the steps read and change. The order
 * matters, because Press and Release both work from the CurrentHit stored just before them.
 * Pointers that vanish without a normal release are let go here too, so that handlers still get
 * their up, end-drag and exit.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.UI;

public sealed partial class UiEventSystem
{
    /// <summary>A second press on the same object this soon (unscaled seconds) counts as a double click.</summary>
    public const float MultiClickInterval = 0.3f;

    /// <summary>
    /// Left must stay first: its turn sends hover and scroll, which have to come before a press by
    /// another button in the same frame.
    /// </summary>
    private static readonly PointerButton[] MouseButtons = { PointerButton.Left, PointerButton.Right, PointerButton.Middle };

    /// <summary>
    /// Keyed by pointer id: mouse buttons are negative, fingers zero or above. Mouse entries last
    /// while mouse mode does, finger entries until the finger lifts or is no longer reported.
    /// </summary>
    private readonly Dictionary<int, PointerData> _pointers = new();
    private readonly List<int> _gone = new();

    /// <summary>The pointer id of a mouse button: −1 left, −2 right, −3 middle.</summary>
    public static int MousePointerId(PointerButton button) => Input.Input.MousePointerId - (int)button;

    private void ProcessPointers()
    {
        if (Input.Input.Mode == InputMode.Mouse) ProcessMouse();
        else ReleaseMouse();
        ProcessTouches();
    }

    // ---- mouse ----

    private void ProcessMouse()
    {
        var position = Input.Input.MousePosition;
        UiRaycastHit? hit = null;
        bool first = true;
        foreach (var button in MouseButtons)
        {
            int id = MousePointerId(button);
            bool known = _pointers.TryGetValue(id, out var p);
            // Starting at the current position makes the first delta zero instead of a jump from
            // the origin.
            if (!known) _pointers[id] = p = new PointerData(id, button) { Position = position };
            p!.Delta = position - p.Position;
            p.Position = position;
            if (first)
            {
                // One raycast serves all three buttons, since they share the mouse's position.
                hit = TopHit(p);
                first = false;
            }
            p.CurrentHit = hit;

            int index = (int)button;
            bool down = Input.Input.MouseButtonPressed(index);
            bool up = Input.Input.MouseButtonReleased(index);
            // Only the left button's pointer hovers, and it hovers before it presses.
            if (button == PointerButton.Left)
            {
                UpdateHover(p, hit?.Object);
                SendScroll(p, hit?.Object);
            }
            // Press, drag, release in this order lets a button that went down and up within one
            // frame still give a full click.
            if (down && !p.IsPressed) Press(p);
            ProcessDrag(p);
            if (up && p.IsPressed) Release(p);
        }
    }

    /// <summary>The wheel goes to the first scroll handler up from what the mouse is over.</summary>
    private static void SendScroll(PointerData p, SceneObject? over)
    {
        float notches = Input.Input.MouseScrollDelta;
        // Written even when the wheel is still, so last frame's notches do not linger.
        p.ScrollDelta = new Vector2(0f, notches);
        if (notches == 0f || over == null) return;
        p.Reset();
        UiEvents.ExecuteUpChain<IScrollHandler, PointerData>(over, p, static (h, e) => h.OnScroll(e));
    }

    /// <summary>
    /// Runs on every frame outside mouse mode; once the entries are removed it finds nothing to do.
    /// </summary>
    private void ReleaseMouse()
    {
        foreach (var button in MouseButtons)
        {
            int id = MousePointerId(button);
            if (!_pointers.TryGetValue(id, out var p)) continue;
            if (p.IsPressed) Release(p);
            UpdateHover(p, null);
            _pointers.Remove(id);
        }
    }

    // ---- fingers ----

    private void ProcessTouches()
    {
        _gone.Clear();
        // Begins with every tracked finger, and the loop below strikes out those still reported.
        // With 0 and 1 tracked and only 1 reported, 0 is left over and gets released.
        foreach (var id in _pointers.Keys)
            if (id >= 0) _gone.Add(id);

        foreach (var touch in Input.Input.Touches)
        {
            int id = touch.FingerId;
            _gone.Remove(id);
            bool known = _pointers.TryGetValue(id, out var p);
            if (!known) _pointers[id] = p = new PointerData(id, PointerButton.Left) { Position = touch.Position };
            p!.Delta = known ? touch.Position - p.Position : Vector2.Zero;
            p.Position = touch.Position;
            var hit = TopHit(p);
            p.CurrentHit = hit;

            bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger that is lifting keeps its old hover, so it does not enter something new
            // just before its exit.
            UpdateHover(p, ended ? p.PointerEnter : hit?.Object);
            if (!p.IsPressed && !ended) Press(p);
            ProcessDrag(p);
            if (ended)
            {
                if (p.IsPressed) Release(p);
                // A lifted finger leaves whatever it was over.
                UpdateHover(p, null);
                _pointers.Remove(id);
            }
        }

        // Fingers the input no longer reports at all (mode switched, focus lost) are let go.
        foreach (int id in _gone)
        {
            var p = _pointers[id];
            if (p.IsPressed) Release(p);
            UpdateHover(p, null);
            _pointers.Remove(id);
        }
    }

    private void ReleaseAllPointers()
    {
        // Loops over a copy, because the handlers called here may change the pointer table.
        foreach (var p in _pointers.Values.ToArray())
        {
            if (p.IsPressed) Release(p);
            UpdateHover(p, null);
        }
        _pointers.Clear();
    }

    // ---- the steps of one pointer ----

    private UiRaycastHit? TopHit(PointerData p)
    {
        return TopHitUpToDate(p.Position);
    }

    /// <summary>Exit for every object that left the hovered chain (innermost first), then enter for every object that joined it.</summary>
    private static void UpdateHover(PointerData p, SceneObject? over)
    {
        if (over == null && p.Hovered.Count == 0 && p.PointerEnter == null) return;
        if (over != null && over == p.PointerEnter && p.Hovered.Count > 0) return;

        var chain = new List<SceneObject>();
        if (over != null)
            for (var t = over.Transform; t != null; t = t.Parent) chain.Add(t.SceneObject);

        p.Reset();
        // Only the difference between the chains is sent: moving from one button to its sibling
        // exits the first and enters the second, while their shared parent hears nothing.
        foreach (var old in p.Hovered.ToArray())
        {
            if (chain.Contains(old)) continue;
            p.Hovered.Remove(old);
            UiEvents.Execute<IPointerExit, PointerData>(old, p, static (h, e) => h.OnPointerExit(e));
        }
        p.PointerEnter = over;
        foreach (var o in chain)
        {
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Add(o);
            UiEvents.Execute<IPointerEnter, PointerData>(o, p, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press(PointerData p)
    {
        p.Reset();
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.IsDragging = false;
        p.Delta = Vector2.Zero;
        p.PressPosition = p.Position;
        p.PressHit = p.CurrentHit;
        var hit = p.CurrentHit?.Object;

        // Pressing anything that cannot be selected clears the selection.
        if (UiEvents.GetHandler<ISelectHandler>(hit) != SelectedObject) SetSelected(null, p);

        // The click count is known before the down handlers run, so they can tell a double click.
        var pressed = UiEvents.GetHandler<IPointerDown>(hit) ?? UiEvents.GetHandler<IPointerClick>(hit);
        float now = Clock.UnscaledTime;
        // ClickTime is renewed by each press, so the interval runs from the previous press, not
        // the first. Presses on one object at 10.0, 10.2 and 10.4 count 1, 2, 3; another at 10.8
        // starts again at 1.
        p.ClickCount = pressed != null && pressed == p.LastPress && now - p.ClickTime < MultiClickInterval ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        UiEvents.ExecuteUpChain<IPointerDown, PointerData>(hit, p, static (h, e) => h.OnPointerDown(e));
        // Stored after the down handlers ran, so those still see the previous press in LastPress.
        p.LastPress = pressed;
        p.PointerPress = pressed;
        p.RawPointerPress = hit;
        p.PointerDrag = UiEvents.GetHandler<IDrag>(hit);
    }

    private void ProcessDrag(PointerData p)
    {
        if (!p.IsPressed || p.PointerDrag == null) return;
        // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36 + 64
        // = 100 and begins the drag.
        if (!p.IsDragging && (p.Position - p.PressPosition).SqrMagnitude >= _dragThreshold * _dragThreshold)
        {
            p.Reset();
            UiEvents.Execute<IBeginDrag, PointerData>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            p.IsDragging = true;
        }
        if (!p.IsDragging) return;
        // A drag taken by another object (a list under its buttons) lets go of the press: no click.
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            p.Reset();
            UiEvents.Execute<IPointerUp, PointerData>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
            p.EligibleForClick = false;
            // Clearing this makes the block run once per drag and keeps Release from sending a
            // second up.
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsMoving)
        {
            p.Reset();
            UiEvents.Execute<IDrag, PointerData>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
        }
    }

    private static void Release(PointerData p)
    {
        p.Reset();
        var pressed = p.PointerPress;
        UiEvents.Execute<IPointerUp, PointerData>(pressed, p, static (h, e) => h.OnPointerUp(e));
        // Compares handlers, not raw hits, so pressing a button's label and letting go over its
        // icon still clicks the button.
        var clickHandler = UiEvents.GetHandler<IPointerClick>(p.CurrentHit?.Object);
        if (pressed != null && pressed == clickHandler && p.EligibleForClick)
        {
            p.Reset();
            UiEvents.Execute<IPointerClick, PointerData>(pressed, p, static (h, e) => h.OnPointerClick(e));
        }
        if (p.PointerDrag != null && p.IsDragging)
        {
            p.Reset();
            UiEvents.Execute<IEndDrag, PointerData>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        }
        // Cleared only after the up, click and end-drag handlers, which can still read the press.
        // LastPress, ClickTime and ClickCount stay for counting the next press.
        p.IsPressed = false;
        p.IsDragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
    }
}
