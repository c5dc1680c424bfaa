using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Content.Ui;
using static Orbitkin.Content.Art.Palette;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The editor toolbar's icons, drawn from signed distances like the HUD's: each one a Dusk plate
/// with a Bone glyph and a palette accent, so that the button's disabled tint dims plate and glyph
/// together. Built once per editor scene.
/// </summary>
public static class EditorIcons
{
    /// <summary>Texels of an icon, and its size on the canvas (canvas units).</summary>
    public const int Size = 48;
    public const float Units = 40f;

    public static Sprite Undo() => Icon("ed_icon_undo", (TurnArrow(mirror: false), Bone));

    public static Sprite Redo() => Icon("ed_icon_redo", (TurnArrow(mirror: true), Bone));

    public static Sprite Position() => Icon("ed_icon_position",
        (Union(Seg(0.5f, 0.22f, 0.5f, 0.78f, 0.045f), Seg(0.22f, 0.5f, 0.78f, 0.5f, 0.045f)), Bone),
        (Head(0.5f, 0.84f, 0f, 1f), Flame), (Head(0.84f, 0.5f, 1f, 0f), Grass),
        (Head(0.5f, 0.16f, 0f, -1f), Bone), (Head(0.16f, 0.5f, -1f, 0f), Bone));

    public static Sprite Rotate() => Icon("ed_icon_rotate",
        (Arc(0.5f, 0.5f, 0.24f, 0.05f, 0.6f, 5.6f), Bone), (Head(0.74f, 0.6f, 0.25f, 1f), Sea));

    public static Sprite Delete() => Icon("ed_icon_delete",
        (Union(Seg(0.3f, 0.3f, 0.7f, 0.7f, 0.065f), Seg(0.3f, 0.7f, 0.7f, 0.3f, 0.065f)), Flame));

    public static Sprite Duplicate() => Icon("ed_icon_duplicate",
        (Frame(0.42f, 0.58f, 0.15f, 0.15f, 0.04f), Bone), (UiArt.Box(0.58f, 0.42f, 0.15f, 0.15f), Lilac));

    public static Sprite EditPoints() => Icon("ed_icon_points",
        (Union(Union(Seg(0.26f, 0.3f, 0.74f, 0.34f, 0.03f), Seg(0.74f, 0.34f, 0.48f, 0.76f, 0.03f)), Seg(0.48f, 0.76f, 0.26f, 0.3f, 0.03f)), Bone),
        (Union(Union(UiArt.Disc(0.26f, 0.3f, 0.08f), UiArt.Disc(0.74f, 0.34f, 0.08f)), UiArt.Disc(0.48f, 0.76f, 0.08f)), Gold));

    public static Sprite FullInspector() => Icon("ed_icon_inspector_full",
        (Union(Union(UiArt.Box(0.56f, 0.7f, 0.18f, 0.04f), UiArt.Box(0.56f, 0.5f, 0.18f, 0.04f)), UiArt.Box(0.56f, 0.3f, 0.18f, 0.04f)), Bone),
        (Union(Union(UiArt.Disc(0.26f, 0.7f, 0.06f), UiArt.Disc(0.26f, 0.5f, 0.06f)), UiArt.Disc(0.26f, 0.3f, 0.06f)), Gold));

    public static Sprite NewLevel() => Icon("ed_icon_new",
        (Subtract(UiArt.Box(0.5f, 0.5f, 0.19f, 0.26f), Diagonal(0.69f, 0.62f)), Bone), (Fold(0.69f, 0.76f), Lilac));

    public static Sprite OpenLevel() => Icon("ed_icon_open",
        (Union(UiArt.Box(0.5f, 0.44f, 0.26f, 0.17f), UiArt.Box(0.36f, 0.63f, 0.12f, 0.05f)), Sand), (UiArt.Box(0.54f, 0.4f, 0.22f, 0.1f), Clay));

    public static Sprite SaveLevel() => Icon("ed_icon_save",
        (UiArt.Box(0.5f, 0.5f, 0.25f, 0.25f), Sea), (UiArt.Box(0.5f, 0.64f, 0.14f, 0.09f), Bone), (UiArt.Box(0.5f, 0.34f, 0.16f, 0.07f), Deep));

    public static Sprite PlayGame() => Icon("ed_icon_play", (Triangle(0.36f, 0.26f, 0.36f, 0.74f, 0.76f, 0.5f), Grass));

    public static Sprite BrowserPanel() => Icon("ed_icon_browser",
        (Union(Union(UiArt.Box(0.36f, 0.64f, 0.1f, 0.1f), UiArt.Box(0.64f, 0.64f, 0.1f, 0.1f)), Union(UiArt.Box(0.36f, 0.36f, 0.1f, 0.1f), UiArt.Box(0.64f, 0.36f, 0.1f, 0.1f))), Bone),
        (UiArt.Disc(0.64f, 0.64f, 0.06f), Gold));

    public static Sprite InspectorPanel() => Icon("ed_icon_inspector",
        (Union(UiArt.Disc(0.5f, 0.73f, 0.06f), UiArt.Box(0.5f, 0.42f, 0.055f, 0.18f)), Bone), (UiArt.Ring(0.5f, 0.5f, 0.33f, 0.03f), Sea));

