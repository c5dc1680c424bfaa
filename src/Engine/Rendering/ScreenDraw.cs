using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>How a filled image hides part of itself.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// Screen-space drawing after the scene, shared by the GUI pass and the UI toolkit's canvases:
/// textured quads with a uv rect and tint, nine-slices, filled images, text and scissor rects.
/// Rects are pixels from the bottom-left of the screen; uv (0, 0) is the texture's bottom-left.
/// Calls outside a running renderer do nothing.
/// </summary>
public static class ScreenDraw
{
    private static readonly List<Rect> Scissors = new();
    private static readonly List<GlyphQuad> Glyphs = new();
    private static ScreenVertex[] _vertices = new ScreenVertex[64];
    private static int _count;

    /// <summary>The whole texture.</summary>
    public static Rect FullUv => new(0f, 0f, 1f, 1f);

    /// <summary>A textured quad (null texture: plain colour).</summary>
    public static void Quad(Rect rect, Texture? texture, Rect uv, Color color)
    {
        if (Device is not { } device) return;
        _count = 0;
        AddQuad(rect, uv, color);
        Submit(device, texture, new ScreenDrawInfo(ScreenDrawKind.Quad, rect));
    }

    /// <summary>A plain coloured rectangle.</summary>
    public static void Rectangle(Rect rect, Color color) => Quad(rect, null, FullUv, color);

