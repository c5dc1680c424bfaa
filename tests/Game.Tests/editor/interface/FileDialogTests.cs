/*
 * Drives the level editor's file dialog against a real temporary folder, from listing and history
 * to the files that saving writes and loading reads. The constructor points App.PersistentDataPath
 * at that folder, fills it and builds the modal window and the two buttons. The tests then open a
 * dialog through a button, or instantiate its template themselves, and press rows and buttons.
 * Dialog looks up the dialog in the modal window's present contents, so it has to be read again
 * after a panel is opened. The path is static state, so Dispose resets it before it deletes the
 * folder.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The level file dialog in the modal window over a data folder holding two folders ("alpha" and
/// "my levels", with a blank), a level file and a text file.
/// </summary>
public sealed class FileDialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the dialog templates are handed to
    /// the fixture before the body builds the window.
    /// </summary>
    private readonly EditorFixture _editor = new(templates: EditorDialogContent.Register);
    /// <summary>
    /// xUnit makes a new instance for each test case, so a file saved by one case cannot turn up in
    /// the listing of another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("orbitkin-dialog").FullName;
    private readonly ed_ModalWindow _modal;
    private readonly ed_LoadSceneButton _load;
    private readonly ed_SaveSceneButton _save;

    public FileDialogTests()
    {
        App.PersistentDataPath = _data;
        Directory.CreateDirectory(Path.Combine(_data, "alpha"));
        Directory.CreateDirectory(Path.Combine(_data, "my levels"));
        File.WriteAllText(Path.Combine(_data, "first.json"), "{}");
        // The counterexample for the file pattern: hidden from the normal listing, shown once the
        // pattern is empty.
        File.WriteAllText(Path.Combine(_data, "notes.txt"), "");
        var canvas = new SceneObject("Canvas") { Layer = UiRect.UiLayer }.AddComponent<UiCanvas>();
        new SceneObject("Events").AddComponent<UiEventSystem>();
        _modal = EditorDialogContent.BuildModalWindow(canvas.UiRect);
        var buttons = new SceneObject("Buttons");
        _load = buttons.AddComponent<ed_LoadSceneButton>();
        _load.dialogTemplate = EditorDialogContent.DialogTemplate;
        _save = buttons.AddComponent<ed_SaveSceneButton>();
        _save.dialogTemplate = EditorDialogContent.DialogTemplate;
        _editor.Step();
    }

    public void Dispose()
    {
        _editor.Dispose();
        App.PersistentDataPath = "";
        // The folder still holds the files made here and by the tests, and Directory.Delete throws
        // on a folder that is not empty unless it may recurse.
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Needs an opened panel: with no contents in the modal window this throws instead of returning
    /// null.
    /// </summary>
    private ed_FileDialog Dialog => _modal.contents!.SceneObject.FindInChildren<ed_FileDialog>()!;

    /// <summary>
    /// Compares the text a row shows, in row order, and not the path behind it.
    /// </summary>
    private static string[] Names(ed_FileDialog d) => d.Rows().Select(r => r.SceneObject.FindInChildren<UiText>()!.Text).ToArray();

    private static string Name(string path) => Path.GetFileName(path);

    [Fact]
    public void The_dialog_lists_folders_then_level_files_and_walks_back_and_forward()
    {
        _load.OpenLoadPanel();
        Assert.True(ed_ModalWindow.IsVisible());
        Assert.Equal(ed_LoadSceneButton.Title, _modal.windowTitle!.Text);
        var d = Dialog;
        Assert.Equal(_data, d.currentDirectory);
        Assert.Equal(_data, d.directoryCrumbsField!.Text);
        // Folders first, in the file system's order, then the level files only.
        Assert.Equal(Directory.GetDirectories(_data).Select(Name).Append("first.json"), Names(d));
        // A fresh dialog has no history in either direction, while a temporary folder does have a
        // parent to go up to.
        Assert.False(d.backButton!.Interactable);
        Assert.False(d.forwardButton!.Interactable);
        Assert.True(d.upButton!.Interactable);

        d.Rows().Single(r => Name(r.path) == "alpha").Press();
        Assert.Equal(Path.Combine(_data, "alpha"), d.currentDirectory);
        Assert.Empty(Names(d));
        Assert.True(d.backButton.Interactable);
        d.backButton.Press();
        Assert.Equal(_data, d.currentDirectory);
        Assert.True(d.forwardButton.Interactable);
        d.forwardButton.Press();
        Assert.Equal(Path.Combine(_data, "alpha"), d.currentDirectory);
        // Leaves "alpha" in the forward history, so that the SetDirectory below has an entry to
        // drop.
        d.Back();
        // Going anywhere else drops the forward history.
        d.SetDirectory(Path.Combine(_data, "my levels"));
        Assert.Empty(d.forward);
        Assert.Equal(new[] { _data }, d.back);
        d.upButton.Press();
        Assert.Equal(_data, d.currentDirectory);

        // A folder that is not there changes nothing; at the file system's root there is no way up.
        d.SetDirectory(Path.Combine(_data, "gone"));
        Assert.Equal(_data, d.currentDirectory);
        d.SetDirectory(Path.GetPathRoot(_data));
        Assert.False(d.upButton.Interactable);

        // Without a pattern every file is listed.
        d.SetDirectory(_data);
        // No SetDirectory follows, so the rows must be listed by the pattern in force when they
        // are asked for.
        d.filePattern = "";
        Assert.Contains("notes.txt", Names(d));
    }

    [Fact]
    public void A_file_row_only_fills_the_name_and_confirming_hands_over_directory_slash_name()
    {
        // Made from the template and not by a button, so the listener added below is the test's
        // own and sees the bare path.
        var d = EngineObject.Instantiate(EditorDialogContent.DialogTemplate.SceneObject).Get<ed_FileDialog>()!;
        ed_ModalWindow.SetContent(d.SceneObject);
        ed_ModalWindow.Show();
        d.SetDirectory(_data);
        d.isFileBrowser = true;
        var got = new List<string>();
        d.AddOnSaveListener(got.Add);
        d.Rows().Single(r => Name(r.path) == "first.json").Press();
        Assert.Equal("first.json", d.fileInputField!.Text);
        Assert.True(ed_ModalWindow.IsVisible());
        Assert.Empty(got);

        d.fileInputField.Text = "";
        d.saveButton!.Press();
        // The dialog does not judge the name: an empty one still yields the directory, a slash and
        // nothing more, and the window closes. Refusing such a path is up to the receiver, as the
        // save button does.
        Assert.Equal(new[] { _data + "/" }, got);
        Assert.False(ed_ModalWindow.IsVisible());

        // Without listeners: confirming warns, cancelling only hides.
        var bare = EngineObject.Instantiate(EditorDialogContent.DialogTemplate.SceneObject).Get<ed_FileDialog>()!;
        ed_ModalWindow.SetContent(bare.SceneObject);
        ed_ModalWindow.Show();
        bare.cancelButton!.Press();
        Assert.False(ed_ModalWindow.IsVisible());
        ed_ModalWindow.Show();
        bare.Save();
        Assert.False(ed_ModalWindow.IsVisible());
        Assert.Contains(ed_FileDialog.NoListenerWarning, _editor.Warnings);
        // The earlier dialog went when the next content came.
        _editor.Step();
        Assert.True(d.IsDestroyed);
    }

    [Theory]
    [InlineData("level", "level.json")]
    [InlineData("level.json", "level.json")]
    [InlineData("my level", "my%20level.json")]
    [InlineData("", null)]
    [InlineData(".json", null)]
    [InlineData("  ", null)]
    public void Saving_appends_the_extension_once_encodes_blanks_and_refuses_an_empty_name(string name, string? written)
    {
        EditorFixture.Placed("Rock", new Vector3(1f, 2f, 0f));
        // Blanks turn into %20 and .json is added unless the name ends with it: "my level" gives
        // my%20level.json, "level.json" stays as it is.
        _save.Save(_data + "/" + name);
        // The constructor's own first.json is left out, so what remains was written by this save.
        var files = Directory.GetFiles(_data, "*.json").Select(Name).Where(n => n != "first.json").ToArray();
        if (written == null)
        {
            Assert.Empty(files);
            // The warning quotes the path after encoding and extension: an empty name ends in
            // "/.json", two blanks in "/%20%20.json", and ".json" is not extended again.
            Assert.Contains(_data + "/" + (name.EndsWith(".json") ? name : name.Replace(" ", "%20") + ".json") + " is not a valid path.", _editor.Warnings);
        }
        else
        {
            Assert.Equal(new[] { written }, files);
            Assert.Empty(_editor.Warnings);
        }
    }

    [Fact]
    public void A_level_saved_as_my_level_into_a_folder_with_a_blank_opens_again_and_a_hand_made_old_level_opens_too()
    {
        EditorFixture.Placed("Rock", new Vector3(1f, 2f, 0f));
        EditorFixture.Placed("Pipe", new Vector3(-3f, 0f, 0f));
        // Serves twice: as the text the reopened level must reproduce, and as the source of the
        // hand-made file.
        string text = ed_Scene.SaveLevel();
        string folder = Path.Combine(_data, "my levels");

        _save.OpenSavePanel();
        var d = Dialog;
        Assert.Equal(ed_SaveSceneButton.Title, _modal.windowTitle!.Text);
        d.Rows().Single(r => Name(r.path) == "my levels").Press();
        d.fileInputField!.Text = "my level";
        d.saveButton!.Press();
        Assert.True(File.Exists(Path.Combine(folder, "my%20level.json")));
        // Just the file's name is encoded. Encoding the whole path would point to a different
        // folder, "my%20levels".
        Assert.False(Directory.Exists(Path.Combine(_data, "my%20levels")));

        ed_Scene.instance.Clear();
        _editor.Step();
        // With the level proved empty, the objects found after loading can come from the file
        // alone.
        Assert.Empty(ed_Scene.Children());
        _load.OpenLoadPanel();
        d = Dialog;
        d.Rows().Single(r => Name(r.path) == "my levels").Press();
        Assert.Equal(new[] { "my%20level.json" }, Names(d));
        d.Rows().Single().Press();
        d.saveButton!.Press();
        _editor.Step();
        Assert.Equal(new[] { "Rock", "Pipe" }, ed_Scene.Children().Select(o => o.Name));
        Assert.Equal(text, ed_Scene.SaveLevel());

        // A file named with a real blank, as made by hand, opens under the name as given.
        File.WriteAllText(Path.Combine(folder, "old level.json"), text.Replace("\"Pipe\"", "\"Old Pipe\""));
        _load.Open(folder + "/old level.json");
        _editor.Step();
        Assert.Equal(new[] { "Rock", "Old Pipe" }, ed_Scene.Children().Select(o => o.Name));

        // A path without the extension opens nothing.
        _load.Open(folder + "/my%20level");
        Assert.Contains(folder + "/my%20level not found, or file is not a JSON scene.", _editor.Warnings);
        Assert.Equal(new[] { "Rock", "Old Pipe" }, ed_Scene.Children().Select(o => o.Name));
    }
}
