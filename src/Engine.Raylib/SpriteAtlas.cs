using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Rendering;
using FilterMode = Orbitkin.Engine.Rendering.FilterMode;
using Texture2D = Orbitkin.Engine.Rendering.Texture2D;

namespace Orbitkin.Engine.Raylib;

/// <summary>A picture's texels in an atlas page, from the bottom-left.</summary>
internal readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// Small textures copied side by side into one page, so that merged draws of different sprites,
/// cards, strips and interface pictures can share one texture. The page is sampled bilinearly; draws
/// of point-filtered pictures fetch their texels exactly instead. Each picture keeps a border of the
/// texels its own wrap mode reaches past its edges (its edge texels when clamped, the opposite side
/// when repeating), so filtering inside the page samples exactly what the picture alone would.
/// A picture whose pixels change after it was placed is drawn from its own texture again. A full page
/// starts over (after the device has drawn what still samples the old texels) only when pictures no
/// longer drawn (gone, or not drawn for a second) hold at least the room the new picture needs, and
/// not twice within a second: when more pictures are drawn than fit, those left out draw from their
/// own textures, each sent once, instead of the page starting over every second and every picture
/// being copied and sent again. The device sends the texels
/// changed since it last sent the page (<see cref="TakeChanged"/>) when a frame begins, while the
/// driver draws nothing from the page (a change sent in the middle of a frame would wait for the draws
/// before it), so a picture placed in a frame draws from the page from the next frame on, and from its
/// own texture until then. When a painted picture's texture (<see cref="Texture2D.PaintedKey"/>) is
/// gone, its place goes to the next texture of the same picture, which draws from those texels at
/// once, without being copied again (a level loaded again); live textures of one picture keep
/// places of their own, as before.
/// </summary>
internal sealed class SpriteAtlas
{
    public const int PageSize = 2048;
    private const int Border = 2;
    private const int StartOverFrames = 60;
    // A picture not drawn for this many frames no longer keeps the page from starting over.
    private const int StaleFrames = 60;

    private const int Changing = -1;

    private readonly Action _startingOver;
    private readonly Action<Texture2D> _onPage;
    private Page? _page;
    private int _startedOverFrame = int.MinValue / 2;
    // The texels of the page's pictures no longer drawn, as counted at the frame beside it.
    private long _staleTexels;
    private int _staleCountedFrame = int.MinValue;

    /// <param name="startingOver">Called before a full page starts over: draw what samples the page now.</param>
    /// <param name="onPage">Called when a picture first draws from the page (its own copy is not needed then).</param>
    public SpriteAtlas(Action startingOver, Action<Texture2D> onPage)
    {
        _startingOver = startingOver;
        _onPage = onPage;
    }

    /// <summary>Drops a texture that was destroyed or let go of its pixels (its texels stay in the page until it starts over).</summary>
    public void Forget(Texture2D texture)
    {
        if (_page == null || !_page.Slots.Remove(texture, out var slot)) return;
        if (!_page.SlotKeys.Remove(texture, out var placed)) return;
        // The texels stay the picture's own (a picture written after it was placed draws elsewhere).
        if (!_page.Free.TryGetValue(placed.Key, out var free)) _page.Free[placed.Key] = free = new Queue<(AtlasRect, int)>();
        free.Enqueue((slot.Rect, slot.Sends < 0 ? -1 : placed.Sends));
        _staleCountedFrame = int.MinValue;
    }

    /// <summary>True when <paramref name="texture"/> is the atlas page.</summary>
    public bool IsPage(Texture2D texture) => _page != null && ReferenceEquals(_page.Texture, texture);

    /// <summary>The page when texels were written to it since it was last sent, else null.</summary>
    public Texture2D? ChangedPage => _page != null && _page.Texture.IsAlive && _page.X0 < _page.X1 ? _page.Texture : null;

    private sealed class Page
    {
        public readonly Texture2D Texture;
        // Each picture's place, its version when copied (Changing once written after), the page send it
        // was copied for (−1 once it drew from the page), and the last frame it was drawn.
        public readonly Dictionary<Texture2D, (AtlasRect Rect, int Version, int Sends, int Drawn)> Slots = new();
        // The painted pictures' keys (with their wrap, which the border follows) as they were placed,
        // and the places of those whose textures are gone, for the next textures of the same pictures.
        public readonly Dictionary<Texture2D, (string Key, int Sends)> SlotKeys = new();
        public readonly Dictionary<string, Queue<(AtlasRect Rect, int Sends)>> Free = new();
        public int ShelfX, ShelfY, ShelfHeight;
        // Times the device was sent the page; a slot placed at the current count is not on the device
        // yet (a slot's count is −1 once its picture drew from the page).
        public int Sends;
        // Texels written since the device last sent the page: [X0, X1) × [Y0, Y1), empty when X0 ≥ X1.
        public int X0 = PageSize, Y0 = PageSize, X1, Y1;

        public Page()
        {
            Texture = new Texture2D(PageSize, PageSize, "Sprite atlas") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        }
    }

    /// <summary>
    /// True when the picture draws from the page and has not changed since it was copied there:
    /// then <see cref="TryPlace"/> finds it as it is and changes nothing.
    /// </summary>
    public bool IsSettled(Texture2D texture) =>
        _page != null && _page.Texture.IsAlive && _page.Slots.TryGetValue(texture, out var slot) && slot.Sends < 0 && slot.Version == texture.Version;

