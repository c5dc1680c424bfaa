using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>Space between a layout group's edges and its children, in canvas units.</summary>
[Serializable]
public struct UiPadding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public UiPadding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>The same padding on every side.</summary>
    public static UiPadding All(float value) => new(value, value, value, value);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: places the active children of its element (those with a
/// <see cref="UiRect"/> that do not ignore layout) inside its rectangle minus <see cref="Padding"/>.
/// Layouts are rebuilt by the canvas before raycasts and before drawing in a frame where anything
/// that affects them changed, widths first, then heights; a group's own min/preferred/flexible
/// sizes come from its children, so groups nest. A group sets its children's anchors to its top-left corner.
/// </summary>
public abstract class UiLayoutGroup : UiBehaviour, ILayoutElement
{
    [Stored] private UiPadding _padding;
    [Stored] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    // The sizes computed by the last rebuild: [axis] = (min, preferred, flexible).
    private readonly (float Min, float Preferred, float Flexible)[] _totals = new (float, float, float)[2];

    public UiPadding Padding
    {
        get => _padding;
        set { _padding = value; UiCanvas.MarkChanged(); }
    }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; UiCanvas.MarkChanged(); }
    }

    public float MinWidth => _totals[0].Min;
    public float PreferredWidth => _totals[0].Preferred;
    public float FlexibleWidth => _totals[0].Flexible;
    public float MinHeight => _totals[1].Min;
    public float PreferredHeight => _totals[1].Preferred;
    public float FlexibleHeight => _totals[1].Flexible;
    public int LayoutPriority => 0;

    /// <summary>The children that take part, in sibling order.</summary>
    protected List<UiRect> Children()
    {
        var list = new List<UiRect>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var rect = child.Get<UiRect>();
            if (rect == null || UiLayoutUtility.IgnoresLayout(rect)) continue;
            list.Add(rect);
        }
        return list;
    }

    /// <summary>Alignment as a fraction along an axis: x 0 left .. 1 right; y 0 top .. 1 bottom.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int i = (int)_childAlignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }

    /// <summary>Padding before the children along an axis (left, or top).</summary>
    protected float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    /// <summary>Padding on both ends of an axis.</summary>
    protected float PaddingTotal(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>Stores the group's own sizes along an axis (bottom-up pass).</summary>
    protected void SetTotals(int axis, float min, float preferred, float flexible) =>
        _totals[axis] = (min, MathF.Max(min, preferred), flexible);

    /// <summary>
    /// Bottom-up: computes this group's own layout sizes along one axis (0 x, 1 y) from its
    /// children. Widths are computed and laid out before heights, so a height may depend on the
    /// width the group was given (wrapped text, grid rows).
    /// </summary>
    protected internal abstract void CalculateLayoutInputs(int axis);

    /// <summary>Top-down: places and sizes the children along one axis inside this group's rectangle.</summary>
    protected internal abstract void SetLayout(int axis);

    /// <summary>
    /// Places a child along one axis: <paramref name="fromStart"/> from the group's left (x) or top
    /// (y) edge, <paramref name="size"/> long.
    /// </summary>
    protected static void Place(UiRect child, int axis, float fromStart, float size) => child.PlaceFromTopLeft(axis, fromStart, size);
}
