using System.Runtime.CompilerServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Draws a low-resolution render target over the whole screen in the GUI pass. When it starts the
/// target's width is widened to a power of two by the screen's rounded aspect, always from the
/// width the target had the first time a pixelation started, so a level loaded again does not
/// double it once more.
/// </summary>
public class Pixelation : Behaviour
{
    /// <summary>GUI depth of the full-screen draw.</summary>
    public const int ScreenDepth = 20;

    /// <summary>The widths render targets had before any pixelation widened them.</summary>
    private static readonly ConditionalWeakTable<RenderTarget, StrongBox<int>> OriginalWidths = new();

    /// <summary>The low-resolution target (scene data).</summary>
    public RenderTarget? renderTexture;

    /// <summary>The smallest power of two not below n (1 for n of 1 or less): 100 → 128, 256 → 256, 640 → 1024.</summary>
    public static int NearestSuperiorPowerOf2(int n)
    {
        // Exact in integers: the logarithm's rounding would turn 256 into 512.
        if (n <= 1) return 1;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n);
    }

    protected internal override void OnFirstStart()
    {
        if (renderTexture == null) return;
        int original = OriginalWidths.GetValue(renderTexture, t => new StrongBox<int>(t.Width)).Value;
        int aspect = (int)MathF.Round((float)Screen.Width / Screen.Height, MidpointRounding.AwayFromZero);
        renderTexture.Width = NearestSuperiorPowerOf2(aspect * original);
        Log.Info("(Pixelation)(Start)renderTexture.width: " + renderTexture.Width, this);
    }

    protected internal override void OnGui()
    {
        if (renderTexture == null) return;
        Gui.Depth = ScreenDepth;
        Gui.DrawTexture(new Rect(0f, 0f, Screen.Width, Screen.Height), renderTexture);
    }
}
