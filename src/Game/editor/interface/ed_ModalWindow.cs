using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's one modal window: shows one content object (a file dialog) under a title. Its
/// visible parts are the direct children of its object, shown and hidden together; the content
/// stays until the next content replaces it.
/// </summary>
public class ed_ModalWindow : ed_ComponentSingleton<ed_ModalWindow>
{
    /// <summary>The object under which the shown content is placed.</summary>
    public UiRect? contents;

    /// <summary>The title's text.</summary>
    public UiText? windowTitle;

    public static void SetTitle(string title)
    {
        var w = instance;
        if (w.windowTitle != null) w.windowTitle.Text = title;
    }

    /// <summary>Destroys the shown content and puts <paramref name="obj"/> in its place, in the window's layout.</summary>
    public static void SetContent(SceneObject obj)
    {
        var w = instance;
        var parent = w.contents != null ? w.contents.Transform : w.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child == obj) continue;
            child.SetActive(false);
            Destroy(child);
        }
        obj.Transform.SetParent(parent, worldPositionStays: false);
        UiCanvas.MarkChanged();
    }

    /// <summary>Shows every part and draws the window above the other panels.</summary>
    public static void Show()
    {
        var w = instance;
        for (int i = 0; i < w.Transform.ChildCount; i++) w.Transform.GetChild(i).SceneObject.SetActive(true);
        w.Transform.SetAsLastSibling();
        UiCanvas.MarkChanged();
    }

    public static void Hide()
    {
        var w = instance;
        for (int i = 0; i < w.Transform.ChildCount; i++) w.Transform.GetChild(i).SceneObject.SetActive(false);
    }

    public static bool IsVisible()
    {
        var w = instance;
        for (int i = 0; i < w.Transform.ChildCount; i++)
            if (w.Transform.GetChild(i).SceneObject.ActiveSelf) return true;
        return false;
    }
}
