/*
 * Builds the pause panel from code and hands it back wired, with its tabs, pages and sub-pages as
 * children. Build makes the controls first, then links buttons to pages, then sets the neighbours,
 * because each later stage needs references made by an earlier one. Choices are stored as
 * persistent calls on UIPause, VolumeSettings, UILanguage, UIControls and MenuActions, so nothing
 * here runs again once the panel stands. The small helpers give tabs, pages, questions and sliders
 * one look, while LanguagePage and ControlsPage each build a whole sub-page and pass out the
 * control to select first.
 */
using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;
using static Orbitkin.Content.Ui.PreloadUi;

namespace Orbitkin.Content.Ui;

/// <summary>
/// The pause panel: the Home and Settings tabs, their pages, and the four sub-pages (touch layout,
/// reset, language, quit) that open over the pages. Every control has explicit neighbours, so the
/// arrows and the stick walk the menu the way it reads.
/// </summary>
public static class PauseMenu
{
    /// <summary>
    /// The panel's size in canvas units. The pages and sub-pages stretch over it with fixed insets,
    /// but the tabs, buttons, sliders and language columns use fixed places and sizes, so a smaller
    /// panel needs those checked too.
    /// </summary>
    public static readonly Vector2 Size = new(900f, 560f);

    /// <summary>
    /// The screen must hang under a UIManager, since Opens looks for one above each sub-page and
    /// throws without it. The volume settings go on uiObject, and the Yes buttons call into
    /// actions. The panel is returned with Home showing, and with Settings and the four sub-pages
    /// switched off.
    /// </summary>
    public static UIPanel Build(UiRect screen, SceneObject uiObject, UiArt art, MenuActions actions)
    {
        var panel = Panel(screen, "PausePanel", UIPanel.UISide.Top, Vector2.Zero, Size);
        var rect = panel.UiRectOf();
        var pause = panel.AddComponent<UIPause>();

        // ---- tabs ----
        var tabHome = Tab(rect, "TabHome", "pause.home", new Vector2(-150f, -42f), art);
        var tabSettings = Tab(rect, "TabSettings", "pause.settings", new Vector2(150f, -42f), art);
        // The tab images are stored before the click calls are added, because pause.tabHome and
        // pause.tabSettings are read there and then as the arguments SelectTab will get.
        pause.tabHome = tabHome.Get<UiImage>();
        pause.buttonHome = tabHome;
        pause.tabSettings = tabSettings.Get<UiImage>();
        pause.buttonSettings = tabSettings;
        tabHome.OnClick.AddPersistentCall(pause, nameof(UIPause.SelectTab), pause.tabHome);
        tabSettings.OnClick.AddPersistentCall(pause, nameof(UIPause.SelectTab), pause.tabSettings);

        // ---- Home ----
        var home = Page(rect, "PanelHome");
        pause.panelHome = home.Get<UiImage>();
        var thanks = Label(home, "Thanks", "pause.thanks", LocalizationTables.English("pause.thanks"), 30f, TextAnchor.MiddleCenter, Palette.Gold);
        // The header and the three buttons stand as one block in the middle of the page.
        thanks.UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -80f), new Vector2(-60f, 50f));
        pause.homeLabelThx = thanks.UiRect;
        // The three buttons stand 90 units apart and are 64 high, which leaves 26 between them.
        // Moving one means moving the others to keep the block even.
        var resume = Button(home, "Resume", "pause.resume", new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(320f, 64f));
        var quit = Button(home, "Quit", "pause.quit", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(320f, 64f));
        var rate = Button(home, "Rate", "BUTTON_RATE", new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(320f, 64f));
        resume.OnClick.AddPersistentCall(panel, nameof(UIPanel.Activate), false);
        rate.OnClick.AddPersistentCall(rate.AddComponent<AppRating>(), nameof(AppRating.Open));

        // ---- Settings ----
        var settings = Page(rect, "PanelSettings");
        pause.panelSettings = settings.Get<UiImage>();
        // This sits on uiObject and not on the settings page, which is switched off at the end of
        // Build. It gets both sliders here, and the panel's OnHide calls its SaveVolumes.
        var volumes = uiObject.AddComponent<VolumeSettings>();
        var music = Slider(settings, "MusicSlider", "settings.music", new Vector2(0f, 130f), art);
        var sound = Slider(settings, "SoundSlider", "settings.sound", new Vector2(0f, 60f), art);
        volumes.musicSlider = music;
        volumes.sfxSlider = sound;
        var controlsButton = Button(settings, "Controls", "settings.controls", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(360f, 58f));
        var languageButton = Button(settings, "Language", "settings.language", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(360f, 58f));
        var resetButton = Button(settings, "Reset", "settings.reset", new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(360f, 58f));

        // ---- sub-pages ----
        var quitPage = Question(rect, "PanelQuit", "quit.question", out var quitYes, out var quitNo);
        // Question leaves both answers without an action. Yes gets its own here, and the two No
        // buttons are wired together in the loop further down.
        quitYes.OnClick.AddPersistentCall(actions, nameof(MenuActions.Quit));
        pause.panelQuit = quitPage.Get<UiImage>();
        var resetPage = Question(rect, "PanelReset", "reset.question", out var resetYes, out var resetNo);
        resetYes.OnClick.AddPersistentCall(actions, nameof(MenuActions.ResetGame));
        pause.panelReset = resetPage.Get<UiImage>();
        var languagePage = LanguagePage(rect, art, out var languageFirst);
        pause.panelLanguage = languagePage.Get<UiImage>();
        var controlsPage = ControlsPage(rect, art, out var controlsFirst);
        pause.panelControls = controlsPage.Get<UiImage>();

        // Both questions open with No selected, so pressing confirm twice on Quit or Reset backs
        // out instead of quitting or erasing the saves.
        Opens(quit, quitPage, quitNo);
        Opens(resetButton, resetPage, resetNo);
        Opens(languageButton, languagePage, languageFirst);
        Opens(controlsButton, controlsPage, controlsFirst);
        // Only the questions need this: the language and touch layout pages add their own closing
        // calls to OK, Apply and Default. Switching the page off also runs its ReselectOnClose,
        // which can give the selection back to the opening button.
        foreach (var (no, page) in new[] { (quitNo, quitPage), (resetNo, resetPage) })
            no.OnClick.AddPersistentCall(page.SceneObject, "SetActive", false);

        // ---- navigation of each tab ----
        pause.homeNavigations = new[]
        {
            Nav(tabHome, null, resume, null, tabSettings),
            Nav(tabSettings, null, resume, tabHome, null),
            Nav(resume, tabHome, quit, null, null),
            Nav(quit, resume, rate, null, null),
            Nav(rate, quit, null, null, null),
        };
        // The two tabs appear in both lists because the control below them depends on the open
        // page: Resume on Home, the music slider on Settings. In the same way, up from Resume
        // leads to the Home tab and up from the music slider to the Settings tab.
        pause.settingsNavigations = new[]
        {
            Nav(tabHome, null, music, null, tabSettings),
            Nav(tabSettings, null, music, tabHome, null),
            Nav(music, tabSettings, sound, null, null),
            Nav(sound, music, controlsButton, null, null),
            Nav(controlsButton, sound, languageButton, null, null),
            Nav(languageButton, controlsButton, resetButton, null, null),
            Nav(resetButton, languageButton, null, null, null),
        };
        // The lists are applied in order, so the tabs, which are in both, leave this loop with
        // their Settings neighbours. The other controls stand in one list and get one entry.
        foreach (var entry in pause.homeNavigations.Concat(pause.settingsNavigations)) entry.selectable!.Navigation = entry.navigation;

        // Every showing opens on Home with Resume selected; leaving keeps the volumes.
        panel.OnShow.AddPersistentCall(pause, nameof(UIPause.SelectTab), pause.tabHome);
        // Added after the SelectTab call, because Resume lies on the Home page and that page has
        // to be the open one before its button takes the selection.
        panel.OnShow.AddPersistentCall(panel, nameof(UIPanel.SetSelectedObject), resume.SceneObject);
        panel.OnHide.AddPersistentCall(volumes, nameof(VolumeSettings.SaveVolumes));
        // Pages are built active, so hiding Settings leaves Home as the one shown, matching the
        // tab that OnShow picks.
        settings.SceneObject.SetActive(false);
        foreach (var page in new[] { quitPage, resetPage, languagePage, controlsPage }) page.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Pairs a control with its neighbours in the order up, down, left, right. A null means there
    /// is no neighbour to move to on that side, which is how the menu's edges stop the selection.
    /// </summary>
    private static UIPause.OverrideNavigation Nav(UiSelectable s, UiSelectable? up, UiSelectable? down, UiSelectable? left, UiSelectable? right) =>
        new() { selectable = s, navigation = UiNavigation.Explicit(up, down, left, right) };

    /// <summary>A button that opens a sub-page and selects its first control; closing the page selects the button again.</summary>
    private static void Opens(UiButton button, UiRect page, UiSelectable first)
    {
        // The page is switched on before the selection moves, so the selection lands on a control
        // that is already showing.
        button.OnClick.AddPersistentCall(page.SceneObject, "SetActive", true);
        button.OnClick.AddPersistentCall(PreloadUiManager(page), nameof(UIManager.SetSelectedObject), first.SceneObject);
        // The component sits on the page itself, so it reacts to the page being disabled whichever
        // button or back action did it.
        page.AddComponent<ReselectOnClose>().opener = button;
    }

    /// <summary>
    /// Walks up from the page to find the manager, so the page must already be parented. A panel
    /// built elsewhere fails here during Build, not later at the first click.
    /// </summary>
    private static UIManager PreloadUiManager(UiRect page) => page.FindInParents<UIManager>() ?? throw new InvalidOperationException("The pause menu hangs under the UI manager.");

    /// <summary>
    /// Makes an ordinary button hung from the panel's top edge, then replaces its colours, sprite
    /// and label colour. With centres at -150 and 150 and a width of 280, the two tabs leave 20
    /// units between them.
    /// </summary>
    private static UIButton Tab(UiRect parent, string name, string key, Vector2 position, UiArt art)
    {
        var button = Button(parent, name, key, new Vector2(0.5f, 1f), position, new Vector2(280f, 56f));
        // A selected tab keeps its own colour (the highlighter enlarges it), so the open one stays bright.
        var tints = Tints(Color.white);
        tints.Selected = Color.white;
        button.Colors = tints;
        var image = button.Get<UiImage>()!;
        image.Sprite = art.Tab;
        image.Color = Color.white;
        button.FindInChildren<UiText>()!.Color = Palette.Ink;
        return button;
    }

    /// <summary>A page under the tabs: an image filling the menu's body.</summary>
    private static UiRect Page(UiRect parent, string name)
    {
        // The page stretches with its parent, less 40 in width and 120 in height, and is moved
        // down 40. In the 900 by 560 panel that gives 860 by 440, with 100 free above for the tabs
        // and 20 below.
        var page = Element(name, parent, Vector2.Zero, Vector2.One, new Vector2(0f, -40f), new Vector2(-40f, -120f));
        var image = page.SceneObject.AddComponent<UiImage>();
        image.Sprite = PreloadUi.Art.Page;
        image.Type = UiImageType.Sliced;
        // The backdrop lets pointers through, unlike the one in Overlay, which has to stop them.
        image.RaycastTarget = false;
        return page;
    }

    /// <summary>A sub-page over the menu: it takes every pointer so nothing behind it can be pressed.</summary>
    private static UiRect Overlay(UiRect parent, string name)
    {
        // Inset by 10 on each side, so 880 by 540 in the pause panel: enough to cover the tabs as
        // well as the page.
        var page = Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f));
        var image = page.SceneObject.AddComponent<UiImage>();
        image.Sprite = PreloadUi.Art.Panel;
        image.Type = UiImageType.Sliced;
        return page;
    }

    /// <summary>
    /// Builds a sub-page with one question and two answers, and passes both buttons out for the
    /// caller to wire. The key serves twice: it localizes the label and looks up the English text
    /// the label starts with.
    /// </summary>
    private static UiRect Question(UiRect parent, string name, string key, out UIButton yes, out UIButton no)
    {
        var page = Overlay(parent, name);
        Label(page, "Question", key, LocalizationTables.English(key), 30f, TextAnchor.MiddleCenter, Palette.Bone)
            .UiRect.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 80f), new Vector2(-80f, 120f));
        yes = Button(page, "Yes", "answer.yes", new Vector2(0.5f, 0.5f), new Vector2(-140f, -60f), new Vector2(220f, 62f));
        no = Button(page, "No", "answer.no", new Vector2(0.5f, 0.5f), new Vector2(140f, -60f), new Vector2(220f, 62f));
        // Set once both buttons exist, since each names the other. With no neighbour above or
        // below, the arrows can't carry the selection out to the menu behind.
        yes.Navigation = UiNavigation.Explicit(null, null, null, no);
        no.Navigation = UiNavigation.Explicit(null, null, yes, null);
        return page;
    }

    /// <summary>
    /// Builds a label and a slider around one position: the label's centre lies 250 to the left,
    /// the track's 70 to the right. For the music slider at x 0 the label spans -340 to -160 and
    /// the track -120 to 260, a gap of 40. The callers set the navigation.
    /// </summary>
    private static UiSlider Slider(UiRect parent, string name, string key, Vector2 position, UiArt art)
    {
        Label(parent, name + "Label", key, LocalizationTables.English(key), 24f, TextAnchor.MiddleRight, Palette.Bone)
            .UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position + new Vector2(-250f, 0f), new Vector2(180f, 40f));
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position + new Vector2(70f, 0f), new Vector2(380f, 34f));
        var background = rect.SceneObject.AddComponent<UiImage>();
        background.Sprite = art.Button;
        background.Type = UiImageType.Sliced;
        background.Color = Palette.Ink;
        var slider = rect.SceneObject.AddComponent<UiSlider>();
        // Inset by 6 on each side, so the dark track shows as a rim round the gold fill.
        var fillArea = Element("FillArea", rect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        var fill = Element("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<UiImage>();
        fillImage.Sprite = art.Button;
        fillImage.Type = UiImageType.Sliced;
        fillImage.Color = Palette.Gold;
        fillImage.RaycastTarget = false;
        // Inset by 17 at each end, leaving 346 of the track's 380 units, which keeps the handle's
        // middle away from the track's ends.
        var handleArea = Element("HandleArea", rect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-34f, 0f));
        var handle = Element("Handle", handleArea, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(38f, 8f));
        var handleImage = handle.SceneObject.AddComponent<UiImage>();
        handleImage.Sprite = art.Handle;
        handleImage.PreserveAspect = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.Colors = Tints(Color.white);
        // Starts at 1 without raising the change event. ControlsPage narrows the range afterwards
        // and sets the value again.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    // ---- language ----

    private static UiRect LanguagePage(UiRect parent, UiArt art, out UiSelectable first)
    {
        // Fills columns of toggles from the offered languages, links them as a grid, then puts OK
        // beneath. The order matters: the neighbours need the whole toggle array, and the link
        // down to OK needs the button.
        var page = Overlay(parent, "PanelLanguage");
        var languages = LocalizationTables.Offered;
        var group = page.SceneObject.AddComponent<UiToggleGroup>();
        var picker = page.SceneObject.AddComponent<UILanguage>();
        Label(page, "Title", "language.title", LocalizationTables.English("language.title"), 28f, TextAnchor.MiddleCenter, Palette.Gold)
            .UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -36f), new Vector2(-60f, 44f));

        const int rows = 6;
        // Division rounded up: 16 languages give (16 + 5) / 6 = 3 columns, holding 6, 6 and 4.
        int columns = (languages.Length + rows - 1) / rows;
        var toggles = new UiToggle[languages.Length];
        // The columns stand far enough apart that the selected toggle, enlarged by the highlighter,
        // stays clear of its neighbours.
        float columnWidth = 200f, columnGap = 36f;
        for (int c = 0; c < columns; c++)
        {
            // The columns are centred as a group: with three of them, c - 1 times 236 gives -236,
            // 0 and 236. Each is 300 high and starts 70 below the page's top, which leaves room
            // for the title.
            var column = Element("Column" + c, page, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2((c - (columns - 1) * 0.5f) * (columnWidth + columnGap), -70f - rows * 25f), new Vector2(columnWidth, rows * 50f));
            var layout = column.SceneObject.AddComponent<UiVerticalLayout>();
            layout.Spacing = 10f;
            layout.ChildForceExpandHeight = false;
            for (int r = 0; r < rows; r++)
            {
                // Languages run down a column before going on to the next, so index 13, Japanese,
                // is column 2, row 1. The break ends the last column early when the list runs out.
                int i = c * rows + r;
                if (i >= languages.Length) break;
                toggles[i] = LanguageToggle(column, languages[i].Name, languages[i].Code, group, art);
            }
        }
        // Up and down walk a column, left and right go to the neighbouring column's row.
        for (int i = 0; i < toggles.Length; i++)
        {
            int c = i / rows, r = i % rows;
            // Gives the toggle at a column and row, or null outside the grid. The row has to be
            // checked by itself: row 6 of column 0 would otherwise give index 6, the top of column
            // 1.
            UiSelectable? At(int cc, int rr) => cc < 0 || cc >= columns || rr < 0 || rr >= rows || cc * rows + rr >= toggles.Length ? null : toggles[cc * rows + rr];
            // Where the column to the right is too short, right goes to its top toggle: from
            // Greek, column 1 row 5, index 17 doesn't exist, so Turkish at index 12 is taken. From
            // the last column both lookups give null.
            toggles[i].Navigation = UiNavigation.Explicit(At(c, r - 1), At(c, r + 1) ?? null, At(c - 1, r), At(c + 1, r) ?? At(c + 1, 0));
        }
        var ok = Button(page, "OK", "button.ok", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(220f, 58f));
        // The choice is saved first, and the page closes after it.
        ok.OnClick.AddPersistentCall(picker, nameof(UILanguage.SaveLanguage));
        ok.OnClick.AddPersistentCall(page.SceneObject, "SetActive", false);
        for (int c = 0; c < columns; c++)
        {
            // The lowest toggle of each column, here 5, 11 and 15, leads down to OK. Its
            // navigation is read, changed and assigned back, so the other three neighbours set
            // above are kept.
            int last = Math.Min(toggles.Length, (c + 1) * rows) - 1;
            var nav = toggles[last].Navigation;
            nav.SelectOnDown = ok;
            toggles[last].Navigation = nav;
        }
        ok.Navigation = UiNavigation.Explicit(toggles[0], null, null, null);
        // The picker gets two arrays with matching indexes, the language at i belonging to the
        // toggle at i, so both must keep the order of Offered.
        picker.languages = languages.Select(l => l.Code).ToArray();
        picker.toggles = toggles;
        // Needs at least one offered language; an empty list would already have failed at OK's
        // navigation.
        first = toggles[0];
        return page;
    }

    /// <summary>Label size of a language's name; the CJK font draws its characters smaller at one size, so its names get a larger one to match.</summary>
    public const float LanguageLabelSize = 20f, CjkLanguageLabelSize = 25f;

    private static UiToggle LanguageToggle(UiRect parent, string name, LanguageCode code, UiToggleGroup group, UiArt art)
    {
        var rect = UiRect.Create(name, parent, new Vector2(200f, 40f));
        // With the column's spacing of 10, a height of 40 makes the 50 units per row that
        // LanguagePage reckons with.
        rect.SceneObject.AddComponent<UiLayoutElement>().PreferredHeight = 40f;
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = art.Button;
        image.Type = UiImageType.Sliced;
        var toggle = rect.SceneObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = image;
        toggle.Colors = Tints(Palette.Dusk);
        toggle.Group = group;
        var check = Element("Check", rect, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(22f, 22f)).SceneObject.AddComponent<UiImage>();
        check.Sprite = art.Check;
        check.RaycastTarget = false;
        toggle.Graphic = check;
        // Each language is named in itself, so it is not a localized text.
        bool cjk = LocalizationTables.UsesCjkFont(code);
        var label = Label(rect, "Label", null, name, cjk ? CjkLanguageLabelSize : LanguageLabelSize, TextAnchor.MiddleLeft, Palette.Bone);
        // Leaves room for the check mark: in a 200-wide toggle the label runs from 46 to 194,
        // while the mark takes 11 to 33.
        label.UiRect.Place(Vector2.Zero, Vector2.One, new Vector2(20f, 0f), new Vector2(-52f, 0f));
        // The font follows the language named, not the one in use, so each name is drawn with the
        // font whose baked characters include it.
        label.Font = GameFonts.For(code);
        return toggle;
    }

    // ---- touch layout ----

    private static UiRect ControlsPage(UiRect parent, UiArt art, out UiSelectable first)
    {
        // The page covers the whole screen, so its proxies sit exactly where the real buttons do.
        var page = Element("PanelControls", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, ReferenceResolution);
        var image = page.SceneObject.AddComponent<UiImage>();
        image.Color = new Color(Palette.Ink.r, Palette.Ink.g, Palette.Ink.b, 0.85f);
        // The reference resolution is just the starting size. This component refits the page to
        // the canvas whenever it is enabled and on each frame, which holds it in place while the
        // pause panel slides.
        page.SceneObject.AddComponent<FitToCanvas>();
        var controls = page.SceneObject.AddComponent<UIControls>();

        var proxies = new List<UiRect>();
        foreach (var (name, anchor, position, size, sprite) in TouchLayout(art))
        {
            var proxy = Element(name, page, anchor, anchor, position, new Vector2(size, size));
            var proxyImage = proxy.SceneObject.AddComponent<UiImage>();
            proxyImage.Sprite = sprite;
            proxyImage.PreserveAspect = true;
            proxy.SceneObject.AddComponent<UIRaycastMask>();
            proxy.SceneObject.AddComponent<UIDraggable>();
            proxies.Add(proxy);
        }
        // Handed over in the order TouchLayout yields them, so reordering that list reorders this
        // array.
        controls.sourceControls = proxies.ToArray();

        var box = Element("Box", page, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(560f, 250f));
        var boxImage = box.SceneObject.AddComponent<UiImage>();
        boxImage.Sprite = art.Panel;
        boxImage.Type = UiImageType.Sliced;
        Label(box, "Title", "controls.title", LocalizationTables.English("controls.title"), 24f, TextAnchor.MiddleCenter, Palette.Gold)
            .UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -36f), new Vector2(-40f, 40f));
        var scale = Slider(box, "ScaleSlider", "controls.scale", new Vector2(40f, 10f), art);
        // The range is set before the value, so 1 falls in the middle of 0.5 to 1.5. The change
        // listener is added last and the value is set silently, so building the page doesn't call
        // UpdateSourceControls.
        scale.Min = 0.5f;
        scale.Max = 1.5f;
        scale.SetValueWithoutNotify(1f);
        scale.OnValueChanged.AddPersistentCall(controls, nameof(UIControls.UpdateSourceControls));
        controls.scaleSlider = scale;
        var apply = Button(box, "Apply", "controls.apply", new Vector2(0.5f, 0f), new Vector2(-130f, 48f), new Vector2(220f, 56f));
        var reset = Button(box, "Default", "controls.reset", new Vector2(0.5f, 0f), new Vector2(130f, 48f), new Vector2(220f, 56f));
        // Apply and Default each call UIControls first and close the page second, so the layout is
        // dealt with while the page is still active.
        apply.OnClick.AddPersistentCall(controls, nameof(UIControls.UpdateTargetControls));
        apply.OnClick.AddPersistentCall(page.SceneObject, "SetActive", false);
        reset.OnClick.AddPersistentCall(controls, nameof(UIControls.ResetTargetControls));
        reset.OnClick.AddPersistentCall(page.SceneObject, "SetActive", false);
        // The slider has no neighbour to its left or right, so a sideways press can't move the
        // selection off it. Down goes to Apply, and both buttons lead back up.
        scale.Navigation = UiNavigation.Explicit(null, apply, null, null);
        apply.Navigation = UiNavigation.Explicit(scale, null, null, reset);
        reset.Navigation = UiNavigation.Explicit(scale, null, apply, null);
        first = scale;
        return page;
    }

    /// <summary>The touch buttons' authored places (the same as the real ones), for the layout page's proxies.</summary>
    private static IEnumerable<(string, Vector2, Vector2, float, Sprite)> TouchLayout(UiArt art)
    {
        // Places are measured from a bottom corner: the two movement buttons from the left one,
        // the rest from the right one with negative x, so they keep to their corner at any screen
        // width. Neighbours 170 apart and 150 wide leave 20 between them, and the smaller context
        // button sits midway above its pair. A change here must be matched in the real buttons.
        yield return ("ProxyLeft", new Vector2(0f, 0f), new Vector2(110f, 110f), 150f, art.Left.Default);
        yield return ("ProxyRight", new Vector2(0f, 0f), new Vector2(280f, 110f), 150f, art.Right.Default);
        yield return ("ProxyJump", new Vector2(1f, 0f), new Vector2(-110f, 110f), 150f, art.For(UITouchAction.TouchActionId.Jump).Default);
        yield return ("ProxyAttack", new Vector2(1f, 0f), new Vector2(-280f, 110f), 150f, art.For(UITouchAction.TouchActionId.Attack).Default);
        yield return ("ProxyContext", new Vector2(1f, 0f), new Vector2(-195f, 270f), 120f, art.For(UITouchAction.TouchActionId.Interact).Default);
    }
}
