using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>
/// A component on a UI element (or one of its parents) that decides, point by point, whether a
/// pointer that falls on the element's rectangle hits it: masks clip, an alpha mask keeps only
/// opaque pixels. Asked during raycasts, on the main thread; it may destroy itself while asked
/// and is then no longer consulted.
/// </summary>
public interface IRaycastFilter
{
    /// <summary>True when <paramref name="screenPoint"/> (pixels, bottom-left) may hit; camera is null for overlay canvases.</summary>
    bool IsValid(Vector2 screenPoint, Camera? camera);
}
