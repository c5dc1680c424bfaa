using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>The editor's colours and font, and builders of its labels, panels and layout groups.</summary>
public static class ed_GUIUtility
{
    public static readonly Color PANEL_COLOR = new(0.27f, 0.27f, 0.27f, 0.5f);
    public static readonly Color ITEM_BACKGROUND_COLOR = new(0.15f, 0.15f, 0.15f, 1f);

    /// <summary>Space around and between the rows of a panel, canvas units.</summary>
    public const int PADDING = 4;

    public static UiPadding PADDING_RECT_OFFSET => UiPadding.All(PADDING);

    /// <summary>Line height of the editor's labels, canvas units.</summary>
    public const float FONT_SIZE = 16f;

    /// <summary>Where the game's text font lies among the resources.</summary>
    public const string DefaultFontPath = "Fonts/Text";

    public const string FontFolder = "Required/Font/";

    private static Font? _defaultFont;

    /// <summary>The game's text font (the built-in one when it is missing), looked up once.</summary>
    public static Font DefaultFont
    {
        get
        {
            if (_defaultFont == null || !_defaultFont.IsAlive)
            {
                var loaded = Resources.Load<Font>(DefaultFontPath);
                _defaultFont = loaded != null ? loaded : Font.Default;
            }
            return _defaultFont;
        }
    }

    /// <summary>The font at "Required/Font/" + name, or null; not cached.</summary>
    public static Font? GetFont(string fontName) => Resources.Load<Font>(FontFolder + fontName);

    /// <summary>A screen position (origin bottom-left) as a GUI position (origin top-left).</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 v) => new(v.x, Screen.Height - v.y);

    /// <summary>A label of the default font, aligned middle left, at least 24 high in a layout.</summary>
    public static SceneObject CreateLabel(string text)
    {
        var rect = UiRect.Create("Label Field", null, new Vector2(100f, 24f));
        var label = rect.SceneObject.AddComponent<UiText>();
        label.Text = text ?? "";
        label.Font = DefaultFont;
        label.FontSize = FONT_SIZE;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        rect.SceneObject.AddComponent<UiLayoutElement>().MinHeight = 24f;
        return rect.SceneObject;
    }

    /// <summary>
    /// The text as it fits <paramref name="width"/> in that font and size: whole when it fits, else cut
    /// and ended with "…".
    /// </summary>
    public static string FitWithEllipsis(string text, Font font, float size, float width)
    {
        text ??= "";
        if (TextMetrics.Measure(text, font, size).x <= width) return text;
        for (int n = text.Length - 1; n > 0; n--)
        {
            string cut = text[..n].TrimEnd() + "…";
            if (TextMetrics.Measure(cut, font, size).x <= width) return cut;
        }
        return "…";
    }

    /// <summary>Height of a tooltip label and how far below its owner's centre it hangs, canvas units.</summary>
    public const float TooltipHeight = 30f;
    public const float TooltipDrop = 40f;

    /// <summary>
    /// A tooltip label with <paramref name="text"/> under <paramref name="owner"/>, on the first canvas of the
    /// owner's scene, kept on the screen to the right (else to the left) of the owner's centre.
    /// </summary>
    public static SceneObject CreateTooltip(UiRect owner, string text)
    {
        var label = CreateLabel(text);
        var uiText = label.Get<UiText>()!;
        uiText.RaycastTarget = false;
        float w = uiText.PreferredWidth;
        var rect = label.Get<UiRect>()!;
        rect.SizeDelta = new Vector2(w, TooltipHeight);

        Place(rect, owner, w, null);
        return label;
    }

    /// <summary>
    /// <paramref name="rect"/>, <paramref name="width"/> canvas units wide, on the owner's canvas under
    /// its centre: to the right when it fits there, else to the left, and never past an edge of the screen.
    /// </summary>
    /// <remarks>A tooltip hangs <see cref="TooltipDrop"/> below the owner's pivot; with <paramref name="belowEdge"/> the rect's top lies that far below the owner's lower edge.</remarks>
    private static void Place(UiRect rect, UiRect owner, float width, float? belowEdge, float height = TooltipHeight)
    {
        var canvas = FirstCanvas(owner.SceneObject);
        if (canvas != null) rect.Transform.SetParent(canvas.Transform, worldPositionStays: true);
        // Offsets are canvas units; the canvas scale turns them into screen pixels.
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        var p = owner.Position;
        float y = p.y - TooltipDrop * scale;
        if (belowEdge is float gap)
        {
            var edges = owner.WorldRect;
            p = new Vector3(edges.center.x, edges.center.y, 0f);
            y = edges.yMin - (gap + height * 0.5f) * scale;
        }
        float half = width * 0.5f * scale;
        float x = Screen.Width > width * scale + p.x ? p.x + half : p.x - half;
        x = Math.Max(x, half);
        rect.Position = new Vector3(x, y, 0f);
    }

