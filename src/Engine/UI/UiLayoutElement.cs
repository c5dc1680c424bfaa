using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Overrides what a layout group reads from an element: any of the six sizes at 0 or more replaces
/// the graphics' own values (−1 leaves them); <see cref="IgnoreLayout"/> takes the element out of
/// its group. The getters are virtual so an element can compute them (a label sized by its text).
/// </summary>
public class UiLayoutElement : UiBehaviour, ILayoutElement
{
    [Stored] private bool _ignoreLayout;
    [Stored] private float _minWidth = -1f;
    [Stored] private float _minHeight = -1f;
    [Stored] private float _preferredWidth = -1f;
    [Stored] private float _preferredHeight = -1f;
    [Stored] private float _flexibleWidth = -1f;
    [Stored] private float _flexibleHeight = -1f;

    public virtual bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { _ignoreLayout = value; UiCanvas.MarkChanged(); }
    }

    public virtual float MinWidth
    {
        get => _minWidth;
        set => SetLayoutValue(ref _minWidth, value);
    }

    public virtual float MinHeight
    {
        get => _minHeight;
        set => SetLayoutValue(ref _minHeight, value);
    }

    public virtual float PreferredWidth
    {
        get => _preferredWidth;
        set => SetLayoutValue(ref _preferredWidth, value);
    }

    public virtual float PreferredHeight
    {
        get => _preferredHeight;
        set => SetLayoutValue(ref _preferredHeight, value);
    }

    public virtual float FlexibleWidth
    {
        get => _flexibleWidth;
        set => SetLayoutValue(ref _flexibleWidth, value);
    }

    public virtual float FlexibleHeight
    {
        get => _flexibleHeight;
        set => SetLayoutValue(ref _flexibleHeight, value);
    }

    /// <summary>Layout elements speak over graphics (priority 0).</summary>
    public virtual int LayoutPriority => 1;

    // Any size asked for changes the layout: the canvas lays itself out again before it is next drawn.
    private static void SetLayoutValue(ref float field, float value)
    {
        field = value;
        UiCanvas.MarkChanged();
    }
}
