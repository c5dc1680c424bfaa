using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// The full-screen fade between levels: a cover over everything, drawn in the GUI pass with
/// <see cref="alpha"/> as its opacity. The game manager's transition animator drives the value.
/// While the cover shows at all, a screen-wide target on the topmost canvas takes every pointer, so
/// nothing under a fade can be clicked; the pause menu, when it is open, stays answerable (a level
/// change the developer console started under it goes on behind it). While the game manager shows
/// its loading screen the cover stands at full opacity whatever the fade's value.
/// </summary>
public class ScreenFade : Behaviour
{
    /// <summary>Sorting order of the blocking canvas: above every other canvas of the game.</summary>
    public const int BlockerSortingOrder = 32000;

    /// <summary>Opacity of the cover, 0 (clear) to 1 (covered).</summary>
    public float alpha;

    /// <summary>The colour of the cover at full opacity.</summary>
    public Color color = new(0f, 0f, 0f, 1f);

    [NotStored] private SceneObject? _blocker;

    protected internal override void OnCreate()
    {
        var blocker = new SceneObject("FadeBlocker") { Layer = UiRect.UiLayer };
        blocker.Transform.SetParent(Transform, worldPositionStays: false);
        var canvas = blocker.AddComponent<UiCanvas>();
        canvas.SortingOrder = BlockerSortingOrder;
        var area = UiRect.Create("Area", canvas.UiRect, Vector2.Zero);
        area.Stretch();
        var image = area.SceneObject.AddComponent<UiImage>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        blocker.SetActive(false);
        _blocker = blocker;
    }

    /// <summary>The opacity drawn: the fade's, or full under the loading screen.</summary>
    public float Opacity
    {
        get
        {
            var gm = Core.GameManager.Instance;
            return gm != null && gm.LoadingScreenShown ? 1f : Math.Clamp(alpha, 0f, 1f);
        }
    }

    protected internal override void OnAfterFrame()
    {
        bool block = Opacity > 0f && !PauseMenuOpen();
        if (_blocker != null && _blocker.ActiveSelf != block) _blocker.SetActive(block);
    }

    private static bool PauseMenuOpen()
    {
        var ui = Game.Ui.UIManager.Instance;
        return ui != null && ui.pausePanel != null && ui.pausePanel.State == Game.Ui.UIPanel.UIState.Active;
    }

    protected internal override void OnGui()
    {
        float opacity = Opacity;
        if (opacity <= 0f) return;
        ScreenDraw.Rectangle(new Rect(0f, 0f, Screen.Width, Screen.Height), new Color(color.r, color.g, color.b, opacity * color.a));
    }
}
