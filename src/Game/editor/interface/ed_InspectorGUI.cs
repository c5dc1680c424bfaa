using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>The pieces the inspector builds its sections from: labels, labelled panels and column layouts.</summary>
public static class ed_InspectorGUI
{
    /// <summary>The interface's text font when it is registered, else the built-in one.</summary>
    public const string FontPath = "Fonts/Text";

    public static readonly Color PanelColor = new(0.27f, 0.27f, 0.27f, 0.5f);
    public const float LabelHeight = 24f;
    public const float FontSize = 15f;

    public static Font Font
    {
        get
        {
            var font = Resources.Load<Font>(FontPath);
            return font != null ? font : Font.Default;
        }
    }

    /// <summary>A "Label Field": white text, middle left, at least 24 high.</summary>
    public static SceneObject CreateLabel(string text)
    {
        var rect = UiRect.Create("Label Field", null, new Vector2(100f, LabelHeight));
        var label = rect.SceneObject.AddComponent<UiText>();
        label.Text = text;
        label.Font = Font;
        label.FontSize = FontSize;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.white;
        label.RaycastTarget = false;
        rect.SceneObject.AddComponent<UiLayoutElement>().MinHeight = LabelHeight;
        return rect.SceneObject;
    }

    /// <summary>A panel named <paramref name="label"/>: a tinted background, a column layout and the label as its first child.</summary>
    public static SceneObject CreateLabeledVerticalPanel(string label)
    {
        var rect = UiRect.Create(label, null, new Vector2(100f, 100f));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = PanelColor;
        image.RaycastTarget = false;
        AddVerticalLayoutGroup(rect.SceneObject);
        CreateLabel(label).Transform.SetParent(rect.Transform, worldPositionStays: false);
        return rect.SceneObject;
    }

    /// <summary>The standard column: padding 4, spacing 4, children as wide as the column and as tall as they like.</summary>
    public static UiVerticalLayout AddVerticalLayoutGroup(SceneObject o) => AddVerticalLayoutGroup(o, UiPadding.All(4f), 4f, true, false);

    public static UiVerticalLayout AddVerticalLayoutGroup(SceneObject o, UiPadding padding, float spacing, bool childForceExpandWidth, bool childForceExpandHeight)
    {
        var layout = o.Get<UiVerticalLayout>();
        if (layout == null) layout = o.AddComponent<UiVerticalLayout>();
        layout.Padding = padding;
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = childForceExpandWidth;
        layout.ChildForceExpandHeight = childForceExpandHeight;
        return layout;
    }

    /// <summary>Takes every child out of the panel at once and destroys it at the end of the frame.</summary>
    public static void DestroyChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }
}
