using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as a textured quad in the scene at its object's pose and z, tinted
/// by <see cref="Color"/>. Mirrored scales and flips turn it over; sprites are never culled, so they
/// show from both sides. Sorted with the transparent draws by sorting layer, order and distance.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's pixels (the flash and fade effects write its alpha).</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Mirrors the sprite along its x axis.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite along its y axis.</summary>
    public bool FlipY { get; set; }

    private protected override Material? DefaultMaterial => RenderResources.Load<Material>(RenderResources.SpriteMaterial);

    /// <summary>Copies the renderer settings, the sprite (shared), colour and flips when an object is instantiated.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        var t = (SpriteRenderer)template;
        Sprite = t.Sprite;
        Color = t.Color;
        FlipX = t.FlipX;
        FlipY = t.FlipY;
    }

    private protected override Bounds LocalBounds => Sprite is { } s && s.IsAlive ? s.Bounds : default;

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        var sprite = Sprite;
        if (sprite == null || !sprite.IsAlive) return;
        var material = MaterialForDraw(0);
        if (material == null) return;
        var model = Transform.LocalToWorld;
        if (FlipX || FlipY) model = model * Matrix4x4.Scale(new Vector3(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f));
        list.Add(sprite.Mesh, 0, material, model, this, Color, sprite.Texture);
    }
}

/// <summary>
/// A line through <see cref="PositionCount"/> points (in the object's space unless
/// <see cref="UseWorldSpace"/>), drawn as a flat strip of <see cref="Width"/> in the xy plane with
/// colours fading from <see cref="StartColor"/> to <see cref="EndColor"/>. Unculled.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Mesh? _mesh;
    private bool _dirty = true;
    private float _startWidth = 0.1f, _endWidth = 0.1f;
    private Color _startColor = Color.white, _endColor = Color.white;
    private bool _loop;

    /// <summary>The number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) value = 0;
            Array.Resize(ref _positions, value);
            _dirty = true;
        }
    }

    /// <summary>Points are world positions instead of the object's local ones.</summary>
    public bool UseWorldSpace { get; set; }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; _dirty = true; }
    }

    /// <summary>The width along the whole line (sets both ends).</summary>
    public float Width
    {
        get => _startWidth;
        set { _startWidth = _endWidth = value; _dirty = true; }
    }

    public float StartWidth
    {
        get => _startWidth;
        set { _startWidth = value; _dirty = true; }
    }

    public float EndWidth
    {
        get => _endWidth;
        set { _endWidth = value; _dirty = true; }
    }

    public Color StartColor
    {
        get => _startColor;
        set { _startColor = value; _dirty = true; }
    }

    public Color EndColor
    {
        get => _endColor;
        set { _endColor = value; _dirty = true; }
    }

    /// <summary>Sets point i; out-of-range indices are ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length) return;
        _positions[index] = position;
        _dirty = true;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    /// <summary>Replaces all points.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _positions = positions.ToArray();
        _dirty = true;
    }

    private protected override Material? DefaultMaterial => RenderResources.Load<Material>(RenderResources.LineMaterial);

    /// <summary>
    /// Copies the renderer settings, points, space, widths, colours and loop when an object is
    /// instantiated; the copy builds its own strip mesh.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        var t = (LineRenderer)template;
        _positions = (Vector3[])t._positions.Clone();
        UseWorldSpace = t.UseWorldSpace;
        _loop = t._loop;
        _startWidth = t._startWidth;
        _endWidth = t._endWidth;
        _startColor = t._startColor;
        _endColor = t._endColor;
        _dirty = true;
    }

    private protected override Bounds LocalBounds => Build().Bounds;

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        if (_positions.Length < 2) return;
        var material = MaterialForDraw(0);
        if (material == null) return;
        var mesh = Build();
        list.Add(mesh, 0, material, UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld, this, Color.white);
    }

    private protected override void OnRendererDestroyed()
    {
        if (_mesh != null) DestroyNow(_mesh);
    }

    // The strip as last built, kept for the next build.
    private Vector3[] _scratchVertices = Array.Empty<Vector3>();
    private Color[] _scratchColors = Array.Empty<Color>();
    private int[] _scratchTriangles = Array.Empty<int>();

    private Mesh Build()
    {
        _mesh ??= new Mesh(Name + " line");
        if (!_dirty) return _mesh;
        _dirty = false;
        int n = _positions.Length;
        int segments = n < 2 ? 0 : (_loop ? n : n - 1);
        int count = n < 2 ? 0 : (segments + 1) * 2;
        if (_scratchVertices.Length < count) _scratchVertices = new Vector3[count];
        if (_scratchColors.Length < count) _scratchColors = new Color[count];
        if (_scratchTriangles.Length < segments * 6) _scratchTriangles = new int[segments * 6];
        var vertices = _scratchVertices.AsSpan(0, count);
        var colors = _scratchColors.AsSpan(0, count);
        var triangles = _scratchTriangles.AsSpan(0, segments * 6);
        for (int i = 0; i <= segments && n >= 2; i++)
        {
            Vector3 p = _positions[i % n];
            Vector3 prev = _positions[(i - 1 + n) % n], next = _positions[(i + 1) % n];
            bool hasPrev = _loop || i > 0, hasNext = _loop || i < n - 1;
            Vector2 dir = ((hasNext ? next - p : Vector3.Zero) + (hasPrev ? p - prev : Vector3.Zero));
            dir = dir.SqrMagnitude > 0f ? dir.Normalized : Vector2.Right;
            float t = segments == 0 ? 0f : (float)i / segments;
            float half = Mathf.Lerp(_startWidth, _endWidth, t) * 0.5f;
            // The right-hand side of the direction of travel keeps both triangles clockwise.
            var side = new Vector3(dir.y, -dir.x, 0f) * half;
            vertices[i * 2] = p + side;
            vertices[i * 2 + 1] = p - side;
            colors[i * 2] = colors[i * 2 + 1] = Color.Lerp(_startColor, _endColor, t);
        }
        for (int s = 0; s < segments; s++)
        {
            int c = s * 2;
            triangles[s * 6] = c;
            triangles[s * 6 + 1] = c + 1;
            triangles[s * 6 + 2] = c + 2;
            triangles[s * 6 + 3] = c + 1;
            triangles[s * 6 + 4] = c + 3;
            triangles[s * 6 + 5] = c + 2;
        }
        // Points moved every frame rewrite the mesh's own buffers; a new count starts from an empty mesh.
        if (_mesh.VertexCount != count) _mesh.Clear();
        _mesh.SetVertices(vertices);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles);
        return _mesh;
    }
}

