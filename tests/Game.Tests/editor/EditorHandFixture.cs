using Orbitkin.Content.Editor;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The drawn editor of the authoring start with a hand on the mouse and keyboard: clicks, drags and
/// typed text at screen positions, and the toolbar's buttons and the file dialog found by name.
/// </summary>
public abstract class EditorHandFixture : AuthoringStartFixture
{
    private Vector2 _mouse;

    /// <summary>What the editor logs from the end of its start on.</summary>
    protected readonly LogCapture _log = new();

    protected EditorHandFixture(string folderPrefix)
        : base(folderPrefix, drawn: true, settleFrames: 3)
    {
    }

    /// <summary>A console line as the designer types it, and the console's answer.</summary>
    protected static string Run(string line) => DevConsole.Evaluate(line)!;

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    protected void MoveTo(Vector2 p)
    {
        _mouse = p;
        _input.MoveMouse(p);
        Frames();
    }

    protected void Click(Vector2 at)
    {
        MoveTo(at);
        _input.SetMouseButton(0, true);
        Frames();
        _input.SetMouseButton(0, false);
        Frames();
    }

    protected void Click(UiBehaviour control) => Click(control.UiRect.WorldRect.center);

    /// <summary>A click on the object's position on screen.</summary>
    protected void Tap(SceneObject o) => Click(OnScreen(o.Transform.Position));

    /// <summary>Presses at <paramref name="from"/>, moves by each step in turn (one frame each), lets go.</summary>
    protected void Drag(Vector2 from, params Vector2[] steps)
    {
        MoveTo(from);
        _input.SetMouseButton(0, true);
        Frames();
        foreach (var s in steps) MoveTo(_mouse + s);
        _input.SetMouseButton(0, false);
        Frames();
    }

    protected void TypeAndEnter(string text)
    {
        _input.Type(text);
        Frames();
        _input.Press(Key.Enter);
        Frames();
        _input.Release(Key.Enter);
        Frames();
    }

    protected static T Tool<T>() where T : ed_ToolbarButton => SceneObject.FindByName(EditorWindowsContent.ToolbarName)!.FindInChildren<T>()!;

    protected static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreen(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>The browser's entries that show a template, in its order.</summary>
    protected static List<ed_TemplateBrowserItemButton> BrowserEntries =>
        SceneObject.FindByName(EditorWindowsContent.BrowserWindowName)!.FindAllInChildren<ed_TemplateBrowserItemButton>().Where(e => e.asset != null).ToList();

    /// <summary>The browser's entry of a template, wheeled into view.</summary>
    protected ed_TemplateBrowserItemButton Entry(string template)
    {
        var browser = SceneObject.FindByName(EditorWindowsContent.BrowserWindowName)!;
        var entry = browser.FindAllInChildren<ed_TemplateBrowserItemButton>().Single(e => e.asset != null && e.asset.Name == template);
        var viewport = browser.FindInChildren<UiScrollRect>()!.Viewport.WorldRect;
        MoveTo(viewport.center);
        for (int i = 0; i < 60 && !viewport.Contains(entry.UiRect.WorldRect.center); i++)
        {
            _input.Scroll(entry.UiRect.WorldRect.center.y < viewport.center.y ? -1f : 1f);
            Frames();
            _input.Scroll(0f);
            Frames();
        }
        Assert.True(viewport.Contains(entry.UiRect.WorldRect.center), $"the entry of {template} is in view");
        return entry;
    }

    protected void ClickUndo() => Click(Tool<ed_UndoButton>());

    protected void ClickRedo() => Click(Tool<ed_RedoButton>());

    protected static ed_FileDialog Dialog => SceneObject.FindByName(EditorDialogContent.ModalWindowName)!.FindInChildren<ed_FileDialog>()!;

    /// <summary>The toolbar's save or open button, the file name typed into the dialog, and its confirm button.</summary>
    protected void ThroughDialog<T>(string fileName) where T : ed_ToolbarButton
    {
        Click(Tool<T>());
        Assert.True(ed_ModalWindow.IsVisible());
        var dialog = Dialog;
        Click(dialog.fileInputField!);
        TypeAndEnter(fileName);
        Click(dialog.saveButton!);
        Frames();
    }

    protected static ed_Inspector Inspector => SceneObject.FindByName(EditorWindowsContent.InspectorWindowName)!.FindInChildren<ed_Inspector>()!;

    /// <summary>Types <paramref name="text"/> into a field of the inspector over what it shows, and Enter.</summary>
    protected void TypeInto(UiInputField field, string text)
    {
        field.ActivateInputField();
        field.SelectAll();
        Frames();
        TypeAndEnter(text);
    }

    /// <summary>The level as the save button writes it, through the file dialog.</summary>
    protected string Saved(string name)
    {
        ThroughDialog<ed_SaveSceneButton>(name);
        return File.ReadAllText(Path.Combine(_dir, name + ".json"));
    }

    /// <summary>Drags the selection's handle along its up arrow.</summary>
    protected void DragHandleUp(SceneObject selected)
    {
        var at = OnScreen(selected.Transform.Position);
        var up = ed_SelectionHandle.instance.handleMatrix.MultiplyVector(Vector3.Up);
        var axis = (OnScreen(selected.Transform.Position + up) - at).Normalized;
        Drag(at + axis * 60f, axis * 20f, axis * 20f);
        Assert.Equal("Position Tool", Undo.GetCurrentUndo());
    }
}
