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
    /// Draw the sprite on a mesh fitted to its picture's texels that are not fully transparent, each
    /// grown by a texel (bilinear filtering reaches a neighbour up to a texel away): a large soft
    /// picture, clear over most of its rect, then asks the rasteriser for little more than its
    /// coloured part. The mesh keeps the rect's mapping from place to texel, so every pixel it shows
    /// comes out the same. Set before the sprite is first drawn; a picture coloured up to its rect's
    /// edge is drawn whole.
    /// </summary>
    public bool ClipToPicture { get; set; }

    private Mesh? _pictureMesh;
    private int _pictureMeshVersion = -1;

    /// <summary>
    /// With <see cref="ClipToPicture"/>, the mesh (in world units around the pivot, z = 0) over the
    /// picture's coloured texels grown by a texel: a rectangle for each run of texel rows that spans
    /// the same columns. Null without it, or when the picture is coloured up to the rect's edge. The
    /// window device and the overdraw measure draw it in place of <see cref="Mesh"/>. Reads the
    /// picture's pixels once, and again after they change.
    /// </summary>
    internal Mesh? PictureMesh
    {
        get
        {
            if (!ClipToPicture || Texture is not Texture2D picture) return null;
            if (_pictureMeshVersion == picture.AppliedVersion && (_pictureMesh == null || _pictureMesh.IsAlive)) return _pictureMesh;
            _pictureMeshVersion = picture.AppliedVersion;
            if (_pictureMesh != null) Objects.EngineObject.DestroyNow(_pictureMesh);
            _pictureMesh = FitPicture(picture);
            return _pictureMesh;
        }
    }

    private Mesh? FitPicture(Texture2D picture)
    {
        int rx = (int)Rect.x, ry = (int)Rect.y, w = (int)Rect.width, h = (int)Rect.height;
        if (rx != Rect.x || ry != Rect.y || w != Rect.width || h != Rect.height) return null;
        var pixels = picture.PixelData;
        // Each row's coloured columns [from, to), empty when from >= to.
        var from = new int[h];
        var to = new int[h];
        for (int y = 0; y < h; y++)
        {
            int x0 = w, x1 = 0;
            for (int x = 0; x < w; x++)
            {
                if (pixels[(ry + y) * picture.Width + rx + x].a == 0) continue;
                x0 = Math.Min(x0, x);
                x1 = x + 1;
            }
            (from[y], to[y]) = (x0, x1);
        }
        // Grown by a texel each way: a row takes the columns of its neighbours too, one wider.
        var spans = new List<(int Y, int From, int To)>();
        for (int y = 0; y < h; y++)
        {
            int x0 = w, x1 = 0;
            for (int n = Math.Max(0, y - 1); n <= Math.Min(h - 1, y + 1); n++)
            {
                if (from[n] >= to[n]) continue;
                x0 = Math.Min(x0, from[n] - 1);
                x1 = Math.Max(x1, to[n] + 1);
            }
            if (x0 >= x1) continue;
            // Colour within a texel of the rect's edge reaches past it (clamped or repeated).
            if (x0 <= 0 || x1 >= w || y == 0 || y == h - 1) return null;
            spans.Add((y, x0, x1));
        }
        if (spans.Count == 0) return null;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int i = 0; i < spans.Count;)
        {
            // A run of rows, one after another, over the same columns: one rectangle.
            int j = i + 1;
            while (j < spans.Count && spans[j].Y == spans[j - 1].Y + 1 && spans[j].From == spans[i].From && spans[j].To == spans[i].To) j++;
            int y0 = spans[i].Y, y1 = spans[j - 1].Y + 1, x0 = spans[i].From, x1 = spans[i].To;
            int first = vertices.Count;
            foreach (var (x, y) in new[] { (x0, y0), (x0, y1), (x1, y1), (x1, y0) })
            {
                vertices.Add(new Vector3((x - Pivot.x) / PixelsPerUnit, (y - Pivot.y) / PixelsPerUnit, 0f));
                uv.Add(new Vector2((float)(rx + x) / picture.Width, (float)(ry + y) / picture.Height));
            }
            triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
            i = j;
        }
        var mesh = new Mesh(Name + " fitted") { Vertices = vertices.ToArray() };
        mesh.Uv = uv.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.Back, vertices.Count).ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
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
        if (_pictureMesh != null) Objects.EngineObject.DestroyNow(_pictureMesh);
    }
}
