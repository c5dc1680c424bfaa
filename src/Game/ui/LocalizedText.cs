using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>Gives its UI text the wording and font of the current language, at start and after every language change.</summary>
public class LocalizedText : Behaviour
{
    /// <summary>The key of its text; empty leaves the text alone.</summary>
    public string key = "";

    [NotStored] private LocalizationManager? _listening;

    protected internal override void OnFirstStart()
    {
        SetLocalizedText();
        _listening = LocalizationManager.Instance;
        if (_listening != null) _listening.OnLanguageChanged += SetLocalizedText;
    }

    protected internal override void OnDestroyed()
    {
        if (_listening != null && _listening.IsAlive) _listening.OnLanguageChanged -= SetLocalizedText;
    }

    /// <summary>Takes the current font, and the key's text unless it is empty.</summary>
    [Bindable]
    public void SetLocalizedText()
    {
        if (string.IsNullOrEmpty(key)) return;
        var manager = LocalizationManager.Instance;
        var label = Get<UiText>();
        if (manager == null || label == null) return;
        label.Font = manager.GetLocalizedFont()!;
        string text = manager.GetLocalizedValue(key);
        if (!string.IsNullOrEmpty(text)) label.Text = text;
    }
}

/// <summary>The same for a text mesh in the world: its text, font and material follow the current language.</summary>
public class LocalizedTextMesh : Behaviour
{
    public string key = "";

    [NotStored] private LocalizationManager? _listening;

    protected internal override void OnFirstStart()
    {
        SetLocalizedText();
        _listening = LocalizationManager.Instance;
        if (_listening != null) _listening.OnLanguageChanged += SetLocalizedText;
    }

    protected internal override void OnDestroyed()
    {
        if (_listening != null && _listening.IsAlive) _listening.OnLanguageChanged -= SetLocalizedText;
    }

    [Bindable]
    public void SetLocalizedText()
    {
        if (string.IsNullOrEmpty(key)) return;
        var manager = LocalizationManager.Instance;
        var mesh = Get<TextMesh>();
        if (manager == null || mesh == null) return;
        mesh.Font = manager.GetLocalizedFont();
        mesh.Material = manager.GetLocalizedMaterial();
        string text = manager.GetLocalizedValue(key);
        if (!string.IsNullOrEmpty(text)) mesh.Text = text;
    }
}
