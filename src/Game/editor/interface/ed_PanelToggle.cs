using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>A toolbar button that shows and hides one panel, coloured by whether the panel is shown.</summary>
public class ed_PanelToggle : ed_ToolbarButton
{
    /// <summary>The object it shows and hides.</summary>
    public SceneObject? panel;

    /// <summary>The button's colour while the panel is shown, and while it is hidden.</summary>
    public Color onColor;
    public Color offColor;

    public override string tooltip => panel == null ? "" : (panel.ActiveInHierarchy ? "Hide " : "Show ") + panel.Name;

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        if (selectable == null) return;
        onColor = selectable.Colors.Normal;
        offColor = selectable.Colors.Disabled;
    }

    [Bindable]
    public void DoToggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveInHierarchy);
        if (selectable == null) return;
        var colors = selectable.Colors;
        colors.Normal = panel.ActiveInHierarchy ? onColor : offColor;
        selectable.Colors = colors;
    }
}
