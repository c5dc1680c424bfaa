using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Content.Ui;
using Orbitkin.Game.Editor;
using static Orbitkin.Content.Art.Palette;
using static Orbitkin.Content.Editor.EditorUiParts;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The level file dialog and the modal window that shows it: the dialog's template (back, forward
/// and up buttons beside the directory's path, the listing, the file name with Cancel and OK) and
/// the template of one listing row. The modal window dims the editor while it is shown.
/// </summary>
public static class EditorDialogContent
{
    public const string DialogPath = "Editor/FileDialog";
    public const string RowPath = "Editor/FileDialogRow";
    public const string ModalWindowName = "Modal Window";

    public const float RowHeight = 26f;
    public const float BarHeight = 30f;
    public const float Gap = 6f;
    public static readonly Vector2 FrameSize = new(600f, 420f);

    public static void Register()
    {
        Resources.RegisterTemplate(RowPath, BuildRow);
        Resources.RegisterTemplate(DialogPath, BuildDialog);
    }

    public static ed_FileDialog DialogTemplate => Resources.Load<SceneObject>(DialogPath)!.Get<ed_FileDialog>()!;

    /// <summary>The modal window on the editor canvas: a dimmer over the screen and a framed window, both hidden until shown.</summary>
    public static ed_ModalWindow BuildModalWindow(UiRect canvas)
    {
        var root = UiRect.Create(ModalWindowName, canvas, Vector2.Zero);
        root.Stretch();
        var modal = root.SceneObject.AddComponent<ed_ModalWindow>();

        var dimmer = UiRect.Create("Dimmer", root, Vector2.Zero);
        dimmer.Stretch();
        dimmer.SceneObject.AddComponent<UiImage>().Color = new Color(Ink.r, Ink.g, Ink.b, 0.55f);

        var frame = EditorWindowsContent.Window(root, "Dialog", FrameSize, new Vector2(0.5f, 0.5f), Vector2.Zero, out var content);
        modal.contents = content;
        modal.windowTitle = frame.Transform.Find("Title Bar/Title")!.SceneObject.Get<UiText>();
        for (int i = 0; i < root.Transform.ChildCount; i++) root.Transform.GetChild(i).SceneObject.SetActive(false);
        return modal;
    }

    private static SceneObject BuildDialog()
    {
        var root = UiRect.Create("File Dialog", null, Vector2.Zero);
        root.Stretch();
        var dialog = root.SceneObject.AddComponent<ed_FileDialog>();

        // The top bar: history and parent buttons, then the directory's path.
        float x = 0f;
        dialog.backButton = NavButton(root, ref x, "Back", EditorIcons.NavBack());
        dialog.forwardButton = NavButton(root, ref x, "Forward", EditorIcons.NavForward());
        dialog.upButton = NavButton(root, ref x, "Up", EditorIcons.NavUp());
        dialog.directoryCrumbsField = Field(root, "Directory", x, 0f, top: true);

        // The listing between the two bars.
        var list = UiScrollRect.Create("Listing", root, Vector2.Zero);
        list.UiRect.AnchorMin = Vector2.Zero;
        list.UiRect.AnchorMax = Vector2.One;
        list.UiRect.SizeDelta = new Vector2(0f, -2f * (BarHeight + Gap));
        list.UiRect.AnchoredPosition = Vector2.Zero;
        list.SceneObject.Get<UiImage>()!.Color = new Color(Ink.r, Ink.g, Ink.b, 0.6f);
        Column(list.Content!.SceneObject, 2f, UiPadding.All(2f));
        dialog.scrollContent = list.Content.SceneObject;
        dialog.rowButtonTemplate = Resources.Load<SceneObject>(RowPath)!.Get<ed_SaveDialogButton>();

        // The bottom bar: the file name, Cancel and OK.
        // Clear of the window's resize corner.
        const float buttonWidth = 80f, corner = 18f;
        dialog.fileInputField = Field(root, "File Name", 0f, 2f * (buttonWidth + Gap) + corner, top: false);
        dialog.cancelButton = TextButton(root, "Cancel", -(buttonWidth + Gap + corner), buttonWidth);
        dialog.saveButton = TextButton(root, "OK", -corner, buttonWidth);
        return root.SceneObject;
    }

    private static SceneObject BuildRow()
    {
        var rect = UiRect.Create("Row", null, new Vector2(0f, RowHeight));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = new Color(Dusk.r, Dusk.g, Dusk.b, 0.5f);
        var row = rect.SceneObject.AddComponent<ed_SaveDialogButton>();
        row.TargetGraphic = image;
        var element = rect.SceneObject.AddComponent<UiLayoutElement>();
        element.MinHeight = RowHeight;
        element.PreferredHeight = RowHeight;
        Label(rect, "Text", 17f, TextAnchor.MiddleLeft, "", inset: 12f);
        return rect.SceneObject;
    }

    private static UiButton NavButton(UiRect root, ref float x, string name, Sprite icon)
    {
        var rect = UiRect.Create(name, root, new Vector2(BarHeight, BarHeight));
        Pin(rect, new Vector2(0f, 1f), new Vector2(x, 0f));
        x += BarHeight + Gap;
        return ImageButton(rect, icon, out _);
    }

    /// <summary>A field across the top or bottom bar, <paramref name="left"/> and <paramref name="right"/> units in from the edges.</summary>
    private static UiInputField Field(UiRect root, string name, float left, float right, bool top)
    {
        var field = UiInputField.Create(name, root, Vector2.Zero, GameFonts.Text, 17f);
        var rect = field.UiRect;
        float y = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.Pivot = new Vector2(0f, y);
        rect.SizeDelta = new Vector2(-(left + right), BarHeight);
        rect.AnchoredPosition = new Vector2(left, 0f);
        return field;
    }

    /// <summary>A labelled button at the bottom right, <paramref name="offset"/> from the right edge.</summary>
    private static UiButton TextButton(UiRect root, string label, float offset, float width)
    {
        var rect = UiRect.Create(label, root, new Vector2(width, BarHeight));
        Pin(rect, new Vector2(1f, 0f), new Vector2(offset, 0f));
        var button = ImageButton(rect, EditorIcons.Plate("ed_dialog_button", Dusk, Haze), out var image);
        image.Type = UiImageType.Sliced;
        Label(rect, "Text", 17f, TextAnchor.MiddleCenter, label);
        return button;
    }
}
