using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// A push button: a left click or a submit while selected raises <see cref="OnClick"/> (scene-wired
/// calls first, then code listeners). A submit shows the pressed look for the fade duration.
/// </summary>
public class UiButton : UiSelectable, IPointerClick, ISubmitHandler
{
    [Stored] private SceneEvent _onClick = new();

    /// <summary>Raised on each click or submit while the button is active and interactable.</summary>
    public SceneEvent OnClick => _onClick;

    /// <summary>Clicks the button from code (does nothing when inactive or not interactable).</summary>
    public void Press()
    {
        if (!IsActive || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UiEventData data)
    {
        Press();
        if (!IsActive || !IsInteractable()) return;
        FlashPressed(Colors.FadeDuration);
    }
}
