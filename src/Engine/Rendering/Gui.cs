using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Engine.Rendering;

/// <summary>How <see cref="Gui.DrawTexture"/> fits a texture into its rect.</summary>
public enum ScaleMode
{
    StretchToFill,
    ScaleToFit,
    ScaleAndCrop,
}

/// <summary>The look of a GUI box or label: background (nine-sliced by <see cref="Border"/>), text font, size, colour and alignment.</summary>
public sealed class GuiStyle
{
    /// <summary>The nine-slice background; null draws none.</summary>
    public Texture? Background { get; set; }

    /// <summary>The background's borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public Font? Font { get; set; }

    /// <summary>Line height of the text in pixels.</summary>
    public float FontSize { get; set; } = 14f;

    public Color TextColor { get; set; } = Color.white;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Space between the rect's edge and the text, in pixels.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>The box look: the built-in "Required/Image/Box" with borders 2, 2, 2, 2 and text centred at the top.</summary>
    public static GuiStyle Box => new()
    {
        Background = RenderResources.Load<Sprite>(RenderResources.BoxImage)!.Texture,
        Border = new Vector4(2f, 2f, 2f, 2f),
        Alignment = TextAnchor.UpperCenter,
    };

    /// <summary>The label look: no background, text at the top-left.</summary>
    public static GuiStyle Label => new() { Alignment = TextAnchor.UpperLeft, Padding = 0f };
}

/// <summary>
/// The immediate-mode GUI of <see cref="Component.OnGui"/>, drawn once per frame after the scene and
/// the UI canvases. Rects are pixels from the top-left of the screen. Each component's draws are
/// kept with its <see cref="Depth"/> and drawn after the pass, higher depths first, so a lower depth
/// ends on top.
/// </summary>
public static class Gui
{
    private static readonly List<(int Depth, int Sequence, Action Draw)> Commands = new();
    private static readonly List<(int Depth, int Sequence, Action Draw)> Flushing = new();
    private static readonly Comparison<(int Depth, int Sequence, Action Draw)> DrawOrder =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence);
    private static Component? _current;
    private static int _looseDepth;

    static Gui()
    {
        EngineHost.ResetState += () =>
        {
            Commands.Clear();
            _current = null;
            Color = Color.white;
        };
    }

    /// <summary>The drawing depth of the component whose GUI runs now; lower is drawn later.</summary>
    public static int Depth
    {
        get => _current != null ? _current.GuiDepth : _looseDepth;
        set
        {
            if (_current != null) _current.GuiDepth = value;
            else _looseDepth = value;
        }
    }

    /// <summary>Tint of everything drawn next; white at the start of each pass.</summary>
    public static Color Color { get; set; } = Color.white;

    /// <summary>A box: the style's nine-sliced background and its text (the built-in box look by default).</summary>
    public static void Box(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Box;
        var color = Color;
        var screen = ToScreen(rect);
        Queue(() =>
        {
            if (style.Background != null)
                ScreenDraw.NineSlice(screen, style.Background, ScreenDraw.FullUv, style.Border, color);
            DrawText(screen, text, style, color);
        });
    }

    /// <summary>Text in a rect (label look by default).</summary>
    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        var color = Color;
        var screen = ToScreen(rect);
        Queue(() => DrawText(screen, text, style, color));
    }

    /// <summary>A texture (or render target) over the rect, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture texture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var color = Color;
        var screen = ToScreen(rect);
        Queue(() =>
        {
            if (!texture.IsAlive) return;
            var (r, uv) = Fit(screen, texture, scaleMode);
            ScreenDraw.Quad(r, texture, uv, color);
        });
    }

    /// <summary>The size a text would take in the style, in pixels.</summary>
    public static Vector2 CalcSize(string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        var size = TextMetrics.Measure(text, style.Font ?? Font.Default, style.FontSize);
        return new Vector2(size.x + style.Padding * 2f, size.y + style.Padding * 2f);
    }

    /// <summary>A GUI rect (top-left origin) as a screen rect (bottom-left origin).</summary>
    public static Rect ToScreen(Rect guiRect) => new(guiRect.x, Screen.Height - guiRect.y - guiRect.height, guiRect.width, guiRect.height);

    /// <summary>The runtime calls this before each component's GUI hook.</summary>
    internal static void BeginComponent(Component component) => _current = component;

    /// <summary>Start of the GUI pass: forget the previous frame's draws and tint.</summary>
    internal static void BeginPass()
    {
        Commands.Clear();
        Color = Color.white;
        _current = null;
    }

    /// <summary>Draws the pass's commands, higher depth first.</summary>
    internal static void Flush(IRenderDevice device)
    {
        _current = null;
        if (Commands.Count > 0)
        {
            // The sequence numbers are unique, so this order is total and the sort needs no stability.
            var ordered = Flushing;
            ordered.AddRange(Commands);
            Commands.Clear();
            ordered.Sort(DrawOrder);
            try
            {
                foreach (var c in ordered) c.Draw();
            }
            finally
            {
                ordered.Clear();
            }
        }
        ScreenDraw.ResetScissor();
    }

    private static void Queue(Action draw) => Commands.Add((Depth, Commands.Count, draw));

    private static void DrawText(Rect screen, string text, GuiStyle style, Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(screen.x + style.Padding, screen.y + style.Padding, MathF.Max(0f, screen.width - style.Padding * 2f), MathF.Max(0f, screen.height - style.Padding * 2f));
        ScreenDraw.Text(inner, text, style.Font ?? Font.Default, style.FontSize, style.TextColor * tint, style.Alignment);
    }

    private static (Rect Rect, Rect Uv) Fit(Rect rect, Texture texture, ScaleMode mode)
    {
        float texAspect = (float)texture.Width / texture.Height;
        float rectAspect = rect.height > 0f ? rect.width / rect.height : texAspect;
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
                if (texAspect > rectAspect)
                {
                    float h = rect.width / texAspect;
                    return (new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h), ScreenDraw.FullUv);
                }
                else
                {
                    float w = rect.height * texAspect;
                    return (new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height), ScreenDraw.FullUv);
                }
            case ScaleMode.ScaleAndCrop:
                if (texAspect > rectAspect)
                {
                    float share = rectAspect / texAspect;
                    return (rect, new Rect((1f - share) * 0.5f, 0f, share, 1f));
                }
                else
                {
                    float share = texAspect / rectAspect;
                    return (rect, new Rect(0f, (1f - share) * 0.5f, 1f, share));
                }
            default:
                return (rect, ScreenDraw.FullUv);
        }
    }
}
