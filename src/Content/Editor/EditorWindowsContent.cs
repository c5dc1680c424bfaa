using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;
using static Orbitkin.Content.Art.Palette;
using static Orbitkin.Content.Editor.EditorUiParts;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The editor's canvas: the toolbar along the top, the template browser's window on the left and the
/// inspector's on the right, each with a title bar that drags it, a corner that resizes it and a
/// toolbar toggle that hides it. The canvas sorts above the game's HUD; nothing on it covers the
/// middle of the view, so taps there reach the level.
/// </summary>
public static class EditorWindowsContent
{
    public const string CanvasName = "Editor Canvas";
    public const string ToolbarName = "Toolbar";
    public const string BrowserWindowName = "Template Browser";
    public const string InspectorWindowName = "Inspector";

    /// <summary>Above the HUD's canvas (0).</summary>
    public const int SortingOrder = 20;

    /// <summary>Toolbar geometry, canvas units at the 1280 × 720 reference: bar height, margin, gap between buttons and between groups.</summary>
    public const float ToolbarHeight = 52f;
    public const float Margin = 8f;
    public const float ButtonGap = 4f;
    public const float GroupGap = 14f;

    /// <summary>Title bar height and the border around a window's content.</summary>
    public const float TitleHeight = 28f;
    public const float Border = 4f;

    public static readonly Vector2 BrowserSize = new(300f, 470f);
    public static readonly Vector2 InspectorSize = new(340f, 600f);

    /// <summary>Builds the canvas under <paramref name="parent"/>.</summary>
    public static UiCanvas Build(SceneObject parent)
    {
        var o = new SceneObject(CanvasName) { Layer = UiRect.UiLayer };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var canvas = o.AddComponent<UiCanvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = o.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;

        var top = ToolbarHeight + Margin;
        var browser = Window(canvas.UiRect, BrowserWindowName, BrowserSize, new Vector2(0f, 1f),
            new Vector2(Margin + BrowserSize.x * 0.5f, -(top + BrowserSize.y * 0.5f)), out _);
        var inspector = Window(canvas.UiRect, InspectorWindowName, InspectorSize, new Vector2(1f, 1f),
            new Vector2(-(Margin + InspectorSize.x * 0.5f), -(top + InspectorSize.y * 0.5f)), out _);
        TemplateBrowserContent.Build(Content(browser.SceneObject));
        var panel = InspectorContent.BuildPanel(Content(inspector.SceneObject));
        Toolbar(canvas.UiRect, browser.SceneObject, inspector.SceneObject, panel);
        // Last, so that it is drawn above the windows.
        EditorDialogContent.BuildModalWindow(canvas.UiRect);
        return canvas;
    }

    /// <summary>A window's content area, where its panel is built.</summary>
    public static UiRect Content(SceneObject window) => window.Transform.Find("Content")!.SceneObject.Get<UiRect>()!;

    // ---- toolbar ----

