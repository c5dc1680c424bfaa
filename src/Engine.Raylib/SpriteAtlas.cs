using Orbitkin.Engine.Rendering;
using FilterMode = Orbitkin.Engine.Rendering.FilterMode;
using Texture2D = Orbitkin.Engine.Rendering.Texture2D;

namespace Orbitkin.Engine.Raylib;

/// <summary>A picture's texels in an atlas page, from the bottom-left.</summary>
internal readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// Small textures copied side by side into one page, so that merged draws of different sprites,
/// cards and strips can share one texture. The page is sampled bilinearly; draws of point-filtered
/// pictures fetch their texels exactly instead. Each picture keeps a border of the texels its own wrap
/// mode reaches past its edges (its edge texels when clamped, the opposite side when repeating), so
/// filtering inside the page samples exactly what the picture alone would. A picture whose pixels
/// change after it was placed is drawn from its own texture again; a full page starts over, after
/// <see cref="StartingOver"/> has let the draws that still sample the old texels go.
/// </summary>
internal sealed class SpriteAtlas
{
    private const int PageSize = 2048;
    private const int MaxPicture = 512;
    private const int Border = 2;

    private const int Changing = -1;

    private readonly Action _startingOver;
    private Page? _page;

    /// <param name="startingOver">Called before a full page starts over: draw what samples the page now.</param>
    public SpriteAtlas(Action startingOver) => _startingOver = startingOver;

    /// <summary>Drops a texture that was destroyed or let go of its pixels (its texels stay in the page until it starts over).</summary>
    public void Forget(Texture2D texture)
    {
        if (_page != null) _page.Slots.Remove(texture);
    }

    private sealed class Page
    {
        public readonly Texture2D Texture;
        public readonly Dictionary<Texture2D, (AtlasRect Rect, int Version)> Slots = new();
        public int ShelfX, ShelfY, ShelfHeight;

        public Page()
        {
            Texture = new Texture2D(PageSize, PageSize, "Sprite atlas") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        }
    }

    /// <summary>
    /// The page holding <paramref name="texture"/> and the picture's texels in it (x, y from the
    /// bottom-left), or false when the texture does not go in the page (too big, a target, changing).
    /// </summary>
    public bool TryPlace(Texture? texture, out Texture2D page, out AtlasRect rect)
    {
        page = null!;
        rect = default;
        if (texture is not Texture2D t || !t.IsAlive || t.Width > MaxPicture || t.Height > MaxPicture) return false;
        var p = _page;
        if (p == null || !p.Texture.IsAlive) p = _page = new Page();
        if (p.Slots.TryGetValue(t, out var slot))
        {
            // A picture painted again after it was placed is drawn from its own texture from then on:
            // copying it and sending the page each time would cost more than the draw call saved.
            if (slot.Version == Changing) return false;
            if (slot.Version != t.Version)
            {
                p.Slots[t] = (slot.Rect, Changing);
                return false;
            }
        }
        else
        {
            if (!Allocate(p, t.Width + 2 * Border, t.Height + 2 * Border, out int x, out int y))
            {
                // Full: start the page over (pictures of a former level are dropped with it).
                _startingOver();
                p.Slots.Clear();
                p.ShelfX = p.ShelfY = p.ShelfHeight = 0;
                if (!Allocate(p, t.Width + 2 * Border, t.Height + 2 * Border, out x, out y)) return false;
            }
            slot = (new AtlasRect(x + Border, y + Border, t.Width, t.Height), t.Version);
            Copy(t, p, slot.Rect);
            p.Slots[t] = slot;
        }
        page = p.Texture;
        rect = slot.Rect;
        return true;
    }

    private static bool Allocate(Page p, int w, int h, out int x, out int y)
    {
        if (p.ShelfX + w > PageSize)
        {
            p.ShelfY += p.ShelfHeight;
            p.ShelfX = 0;
            p.ShelfHeight = 0;
        }
        x = p.ShelfX;
        y = p.ShelfY;
        if (y + h > PageSize || w > PageSize) return false;
        p.ShelfX += w;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h);
        return true;
    }

    /// <summary>Copies the picture into its place with a border repeating its edge texels.</summary>
    private static void Copy(Texture2D source, Page p, AtlasRect rect)
    {
        var from = source.PixelData;
        var to = p.Texture.PixelData;
        int w = source.Width, h = source.Height;
        bool wrap = source.WrapMode != TextureWrapMode.Clamp;
        for (int y = -Border; y < h + Border; y++)
        {
            int sy = wrap ? (y % h + h) % h : Math.Clamp(y, 0, h - 1);
            int row = (rect.Y + y) * PageSize + rect.X;
            for (int x = -Border; x < w + Border; x++)
                to[row + x] = from[sy * w + (wrap ? (x % w + w) % w : Math.Clamp(x, 0, w - 1))];
        }
        p.Texture.Apply();
    }
}
