using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>An editor window: a press on it selects it and draws it above the other windows.</summary>
public class ed_Window : UiBehaviour, IPointerDown
{
    public virtual void OnPointerDown(PointerData pointer)
    {
        var events = UiEventSystem.Current;
        if (events != null) events.SetSelected(SceneObject, pointer);
        Transform.SetAsLastSibling();
        UiCanvas.MarkChanged();
    }
}
