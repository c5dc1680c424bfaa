using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>Raised by a panel with itself when it starts showing or hiding.</summary>
[Serializable]
public sealed class UIPanelEvent : SceneEvent<UIPanel>
{
}

/// <summary>
/// A sliding panel of the game's menus and tutorials. It slides in from its side of the screen with
/// a bouncing ease and out again linearly, on the unscaled clock, so it moves during a pause. It
/// raises <see cref="OnShow"/> when it starts showing and <see cref="OnHide"/> when it starts hiding.
/// </summary>
public class UIPanel : Behaviour
{
    public enum UIState
    {
        Inactive = 0,
        Active = 1,
    }

    public enum UISide
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    [Stored] private UIState _state;

    /// <summary>The state the panel takes when it starts.</summary>
    public UIState stateAtStart;

    /// <summary>The screen side it slides from and to.</summary>
    public UISide side;

    /// <summary>Slide-in seconds.</summary>
    public float activateDuration = 1.2f;

    /// <summary>Slide-out seconds.</summary>
    public float desactivateDuration = 0.6f;

    public UIPanelEvent OnShow = new();
    public UIPanelEvent OnHide = new();

    [NotStored] public UiCanvas? canvas;
    [NotStored] public UiRect? rectTransform;
    [NotStored] public Vector2 insidePosition;
    [NotStored] public Vector2 outsidePosition;
    [NotStored] public UnscaledTimer displaytimer = new();

    public UIState State => _state;

    /// <summary>
    /// Captures where the panel sits when shown and where it hides, then takes its starting state.
    /// A panel already shown before this step (its <see cref="Activate"/> ran first) keeps showing.
    /// </summary>
    protected internal override void OnFirstStart()
    {
        canvas = FindInParents<UiCanvas>();
        rectTransform = Get<UiRect>();
        if (rectTransform == null) return;
        insidePosition = rectTransform.AnchoredPosition;
        outsidePosition = insidePosition + DifferenceToOutside();
        if (stateAtStart == UIState.Active || _state == UIState.Active)
        {
            _state = UIState.Active;
            return;
        }
        rectTransform.AnchoredPosition = outsidePosition;
        _state = UIState.Inactive;
        SceneObject.SetActive(false);
    }

    /// <summary>The move from the inside position to just beyond the panel's side of the canvas.</summary>
    public Vector2 DifferenceToOutside()
    {
        if (rectTransform == null) return Vector2.Zero;
        float scale = 1f;
        var pixels = new Rect(0f, 0f, 1f, 1f);
        if (canvas != null)
        {
            var root = canvas.RootCanvas;
            // The canvas may not have been brought up to date this frame yet.
            var scaler = root.Get<UiCanvasScaler>();
            if (scaler != null && scaler.IsActiveAndEnabled)
            {
                float s = scaler.ScaleFor(root.PixelRect.size);
                if (s > 0f && float.IsFinite(s)) root.ScaleFactor = s;
            }
            scale = canvas.ScaleFactor;
            pixels = canvas.PixelRect;
        }
        var size = rectTransform.Rect.size * scale;
        var pivot = rectTransform.Pivot;
        float cw = pixels.width, ch = pixels.height;
        float h = pivot.x * cw + insidePosition.x;
        float g = pivot.y * ch + insidePosition.y;
        return side switch
        {
            UISide.Left => new Vector2(-h - (1f - pivot.x) * size.x, 0f),
            UISide.Right => new Vector2(pivot.x * size.x + (cw - h), 0f),
            UISide.Top => new Vector2(0f, pivot.y * size.y + (ch - g)),
            UISide.Bottom => new Vector2(0f, -g - (1f - pivot.y) * size.y),
            _ => Vector2.Zero,
        };
    }

    protected internal override void OnFrame()
    {
        if (!displaytimer.running || rectTransform == null) return;
        bool active = _state == UIState.Active;
        float duration = active ? activateDuration : desactivateDuration;
        float elapsed = displaytimer.elapsed;
        float t = MathF.Min(elapsed, duration);
        Vector2 position;
        if (active)
        {
            position = new Vector2(
                Interpolate.EaseOutBounce2(outsidePosition.x, insidePosition.x - outsidePosition.x, t, duration),
                Interpolate.EaseOutBounce2(outsidePosition.y, insidePosition.y - outsidePosition.y, t, duration));
        }
        else
        {
            position = new Vector2(
                Interpolate.Linear(insidePosition.x, outsidePosition.x - insidePosition.x, t, duration),
                Interpolate.Linear(insidePosition.y, outsidePosition.y - insidePosition.y, t, duration));
        }
        rectTransform.AnchoredPosition = position;
        if (elapsed > duration)
        {
            displaytimer.Stop();
            if (_state == UIState.Inactive) SceneObject.SetActive(false);
        }
    }

    /// <summary>Starts showing (true) or hiding (false) the panel; nothing when it is already in that state.</summary>
    [Bindable]
    public void Activate(bool activate)
    {
        if (activate)
        {
            if (_state == UIState.Active) return;
            OnShow.Invoke(this);
            SetState(UIState.Active);
            SceneObject.SetActive(true);
        }
        else
        {
            if (_state == UIState.Inactive) return;
            OnHide.Invoke(this);
            SetState(UIState.Inactive);
        }
    }

    /// <summary>Selects the object for gamepad and keyboard navigation (bound to the panel's own events).</summary>
    [Bindable]
    public void SetSelectedObject(SceneObject go)
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.SetSelectedObject(go);
    }

    private void SetState(UIState state)
    {
        if (_state == state) return;
        _state = state;
        displaytimer.Reset();
    }
}
