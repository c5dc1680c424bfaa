using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Base of the editor's toolbar buttons: keeps the enabled state on the selectable control beside it
/// and shows the button's tooltip under it while the pointer is over it. The action methods of the
/// subclasses are wired to the control's click in scene data.
/// </summary>
public class ed_ToolbarButton : UiBehaviour, IPointerEnter, IPointerExit, IPointerClick
{
    /// <summary>The selectable control on the same object, found at start.</summary>
    public UiSelectable? selectable;

    /// <summary>The tooltip label while it is shown, else none.</summary>
    public SceneObject? tooltip_label;

    /// <summary>The control's interactable flag (a control that is not interactable gets no clicks).</summary>
    public bool interactable
    {
        get
        {
            var s = Selectable;
            return s != null && s.Interactable;
        }
        set
        {
            var s = Selectable;
            if (s != null) s.Interactable = value;
        }
    }

    /// <summary>Why the button's last action was refused, under the button until the next click, else none.</summary>
    [NotStored] public ed_Notice? notice;

    /// <summary>The text shown under the button; empty shows nothing.</summary>
    public virtual string tooltip => "";

    private UiSelectable? Selectable
    {
        get
        {
            if (selectable == null) selectable = Get<UiSelectable>();
            return selectable;
        }
    }

    public virtual void OnPointerEnter(PointerData pointer) => ShowTooltip();

    public virtual void OnPointerExit(PointerData pointer) => HideTooltip();

    public virtual void OnPointerClick(PointerData pointer) => UpdateTooltip();

    /// <summary>The start step: finds the control. Subclasses run it first, then their own.</summary>
    protected internal override void OnFirstStart() => selectable = Get<UiSelectable>();

    /// <summary>A hidden or removed button takes its tooltip along.</summary>
    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        HideTooltip();
    }

    protected internal override void OnDestroyed()
    {
        HideTooltip();
        HideNotice();
    }

    public void ShowTooltip()
    {
        string t = tooltip;
        // A notice holds the place under the button until the next click.
        if (string.IsNullOrEmpty(t) || ed_Notice.Shown(notice)) return;
        HideTooltip();
        tooltip_label = ed_GUIUtility.CreateTooltip(UiRect, t);
    }

    public void HideTooltip()
    {
        if (tooltip_label != null) Destroy(tooltip_label);
        tooltip_label = null;
    }

    /// <summary>Shows <paramref name="text"/> under the button (in place of its tooltip) until the next click.</summary>
    public void ShowNotice(string text)
    {
        HideTooltip();
        notice = ed_Notice.Show(UiRect, text, notice);
    }

    public void HideNotice()
    {
        ed_Notice.Hide(notice);
        notice = null;
    }

    /// <summary>After a click: the label follows the button's new state.</summary>
    public void UpdateTooltip()
    {
        if (tooltip_label == null) return;
        string t = tooltip;
        if (string.IsNullOrEmpty(t))
        {
            HideTooltip();
            return;
        }
        var text = tooltip_label.Get<UiText>();
        if (text == null) return;
        text.Text = t;
        var rect = tooltip_label.Get<UiRect>();
        if (rect != null) rect.SizeDelta = new Vector2(text.PreferredWidth, ed_GUIUtility.TooltipHeight);
    }
}
