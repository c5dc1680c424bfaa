using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Content.Ui;
using static Orbitkin.Content.Art.Palette;

namespace Orbitkin.Content.Editor;

/// <summary>The small pieces the editor's windows and dialog are built from: pinned rects, icon buttons and labels.</summary>
internal static class EditorUiParts
{
    /// <summary>Anchors and pivots <paramref name="rect"/> at <paramref name="corner"/> of its parent and places it <paramref name="position"/> from there.</summary>
    public static void Pin(UiRect rect, Vector2 corner, Vector2 position)
    {
        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
        rect.AnchoredPosition = position;
    }

    /// <summary>A button on <paramref name="rect"/> whose graphic is an image showing <paramref name="sprite"/>.</summary>
    public static UiButton ImageButton(UiRect rect, Sprite sprite, out UiImage image)
    {
        image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        var button = rect.SceneObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// A bone-white label filling <paramref name="parent"/> but for <paramref name="inset"/> across,
    /// letting clicks through to what is under it.
    /// </summary>
    public static UiText Label(UiRect parent, string name, float fontSize, TextAnchor alignment, string text, float inset = 0f)
    {
        var rect = UiRect.Create(name, parent, Vector2.Zero);
        rect.Stretch();
        if (inset != 0f) rect.SizeDelta = new Vector2(-inset, 0f);
        var label = rect.SceneObject.AddComponent<UiText>();
        label.Font = GameFonts.Text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Bone;
        label.Text = text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A column on <paramref name="o"/>: its children stacked <paramref name="spacing"/> apart, each
    /// as wide as the column and as tall as it asks.
    /// </summary>
    public static UiVerticalLayout Column(SceneObject o, float spacing, UiPadding? padding = null)
    {
        var column = o.AddComponent<UiVerticalLayout>();
        if (padding is UiPadding p) column.Padding = p;
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return column;
    }
}
