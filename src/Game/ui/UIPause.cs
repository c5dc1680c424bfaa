using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The pause menu on the pause panel: the Home and Settings tabs (tab image, button, page each) and
/// four sub-pages (touch layout, reset, language, quit). Choosing a tab tints the tabs, switches the
/// pages and installs that tab's gamepad navigation. The back action closes a sub-page first.
/// </summary>
public class UIPause : Behaviour
{
    [Serializable]
    public class OverrideNavigation
    {
        public UiSelectable? selectable;
        public UiNavigation navigation;
    }

    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Grey = new(0.66f, 0.66f, 0.66f, 1f);

    public UiImage? tabHome;
    public UiButton? buttonHome;
    public UiImage? panelHome;
    public UiImage? tabSettings;
    public UiButton? buttonSettings;
    public UiImage? panelSettings;
    public UiImage? panelControls;
    public UiImage? panelReset;
    public UiImage? panelLanguage;
    public UiImage? panelQuit;
    public UiRect? homeLabelThx;
    public OverrideNavigation[] homeNavigations = Array.Empty<OverrideNavigation>();
    public OverrideNavigation[] settingsNavigations = Array.Empty<OverrideNavigation>();

    protected internal override void OnEnabled()
    {
        if (homeLabelThx != null) homeLabelThx.SceneObject.SetActive(true);
    }

    /// <summary>Shows the page of the tab; an unconfirmed language on an open language page is reverted first.</summary>
    [Bindable]
    public void SelectTab(UiImage tab)
    {
        ResetOpenLanguage();
        OverrideNavigation[] navigations;
        if (tab != null && tab == tabHome)
        {
            Tint(tabHome, White);
            Tint(tabSettings, Grey);
            SetActive(panelHome, true);
            SetActive(panelSettings, false);
            navigations = homeNavigations;
        }
        else if (tab != null && tab == tabSettings)
        {
            Tint(tabHome, Grey);
            Tint(tabSettings, White);
            SetActive(panelHome, false);
            SetActive(panelSettings, true);
            SetActive(panelLanguage, false);
            SetActive(panelReset, false);
            navigations = settingsNavigations;
        }
        else
        {
            return;
        }
        foreach (var entry in navigations)
            if (entry != null && entry.selectable != null) entry.selectable.Navigation = entry.navigation;
    }

    /// <summary>Closes the first open sub-page (quit, reset, language, layout) and answers true; false when none was open.</summary>
    public bool OnEscape()
    {
        foreach (var page in new[] { panelQuit, panelReset, panelLanguage, panelControls })
        {
            if (page == null || !page.SceneObject.ActiveInHierarchy) continue;
            if (page == panelLanguage) ResetOpenLanguage();
            page.SceneObject.SetActive(false);
            return true;
        }
        return false;
    }

    private void ResetOpenLanguage()
    {
        if (panelLanguage == null || !panelLanguage.SceneObject.ActiveInHierarchy) return;
        var page = panelLanguage.Get<UILanguage>();
        if (page != null) page.ResetLanguage();
    }

    private static void Tint(UiImage? image, Color color)
    {
        if (image != null) image.Color = color;
    }

    private static void SetActive(UiImage? page, bool active)
    {
        if (page != null) page.SceneObject.SetActive(active);
    }
}