/// <summary>
/// Text in the scene: <see cref="Text"/> in <see cref="Font"/>, <see cref="Size"/> world units per
/// line, placed around the object by <see cref="Anchor"/> and coloured by <see cref="Color"/>.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly List<GlyphQuad> _glyphs = new();
    private Mesh? _mesh;
    private (string Text, Font Font, int FontVersion, float Size, TextAnchor Anchor, TextAnchor Alignment) _built;

    public string Text { get; set; } = "";

    /// <summary>The font; the built-in one unless set.</summary>
    public Font? Font { get; set; }

    public Color Color { get; set; } = Color.white;

    /// <summary>Height of one line in world units.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    /// <summary>How lines align inside the block (only the column counts).</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    private protected override Material? DefaultMaterial => RenderResources.Load<Material>(RenderResources.TextMaterial);

    /// <summary>
    /// Copies the renderer settings, text, font (shared), colour, size and layout when an object is
    /// instantiated; the copy builds its own glyph mesh.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        var t = (TextMesh)template;
        Text = t.Text;
        Font = t.Font;
        Color = t.Color;
        Size = t.Size;
        Anchor = t.Anchor;
        Alignment = t.Alignment;
    }

    private protected override Bounds LocalBounds => Build().Bounds;

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        var material = MaterialForDraw(0);
        var mesh = Build();
        var font = Font ?? Font.Default;
        if (material == null || mesh.VertexCount == 0 || font.Atlas == null) return;
        list.Add(mesh, 0, material, Transform.LocalToWorld, this, Color, font.Atlas);
    }

    private protected override void OnRendererDestroyed()
    {
        if (_mesh != null) DestroyNow(_mesh);
    }

    private Mesh Build()
    {
        var font = Font ?? Font.Default;
        var key = (Text ?? "", font, font.Version, Size, Anchor, Alignment);
        _mesh ??= new Mesh(Name + " text");
        if (key == _built) return _mesh;
        _built = key;
        _glyphs.Clear();
        var block = TextMetrics.Layout(key.Item1, font, Size, Alignment, _glyphs);
        var offset = TextMetrics.AnchorOffset(block, Anchor);
        var vertices = new Vector3[_glyphs.Count * 4];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[_glyphs.Count * 6];
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var (r, uv) = (_glyphs[i].Rect, _glyphs[i].Uv);
            float x0 = r.xMin + offset.x, x1 = r.xMax + offset.x, y0 = r.yMin + offset.y, y1 = r.yMax + offset.y;
            vertices[i * 4] = new Vector3(x0, y0, 0f);
            vertices[i * 4 + 1] = new Vector3(x0, y1, 0f);
            vertices[i * 4 + 2] = new Vector3(x1, y1, 0f);
            vertices[i * 4 + 3] = new Vector3(x1, y0, 0f);
            uvs[i * 4] = new Vector2(uv.xMin, uv.yMin);
            uvs[i * 4 + 1] = new Vector2(uv.xMin, uv.yMax);
            uvs[i * 4 + 2] = new Vector2(uv.xMax, uv.yMax);
            uvs[i * 4 + 3] = new Vector2(uv.xMax, uv.yMin);
            Mesh.WriteQuadTriangles(triangles, i);
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Uv = uvs;
        _mesh.Triangles = triangles;
        return _mesh;
    }
}