    private static void Toolbar(UiRect canvas, SceneObject browser, SceneObject inspector, ed_Inspector panel)
    {
        var bar = UiRect.Create(ToolbarName, canvas, new Vector2(100f, ToolbarHeight));
        Pin(bar, new Vector2(0f, 1f), Vector2.Zero);
        var plate = bar.SceneObject.AddComponent<UiImage>();
        plate.Sprite = EditorIcons.Plate("ed_toolbar", Ink, Dusk);
        plate.Type = UiImageType.Sliced;

        float x = Margin;
        Button<ed_UndoButton>(bar, ref x, EditorIcons.Undo(), nameof(ed_UndoButton.DoUndo));
        Button<ed_RedoButton>(bar, ref x, EditorIcons.Redo(), nameof(ed_RedoButton.DoRedo));
        x += GroupGap;
        Button<ed_PositionToolButton>(bar, ref x, EditorIcons.Position(), nameof(ed_PositionToolButton.DoSetHandle));
        Button<ed_RotateToolButton>(bar, ref x, EditorIcons.Rotate(), nameof(ed_RotateToolButton.DoSetHandle));
        x += GroupGap;
        Button<ed_DeleteButton>(bar, ref x, EditorIcons.Delete(), nameof(ed_DeleteButton.DoDelete));
        Button<ed_DuplicateButton>(bar, ref x, EditorIcons.Duplicate(), nameof(ed_DuplicateButton.DoDuplicate));
        Button<ed_SubObjectButton>(bar, ref x, EditorIcons.EditPoints(), nameof(ed_SubObjectButton.DoSubObject));
        x += GroupGap;
        Button<ed_FullInspectorButton>(bar, ref x, EditorIcons.FullInspector(), nameof(ed_FullInspectorButton.DoToggle)).inspector = panel;
        x += GroupGap;
        Button<ed_NewSceneButton>(bar, ref x, EditorIcons.NewLevel(), nameof(ed_NewSceneButton.OpenNewScene));
        Button<ed_LoadSceneButton>(bar, ref x, EditorIcons.OpenLevel(), nameof(ed_LoadSceneButton.OpenLoadPanel)).dialogTemplate = EditorDialogContent.DialogTemplate;
        Button<ed_SaveSceneButton>(bar, ref x, EditorIcons.SaveLevel(), nameof(ed_SaveSceneButton.OpenSavePanel)).dialogTemplate = EditorDialogContent.DialogTemplate;
        x += GroupGap;
        Button<ed_OpenSceneButton>(bar, ref x, EditorIcons.PlayGame(), nameof(ed_OpenSceneButton.OpenScene)).scene = ContentRegistry.PreloadName;
        x += GroupGap;
        Button<ed_PanelToggle>(bar, ref x, EditorIcons.BrowserPanel(), nameof(ed_PanelToggle.DoToggle)).panel = browser;
        Button<ed_PanelToggle>(bar, ref x, EditorIcons.InspectorPanel(), nameof(ed_PanelToggle.DoToggle)).panel = inspector;
        bar.SizeDelta = new Vector2(x - ButtonGap + Margin, ToolbarHeight);
    }

    /// <summary>One toolbar button: its icon is the control's graphic, its click calls <paramref name="action"/>.</summary>
    private static T Button<T>(UiRect bar, ref float x, Sprite icon, string action) where T : ed_ToolbarButton, new()
    {
        var rect = UiRect.Create(typeof(T).Name, bar, new Vector2(EditorIcons.Units, EditorIcons.Units));
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(x + EditorIcons.Units * 0.5f, 0f);
        x += EditorIcons.Units + ButtonGap;
        var button = ImageButton(rect, icon, out _);
        var toolbarButton = rect.SceneObject.AddComponent<T>();
        button.OnClick.AddPersistentCall(toolbarButton, action);
        return toolbarButton;
    }

    // ---- windows ----

    /// <summary>
    /// A window hung from its centre at <paramref name="position"/> from <paramref name="anchor"/>: a
    /// plate that comes to the front when pressed, a title bar that drags it, the content area and,
    /// last so it is drawn on top, the resize corner.
    /// </summary>
    public static UiRect Window(UiRect canvas, string name, Vector2 size, Vector2 anchor, Vector2 position, out UiRect content)
    {
        var window = UiRect.Create(name, canvas, size);
        window.AnchorMin = anchor;
        window.AnchorMax = anchor;
        window.AnchoredPosition = position;
        var plate = window.SceneObject.AddComponent<UiImage>();
        plate.Sprite = EditorIcons.Plate("ed_window", Night, Dusk);
        plate.Type = UiImageType.Sliced;
        window.SceneObject.AddComponent<ed_Window>();

        var title = UiRect.Create("Title Bar", window, new Vector2(0f, TitleHeight));
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(0f, TitleHeight);
        title.AnchoredPosition = Vector2.Zero;
        var bar = title.SceneObject.AddComponent<UiImage>();
        bar.Sprite = EditorIcons.Plate("ed_title", Dusk, Haze);
        bar.Type = UiImageType.Sliced;
        title.SceneObject.AddComponent<ed_DraggablePanel>().windowParent = window;
        Label(title, "Title", 18f, TextAnchor.MiddleLeft, name, inset: 2f * Border + 6f);

        content = UiRect.Create("Content", window, Vector2.Zero);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.SizeDelta = new Vector2(-2f * Border, -(TitleHeight + 2f * Border));
        content.AnchoredPosition = new Vector2(0f, -TitleHeight * 0.5f);

        var corner = UiRect.Create("Resize Corner", window, new Vector2(20f, 20f));
        Pin(corner, new Vector2(1f, 0f), Vector2.Zero);
        corner.SceneObject.AddComponent<UiImage>().Sprite = EditorIcons.Grip();
        corner.SceneObject.AddComponent<ed_WindowResizer>().window = window;
        return window;
    }
}
