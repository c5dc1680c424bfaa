using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>One row of the file dialog's listing: shows the last part of its path and hands the whole path to its callback when clicked.</summary>
public class ed_SaveDialogButton : UiButton
{
    public string path = "";

    /// <summary>The row's own callback with its path (the control's click event is <c>base.OnClick</c>).</summary>
    public new Callback<string>? OnClick;

    public void SetDelegateAndPath(Callback<string> del, string path)
    {
        this.path = path;
        OnClick = del;
        base.OnClick.AddListener(() => OnClick?.Invoke(this.path));
        var text = SceneObject.FindInChildren<UiText>(includeInactive: true);
        if (text != null) text.Text = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
    }
}
