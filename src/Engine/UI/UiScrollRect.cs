using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>The event of a scroll list: its normalised position after a change.</summary>
[Serializable]
public sealed class UiScrollRectEvent : SceneEvent<Vector2>
{
}

/// <summary>
/// A scroll list: a <see cref="Content"/> rectangle inside a clipping <see cref="Viewport"/> (an
/// element with a <see cref="UiRectMask"/>), moved by dragging it with the left button and by the
/// mouse wheel over it, and always kept inside the viewport: content taller than the viewport
/// cannot leave a gap above or below, shorter content sits at the top (at the left across).
/// Vertical by default. Positions are clamped again each frame, so a list that shrinks comes back
/// into view. <see cref="Create"/> builds the usual three-element list.
/// </summary>
public class UiScrollRect : UiBehaviour, IBeginDrag, IDrag, IEndDrag, IScrollHandler
{
    [Stored] private UiRect? _content;
    [Stored] private UiRect? _viewport;
    [Stored] private bool _horizontal;
    [Stored] private bool _vertical = true;
    [Stored] private float _scrollSensitivity = 30f;
    [Stored] private UiScrollRectEvent _onValueChanged = new();
    private bool _dragging;

    /// <summary>The moving rectangle, a child of the viewport.</summary>
    public UiRect? Content
    {
        get => _content != null ? _content : null;
        set { _content = value; Clamp(); }
    }

    /// <summary>The visible area; the scroll list's own rectangle when none is set.</summary>
    public UiRect Viewport
    {
        get => _viewport != null ? _viewport : UiRect;
        set { _viewport = value; Clamp(); }
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public UiScrollRectEvent OnValueChanged => _onValueChanged;

    /// <summary>True while the left button drags the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>x 0 at the left end … 1 at the right end; y 1 at the top … 0 at the bottom. Content that fits reads (0, 1).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content)) return new Vector2(0f, 1f);
            float x = content.width > view.width ? (view.xMin - content.xMin) / (content.width - view.width) : 0f;
            float y = content.height > view.height ? (view.yMin - content.yMin) / (content.height - view.height) : 1f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            if (!TryBounds(out var view, out var content)) return;
            var shift = Vector2.Zero;
            if (content.width > view.width)
                shift.x = view.xMin - Math.Clamp(value.x, 0f, 1f) * (content.width - view.width) - content.xMin;
            if (content.height > view.height)
                shift.y = view.yMin - Math.Clamp(value.y, 0f, 1f) * (content.height - view.height) - content.yMin;
            MoveContent(shift);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.x, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.x;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.y);
    }

    /// <summary>
    /// A scroll list under <paramref name="parent"/>: this element (with a background image that
    /// catches the wheel between rows), a stretched viewport with a <see cref="UiRectMask"/>, and
    /// a content element across the top of the viewport whose height follows its layout (add a
    /// column or grid to it).
    /// </summary>
    public static UiScrollRect Create(string name, UiRect? parent, Vector2 size)
    {
        var root = UiRect.Create(name, parent, size);
        var background = root.SceneObject.AddComponent<UiImage>();
        background.Color = new Color(0f, 0f, 0f, 0f);
        var viewport = UiRect.Create("Viewport", root, Vector2.Zero);
        viewport.Stretch();
        viewport.SceneObject.AddComponent<UiRectMask>();
        var content = UiRect.Create("Content", viewport, Vector2.Zero);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<UiContentSizeFitter>().VerticalFit = UiFitMode.PreferredSize;
        var scroll = root.SceneObject.AddComponent<UiScrollRect>();
        scroll._viewport = viewport;
        scroll._content = content;
        return scroll;
    }

    /// <summary>Moves the content by <paramref name="delta"/> (the viewport's units) along the enabled axes, then keeps it in view.</summary>
    public void ScrollBy(Vector2 delta) => MoveContent(delta);

    public virtual void OnBeginDrag(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left || !IsActive) return;
        _dragging = true;
    }

    public virtual void OnDrag(PointerData pointer)
    {
        if (!_dragging || pointer.Button != PointerButton.Left) return;
        var local = Viewport.Transform.InverseTransformVector(new Vector3(pointer.Delta.x, pointer.Delta.y, 0f));
        ScrollBy(new Vector2(local.x, local.y));
    }

    public virtual void OnEndDrag(PointerData pointer)
    {
        if (pointer.Button == PointerButton.Left) _dragging = false;
    }

    /// <summary>The wheel turned away from the user shows what lies above (or, across only, to the left).</summary>
    public virtual void OnScroll(PointerData pointer)
    {
        if (!IsActive) return;
        float notches = pointer.ScrollDelta.y;
        if (notches == 0f) return;
        pointer.Use();
        if (_vertical) ScrollBy(new Vector2(0f, -notches * _scrollSensitivity));
        else if (_horizontal) ScrollBy(new Vector2(notches * _scrollSensitivity, 0f));
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _dragging = false;
    }

    protected internal override void OnFrame() => Clamp();

    /// <summary>Keeps the content inside the viewport now (after its size changed, for instance).</summary>
    public void Clamp() => MoveContent(Vector2.Zero);

    /// <summary>Shifts the content (viewport units), clamped to the viewport; raises the event when it moved.</summary>
    private void MoveContent(Vector2 shift)
    {
        var content = Content;
        if (content == null || !TryBounds(out var view, out var bounds)) return;
        // Only the scrolling axes move; each is kept in view.
        shift.x = _horizontal ? shift.x + Correction(view.xMin, view.xMax, bounds.xMin + shift.x, bounds.xMax + shift.x, alignToMin: true) : 0f;
        shift.y = _vertical ? shift.y + Correction(view.yMin, view.yMax, bounds.yMin + shift.y, bounds.yMax + shift.y, alignToMin: false) : 0f;
        if (MathF.Abs(shift.x) < 1e-4f && MathF.Abs(shift.y) < 1e-4f) return;

        // Viewport units to the content's parent units (the viewport itself, usually).
        var world = Viewport.Transform.TransformVector(new Vector3(shift.x, shift.y, 0f));
        var parent = content.Transform.Parent;
        var local = parent == null ? world : parent.InverseTransformVector(world);
        content.AnchoredPosition += new Vector2(local.x, local.y);
        _onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// How far the content must move along one axis to stay in view: content longer than the view
    /// may not leave a gap at either end; shorter content lines up with the start (the left, or the top).
    /// </summary>
    private static float Correction(float viewMin, float viewMax, float min, float max, bool alignToMin)
    {
        if (max - min <= viewMax - viewMin + 1e-4f) return alignToMin ? viewMin - min : viewMax - max;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local units.</summary>
    private bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var c = Content;
        if (c == null) return false;
        var viewport = Viewport;
        view = viewport.Rect;
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in corners)
        {
            var p = viewport.Transform.InverseTransformPoint(corner);
            xMin = MathF.Min(xMin, p.x);
            xMax = MathF.Max(xMax, p.x);
            yMin = MathF.Min(yMin, p.y);
            yMax = MathF.Max(yMax, p.y);
        }
        content = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        return true;
    }
}
