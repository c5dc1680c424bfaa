using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Base of the controls a player can point at, press, select and navigate between (buttons,
/// toggles, sliders). It tracks, per pointer, whether pointers are over it or pressing it, whether
/// it is selected and whether it is interactable (itself and every canvas group above), and shows
/// the resulting <see cref="SelectionState"/> on its <see cref="TargetGraphic"/> by colour tint or
/// sprite swap. Subclasses override <see cref="OnStateTransition"/> and call the base first.
/// Moves select the explicit neighbour, or in automatic mode the nearest control that way.
/// </summary>
public class UiSelectable : UiBehaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<UiSelectable> Registered = new();
    private static readonly List<UiSelectable> RefreshSnapshot = new();

    [Stored] private bool _interactable = true;
    [Stored] private UiTransition _transition = UiTransition.ColorTint;
    [Stored] private UiColorBlock _colors = UiColorBlock.Default;
    [Stored] private UiSpriteState _spriteState;
    [Stored] private UiGraphic? _targetGraphic;
    [Stored] private UiNavigation _navigation = UiNavigation.Automatic;

    private readonly HashSet<int> _pointersInside = new();
    private readonly HashSet<int> _pointersDown = new();
    private bool _hasSelection;
    private SelectionState? _shownState;
    private float _pressedFlashUntil = float.NegativeInfinity;

    static UiSelectable()
    {
        EngineHost.ResetState += Registered.Clear;
    }

    /// <summary>Every enabled control on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<UiSelectable> All => Registered;

    /// <summary>False shows the control disabled and ignores its pointers and moves.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Refresh(false);
        }
    }

    public UiTransition Transition
    {
        get => _transition;
        set => _transition = value;
    }

    /// <summary>The tints of <see cref="UiTransition.ColorTint"/>; assign a changed copy (it is a value).</summary>
    public UiColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ForceRefresh(true);
        }
    }

    /// <summary>The sprites of <see cref="UiTransition.SpriteSwap"/>.</summary>
    public UiSpriteState SpriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            ForceRefresh(true);
        }
    }

    /// <summary>The graphic that shows the state (usually the control's background image).</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetGraphic != null ? _targetGraphic : null;
        set
        {
            _targetGraphic = value;
            ForceRefresh(true);
        }
    }

    /// <summary>How moves leave this control; a value, so assign a changed copy.</summary>
    public UiNavigation Navigation
    {
        get => _navigation;
        set => _navigation = value;
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState => ComputeState();

    /// <summary>True while any pointer is over the control.</summary>
    public bool IsPointerInside => _pointersInside.Count > 0;

    /// <summary>True while any pointer holds the control down.</summary>
    public bool IsPointerDown => _pointersDown.Count > 0;

    /// <summary>True while the control is the event system's selection.</summary>
    public bool HasSelection => _hasSelection;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && UiCanvasGroup.Combined(Transform).Interactable;

    /// <summary>Makes this control the selection of the current event system.</summary>
    public void Select()
    {
        var system = UiEventSystem.Current;
        if (system == null || !IsActive) return;
        system.SetSelected(SceneObject);
    }

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (_targetGraphic == null) _targetGraphic = Get<UiGraphic>();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (!Registered.Contains(this)) Registered.Add(this);
        var system = UiEventSystem.Current;
        _hasSelection = system != null && system.SelectedObject == SceneObject;
        ForceRefresh(true);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Registered.Remove(this);
        _pointersInside.Clear();
        _pointersDown.Clear();
        _pressedFlashUntil = float.NegativeInfinity;
        _shownState = SelectionState.Normal;
        ObjectRuntime.SafeInvoke(this, "OnStateTransition", () => OnStateTransition(SelectionState.Normal, true));
    }

    protected internal override void OnDestroyed() => Registered.Remove(this);

    // ---- navigation ----

    public virtual UiSelectable? FindSelectableOnUp() => FindOn(_navigation.SelectOnUp, Vector2.Up);
    public virtual UiSelectable? FindSelectableOnDown() => FindOn(_navigation.SelectOnDown, Vector2.Down);
    public virtual UiSelectable? FindSelectableOnLeft() => FindOn(_navigation.SelectOnLeft, Vector2.Left);
    public virtual UiSelectable? FindSelectableOnRight() => FindOn(_navigation.SelectOnRight, Vector2.Right);

    /// <summary>
    /// The control in <paramref name="direction"/> (screen space, y up) that a player would expect:
    /// among the interactable, navigable controls whose centre lies ahead of this control's edge,
    /// the one with the best ratio of "ahead" to squared distance (near and straight ahead wins).
    /// </summary>
    public UiSelectable? FindSelectable(Vector2 direction)
    {
        direction = direction.Normalized;
        var own = UiRect.WorldRect;
        var edge = own.center + new Vector2(direction.x * own.width * 0.5f, direction.y * own.height * 0.5f);
        UiSelectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var other in Registered)
        {
            if (other == this || !other.IsActive || !other.IsInteractable() || other._navigation.Mode == NavigationMode.None) continue;
            var v = other.UiRect.WorldRect.center - edge;
            float ahead = Vector2.Dot(direction, v);
            if (ahead <= 0f) continue;
            float score = ahead / v.SqrMagnitude;
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    public virtual void OnMove(MoveData move)
    {
        var target = move.Direction switch
        {
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            _ => null,
        };
        Navigate(move, target);
    }

    /// <summary>Selects <paramref name="target"/> when it can take the selection, and uses the event.</summary>
    protected void Navigate(UiEventData data, UiSelectable? target)
    {
        if (target == null || !target.IsActive) return;
        var system = UiEventSystem.Current;
        if (system == null) return;
        data.Use();
        system.SetSelected(target.SceneObject, data);
    }

    private UiSelectable? FindOn(UiSelectable? explicitNeighbour, Vector2 direction) => _navigation.Mode switch
    {
        NavigationMode.Explicit => explicitNeighbour != null && explicitNeighbour.IsActive ? explicitNeighbour : null,
        NavigationMode.Automatic => FindSelectable(direction),
        _ => null,
    };

    // ---- pointers and selection ----

    public virtual void OnPointerDown(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left) return;
        // Held first, so taking the selection shows pressed rather than selected for a moment.
        _pointersDown.Add(pointer.PointerId);
        var system = UiEventSystem.Current;
        if (IsInteractable() && _navigation.Mode != NavigationMode.None && system != null) system.SetSelected(SceneObject, pointer);
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left) return;
        _pointersDown.Remove(pointer.PointerId);
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerData pointer)
    {
        _pointersInside.Add(pointer.PointerId);
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerData pointer)
    {
        _pointersInside.Remove(pointer.PointerId);
        Refresh(false);
    }

    public virtual void OnSelect(UiEventData data)
    {
        _hasSelection = true;
        Refresh(false);
    }

    public virtual void OnDeselect(UiEventData data)
    {
        _hasSelection = false;
        Refresh(false);
    }

    // ---- state ----

    /// <summary>
    /// Shows <paramref name="state"/>: the tint or sprite of the <see cref="Transition"/> on the
    /// target graphic, at once when <paramref name="instant"/>. Overrides call the base first.
    /// </summary>
    protected virtual void OnStateTransition(SelectionState state, bool instant) => DoTransition(state, instant);

    /// <summary>Shows the pressed look for <paramref name="seconds"/> of unscaled time (a submit).</summary>
    protected void FlashPressed(float seconds)
    {
        _pressedFlashUntil = Clock.UnscaledTime + Math.Max(seconds, 0f);
        Refresh(false);
    }

    /// <summary>Re-shows the state when it changed since it was last shown.</summary>
    internal void Refresh(bool instant)
    {
        if (!IsActive) return;
        var state = ComputeState();
        if (_shownState == state) return;
        _shownState = state;
        ObjectRuntime.SafeInvoke(this, "OnStateTransition", (state, instant), static (s, a) => s.OnStateTransition(a.state, a.instant));
    }

    /// <summary>The looks follow interactable flags, canvas groups and timed flashes once a frame.</summary>
    internal static void RefreshAll()
    {
        // A selectable made or removed by another's refresh counts from the next frame on.
        RefreshSnapshot.Clear();
        RefreshSnapshot.AddRange(Registered);
        try
        {
            foreach (var s in RefreshSnapshot) s.Refresh(false);
        }
        finally
        {
            RefreshSnapshot.Clear();
        }
    }

    private void ForceRefresh(bool instant)
    {
        _shownState = null;
        Refresh(instant);
    }

    private SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_pointersDown.Count > 0 || Clock.UnscaledTime < _pressedFlashUntil) return SelectionState.Pressed;
        if (_hasSelection) return SelectionState.Selected;
        if (_pointersInside.Count > 0) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    private void DoTransition(SelectionState state, bool instant)
    {
        var graphic = TargetGraphic;
        switch (_transition)
        {
            case UiTransition.ColorTint:
                if (graphic != null) graphic.CrossFadeColor(_colors.For(state) * _colors.Multiplier, instant ? 0f : _colors.FadeDuration);
                break;
            case UiTransition.SpriteSwap:
                if (graphic is UiImage image) image.OverrideSprite = _spriteState.For(state);
                break;
        }
    }
}