    /// <summary>The file dialog's history and parent buttons.</summary>
    public static Sprite NavBack() => Icon("ed_icon_nav_back", (Union(Seg(0.36f, 0.5f, 0.72f, 0.5f, 0.05f), Head(0.24f, 0.5f, -1f, 0f)), Bone));

    public static Sprite NavForward() => Icon("ed_icon_nav_forward", (Union(Seg(0.28f, 0.5f, 0.64f, 0.5f, 0.05f), Head(0.76f, 0.5f, 1f, 0f)), Bone));

    public static Sprite NavUp() => Icon("ed_icon_nav_up", (Union(Seg(0.5f, 0.28f, 0.5f, 0.64f, 0.05f), Head(0.5f, 0.76f, 0f, 1f)), Gold));

    /// <summary>The resize corner's grip: three Bone steps in the lower right.</summary>
    public static Sprite Grip() => UiArt.Shape("ed_grip", 24,
        (Union(Union(Seg(0.85f, 0.25f, 0.25f, 0.85f, 0.05f), Seg(0.85f, 0.5f, 0.5f, 0.85f, 0.05f)), Seg(0.85f, 0.75f, 0.75f, 0.85f, 0.05f)), Lilac));

    /// <summary>A plate, bordered in Ink, of the given fill: nine-sliced, for windows and bars.</summary>
    public static Sprite Plate(string name, Color fill, Color rim) =>
        Sprite.Create(TextureGenerator.Box(16, 16, 1, fill, rim, name), new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 100f, new Vector4(3f, 3f, 3f, 3f), name);

    private static Sprite Icon(string name, params (Func<float, float, float> Sdf, Color Fill)[] glyph)
    {
        var layers = new List<(Func<float, float, float>, Color)> { (RoundBox(0.5f, 0.5f, 0.46f, 0.46f, 0.12f), Dusk) };
        layers.AddRange(glyph);
        return UiArt.Shape(name, Size, layers.ToArray());
    }

    // ---- shapes, in 0..1 texture units (negative inside) ----

    private static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    private static Func<float, float, float> Subtract(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    private static Func<float, float, float> RoundBox(float cx, float cy, float hx, float hy, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    /// <summary>A box outline of wall w.</summary>
    private static Func<float, float, float> Frame(float cx, float cy, float hx, float hy, float w) =>
        Subtract(UiArt.Box(cx, cy, hx, hy), UiArt.Box(cx, cy, hx - w, hy - w));

    /// <summary>A capsule from a to b, half width w.</summary>
    private static Func<float, float, float> Seg(float ax, float ay, float bx, float by, float w) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - w;
    };

    /// <summary>A ring piece from angle a0 to a1 (radians, counter-clockwise from +x).</summary>
    private static Func<float, float, float> Arc(float cx, float cy, float r, float w, float a0, float a1) => (x, y) =>
    {
        float angle = MathF.Atan2(y - cy, x - cx);
        if (angle < 0f) angle += MathF.Tau;
        if (angle >= a0 && angle <= a1) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w;
        float ex0 = cx + r * MathF.Cos(a0), ey0 = cy + r * MathF.Sin(a0), ex1 = cx + r * MathF.Cos(a1), ey1 = cy + r * MathF.Sin(a1);
        float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0)), d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
        return MathF.Min(d0, d1) - w;
    };

    /// <summary>An arrow head with its tip at (tx, ty) pointing along (dx, dy).</summary>
    private static Func<float, float, float> Head(float tx, float ty, float dx, float dy)
    {
        float len = MathF.Sqrt(dx * dx + dy * dy);
        dx /= len;
        dy /= len;
        const float depth = 0.16f, half = 0.12f;
        float bx = tx - dx * depth, by = ty - dy * depth;
        return Triangle(tx, ty, bx - dy * half, by + dx * half, bx + dy * half, by - dx * half);
    }

    private static Func<float, float, float> Triangle(float ax, float ay, float bx, float by, float cx, float cy) => (x, y) =>
    {
        // Distance to the three edge lines, outward positive; the sign of the winding fixes "outward".
        float winding = MathF.Sign((bx - ax) * (cy - ay) - (by - ay) * (cx - ax));
        float Edge(float px, float py, float qx, float qy)
        {
            float ex = qx - px, ey = qy - py, l = MathF.Sqrt(ex * ex + ey * ey);
            return -winding * (ex * (y - py) - ey * (x - px)) / l;
        }
        return MathF.Max(MathF.Max(Edge(ax, ay, bx, by), Edge(bx, by, cx, cy)), Edge(cx, cy, ax, ay));
    };

    /// <summary>The undo arrow: an arc over the top, its head pointing down on the left; mirrored for redo.</summary>
    private static Func<float, float, float> TurnArrow(bool mirror)
    {
        var shape = Union(Arc(0.52f, 0.44f, 0.2f, 0.05f, 0f, 2.6f), Head(0.3f, 0.34f, -0.3f, -1f));
        return mirror ? (x, y) => shape(1f - x, y) : shape;
    }

    /// <summary>The half-plane above the diagonal through the page's top-right corner cut.</summary>
    private static Func<float, float, float> Diagonal(float x0, float y0) => (x, y) => ((y0 - y) + (x0 - x)) * 0.7071f + 0.1f;

    private static Func<float, float, float> Fold(float x0, float y0) => Triangle(x0 - 0.12f, y0, x0 - 0.12f, y0 - 0.12f, x0, y0 - 0.12f);
}
