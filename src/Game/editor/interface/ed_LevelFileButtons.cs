using System.Text.RegularExpressions;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The level file path behind the open and save buttons. Each blank of the file name is written
/// "%20" (saved names use it), while the directory is kept as it is, blanks and all, so a level can
/// be saved into and opened from any folder the dialog reaches. The validity test looks at the
/// encoded whole.
/// </summary>
public static partial class ed_LevelFilePath
{
    public const string Extension = ".json";

    [GeneratedRegex(@"\s")]
    private static partial Regex Blanks();

    /// <summary>The parts of a dialog's path: the full directory, the name as typed and the name with its blanks encoded.</summary>
    public readonly record struct Parts(string Directory, string Name, string EncodedName)
    {
        /// <summary>The file to write or read: the real directory and the encoded name.</summary>
        public string Path => Directory + "/" + EncodedName;

        /// <summary>The name as given, for files that were not written by the editor.</summary>
        public string PathAsGiven => Directory + "/" + Name;

        /// <summary>What <see cref="ed_FileUtility.IsValidPath"/> is asked about.</summary>
        public string EncodedWhole => ed_FileUtility.SanitizePath(Directory.Length == 0 ? "/" : Directory, null).TrimEnd('/') + "/" + EncodedName;
    }

    public static Parts Split(string path)
    {
        string full = ed_FileUtility.GetFullPath(path).Replace('\\', '/');
        int cut = full.LastIndexOf('/');
        string directory = cut < 0 ? "" : full[..cut];
        string name = cut < 0 ? full : full[(cut + 1)..];
        return new Parts(directory, name, Blanks().Replace(name, "%20"));
    }

    /// <summary>The path a save writes: ".json" appended when missing; invalid (false) for a name that is empty or blank before the extension.</summary>
    public static bool ForSave(string path, out Parts parts)
    {
        parts = Split(path);
        if (!parts.Name.EndsWith(Extension, StringComparison.Ordinal))
            parts = parts with { Name = parts.Name + Extension, EncodedName = parts.EncodedName + Extension };
        string stem = parts.Name[..^Extension.Length];
        return stem.Trim().Length > 0 && ed_FileUtility.IsValidPath(parts.EncodedWhole, Extension);
    }

    /// <summary>The file an open reads: the encoded name, or the name as given when only that one exists.</summary>
    public static bool ForOpen(string path, out string file)
    {
        var parts = Split(path);
        file = parts.Path;
        if (!ed_FileUtility.IsValidPath(parts.EncodedWhole, Extension)) return false;
        if (!File.Exists(file) && File.Exists(parts.PathAsGiven)) file = parts.PathAsGiven;
        return true;
    }

    /// <summary>The toolbar's dialog sequence: a fresh dialog at the data directory, listing ".json" files, in the modal window.</summary>
    public static ed_FileDialog? ShowDialog(ed_FileDialog? template, string title, Game.Core.Callback<string> handler)
    {
        if (template == null)
        {
            Log.Error("The level file dialog has no template; nothing to show.");
            return null;
        }
        var dialog = EngineObject.Instantiate(template.SceneObject).Get<ed_FileDialog>()!;
        dialog.SetDirectory(App.PersistentDataPath);
        dialog.isFileBrowser = true;
        dialog.filePattern = "*" + Extension;
        dialog.AddOnSaveListener(handler);
        ed_ModalWindow.SetContent(dialog.SceneObject);
        ed_ModalWindow.SetTitle(title);
        ed_ModalWindow.Show();
        return dialog;
    }
}

/// <summary>Opens a level file chosen in the file dialog.</summary>
public class ed_LoadSceneButton : ed_ToolbarButton
{
    public const string Title = "Open Scene";

    /// <summary>The file-dialog template.</summary>
    public ed_FileDialog? dialogTemplate;

    public override string tooltip => "Open Existing Level";

    [Bindable]
    public void OpenLoadPanel() => ed_LevelFilePath.ShowDialog(dialogTemplate, Title, OnOpen);

    private void OnOpen(string path) => Open(path);

    /// <summary>Opens the level file; false, with the reason logged and shown under the button until the next click, when it is not opened.</summary>
    public bool Open(string path)
    {
        HideNotice();
        if (!ed_LevelFilePath.ForOpen(path, out string file))
        {
            string said = file + " not found, or file is not a JSON scene.";
            Log.Warning(said, this);
            ShowNotice(said);
            return false;
        }
        // A file that cannot be read is one error; the level stays open as it was.
        string error;
        if (ed_FileUtility.TryReadFile(file, out string text, out string reason))
        {
            if (ed_Scene.LoadLevel(text, file, out error)) return true;
        }
        else
        {
            error = "Could not open the level: " + reason;
            Log.Error(error, this);
        }
        ShowNotice(error);
        return false;
    }
}

/// <summary>Saves the level under the name typed or picked in the file dialog.</summary>
public class ed_SaveSceneButton : ed_ToolbarButton
{
    public const string Title = "Save Scene";

    /// <summary>The file-dialog template.</summary>
    public ed_FileDialog? dialogTemplate;

    public override string tooltip => "Save Scene";

    [Bindable]
    public void OpenSavePanel() => ed_LevelFilePath.ShowDialog(dialogTemplate, Title, OnSave);

    private void OnSave(string path) => Save(path);

    /// <summary>
    /// Writes the level; an empty name (".json" alone included) writes nothing and says so. False when
    /// nothing was written, the reason logged and shown under the button until the next click.
    /// </summary>
    public bool Save(string path)
    {
        HideNotice();
        bool valid = ed_LevelFilePath.ForSave(path, out var parts);
        if (!valid)
        {
            string said = parts.Path + " is not a valid path.";
            Log.Warning(said, this);
            ShowNotice(said);
            return false;
        }
        string text;
        try
        {
            text = ed_Scene.SaveLevel();
        }
        catch (ed_LevelFormatException e)
        {
            // Refused before anything is written: the file on disk, if any, stays as it was.
            string said = "Could not save the level: " + e.Message;
            Log.Error(said, this);
            ShowNotice(said);
            return false;
        }
        if (ed_FileUtility.SaveFile(parts.Path, text, out string error)) return true;
        ShowNotice(error);
        return false;
    }
}
