using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Ui;

/// <summary>
/// A panel of the HUD that is shown and hidden as a whole. Showing turns its object on and tells
/// its listeners; hiding does the reverse. The slide in and out is not built yet, so both happen at once.
/// </summary>
public class UIPanel : Behaviour
{
    public enum UIState
    {
        Inactive = 0,
        Active = 1,
    }

    private UIState _state;

    /// <summary>Raised with the panel when it is shown and when it is hidden.</summary>
    public event Action<UIPanel>? OnShow;
    public event Action<UIPanel>? OnHide;

    public UIState State => _state;

    /// <summary>Shows (true) or hides (false) the panel; a panel already in that state is left alone.</summary>
    public void Activate(bool activate)
    {
        var wanted = activate ? UIState.Active : UIState.Inactive;
        if (_state == wanted) return;
        _state = wanted;
        SceneObject.SetActive(activate);
        if (activate) OnShow?.Invoke(this);
        else OnHide?.Invoke(this);
    }
}
