using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Sprites clipped to their picture (<see cref="Sprite.ClipToPicture"/>): drawn on the mesh fitted to
/// the picture's coloured texels in place of the rect's quad, so the rasteriser is asked for none of
/// the clear rest's fragments. The mesh keeps the quad's mapping to the picture, so every pixel comes
/// out the same, and it merges with its neighbours as the quad did.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>Draws the item on its sprite's fitted mesh and returns true, or false when it has none.</summary>
    private bool DrawClippedToPicture(in DrawItem item)
    {
        if (item.Renderer is not SpriteRenderer { Sprite: { } sprite } || sprite.PictureMesh is not { } fitted || ReferenceEquals(item.Mesh, fitted)) return false;
        Draw(item with { Mesh = fitted });
        return true;
    }
}
