using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// A component that takes its text from the current language by key: it refreshes when it starts
/// and after every language change, until it is destroyed.
/// </summary>
public abstract class LocalizedBehaviour : Behaviour
{
    /// <summary>The key of its text; empty leaves everything alone.</summary>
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

    /// <summary>Takes the current font (and material), and the key's text unless it is empty.</summary>
    [Bindable]
    public void SetLocalizedText()
    {
        if (string.IsNullOrEmpty(key)) return;
        var manager = LocalizationManager.Instance;
        if (manager != null) Apply(manager, manager.GetLocalizedValue(key));
    }

    /// <summary>Puts the language's look and, when it is not empty, the text on the component's control.</summary>
    protected abstract void Apply(LocalizationManager manager, string text);
}

/// <summary>Gives its UI text the wording and font of the current language.</summary>
public class LocalizedText : LocalizedBehaviour
{
    protected override void Apply(LocalizationManager manager, string text)
    {
        var label = Get<UiText>();
        if (label == null) return;
        label.Font = manager.GetLocalizedFont()!;
        if (!string.IsNullOrEmpty(text)) label.Text = text;
    }
}

/// <summary>Gives its text mesh in the world the wording, font and material of the current language.</summary>
public class LocalizedTextMesh : LocalizedBehaviour
{
    protected override void Apply(LocalizationManager manager, string text)
    {
        var mesh = Get<TextMesh>();
        if (mesh == null) return;
        mesh.Font = manager.GetLocalizedFont();
        mesh.Material = manager.GetLocalizedMaterial();
        if (!string.IsNullOrEmpty(text)) mesh.Text = text;
    }
}
