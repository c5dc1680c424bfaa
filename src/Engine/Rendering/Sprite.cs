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
