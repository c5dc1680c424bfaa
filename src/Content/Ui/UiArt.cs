/*
 * Turns small distance functions into the interface's sprites. Helpers such as Disc, Box and Arrow
 * return a function from a point to its distance from an edge, and Union and Rotated build new
 * functions out of others. Shape stacks such functions as coloured layers, while Rounded works out
 * its box directly; both hand TextureGenerator.Painted a key and a per-texel function, then wrap
 * the texture in a sprite. The fixed sprites are made with the instance, whereas touch buttons are
 * made by Action when For, Left or Right is first asked, and then kept. The painting helpers are
 * static, so the field initialisers can call them.
 */
using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Ui;
using static Orbitkin.Content.Art.Palette;

namespace Orbitkin.Content.Ui;

/// <summary>
/// The HUD's and menus' sprites, drawn in code from signed distances: each shape supersampled into
/// alpha, a one-texel Ink outline, flat palette colours. Built on every game start and reset; each
/// picture is painted once per process, when first shown.
/// </summary>
public sealed class UiArt
{
    private const int Icon = 64;
    /// <summary>
    /// Sample points along each side of a texel, so 16 in all, and alpha moves in steps of 1/16.
    /// </summary>
    private const int Samples = 4;

    /// <summary>
    /// The radius is also the slice border: 48 less two corners of 14 leaves 20 texels to stretch.
    /// The size must stay at least twice the radius.
    /// </summary>
    public readonly Sprite Panel = Rounded("ui_panel", 48, 14, Night);
    public readonly Sprite Page = Rounded("ui_page", 48, 14, Dusk);
    public readonly Sprite InkPanel = Rounded("ui_ink_panel", 48, 14, Ink);
    public readonly Sprite Button = Rounded("ui_button", 32, 10, Bone);
    /// <summary>A pause-menu tab: Gold, so the open tab (tinted white) reads bright and the other (tinted grey) dim.</summary>
    public readonly Sprite Tab = Rounded("ui_tab", 32, 10, Gold);
    public readonly Sprite Round = Shape("ui_disc", Icon, (Disc(0.5f, 0.5f, 0.46f), Bone));
    /// <summary>
    /// Layers go bottom first. The Sea disc hides all but a Foam band from 0.34 to 0.42, about 5 of
    /// the 64 texels.
    /// </summary>
    public readonly Sprite Bubble = Shape("ui_bubble", Icon, (Disc(0.5f, 0.5f, 0.42f), Foam), (Disc(0.5f, 0.5f, 0.34f), Sea), (Crescent(), Bone));
    public readonly Sprite Life = Shape("ui_life", Icon, (Heart(), Rose));
    public readonly Sprite Star = Shape("ui_star", Icon, (StarShape(0.46f, 0.2f), Gold), (StarShape(0.22f, 0.1f), Sand));
    public readonly Sprite StarSlot = Shape("ui_star_slot", Icon, (StarShape(0.46f, 0.2f), Dusk));
    public readonly Sprite Map = Shape("ui_map", Icon, (Disc(0.5f, 0.5f, 0.46f), Ink), (Ring(0.5f, 0.5f, 0.3f, 0.035f), Lilac), (Disc(0.5f, 0.5f, 0.13f), Gold), (Disc(0.78f, 0.62f, 0.07f), Bone));
    public readonly Sprite MapOpen = Shape("ui_map_open", Icon, (Disc(0.5f, 0.5f, 0.46f), Gold), (Cross(0.5f, 0.5f, 0.24f, 0.06f), Ink));
    public readonly Sprite NewMap = Shape("ui_new_map", 32, (Disc(0.5f, 0.5f, 0.4f), Flame), (Disc(0.5f, 0.5f, 0.14f), Bone));
    public readonly Sprite Bomb = Shape("ui_bomb", Icon, (Disc(0.45f, 0.42f, 0.32f), Basalt), (Box(0.66f, 0.74f, 0.07f, 0.12f), Rock), (Disc(0.72f, 0.86f, 0.07f), Ember));
    public readonly Sprite Gauge = Shape("ui_gauge", 32, (RoundBox(0.5f, 0.5f, 0.3f, 0.46f, 0.12f), Bone));
    /// <summary>
    /// Drawn at 128 because its lines are thin: the Dusk ring is 0.024 across, about 3 texels here
    /// and only 1.5 at the icon size.
    /// </summary>
    public readonly Sprite Radar = Shape("ui_radar", 128, (Disc(0.5f, 0.5f, 0.47f), Ink), (Ring(0.5f, 0.5f, 0.44f, 0.02f), Gold), (Ring(0.5f, 0.5f, 0.28f, 0.012f), Dusk), (Disc(0.5f, 0.5f, 0.04f), Bone));
    /// <summary>The radar's sweep: a Gold line from the centre toward (2, 1), the direction the markers test against.</summary>
    public readonly Sprite RadarSweep = Shape("ui_radar_sweep", 128, (Rotated(Box(0.22f, 0f, 0.21f, 0.012f), 0.5f, 0.5f, 0.4636476f), Gold));
    public readonly Sprite RadarMarker = Shape("ui_radar_marker", 32, (Disc(0.5f, 0.5f, 0.36f), Gold));
    public readonly Sprite Check = Shape("ui_check", 32, (Disc(0.5f, 0.5f, 0.36f), Gold));
    public readonly Sprite Handle = Shape("ui_handle", 32, (Disc(0.5f, 0.5f, 0.44f), Bone));

