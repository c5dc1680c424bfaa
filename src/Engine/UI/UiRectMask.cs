using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Clips everything below it to its own rectangle: children are drawn through a scissor rect and
/// pointers outside the rectangle do not hit them. Clipping is by the axis-aligned screen rectangle.
/// </summary>
public class UiRectMask : UiBehaviour, IRaycastFilter
{
    /// <summary>The screen rectangle that children are clipped to.</summary>
    public Rect ClipRect => UiRect.WorldRect;

    public bool IsValid(Vector2 screenPoint, Camera? camera) => UiRect.ContainsScreenPoint(screenPoint, camera);
}

/// <summary>
/// A mask that also owns the look of its area: like <see cref="UiRectMask"/>, and its own graphic
/// (the viewport's background) is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class UiMask : UiRectMask
{
    [Stored] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }
}
