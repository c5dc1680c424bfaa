using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A hint pointing at the HUD's map button: shown while the new-map indicator is on and the player
/// flies the lander more than 80 units from the hint's planet (its parent), placed in front of the
/// main camera under the button.
/// </summary>
public class MapTutorial : Behaviour
{
    /// <summary>Distance from the hint's parent beyond which the hint shows, units.</summary>
    public const float ShowDistance = 80f;

    /// <summary>Depth in front of the main camera at which the hint is placed.</summary>
    public const float HintDepth = 100f;

    /// <summary>The hint's visible part.</summary>
    public Transform? text;

    /// <summary>The player is in the lander.</summary>
    public bool landerControl;

    protected internal override void OnEnabled() => Messenger.AddListener<bool>(SceneObject, "LanderControl", OnLanderControl);

    protected internal override void OnDisabled() => Messenger.RemoveListener<bool>(SceneObject, "LanderControl", OnLanderControl);

    public void OnLanderControl(bool control) => landerControl = control;

    protected internal override void OnFrame()
    {
        bool shown = false;
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui != null && ui.newMap != null && ui.newMap.ActiveInHierarchy && landerControl && gm != null && gm.lander != null)
        {
            var anchor = Transform.Parent;
            float d = anchor == null ? float.PositiveInfinity : (gm.lander.Transform.Position - anchor.Position).Magnitude;
            if (d > ShowDistance && ui.mapButton != null && gm.mainCamera != null)
            {
                var screen = ui.mapButton.Get<Engine.UI.UiRect>()!.Position;
                Transform.Position = gm.mainCamera.ScreenToWorld(screen.x, screen.y, HintDepth);
                shown = true;
            }
        }
        if (text != null) text.SceneObject.SetActive(shown);
    }
}
