using System.Text;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The words of the action the context button offers, in the current language, beside the button,
/// with the key that does it on the keyboard or pad (hidden on a touch screen, where the button
/// itself is pressed). Every action's words are found under <see cref="TextKey"/>, so an action
/// added later needs only its words in the language tables.
/// </summary>
public class UIActionPrompt : Behaviour
{
    /// <summary>The key prefix of the actions' words in the language tables.</summary>
    public const string KeyPrefix = "action.";

    public UITouchInteract? owner;
    public UiText? words;
    public UiText? keyName;
    public UiRect? keyCap;
    public string keyboardKey = "E";
    public string gamepadKey = "RB";

    [NotStored] private UITouchAction.TouchActionId _shown = UITouchAction.TouchActionId.None;
    [NotStored] private bool _gamepad;
    [NotStored] private LocalizationManager? _listening;

    /// <summary>The language tables' key of an action's words: "action." and the action's name.</summary>
    public static string TextKey(UITouchAction.TouchActionId action) => KeyPrefix + action;

    /// <summary>
    /// The action's words in the current language, else the action's name split into lower-case
    /// words: never the bare name.
    /// </summary>
    public static string Words(UITouchAction.TouchActionId action)
    {
        var manager = LocalizationManager.Instance;
        string key = TextKey(action);
        if (manager != null)
        {
            string text = manager.GetLocalizedValue(key);
            if (!string.IsNullOrEmpty(text)) return text;
        }
        return Spaced(action.ToString());
    }

    /// <summary>"LetGoOfRope" as "Let go of rope".</summary>
    internal static string Spaced(string name)
    {
        var b = new StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c)) b.Append(' ').Append(char.ToLowerInvariant(c));
            else b.Append(c);
        }
        return b.ToString();
    }

    protected internal override void OnFirstStart()
    {
        _listening = LocalizationManager.Instance;
        if (_listening != null) _listening.OnLanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDestroyed()
    {
        if (_listening != null && _listening.IsAlive) _listening.OnLanguageChanged -= Refresh;
    }

    protected internal override void OnFrame()
    {
        var action = owner == null ? UITouchAction.TouchActionId.None : owner.TouchActionId;
        var input = InputManager.Instance;
        bool gamepad = input != null && input.hasGamepad == true;
        if (action == _shown && gamepad == _gamepad) return;
        _shown = action;
        _gamepad = gamepad;
        Refresh();
    }

    /// <summary>Writes the shown action's words and its key in the current language's font.</summary>
    public void Refresh()
    {
        if (words == null) return;
        var manager = LocalizationManager.Instance;
        var font = manager.OrNull()?.GetLocalizedFont();
        if (font != null) words.Font = font;
        words.Text = _shown == UITouchAction.TouchActionId.None ? "" : Words(_shown);
        if (keyName != null) keyName.Text = _gamepad ? gamepadKey : keyboardKey;
        if (keyCap != null) keyCap.SceneObject.SetActive(_gamepad || !Input.TouchSupported);
    }
}
