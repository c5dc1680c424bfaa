using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// The full-screen fade between levels: a black cover over everything, drawn in the GUI pass with
/// <see cref="alpha"/> as its opacity. The game manager's transition animator drives the value.
/// </summary>
public class ScreenFade : Behaviour
{
    /// <summary>Opacity of the cover, 0 (clear) to 1 (black).</summary>
    public float alpha;

    protected internal override void OnGui()
    {
        if (alpha <= 0f) return;
        ScreenDraw.Rectangle(new Rect(0f, 0f, Screen.Width, Screen.Height), new Color(0f, 0f, 0f, Math.Clamp(alpha, 0f, 1f)));
    }
}