    /// <summary>Puts a notice's backing just under its owner's lower edge (again when the owner moved, as a window's layout settles).</summary>
    public static void PlaceNotice(UiRect backing, UiRect owner) => Place(backing, owner, backing.SizeDelta.x, 2f, backing.SizeDelta.y);

    /// <summary>
    /// A notice under <paramref name="owner"/>: a tooltip's label on a dark backing, so it reads over
    /// whatever window lies below it; a line wider than the screen is broken at blanks into more.
    /// The backing holds the label; destroying it takes both.
    /// </summary>
    public static SceneObject CreateNotice(UiRect owner, string text)
    {
        var canvas = FirstCanvas(owner.SceneObject);
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        string shown = TextMetrics.Wrap(text, DefaultFont, FONT_SIZE, Screen.Width / scale - 4f * PADDING);
        var size = TextMetrics.Measure(shown, DefaultFont, FONT_SIZE);
        var label = CreateLabel(shown);
        float w = size.x + 2f * PADDING, h = Math.Max(TooltipHeight, size.y + 2f * PADDING);
        var backing = UiRect.Create("Notice", null, new Vector2(w, h));
        backing.SceneObject.AddComponent<UiImage>().Color = ITEM_BACKGROUND_COLOR;
        PlaceNotice(backing, owner);
        var rect = label.Get<UiRect>()!;
        rect.SizeDelta = new Vector2(w - 2f * PADDING, h);
        rect.Transform.SetParent(backing.Transform, worldPositionStays: false);
        return backing.SceneObject;
    }

    /// <summary>The first canvas of the object's own scene (the editor's, not the HUD's).</summary>
    private static UiCanvas? FirstCanvas(SceneObject o)
    {
        foreach (var root in o.Scene.GetRootObjects())
        {
            var canvas = root.FindInChildren<UiCanvas>();
            if (canvas != null) return canvas;
        }
        return Engine.SceneManagement.Scenes.FindFirst<UiCanvas>();
    }

    /// <summary>A panel named <paramref name="label"/>: a translucent background, a column, and the label as its first row.</summary>
    public static SceneObject CreateLabeledVerticalPanel(string label)
    {
        var rect = UiRect.Create(label ?? "", null, new Vector2(100f, 100f));
        var panel = rect.SceneObject;
        panel.AddComponent<UiImage>().Color = PANEL_COLOR;
        AddVerticalLayoutGroup(panel);
        var title = CreateLabel(label ?? "");
        title.Transform.SetParent(panel.Transform, worldPositionStays: true);
        return panel;
    }

    /// <summary>A row: padding 2 all round, children widened to fill it, their heights left alone.</summary>
    public static SceneObject CreateHorizontalGroup()
    {
        var rect = UiRect.Create("Horizontal Group", null, new Vector2(100f, 24f));
        var row = rect.SceneObject.AddComponent<UiHorizontalLayout>();
        row.Padding = UiPadding.All(2f);
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = false;
        return rect.SceneObject;
    }

    /// <summary>The editor's column: padding and spacing of 4, children as wide as the column, as high as they ask.</summary>
    public static UiVerticalLayout AddVerticalLayoutGroup(SceneObject obj) =>
        AddVerticalLayoutGroup(obj, PADDING_RECT_OFFSET, PADDING, childForceExpandWidth: true, childForceExpandHeight: false);

    public static UiVerticalLayout AddVerticalLayoutGroup(SceneObject obj, UiPadding padding, int spacing, bool childForceExpandWidth, bool childForceExpandHeight)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var column = obj.AddComponent<UiVerticalLayout>();
        column.Padding = padding;
        column.Spacing = spacing;
        column.ChildForceExpandWidth = childForceExpandWidth;
        column.ChildForceExpandHeight = childForceExpandHeight;
        return column;
    }

    /// <summary>The control after <paramref name="current"/> in reading order: the one to its right, else the first of the row below; null on the last.</summary>
    public static UiSelectable? GetNextSelectable(UiSelectable? current)
    {
        if (current == null) return null;
        var right = current.FindSelectableOnRight();
        if (right != null) return right;
        var next = current.FindSelectableOnDown();
        if (next == null) return null;
        // Back to the start of that row; a row that loops round stops where it began.
        var seen = new HashSet<UiSelectable> { next };
        for (var left = next.FindSelectableOnLeft(); left != null && seen.Add(left); left = left.FindSelectableOnLeft()) next = left;
        return next;
    }

    /// <summary>The rectangle's screen bounds with y at the top edge (the bottom edge is y − height).</summary>
    public static Rect GetScreenRect(UiRect rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            xMin = MathF.Min(xMin, c.x);
            xMax = MathF.Max(xMax, c.x);
            yMin = MathF.Min(yMin, c.y);
            yMax = MathF.Max(yMax, c.y);
        }
        return new Rect(xMin, yMax, xMax - xMin, yMax - yMin);
    }
}
