using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad: <see cref="Rect"/> in texture pixels (from the
/// bottom-left), <see cref="Pivot"/> in pixels from the rect's bottom-left corner, and
/// <see cref="PixelsPerUnit"/> texture pixels per world unit. <see cref="Border"/> (left, bottom,
/// right, top, in pixels) marks the nine-slice edges for UI images.
/// </summary>
public sealed class Sprite : RenderAsset
{
    private Mesh? _mesh;

    private Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>
    /// A sprite of a texture rect. <paramref name="normalizedPivot"/> is 0..1 across the rect
    /// ((0.5, 0.5) is the centre); the size in world units is the rect's pixel size / pixelsPerUnit.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Sprite.Create needs pixelsPerUnit above 0.");
        var pivot = new Vector2(rect.width * normalizedPivot.x, rect.height * normalizedPivot.y);
        return new Sprite(name.Length > 0 ? name : texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite of the whole texture with the pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels, from the bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Where the sprite is in its texture (the same as <see cref="Rect"/>: sprites are not packed).</summary>
    public Rect TextureRect => Rect;

    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The rect as uv coordinates of the texture.</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            Vector2 size = new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
            Vector2 min = new(-Pivot.x / PixelsPerUnit, -Pivot.y / PixelsPerUnit);
            return new Bounds(new Vector3(min.x + size.x * 0.5f, min.y + size.y * 0.5f, 0f), new Vector3(size.x, size.y, 0f));
        }
    }

    /// <summary>
    /// Draw the sprite clipped to the box round its picture's texels that are not fully transparent,
    /// each grown by a texel (bilinear filtering reaches a neighbour up to a texel away): a large
    /// soft picture, clear over most of its rect, then asks the rasteriser for little more than its
    /// coloured part. The triangles stay the rect's, so every pixel it shows comes out the same.
    /// Set before the sprite is first drawn; a picture coloured up to its rect's edge is not clipped.
    /// </summary>
    public bool ClipToPicture { get; set; }

    private Bounds? _pictureBox;
    private int _pictureBoxVersion = -1;

    /// <summary>
    /// With <see cref="ClipToPicture"/>, the box (in world units around the pivot, z = 0) round the
    /// picture's coloured texels grown by a texel; null without it, or when the box is the whole rect.
    /// Reads the picture's pixels once, and again after they change.
    /// </summary>
    internal Bounds? PictureBox
    {
        get
        {
            if (!ClipToPicture || Texture is not Texture2D picture) return null;
            if (_pictureBoxVersion == picture.AppliedVersion) return _pictureBox;
            _pictureBoxVersion = picture.AppliedVersion;
            _pictureBox = FindPictureBox(picture);
            return _pictureBox;
        }
    }

    private Bounds? FindPictureBox(Texture2D picture)
    {
        int rx = (int)Rect.x, ry = (int)Rect.y, w = (int)Rect.width, h = (int)Rect.height;
        if (rx != Rect.x || ry != Rect.y || w != Rect.width || h != Rect.height) return null;
        var pixels = picture.PixelData;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (pixels[(ry + y) * picture.Width + rx + x].a == 0) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        // Grown by a texel; colour within a texel of the edge reaches past it (clamped or repeated).
        x0--;
        y0--;
        x1 += 2;
        y1 += 2;
        if (x1 < x0 || x0 <= 0 || y0 <= 0 || x1 >= w || y1 >= h) return null;
        var min = new Vector3((x0 - Pivot.x) / PixelsPerUnit, (y0 - Pivot.y) / PixelsPerUnit, 0f);
        var max = new Vector3((x1 - Pivot.x) / PixelsPerUnit, (y1 - Pivot.y) / PixelsPerUnit, 0f);
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>The quad the sprite is drawn with, in world units around the pivot (built once).</summary>
    internal Mesh Mesh
    {
        get
        {
            if (_mesh != null && _mesh.IsAlive) return _mesh;
            var b = Bounds;
            Vector3 min = b.min, max = b.max;
            var uv = UvRect;
            _mesh = new Mesh(Name)
            {
                Vertices = new[] { new Vector3(min.x, min.y, 0f), new Vector3(min.x, max.y, 0f), new Vector3(max.x, max.y, 0f), new Vector3(max.x, min.y, 0f) },
            };
            _mesh.Uv = new[] { new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin) };
            _mesh.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
            _mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
            return _mesh;
        }
    }

    private protected override void OnDestroyed()
    {
        if (_mesh != null) Objects.EngineObject.DestroyNow(_mesh);
    }
}
