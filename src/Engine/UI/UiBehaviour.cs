using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Base of the UI toolkit's components (canvases, graphics, controls, layout). It makes sure its
/// object carries a <see cref="UI.UiRect"/>. Subclasses that override <see cref="OnCreate"/>,
/// <see cref="OnEnabled"/> or <see cref="OnDisabled"/> call the base first, so their own steps run
/// after the toolkit's.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    private UiRect? _rect;

    /// <summary>The element's rectangle (added on first use when the object has none).</summary>
    public UiRect UiRect
    {
        get
        {
            if (_rect != null) return _rect;
            _rect = Get<UiRect>() ?? SceneObject.AddComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>True when enabled on an active object that has not been destroyed.</summary>
    public bool IsActive => IsActiveAndEnabled && !IsMarkedForDestroy;

    protected internal override void OnCreate()
    {
        _ = UiRect;
    }

    protected internal override void OnEnabled() => UiCanvas.MarkChanged();

    protected internal override void OnDisabled() => UiCanvas.MarkChanged();
}