    /// <summary>
    /// A nine-slice: the corners keep their size, the edges stretch along one axis and the centre
    /// both ways. <paramref name="border"/> is left, bottom, right, top in texture pixels, drawn at
    /// <paramref name="borderScale"/> screen pixels per texture pixel; borders wider than the rect
    /// shrink to fit.
    /// </summary>
    public static void NineSlice(Rect rect, Texture texture, Rect uv, Vector4 border, Color color, float borderScale = 1f)
    {
        if (Device is not { } device) return;
        _count = 0;
        float l = border.x * borderScale, b = border.y * borderScale, r = border.z * borderScale, t = border.w * borderScale;
        float fitX = l + r > rect.width && l + r > 0f ? rect.width / (l + r) : 1f;
        float fitY = b + t > rect.height && b + t > 0f ? rect.height / (b + t) : 1f;
        l *= fitX; r *= fitX; b *= fitY; t *= fitY;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + b, rect.yMax - t, rect.yMax };
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + border.x / texture.Width, uv.xMax - border.z / texture.Width, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + border.y / texture.Height, uv.yMax - border.w / texture.Height, uv.yMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var cell = Rect.MinMaxRect(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                if (cell.width <= 0f || cell.height <= 0f) continue;
                AddQuad(cell, Rect.MinMaxRect(us[col], vs[row], us[col + 1], vs[row + 1]), color);
            }
        }
        Submit(device, texture, new ScreenDrawInfo(ScreenDrawKind.NineSlice, rect));
    }

    /// <summary>A sprite's nine-slice with the sprite's own borders and uv rect.</summary>
    public static void NineSlice(Rect rect, Sprite sprite, Color color, float borderScale = 1f) =>
        NineSlice(rect, sprite.Texture, sprite.UvRect, sprite.Border, color, borderScale);

    /// <summary>
    /// A partly shown image, as health bars and cooldown dials use. <paramref name="amount"/> 0..1
    /// is the shown share. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90
    /// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right (the pivot corner); radial 180 and 360
    /// 0 bottom, 1 left, 2 top, 3 right (the pivot edge, or where the sweep starts).
    /// </summary>
    public static void Filled(Rect rect, Texture? texture, Rect uv, Color color, FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        if (Device is not { } device) return;
        _count = 0;
        amount = Mathf.Clamp01(amount);
        if (amount > 0f)
        {
            switch (method)
            {
                case FillMethod.Horizontal:
                {
                    float w = rect.width * amount;
                    var part = origin == 1 ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height);
                    AddQuad(part, SubUv(rect, uv, part), color);
                    break;
                }
                case FillMethod.Vertical:
                {
                    float h = rect.height * amount;
                    var part = origin == 1 ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h);
                    AddQuad(part, SubUv(rect, uv, part), color);
                    break;
                }
                default:
                    AddRadial(rect, uv, color, method, amount, origin & 3, clockwise);
                    break;
            }
        }
        Submit(device, texture, new ScreenDrawInfo(ScreenDrawKind.Filled, rect));
    }

    /// <summary>
    /// Text inside a rect: the block is placed by <paramref name="alignment"/> (upper-left, centre,
    /// lower-right...) and its lines aligned by the same column. Size is the line height in pixels.
    /// </summary>
    public static void Text(Rect rect, string text, Font font, float size, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        if (Device is not { } device) return;
        _count = 0;
        Glyphs.Clear();
        var block = TextMetrics.Layout(text, font, size, alignment, Glyphs);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float left = column switch { 0 => rect.xMin, 1 => rect.center.x - block.x * 0.5f, _ => rect.xMax - block.x };
        float top = row switch { 0 => rect.yMax, 1 => rect.center.y + block.y * 0.5f, _ => rect.yMin + block.y };
        foreach (var g in Glyphs)
            AddQuad(new Rect(left + g.Rect.x, top + g.Rect.y, g.Rect.width, g.Rect.height), g.Uv, color);
        Submit(device, font.Atlas, new ScreenDrawInfo(ScreenDrawKind.Text, new Rect(left, top - block.y, block.x, block.y), text));
    }

    /// <summary>The size of text in pixels with the font's fixed metrics (the same headless and in the window).</summary>
    public static Vector2 MeasureText(string text, Font font, float size) => TextMetrics.Measure(text, font, size);

    /// <summary>Arbitrary screen triangles (three vertices each).</summary>
    public static void Triangles(Texture? texture, ReadOnlySpan<ScreenVertex> triangles)
    {
        if (Device is not { } device) return;
        if (triangles.Length % 3 != 0)
        {
            Log.Error($"ScreenDraw.Triangles needs three vertices per triangle, got {triangles.Length}.");
            return;
        }
        device.DrawScreen(texture, triangles, new ScreenDrawInfo(ScreenDrawKind.Triangles, Rect.zero));
    }

    /// <summary>Limits drawing to the rect (intersected with any outer one) until the matching <see cref="PopScissor"/>.</summary>
    public static void PushScissor(Rect rect)
    {
        if (Scissors.Count > 0)
        {
            var outer = Scissors[^1];
            rect = Rect.MinMaxRect(MathF.Max(rect.xMin, outer.xMin), MathF.Max(rect.yMin, outer.yMin),
                MathF.Max(MathF.Max(rect.xMin, outer.xMin), MathF.Min(rect.xMax, outer.xMax)),
                MathF.Max(MathF.Max(rect.yMin, outer.yMin), MathF.Min(rect.yMax, outer.yMax)));
        }
        Scissors.Add(rect);
        Device?.SetScissor(rect);
    }

    /// <summary>Restores the scissor rect of the enclosing <see cref="PushScissor"/>, or none.</summary>
    public static void PopScissor()
    {
        if (Scissors.Count == 0)
        {
            Log.Error("ScreenDraw.PopScissor without a matching PushScissor.");
            return;
        }
        Scissors.RemoveAt(Scissors.Count - 1);
        Device?.SetScissor(Scissors.Count > 0 ? Scissors[^1] : null);
    }

    /// <summary>Drops any scissor rects left open (end of the GUI pass).</summary>
    internal static void ResetScissor()
    {
        if (Scissors.Count == 0) return;
        Scissors.Clear();
        Device?.SetScissor(null);
    }

    private static IRenderDevice? Device => RenderSystem.Current?.Device;

    private static void Submit(IRenderDevice device, Texture? texture, in ScreenDrawInfo info) =>
        device.DrawScreen(texture, new ReadOnlySpan<ScreenVertex>(_vertices, 0, _count), info);

    private static void AddQuad(Rect r, Rect uv, Color color)
    {
        Color32 c = color;
        var bl = new ScreenVertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.xMin, uv.yMin), c);
        var tl = new ScreenVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.xMin, uv.yMax), c);
        var tr = new ScreenVertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.xMax, uv.yMax), c);
        var br = new ScreenVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMin), c);
        Add(bl); Add(tl); Add(tr);
        Add(bl); Add(tr); Add(br);
    }

    private static void Add(ScreenVertex v)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = v;
    }

    private static Rect SubUv(Rect rect, Rect uv, Rect part) => Rect.MinMaxRect(
        uv.xMin + (part.xMin - rect.xMin) / rect.width * uv.width,
        uv.yMin + (part.yMin - rect.yMin) / rect.height * uv.height,
        uv.xMin + (part.xMax - rect.xMin) / rect.width * uv.width,
        uv.yMin + (part.yMax - rect.yMin) / rect.height * uv.height);

    private static void AddRadial(Rect rect, Rect uv, Color color, FillMethod method, float amount, int origin, bool clockwise)
    {
        // Pivot, start direction (degrees, counter-clockwise from +x) and full sweep of each method.
        Vector2 pivot;
        float start, full;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Corners bottom-left, top-left, top-right, bottom-right; the diagonal points inward.
                Vector2[] corners = { rect.min, new(rect.xMin, rect.yMax), rect.max, new(rect.xMax, rect.yMin) };
                float[] inward = { 45f, -45f, -135f, 135f };
                pivot = corners[origin];
                full = 90f;
                start = inward[origin] + (clockwise ? 45f : -45f);
                break;
            }
            case FillMethod.Radial180:
            {
                Vector2[] edges = { new(rect.center.x, rect.yMin), new(rect.xMin, rect.center.y), new(rect.center.x, rect.yMax), new(rect.xMax, rect.center.y) };
                float[] inward = { 90f, 0f, -90f, 180f };
                pivot = edges[origin];
                full = 180f;
                start = inward[origin] + (clockwise ? 90f : -90f);
                break;
            }
            default:
            {
                float[] starts = { -90f, 180f, 90f, 0f };
                pivot = rect.center;
                full = 360f;
                start = starts[origin];
                break;
            }
        }
        float sweep = full * amount * (clockwise ? -1f : 1f);
        // Split the sweep at the rect corners so each piece's outer edge is straight.
        var angles = new List<float> { 0f, sweep };
        foreach (var corner in new[] { rect.min, new Vector2(rect.xMin, rect.yMax), rect.max, new Vector2(rect.xMax, rect.yMin) })
        {
            var d = corner - pivot;
            if (d.SqrMagnitude < 1e-6f) continue;
            float rel = Mathf.DeltaAngle(start, MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg);
            for (int turn = -1; turn <= 1; turn++)
            {
                float a = rel + turn * 360f;
                if (sweep > 0f ? a > 0f && a < sweep : a < 0f && a > sweep) angles.Add(a);
            }
        }
        angles.Sort();
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var p1 = EdgePoint(rect, pivot, start + angles[i]);
            var p2 = EdgePoint(rect, pivot, start + angles[i + 1]);
            Color32 c = color;
            // Keep each triangle's corners in the same turning order as the sweep.
            Add(new ScreenVertex(pivot, UvAt(rect, uv, pivot), c));
            Add(new ScreenVertex(p1, UvAt(rect, uv, p1), c));
            Add(new ScreenVertex(p2, UvAt(rect, uv, p2), c));
        }
    }

    private static Vector2 EdgePoint(Rect rect, Vector2 from, float degrees)
    {
        var d = new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));
        float t = float.PositiveInfinity;
        if (d.x > 1e-6f) t = MathF.Min(t, (rect.xMax - from.x) / d.x);
        else if (d.x < -1e-6f) t = MathF.Min(t, (rect.xMin - from.x) / d.x);
        if (d.y > 1e-6f) t = MathF.Min(t, (rect.yMax - from.y) / d.y);
        else if (d.y < -1e-6f) t = MathF.Min(t, (rect.yMin - from.y) / d.y);
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        return from + d * t;
    }

    private static Vector2 UvAt(Rect rect, Rect uv, Vector2 p) =>
        new(uv.xMin + (p.x - rect.xMin) / rect.width * uv.width, uv.yMin + (p.y - rect.yMin) / rect.height * uv.height);
}