    /// <summary>
    /// The page holding <paramref name="texture"/> and the picture's texels in it (x, y from the
    /// bottom-left), or false when the texture does not go in the page (larger than
    /// <paramref name="maxPicture"/> either way, a target, changing, no room).
    /// </summary>
    public bool TryPlace(Texture? texture, int maxPicture, int frame, out Texture2D page, out AtlasRect rect)
    {
        page = null!;
        rect = default;
        if (texture is not Texture2D t || !t.IsAlive || t.Width > maxPicture || t.Height > maxPicture) return false;
        var p = _page;
        if (p == null || !p.Texture.IsAlive) p = _page = new Page();
        ref var placed = ref CollectionsMarshal.GetValueRefOrNullRef(p.Slots, t);
        if (!Unsafe.IsNullRef(ref placed))
        {
            placed.Drawn = frame;
            var slot = placed;
            // A picture painted again after it was placed is drawn from its own texture from then on:
            // copying it and sending the page each time would cost more than the draw call saved.
            if (slot.Version == Changing) return false;
            if (slot.Version != t.Version)
            {
                placed.Version = Changing;
                return false;
            }
            if (slot.Sends == p.Sends) return false;
            if (slot.Sends >= 0)
            {
                // From now on the picture draws from the page: its own device copy can go.
                placed.Sends = -1;
                _onPage(t);
            }
            page = p.Texture;
            rect = slot.Rect;
            return true;
        }
        else
        {
            string? key = t.PaintedKey == null ? null : t.PaintedKey + (t.WrapMode == TextureWrapMode.Clamp ? "|clamp" : "|repeat");
            if (key != null && p.Free.TryGetValue(key, out var free) && free.Count > 0)
            {
                var known = free.Dequeue();
                p.SlotKeys[t] = (key, known.Sends);
                if (known.Sends == p.Sends)
                {
                    // Copied this frame, not on the device yet: the same as a picture placed now.
                    p.Slots[t] = (known.Rect, t.Version, known.Sends, frame);
                    return false;
                }
                p.Slots[t] = (known.Rect, t.Version, -1, frame);
                _onPage(t);
                page = p.Texture;
                rect = known.Rect;
                return true;
            }
            if (!Allocate(p, t.Width + 2 * Border, t.Height + 2 * Border, out int x, out int y))
            {
                // Full: start the page over (pictures of a former level are dropped with it), unless
                // it did so moments ago or what it holds is still drawn: then more pictures are drawn
                // than fit at once, and starting over would only push others out.
                if (frame - _startedOverFrame < StartOverFrames) return false;
                if (StaleTexels(p, frame) < (long)(t.Width + 2 * Border) * (t.Height + 2 * Border)) return false;
                _startedOverFrame = frame;
                _startingOver();
                p.Slots.Clear();
                p.SlotKeys.Clear();
                p.Free.Clear();
                p.ShelfX = p.ShelfY = p.ShelfHeight = 0;
                if (!Allocate(p, t.Width + 2 * Border, t.Height + 2 * Border, out x, out y)) return false;
            }
            var at = new AtlasRect(x + Border, y + Border, t.Width, t.Height);
            Copy(t, p, at);
            p.Slots[t] = (at, t.Version, p.Sends, frame);
            if (key != null) p.SlotKeys[t] = (key, p.Sends);
            return false;
        }
    }

    /// <summary>
    /// The texels (borders included) of the page's pictures not drawn for <see cref="StaleFrames"/>
    /// and of the places gone textures left, counted once a frame: the room starting over would win.
    /// </summary>
    private long StaleTexels(Page p, int frame)
    {
        if (_staleCountedFrame == frame) return _staleTexels;
        long texels = 0;
        foreach (var slot in p.Slots.Values)
            if (frame - slot.Drawn >= StaleFrames) texels += (long)(slot.Rect.Width + 2 * Border) * (slot.Rect.Height + 2 * Border);
        foreach (var places in p.Free.Values)
            foreach (var (r, _) in places) texels += (long)(r.Width + 2 * Border) * (r.Height + 2 * Border);
        _staleCountedFrame = frame;
        _staleTexels = texels;
        return texels;
    }

    /// <summary>
    /// The texels of the page written since the last call (all it holds when <paramref name="all"/>:
    /// the device's copy is new), or false when none were.
    /// </summary>
    public bool TakeChanged(bool all, out AtlasRect rect)
    {
        rect = default;
        var p = _page;
        if (p == null) return false;
        if (all)
        {
            p.X0 = p.Y0 = 0;
            p.X1 = PageSize;
            p.Y1 = Math.Min(PageSize, Math.Max(p.Y1, p.ShelfY + p.ShelfHeight));
        }
        if (p.X0 >= p.X1 || p.Y0 >= p.Y1) return false;
        p.Sends++;
        rect = new AtlasRect(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0);
        p.X0 = p.Y0 = PageSize;
        p.X1 = p.Y1 = 0;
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

    /// <summary>Copies the picture into its place with its border, and marks those texels changed.</summary>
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
        p.X0 = Math.Min(p.X0, rect.X - Border);
        p.Y0 = Math.Min(p.Y0, rect.Y - Border);
        p.X1 = Math.Max(p.X1, rect.X + w + Border);
        p.Y1 = Math.Max(p.Y1, rect.Y + h + Border);
    }
}