    /// <summary>The sprites of a touch action: at rest, pressed, and with the gamepad's ring.</summary>
    public readonly record struct ActionSprites(Sprite Default, Sprite Pressed, Sprite Gamepad);

    /// <summary>
    /// Filled by For, one entry per id asked for, and held as long as this instance.
    /// </summary>
    private readonly Dictionary<UITouchAction.TouchActionId, ActionSprites> _actions = new();
    private ActionSprites? _left, _right;

    /// <summary>
    /// The two walking arrows have no case in For, so each is kept in a field of its own, null
    /// until first read.
    /// </summary>
    public ActionSprites Left => _left ??= Action("left", Arrow(-1f, 0f));
    public ActionSprites Right => _right ??= Action("right", Arrow(1f, 0f));

    /// <summary>The sprites of an action's touch button.</summary>
    public ActionSprites For(UITouchAction.TouchActionId id)
    {
        if (_actions.TryGetValue(id, out var s)) return s;
        // Glyphs take larger y as up and stay well inside the 0.46 disc that Action puts behind
        // them. An id without a case gets the small dot.
        s = id switch
        {
            UITouchAction.TouchActionId.Jump => Action("jump", Arrow(0f, 1f)),
            UITouchAction.TouchActionId.TakeOff => Action("take_off", Union(Arrow(0f, 1f), Box(0.5f, 0.2f, 0.26f, 0.05f))),
            UITouchAction.TouchActionId.Land => Action("land", Union(Arrow(0f, -1f), Box(0.5f, 0.8f, 0.26f, 0.05f))),
            UITouchAction.TouchActionId.Attack => Action("attack", StarShape(0.3f, 0.14f)),
            UITouchAction.TouchActionId.ThrowBubble => Action("throw_bubble", Union(Disc(0.42f, 0.5f, 0.2f), Disc(0.72f, 0.62f, 0.08f))),
            UITouchAction.TouchActionId.ClimbDown => Action("climb_down", Union(Arrow(0f, -1f), Box(0.5f, 0.5f, 0.03f, 0.34f))),
            UITouchAction.TouchActionId.Interact => Action("interact", Union(Ring(0.5f, 0.5f, 0.22f, 0.06f), Disc(0.5f, 0.5f, 0.08f))),
            UITouchAction.TouchActionId.EnterPipe => Action("enter_pipe", Union(Arrow(0f, -1f), Box(0.5f, 0.2f, 0.3f, 0.05f))),
            UITouchAction.TouchActionId.EnterLander => Action("enter_lander", Union(Disc(0.5f, 0.58f, 0.2f), Box(0.5f, 0.3f, 0.26f, 0.05f))),
            UITouchAction.TouchActionId.ExitLander => Action("exit_lander", Union(Ring(0.5f, 0.58f, 0.18f, 0.05f), Box(0.5f, 0.3f, 0.26f, 0.05f))),
            UITouchAction.TouchActionId.Satellite => Action("satellite", Union(Disc(0.5f, 0.5f, 0.12f), Box(0.5f, 0.5f, 0.32f, 0.06f))),
            UITouchAction.TouchActionId.SwitchPlayerAstronaut => Action("switch_astronaut", Union(Disc(0.5f, 0.56f, 0.18f), Box(0.5f, 0.28f, 0.2f, 0.08f))),
            UITouchAction.TouchActionId.SwitchPlayerKitten => Action("switch_kitten", Union(Disc(0.5f, 0.46f, 0.18f), Union(Tri(0.36f, 0.62f), Tri(0.64f, 0.62f)))),
            UITouchAction.TouchActionId.ReleaseRope => Action("release_rope", Union(Arrow(0f, -1f), Ring(0.5f, 0.8f, 0.1f, 0.04f))),
            _ => Action("none", Disc(0.5f, 0.5f, 0.1f)),
        };
        // The fallback is stored too, so an id without a case is also built only once.
        _actions[id] = s;
        return s;
    }

