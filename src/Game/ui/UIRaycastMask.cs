using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>Makes only the opaque pixels of its image hit-testable (round buttons).</summary>
public class UIRaycastMask : Behaviour, IRaycastFilter
{
    [NotStored] public UiImage? _image;
    [NotStored] public Sprite? _sprite;

    protected internal override void OnFirstStart() => _image = Get<UiImage>();

    public bool IsValid(Vector2 screenPoint, Camera? camera)
    {
        _image ??= Get<UiImage>();
        if (_image == null) return true;
        _sprite = _image.ActiveSprite;
        if (_sprite == null) return true;
        var rect = _image.UiRect;
        if (!rect.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        var pivot = rect.Pivot;
        var n = new Vector2(local.x + pivot.x * r.width, local.y + pivot.y * r.height);
        if (_sprite.Texture is not Texture2D texture || !texture.IsReadable)
        {
            Log.Error("Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'", this);
            EngineObject.Destroy(this);
            return false;
        }
        var pixel = TexturePoint(n, r.size, _sprite.TextureRect, _image.Type == UiImageType.Sliced ? _sprite.Border : (Vector4?)null);
        return texture.GetPixel32(pixel.x, pixel.y).a > 0;
    }

    /// <summary>
    /// The texture pixel under a point n of the element (from its lower-left corner, element size
    /// W × H), for a sprite at rect T. A sliced sprite keeps its borders (left, bottom, right, top)
    /// unstretched; when the borders leave no middle, the centre's middle column (row) is used. The
    /// pixel is clamped into T.
    /// </summary>
    public static (int x, int y) TexturePoint(Vector2 n, Vector2 size, Rect t, Vector4? border)
    {
        float x, y;
        if (border is { } b)
        {
            x = Sliced(n.x, size.x, t.x, t.width, b.x, b.z);
            y = Sliced(n.y, size.y, t.y, t.height, b.y, b.w);
        }
        else
        {
            x = size.x <= 0f ? t.x : t.x + t.width * n.x / size.x;
            y = size.y <= 0f ? t.y : t.y + t.height * n.y / size.y;
        }
        int px = (int)MathF.Floor(x), py = (int)MathF.Floor(y);
        int maxX = (int)MathF.Ceiling(t.x + t.width) - 1, maxY = (int)MathF.Ceiling(t.y + t.height) - 1;
        px = Math.Clamp(px, (int)t.x, Math.Max((int)t.x, maxX));
        py = Math.Clamp(py, (int)t.y, Math.Max((int)t.y, maxY));
        return (px, py);
    }

    private static float Sliced(float n, float w, float tx, float tw, float low, float high)
    {
        float middle = w - low - high;
        if (middle <= 0f) return tx + low + (tw - low - high) * 0.5f;
        if (n < low) return tx + n;
        if (n > w - high) return tx + tw - (w - n);
        return low + tx + (n - low) / middle * (tw - low - high);
    }
}
