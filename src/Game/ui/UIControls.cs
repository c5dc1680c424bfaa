using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The touch-layout page of the settings: one draggable proxy per touch button and a scale slider.
/// Its operations are bound to the page's buttons and slider.
/// </summary>
public class UIControls : Behaviour
{
    /// <summary>One proxy control per touch button, in slot order.</summary>
    public UiRect[] sourceControls = Array.Empty<UiRect>();

    public UiSlider? scaleSlider;

    /// <summary>The proxies take the buttons' places and the slider their scale.</summary>
    protected internal override void OnEnabled()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        for (int i = 0; i < sourceControls.Length && i < ui.touchArea.Length; i++)
        {
            var target = ui.touchArea[i] == null ? null : ui.touchArea[i].Get<UiRect>();
            if (target != null && sourceControls[i] != null) sourceControls[i].AnchoredPosition = target.AnchoredPosition;
        }
        if (scaleSlider != null && ui.touchArea.Length > 0 && ui.touchArea[0] != null)
            scaleSlider.Value = ui.touchArea[0].Transform.LocalScale.x;
    }

    /// <summary>Copies the proxies and the scale to the real buttons and saves.</summary>
    [Bindable]
    public void UpdateTargetControls()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.UpdateTouchAreaControls(sourceControls, scaleSlider == null ? 1f : scaleSlider.Value);
    }

    /// <summary>Restores the authored layout and scale 1 on the real buttons and saves.</summary>
    [Bindable]
    public void ResetTargetControls()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.ResetTouchAreaControls();
    }

    /// <summary>Scales the proxies by the slider's value.</summary>
    [Bindable]
    public void UpdateSourceControls()
    {
        float v = scaleSlider == null ? 1f : scaleSlider.Value;
        foreach (var control in sourceControls)
            if (control != null) control.Transform.LocalScale = new Vector3(v, v, v);
    }
}
