using Raylib_cs;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Sprites clipped to their picture (<see cref="Sprite.ClipToPicture"/>): the draw goes alone under a
/// scissor box round the part of its rect the picture colours, so the rasteriser leaves out the
/// fragments of the clear rest, and the triangles stay the rect's, so every pixel comes out the same.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    private bool _clipping;

    /// <summary>Draws the item under its picture's scissor box and returns true, or false when it is not clipped.</summary>
    private bool DrawClippedToPicture(in DrawItem item)
    {
        if (_clipping || _scissorOn || item.Renderer is not SpriteRenderer { Sprite: { } sprite } || sprite.PictureBox is not { } box) return false;
        var target = _passes.Peek();
        if (!ScreenBox(box, target.Pass.ViewProjection * item.Model, target.Width, target.Height, out int x, out int y, out int w, out int h)) return false;
        // What waits is drawn unclipped first; a clear under the scissor would clear only the box.
        SendScreenClear();
        FlushBatch();
        DrawLibraryBatch();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        _clipping = true;
        try
        {
            Draw(item);
            FlushBatch();
        }
        finally
        {
            _clipping = false;
            Rlgl.DisableScissorTest();
        }
        return true;
    }

    /// <summary>
    /// The pixels round a box of the play plane's z = 0 projected by <paramref name="m"/>, a pixel
    /// wider each way; false when a corner is behind the camera, or the box is the whole target anyway.
    /// </summary>
    private static bool ScreenBox(Bounds box, in Matrix4x4 m, int width, int height, out int x, out int y, out int w, out int h)
    {
        x = y = w = h = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(i % 2 == 0 ? box.min.x : box.max.x, i < 2 ? box.min.y : box.max.y, 0f);
            float cx = m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03;
            float cy = m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13;
            float cw = m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33;
            if (!(cw > 1e-6f)) return false;
            float sx = (cx / cw * 0.5f + 0.5f) * width, sy = (cy / cw * 0.5f + 0.5f) * height;
            minX = MathF.Min(minX, sx);
            minY = MathF.Min(minY, sy);
            maxX = MathF.Max(maxX, sx);
            maxY = MathF.Max(maxY, sy);
        }
        x = Math.Clamp((int)MathF.Floor(minX) - 1, 0, width);
        y = Math.Clamp((int)MathF.Floor(minY) - 1, 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 1, 0, width), y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, height);
        w = x1 - x;
        h = y1 - y;
        return w < width || h < height;
    }
}
