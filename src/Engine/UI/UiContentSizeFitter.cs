using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>How a <see cref="UiContentSizeFitter"/> sizes its element along one axis.</summary>
public enum UiFitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The element's minimum layout size.</summary>
    MinSize,

    /// <summary>The element's preferred layout size (a list as long as its rows).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its own element to the layout size of what it holds, per axis, during the layout rebuild:
/// a scroll list's content with a column on it grows and shrinks with its rows. The size is read
/// from the element's layout values (its layout group, text or layout element) and set with the
/// current anchors, so the element grows away from its pivot. Leave the fitted axis alone in a
/// parent layout group, which would size it too.
/// </summary>
public class UiContentSizeFitter : UiBehaviour
{
    [Stored] private UiFitMode _horizontalFit;
    [Stored] private UiFitMode _verticalFit;

    public UiFitMode HorizontalFit
    {
        get => _horizontalFit;
        set { _horizontalFit = value; UiCanvas.MarkChanged(); }
    }

    public UiFitMode VerticalFit
    {
        get => _verticalFit;
        set { _verticalFit = value; UiCanvas.MarkChanged(); }
    }

    /// <summary>Sizes the element along one axis (0 x, 1 y); the rebuild calls it after the layout inputs of that axis.</summary>
    protected internal virtual void SetLayout(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == UiFitMode.Unconstrained) return;
        var rect = UiRect;
        float size = mode == UiFitMode.MinSize ? UiLayoutUtility.GetMinSize(rect, axis) : UiLayoutUtility.GetPreferredSize(rect, axis);
        if (MathF.Abs(rect.Rect.size[axis] - size) < 1e-4f) return;
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
