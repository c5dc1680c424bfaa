using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>How a <see cref="UiCanvasScaler"/> picks the canvas scale factor.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed <see cref="UiCanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Grows and shrinks with the screen against <see cref="UiCanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets its canvas's scale factor each time the canvas is brought up to date: a constant, or the
/// screen size against a reference resolution, matched on width (0), height (1) or in between
/// (interpolated in log space, so a screen twice as wide and half as high keeps scale 1 at 0.5).
/// </summary>
public sealed class UiCanvasScaler : UiBehaviour
{
    [Stored] private UiScaleMode _mode = UiScaleMode.ConstantPixelSize;
    [Stored] private float _scaleFactor = 1f;
    [Stored] private Vector2 _referenceResolution = new(800f, 600f);
    [Stored] private float _match;

    public UiScaleMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>The scale of <see cref="UiScaleMode.ConstantPixelSize"/>; above 0.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "UiCanvasScaler.ScaleFactor must be above 0.");
    }

    /// <summary>The screen size (pixels) the UI was laid out for; both sides above 0.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.x > 0f && value.y > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "UiCanvasScaler.ReferenceResolution needs both sides above 0.");
    }

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale factor for a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (_mode == UiScaleMode.ConstantPixelSize) return _scaleFactor;
        float logWidth = MathF.Log2(screen.x / _referenceResolution.x);
        float logHeight = MathF.Log2(screen.y / _referenceResolution.y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    internal void Apply(UiCanvas canvas)
    {
        float s = ScaleFor(canvas.PixelRect.size);
        if (s > 0f && float.IsFinite(s)) canvas.ScaleFactor = s;
    }
}
