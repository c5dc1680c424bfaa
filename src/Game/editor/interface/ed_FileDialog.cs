using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The open and save dialogs' directory and file browser, shown in the modal window: it lists the
/// current directory's sub-directories and then its matching files (in the file system's order),
/// keeps a back and forward history, and on confirmation hands the current directory, a "/" and
/// the typed or picked file name to its listeners.
/// </summary>
public class ed_FileDialog : Behaviour
{
    public const string NoListenerWarning = "File dialog was dismissed by user but no callback is registered to perform the action!";

    // The history is the dialog's own: a copy of the template starts with empty stacks.
    private readonly Stack<string> _back = new();
    private readonly Stack<string> _forward = new();

    public Stack<string> back => _back;
    public Stack<string> forward => _forward;

    /// <summary>Parent of the listing's rows.</summary>
    public SceneObject? scrollContent;

    public UiButton? saveButton;
    public UiButton? cancelButton;
    public UiInputField? directoryCrumbsField;
    public UiInputField? fileInputField;

    /// <summary>The directory listed; none until one is set.</summary>
    public string? currentDirectory;

    public UiButton? backButton;
    public UiButton? forwardButton;
    public UiButton? upButton;

    /// <summary>The template of one listing row.</summary>
    public ed_SaveDialogButton? rowButtonTemplate;

    [Stored] private bool _isFileBrowser;
    [Stored] private string _filePattern = "";

    public Callback<string>? OnSave;
    public Callback? OnCancel;
    /// <summary>The buttons have been wired (a copy of the template wires its own).</summary>
    public bool mInitialized { get; private set; }

    /// <summary>List files as well as directories.</summary>
    public bool isFileBrowser
    {
        get => _isFileBrowser;
        set
        {
            _isFileBrowser = value;
            UpdateDirectoryContents();
        }
    }

    /// <summary>The listed files' name pattern; empty lists every file.</summary>
    public string filePattern
    {
        get => _filePattern;
        set
        {
            _filePattern = value ?? "";
            UpdateDirectoryContents();
        }
    }

    protected internal override void OnCreate()
    {
        if (!mInitialized) Initialize();
    }

    /// <summary>Wires the five buttons, once.</summary>
    public void Initialize()
    {
        mInitialized = true;
        Wire(backButton, Back);
        Wire(forwardButton, Forward);
        Wire(upButton, OpenParentDirectory);
        Wire(cancelButton, Cancel);
        Wire(saveButton, Save);
        UpdateNavButtonInteractibility();
    }

    private static void Wire(UiButton? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void AddOnSaveListener(Callback<string> listener) => OnSave += listener;

    public void AddOnCancelListener(Callback listener) => OnCancel += listener;

    /// <summary>Goes to a directory that exists (the old one goes on the back history); refreshes in every case.</summary>
    public void SetDirectory(string? directory)
    {
        if (!mInitialized) Initialize();
        if (directory != null && Directory.Exists(directory))
        {
            _forward.Clear();
            if (currentDirectory != null && Directory.Exists(currentDirectory)) _back.Push(currentDirectory);
            currentDirectory = directory;
        }
        UpdateDirectoryContents();
    }

    public void OpenParentDirectory()
    {
        var parent = ParentOf(currentDirectory);
        if (parent != null) SetDirectory(parent);
    }

    public void Back()
    {
        if (_back.Count == 0) return;
        if (currentDirectory != null) _forward.Push(currentDirectory);
        currentDirectory = _back.Pop();
        UpdateDirectoryContents();
    }

    public void Forward()
    {
        if (_forward.Count == 0) return;
        if (currentDirectory != null) _back.Push(currentDirectory);
        currentDirectory = _forward.Pop();
        UpdateDirectoryContents();
    }

    /// <summary>A file row was clicked: only its name goes into the name field.</summary>
    public void SetFile(string path)
    {
        if (fileInputField != null) fileInputField.Text = Path.GetFileName(path);
    }

    public string GetFilePath() => fileInputField != null ? fileInputField.Text : "";

    public bool ValidDir(string? dir) => dir != null && Directory.Exists(dir);

    /// <summary>Confirms: the listeners get the current directory, "/" and the name; the window hides.</summary>
    public void Save()
    {
        if (OnSave != null) OnSave(currentDirectory + "/" + GetFilePath());
        else Log.Warning(NoListenerWarning, this);
        ed_ModalWindow.Hide();
    }

    public void Cancel()
    {
        OnCancel?.Invoke();
        ed_ModalWindow.Hide();
    }

    public void UpdateNavButtonInteractibility()
    {
        if (backButton != null) backButton.Interactable = _back.Count > 0;
        if (forwardButton != null) forwardButton.Interactable = _forward.Count > 0;
        if (upButton != null) upButton.Interactable = currentDirectory != null && Directory.Exists(currentDirectory) && ParentOf(currentDirectory) != null;
    }

    /// <summary>
    /// Lists the current directory again: directories first, then (for a file browser) the matching
    /// files, each in the file system's order. A directory that cannot be listed changes nothing.
    /// </summary>
    public void UpdateDirectoryContents()
    {
        if (currentDirectory == null) return;
        string[] directories, files;
        try
        {
            directories = Directory.GetDirectories(currentDirectory);
            files = _isFileBrowser ? Directory.GetFiles(currentDirectory, _filePattern.Length == 0 ? "*" : _filePattern) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }
        UpdateNavButtonInteractibility();
        if (scrollContent != null) scrollContent.SetActive(false);
        ClearScrollRect();
        if (directoryCrumbsField != null) directoryCrumbsField.Text = currentDirectory;
        foreach (var d in directories) AddRow(SetDirectory, d);
        foreach (var f in files) AddRow(SetFile, f);
        if (scrollContent != null) scrollContent.SetActive(true);
        UiCanvas.MarkChanged();
    }

    /// <summary>Destroys every row (at the end of the frame; hidden at once so no layout counts them).</summary>
    public void ClearScrollRect()
    {
        if (scrollContent == null) return;
        var t = scrollContent.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var row = t.GetChild(i).SceneObject;
            row.SetActive(false);
            Destroy(row);
        }
    }

    /// <summary>The rows below the listing, live ones only, in order.</summary>
    public List<ed_SaveDialogButton> Rows()
    {
        var rows = new List<ed_SaveDialogButton>();
        if (scrollContent == null) return rows;
        var t = scrollContent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (o.IsMarkedForDestroy) continue;
            var row = o.Get<ed_SaveDialogButton>();
            if (row != null) rows.Add(row);
        }
        return rows;
    }

    private void AddRow(Callback<string> callback, string path)
    {
        if (rowButtonTemplate == null || scrollContent == null) return;
        var copy = Instantiate(rowButtonTemplate.SceneObject);
        copy.SetActive(true);
        copy.Get<ed_SaveDialogButton>()!.SetDelegateAndPath(callback, path);
        copy.Transform.SetParent(scrollContent.Transform, worldPositionStays: false);
    }

    private static string? ParentOf(string? directory)
    {
        if (directory == null) return null;
        try
        {
            return Directory.Exists(directory) ? Directory.GetParent(Path.TrimEndingDirectorySeparator(directory))?.FullName : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
