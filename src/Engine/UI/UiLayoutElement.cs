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
        set { _minWidth = value; UiCanvas.MarkChanged(); }
    }

    public virtual float MinHeight
    {
        get => _minHeight;
        set { _minHeight = value; UiCanvas.MarkChanged(); }
    }

    public virtual float PreferredWidth
    {
        get => _preferredWidth;
        set { _preferredWidth = value; UiCanvas.MarkChanged(); }
    }

    public virtual float PreferredHeight
    {
        get => _preferredHeight;
        set { _preferredHeight = value; UiCanvas.MarkChanged(); }
    }

    public virtual float FlexibleWidth
    {
        get => _flexibleWidth;
        set { _flexibleWidth = value; UiCanvas.MarkChanged(); }
    }

    public virtual float FlexibleHeight
    {
        get => _flexibleHeight;
        set { _flexibleHeight = value; UiCanvas.MarkChanged(); }
    }

    /// <summary>Layout elements speak over graphics (priority 0).</summary>
    public virtual int LayoutPriority => 1;
}
