/*
 * Polls the event system's selection every frame and writes the selected control's local scale,
 * keeping that control in previousSelectable so its scale can go back to one when another object
 * is selected or this component is disabled.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>Enlarges (and, with a curve, pulses) the control selected in the UI event system.</summary>
public class UISelectableHighlighter : Behaviour
{
    public Curve? scaleAnimation;
    [NotStored] public UiSelectable? previousSelectable;
    public float scaleAmount = 1.1f;

    protected internal override void OnFrame()
    {
        var system = UiEventSystem.Current;
        var selected = system.OrNull()?.SelectedObject;
        if (selected == null) return;
        var s = selected.Get<UiSelectable>();
        if (s != null && s != previousSelectable) s.Transform.LocalScale = new Vector3(scaleAmount, scaleAmount, scaleAmount);
        if (previousSelectable != null && previousSelectable != s) previousSelectable.Transform.LocalScale = Vector3.One;
        previousSelectable = s;
        if (s != null && scaleAnimation != null && scaleAnimation.Length > 0)
        {
            // The curve's value replaces scaleAmount instead of multiplying it: a value of 1.05
            // gives a scale of 1.05 even with scaleAmount at 1.1.
            float k = scaleAnimation.Evaluate(Clock.UnscaledTime);
            s.Transform.LocalScale = new Vector3(k, k, k);
        }
    }

    protected internal override void OnDisabled()
    {
        if (previousSelectable != null) previousSelectable.Transform.LocalScale = Vector3.One;
    }
}
