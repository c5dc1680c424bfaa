using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Turns pointers and "Submit" into UI events and keeps the selected object. Each frame, in the
/// frame phase before the game's input manager (execution order −200), it brings the canvases up to
/// date, then for every pointer (the mouse in mouse mode, each finger otherwise) raycasts the
/// canvases and sends enter/exit, down/up/click and begin-drag/drag/end-drag, each pointer on its
/// own; then sends a submit to the selected object when "Submit" was pressed, and refreshes the
/// controls' looks. Moves are not made from the axes here: the game sends them
/// (<see cref="UiEvents.Execute(SceneObject?, MoveData)"/>). The first enabled event system is
/// <see cref="Current"/>; others stay idle.
/// </summary>
[ExecutionOrder(-200)]
public sealed partial class UiEventSystem : Behaviour
{
    private static readonly List<UiEventSystem> Systems = new();

    [Stored] private SceneObject? _firstSelected;
    [Stored] private bool _sendNavigationEvents = true;
    [Stored] private string _submitButton = "Submit";
    [Stored] private float _dragThreshold = 10f;
    private SceneObject? _selected;
    private bool _selecting;

    static UiEventSystem()
    {
        EngineHost.ResetState += Systems.Clear;
    }

    /// <summary>The event system that handles input now (the first one enabled), or null.</summary>
    public static UiEventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    /// <summary>The selected object, or null (also once it was destroyed).</summary>
    public SceneObject? SelectedObject => _selected.OrNull();

    /// <summary>Selected when the event system first starts (gamepad menus).</summary>
    public SceneObject? FirstSelected
    {
        get => _firstSelected;
        set => _firstSelected = value;
    }

    /// <summary>Whether "Submit" is turned into a submit on the selected object.</summary>
    public bool SendNavigationEvents
    {
        get => _sendNavigationEvents;
        set => _sendNavigationEvents = value;
    }

    /// <summary>The named button that submits (default "Submit"; Cancel stays with the game).</summary>
    public string SubmitButton
    {
        get => _submitButton;
        set => _submitButton = value ?? "";
    }

    /// <summary>How far (pixels) a held pointer moves before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = Math.Max(0f, value);
    }

    /// <summary>
    /// Makes <paramref name="target"/> the selection (null clears it): the old selection hears a
    /// deselect, the new one a select. Selecting from inside a select or deselect handler is refused.
    /// </summary>
    public void SetSelected(SceneObject? target, UiEventData? data = null)
    {
        if (_selecting)
        {
            Diagnostics.Log.Error("UiEventSystem.SetSelected was called while a selection change was in progress; the call is ignored.", this);
            return;
        }
        if (target == SelectedObject) return;
        _selecting = true;
        try
        {
            data ??= new UiEventData();
            var old = SelectedObject;
            _selected = null;
            UiEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            _selected = target;
            UiEvents.Execute<ISelectHandler>(target, h => h.OnSelect(data));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>True when a UI element is under the pointer (the mouse by default).</summary>
    public bool IsPointerOverUi(int pointerId = Input.Input.MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    /// <summary>The state of a pointer this frame, or null when it is not tracked.</summary>
    public PointerData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected internal override void OnEnabled()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    protected internal override void OnFirstStart()
    {
        if (_firstSelected != null && SelectedObject == null) SetSelected(_firstSelected);
    }

    protected internal override void OnDisabled()
    {
        ReleaseAllPointers();
        Systems.Remove(this);
    }

    protected internal override void OnDestroyed() => Systems.Remove(this);

    protected internal override void OnFrame()
    {
        if (Current != this) return;
        UiCanvas.UpdateAll();
        ProcessPointers();
        ProcessSubmit();
        UiSelectable.RefreshAll();
    }

    private void ProcessSubmit()
    {
        if (!_sendNavigationEvents || _submitButton.Length == 0) return;
        var map = Input.Input.Map;
        if (map == null || map.FindButton(_submitButton) == null) return;
        var selected = SelectedObject;
        if (selected == null || !Input.Input.ButtonPressed(_submitButton)) return;
        UiEvents.ExecuteSubmit(selected, new UiEventData());
    }
}