    /// <summary>
    /// The glyph comes last so that nothing covers it. Its geometry is not part of the picture's
    /// key, so each action needs a name of its own. The gamepad ring spans 0.38 to 0.46, ending
    /// flush with the disc's edge.
    /// </summary>
    private static ActionSprites Action(string name, Func<float, float, float> glyph) => new(
        Shape("ui_touch_" + name, Icon, (Disc(0.5f, 0.5f, 0.46f), Night), (glyph, Bone)),
        Shape("ui_touch_" + name + "_pressed", Icon, (Disc(0.5f, 0.5f, 0.46f), Haze), (glyph, Gold)),
        Shape("ui_touch_" + name + "_gamepad", Icon, (Disc(0.5f, 0.5f, 0.46f), Night), (Ring(0.5f, 0.5f, 0.42f, 0.04f), Gold), (glyph, Bone)));

    // ---- painting ----

    /// <summary>
    /// Paints layers (signed distance in 0..1 texture units, negative inside; colour) bottom first,
    /// with a one-texel Ink outline around their union. Each texel takes the colour of the topmost
    /// layer covering at least half of it (else the outline's Ink), so every texel is a palette
    /// colour; the supersampled coverage only goes into alpha.
    /// </summary>
    internal static Sprite Shape(string name, int size, params (Func<float, float, float> Sdf, Color Fill)[] layers)
    {
        float texel = 1f / size;
        // The name and the layers' colours name the picture (the shapes of one name never change).
        var key = new System.Text.StringBuilder("ui-shape/").Append(name);
        // Only the name and colours enter the key, so one name must stay with one size as well as
        // one set of shapes.
        foreach (var (_, fill) in layers) key.Append('/').Append(Palette.Key(fill));
        var texture = TextureGenerator.Painted(key.ToString(), size, size, name, (u, v) =>
        {
            // Ink remains wherever no layer covers half the texel, which is what colours the
            // outline.
            var colour = Ink;
            float alpha = 0f;
            foreach (var (sdf, fill) in layers)
            {
                float cover = 0f, near = 0f;
                for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    // Treats (u, v) as the texel's centre: the four offsets are -0.375, -0.125,
                    // 0.125 and 0.375 of a texel.
                    float x = u + ((sx + 0.5f) / Samples - 0.5f) * texel;
                    float y = v + ((sy + 0.5f) / Samples - 0.5f) * texel;
                    float d = sdf(x, y);
                    if (d <= 0f) cover++;
                    // Counts against the shape grown by one texel, which makes room for the
                    // outline. Its width is right only where the function gives true distances.
                    if (d <= texel) near++;
                }
                cover /= Samples * Samples;
                near /= Samples * Samples;
                // The maximum keeps overlapping layers at or below 1, and means an upper layer can
                // add to the silhouette but not cut a hole in it.
                alpha = MathF.Max(alpha, near);
                // Eight of the 16 samples are enough. With fewer, the colour below stays, so Ink
                // shows only outside the layers and not where one layer ends on top of another.
                if (cover >= 0.5f) colour = fill;
            }
            return new Color(colour.r, colour.g, colour.b, alpha);
        });
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, default, name);
    }

    /// <summary>A rounded box of one colour (Bone ones are tinted where they are drawn), nine-sliced at its corner radius, with a one-texel Ink rim.</summary>
    private static Sprite Rounded(string name, int size, int radius, Color fill)
    {
        var texture = TextureGenerator.Painted("ui-rounded/" + name + "/" + radius + "/" + Palette.Key(fill), size, size, name, (u, v) =>
        {
            // From here on the units are texels, not 0..1.
            float x = u * size, y = v * size;
            // The nearest point of the box inset by the radius, 14 to 34 for a 48 panel, so d is 0
            // in the middle and grows toward sides and corners alike. Math.Clamp throws if the
            // radius exceeds half the size.
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Fades over one texel centred on the edge: with radius 14, opaque up to d = 13.5,
            // half at 14 and clear from 14.5.
            float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            // With radius 14, a texel centred 0.5 from a side has d = 13.5 and is rim; the next,
            // at 1.5, has d = 12.5 and is fill.
            bool rim = d > radius - 1.5f || MathF.Min(MathF.Min(x, size - x), MathF.Min(y, size - y)) < 1.5f;
            var c = rim ? Ink : fill;
            return new Color(c.r, c.g, c.b, alpha);
        });
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius), name);
    }

    internal static Func<float, float, float> Disc(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// r is the middle of the band and w half its width: 0.3 and 0.035 cover 0.265 to 0.335.
    /// </summary>
    internal static Func<float, float, float> Ring(float cx, float cy, float r, float w) => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w;

    /// <summary>
    /// hx and hy are half extents. Past a corner this gives the larger of the two offsets, not the
    /// true distance, so the outline keeps square corners.
    /// </summary>
    internal static Func<float, float, float> Box(float cx, float cy, float hx, float hy) => (x, y) => MathF.Max(MathF.Abs(x - cx) - hx, MathF.Abs(y - cy) - hy);

    private static Func<float, float, float> RoundBox(float cx, float cy, float hx, float hy, float r) => (x, y) =>
    {
        // Measures from the box shrunk by r on each side; r must not exceed either half extent.
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        // The root counts outside the shrunk box and the Min term only inside it. On the gauge's
        // right edge (0.8, 0.5), qx is 0.12 and qy -0.34, giving 0.12 + 0 - 0.12 = 0.
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    /// <summary>
    /// The smaller distance is negative when either shape holds the point, so both become one layer
    /// of one colour.
    /// </summary>
    private static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>
    /// Two bars at plus and minus 45 degrees, each h in half length and w in half width.
    /// </summary>
    private static Func<float, float, float> Cross(float cx, float cy, float h, float w) =>
        Union(Rotated(Box(0f, 0f, h, w), cx, cy, 0.785398f), Rotated(Box(0f, 0f, h, w), cx, cy, -0.785398f));

    private static Func<float, float, float> Rotated(Func<float, float, float> f, float cx, float cy, float angle) => (x, y) =>
    {
        // Turns the sample point back by the angle, which turns the shape forward,
        // counter-clockwise with y up. f receives offsets from (cx, cy), so its shape must be laid
        // out around (0, 0). For the radar's sweep, the offset (0.2, 0.1) becomes about (0.224,
        // 0), on the bar's axis.
        float dx = x - cx, dy = y - cy, c = MathF.Cos(angle), s = MathF.Sin(angle);
        return f(dx * c + dy * s, -dx * s + dy * c);
    };

    /// <summary>
    /// Negating the second disc cuts it out of the first. It lies down and to the right, leaving a
    /// sliver about 0.08 thick at the upper left.
    /// </summary>
    private static Func<float, float, float> Crescent() => (x, y) => MathF.Max(Disc(0.42f, 0.6f, 0.16f)(x, y), -Disc(0.47f, 0.55f, 0.15f)(x, y));

    /// <summary>
    /// Two discs form the lobes, and a square turned by 45 degrees forms the point, whose tip is at
    /// y = 0.46 - 0.19 × √2, about 0.19.
    /// </summary>
    private static Func<float, float, float> Heart() =>
        Union(Union(Disc(0.37f, 0.6f, 0.16f), Disc(0.63f, 0.6f, 0.16f)), Rotated(Box(0f, 0f, 0.19f, 0.19f), 0.5f, 0.46f, 0.785398f));

    internal static Func<float, float, float> StarShape(float outer, float inner)
    {
        var star = Art.WorldArt.StarShape(outer, inner);
        // WorldArt's star is evaluated around (0, 0), so the texture's centre is subtracted first.
        return (x, y) => star(x - 0.5f, y - 0.5f);
    }

    /// <summary>
    /// A triangle with its base on y = cy, 0.12 high and 0.075 to each side (0.12 / 1.6). Its
    /// slanted sides overstate distance nearly twofold, so their outline is thinner than a texel.
    /// </summary>
    private static Func<float, float, float> Tri(float cx, float cy) => (x, y) => MathF.Max(MathF.Abs(x - cx) * 1.6f + (y - cy) - 0.12f, -(y - cy));

    /// <summary>An arrow through the centre pointing along (dx, dy).</summary>
    private static Func<float, float, float> Arrow(float dx, float dy) => (x, y) =>
    {
        // (dx, dy) must have length 1, or the arrow changes size.
        float px = x - 0.5f, py = y - 0.5f;
        // Into the arrow's frame: u along the direction, w across it.
        float u = px * dx + py * dy, w = -px * dy + py * dx;
        // The shaft runs from u = -0.24 to 0.08, overlapping the head, which starts at 0.02, so no
        // gap shows between them.
        float shaft = MathF.Max(MathF.Abs(w) - 0.06f, MathF.Abs(u + 0.08f) - 0.16f);
        // The head narrows from about 0.22 each side at its base to a tip at u = 0.26.
        float head = MathF.Max(MathF.Abs(w) * 1.1f + (u - 0.26f), -(u - 0.02f));
        return MathF.Min(shaft, head);
    };
}
