using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The template browser's panel: a scroll list filling its window's content area whose rows are a
/// grid of thumbnails, one entry per placeable template, that widens its cells to fill the row.
/// </summary>
public static class TemplateBrowserContent
{
    public const string ScrollName = "Template List";

    /// <summary>Nominal thumbnail cell, canvas units; three to a row in the default window.</summary>
    public static readonly Vector2 ElementSize = new(86f, 86f);

    public const float Spacing = 6f;

    /// <summary>Builds the panel into <paramref name="area"/> and returns the browser.</summary>
    public static ed_TemplateBrowser Build(UiRect area)
    {
        var scroll = UiScrollRect.Create(ScrollName, area, Vector2.Zero);
        scroll.UiRect.Stretch();
        scroll.ScrollSensitivity = 40f;
        var content = scroll.Content!;
        var grid = content.SceneObject.AddComponent<ed_GridLayoutGroup>();
        grid.elementSize = ElementSize;
        grid.CellSize = ElementSize;
        grid.Spacing = new Vector2(Spacing, Spacing);
        grid.Padding = new UiPadding(0f, 0f, 2f, 2f);
        return content.SceneObject.AddComponent<ed_TemplateBrowser>();
    }
}
