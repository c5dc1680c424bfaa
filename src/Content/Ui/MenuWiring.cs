using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Content.Ui;

/// <summary>What the menus' buttons do beyond the interface itself: the map, quitting and resetting the game.</summary>
public sealed class MenuActions : Behaviour
{
    /// <summary>The HUD's map button: opens the universe map (or closes it) while no panel is shown.</summary>
    [Bindable]
    public void OpenMap()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (gm != null && (ui == null || ui.PanelStack.Count == 0)) gm.OpenUniverseMap();
    }

    [Bindable]
    public void Quit() => App.Quit();

    /// <summary>Erases every save and starts again from the bootstrap scene.</summary>
    [Bindable]
    public void ResetGame()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.ResetGame();
    }
}

/// <summary>When its sub-page closes (by a button or the back action), the button that opened it takes the selection back.</summary>
public sealed class ReselectOnClose : Behaviour
{
    public UiSelectable? opener;

    protected internal override void OnDisabled()
    {
        var system = UiEventSystem.Current;
        if (opener == null || system == null || !opener.IsActive) return;
        var selected = system.SelectedObject;
        if (selected == null || !selected.ActiveInHierarchy || selected.Transform.IsChildOf(Transform)) opener.Select();
    }
}

/// <summary>Keeps its rectangle the size of the canvas and centred on the screen, wherever its parent slides.</summary>
public sealed class FitToCanvas : Behaviour
{
    protected internal override void OnFrame() => Fit();

    protected internal override void OnEnabled() => Fit();

    private void Fit()
    {
        var rect = Get<UiRect>();
        var canvas = FindInParents<UiCanvas>();
        if (rect == null || canvas == null) return;
        var root = canvas.RootCanvas;
        var size = root.UiRect.Rect.size;
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        var centre = root.PixelRect.center;
        var p = rect.Position;
        if (p.x != centre.x || p.y != centre.y) rect.Position = new Vector3(centre.x, centre.y, p.z);
    }
}
