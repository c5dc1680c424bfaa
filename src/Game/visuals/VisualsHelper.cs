using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>The cameras the scenery and lighting follow: the game manager's, else the tagged main camera.</summary>
internal static class VisualsHelper
{
    /// <summary>The game manager's main camera, or the camera tagged "MainCamera", or null.</summary>
    public static Camera? MainCamera
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.mainCamera != null ? gm.mainCamera : Camera.Main;
        }
    }

    /// <summary>The game manager's background camera, or null.</summary>
    public static Camera? BackgroundCamera
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.backgroundCamera != null ? gm.backgroundCamera : null;
        }
    }
}
