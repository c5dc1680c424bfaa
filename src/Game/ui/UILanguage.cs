using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The language page of the settings: one toggle per offered language. A choice applies at once;
/// leaving the page without saving reverts it; <see cref="SaveLanguage"/> keeps it.
/// </summary>
public class UILanguage : Behaviour
{
    /// <summary>The offered languages, in page order; <see cref="toggles"/> holds one toggle per entry.</summary>
    public LanguageCode[] languages = Array.Empty<LanguageCode>();
    public UiToggle[] toggles = Array.Empty<UiToggle>();

    [NotStored] public UiToggleGroup? toggleGroup;

    /// <summary>The language current when the page was last enabled (or saved).</summary>
    [NotStored] public LanguageCode language = LanguageCode.English;

    /// <summary>The frame in which the page was last enabled: toggles switched then never apply a language.</summary>
    [NotStored] public int bugWorkAround = -1;

    [NotStored] public bool applyLocalization = true;

    protected internal override void OnFirstStart()
    {
        toggleGroup = Get<UiToggleGroup>();
        foreach (var toggle in toggles)
            if (toggle != null) toggle.OnValueChanged.AddListener(OnToggle);
    }

    protected internal override void OnEnabled()
    {
        bugWorkAround = Clock.FrameCount;
        var manager = LocalizationManager.Instance;
        language = manager == null ? LanguageCode.English : manager.Language;
        applyLocalization = false;
        // The toggles enable after the page: until they have joined their group again, the group
        // must not keep an old choice on.
        var group = Get<UiToggleGroup>();
        bool allowOff = group != null && group.AllowSwitchOff;
        if (group != null) group.AllowSwitchOff = true;
        for (int i = 0; i < languages.Length && i < toggles.Length; i++)
            if (toggles[i] != null) toggles[i].IsOn = languages[i] == language;
        if (group != null) group.AllowSwitchOff = allowOff;
        applyLocalization = true;
    }

    private void OnToggle(bool on)
    {
        if (!on || Clock.FrameCount == bugWorkAround) return;
        var group = toggleGroup != null ? toggleGroup : Get<UiToggleGroup>();
        var first = group.OrNull()?.FirstActiveToggle;
        if (first != null && first.SceneObject.Transform.Parent != null && first.SceneObject.Transform.Parent.SceneObject.ActiveInHierarchy)
            UpdateLanguage(first);
    }

    /// <summary>Applies the language of the toggle; a toggle not on the page changes nothing.</summary>
    [Bindable]
    public void UpdateLanguage(UiToggle toggle)
    {
        if (!applyLocalization) return;
        int i = Array.IndexOf(toggles, toggle);
        if (i < 0 || i >= languages.Length) return;
        var manager = LocalizationManager.Instance;
        if (manager != null) manager.Language = languages[i];
    }

    /// <summary>Goes back to the language of the moment the page was enabled.</summary>
    [Bindable]
    public void ResetLanguage()
    {
        var manager = LocalizationManager.Instance;
        if (manager != null && language != manager.Language) manager.Language = language;
    }

    /// <summary>Saves the settings with the current language, which the page now remembers, so going back keeps it.</summary>
    [Bindable]
    public void SaveLanguage()
    {
        var manager = LocalizationManager.Instance;
        if (manager != null) language = manager.Language;
        var saves = SaveManager.Instance;
        if (saves != null) saves.SaveSettings();
    }
}
