using Orbitkin.Content.Art;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;
using A = Orbitkin.Game.Ui.UITouchAction.TouchActionId;

namespace Orbitkin.Content.Ui;

/// <summary>
/// The "Preload" canvas under the UI manager's object: the HUD, the ten panels, the five touch
/// buttons, the pause menu with its tabs and sub-pages, and the interface's managers (localization,
/// stick navigation, the selection highlighter). Laid out for 1280 × 720 and scaled to the window.
/// </summary>
public static class PreloadUi
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>The offered languages of the language page, each named in itself, in page order.</summary>
    public static readonly (LanguageCode Code, string Name)[] Languages = LocalizationTables.Offered;

    private static UiArt _art = null!;

    public static void Build(SceneObject uiObject, UIManager ui)
    {
        _art = new UiArt();
        GameFonts.Register();
        var events = Child(uiObject, "EventSystem").AddComponent<UiEventSystem>();
        ui.eventSystem = events;
        Child(uiObject, "EventSystemJoystickInputs").AddComponent<EventSystemJoystickInputs>();
        Child(uiObject, "SelectableHighlighter").AddComponent<UISelectableHighlighter>();
        LocalizationTables.AddManager(Child(uiObject, "LocalizationManager"));

        var canvasObject = Child(uiObject, "Canvas");
        canvasObject.Layer = UiRect.UiLayer;
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortingOrder = 10;
        var scaler = canvasObject.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var screen = canvas.UiRect;

        var actions = canvasObject.AddComponent<MenuActions>();
        var hudPanels = Hud(screen, ui, actions);

        ui.blockInputPanel = Panel(screen, "BlockInputPanel", UIPanel.UISide.Bottom, Vector2.Zero, Vector2.Zero, stretch: true);
        ui.blockInputPanel.Get<UiImage>()!.Color = new Color(0f, 0f, 0f, 0f);

        ui.inputPanel = Panel(screen, "InputPanel", UIPanel.UISide.Bottom, Vector2.Zero, Vector2.Zero, stretch: true, startActive: true);
        ui.inputPanel.Get<UiImage>()!.Enabled = false;
        ui.inputPanel.AddComponent<UiCanvasGroup>();
        ui.touchArea = TouchButtons(ui.inputPanel.UiRectOf());

        ui.radarPanel = RadarPanel(screen, ui);
        ui.tutorialPanel = Message(screen, "TutorialPanel", UIPanel.UISide.Left, "tutorial");
        ui.landerTutorialPanel = Message(screen, "LanderTutorialPanel", UIPanel.UISide.Right, "lander");
        ui.satelliteTutorialPanel = Message(screen, "SatelliteTutorialPanel", UIPanel.UISide.Top, "satelliteTutorial");
        ui.satellitePanel = Message(screen, "SatellitePanel", UIPanel.UISide.Bottom, "satellite");
        ui.adsPanel = AdsPanel(screen);
        ui.gameOverPanel = GameOverPanel(screen);
        ui.pausePanel = PauseMenu.Build(screen, uiObject, _art, actions);
        // The open pause menu covers the middle of the screen: the HUD's Ink panels step aside for it
        // (their icons and counters stay), so none of them shows through or over its frame.
        foreach (var backing in hudPanels)
        {
            ui.pausePanel.OnShow.AddPersistentCall(backing.SceneObject, "SetActive", false);
            ui.pausePanel.OnHide.AddPersistentCall(backing.SceneObject, "SetActive", true);
        }
    }

    // ---- HUD ----

    /// <summary>The HUD; returns its Ink panels.</summary>
    private static UiImage[] Hud(UiRect screen, UIManager ui, MenuActions actions)
    {
        var hud = UiRect.Create("HUD", screen, Vector2.Zero);
        hud.Stretch();
        ui.hud = hud.SceneObject;

        // Ink panels under the counters and the stars keep them readable over any ground or sky.
        var panels = new[]
        {
            Backing(hud, "CountersPanel", new Vector2(0f, 1f), new Vector2(110f, -120f), new Vector2(196f, 224f)),
            Backing(hud, "StarsPanel", new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(208f, 72f)),
        };

        Icon(hud, "BubbleIcon", _art.Bubble, new Vector2(0f, 1f), new Vector2(48f, -44f), 56f);
        ui.bubbles = Number(hud, "Bubbles", new Vector2(84f, -44f));
        Icon(hud, "LifeIcon", _art.Life, new Vector2(0f, 1f), new Vector2(48f, -104f), 52f);
        ui.lives = Number(hud, "Lives", new Vector2(84f, -104f));

        var gauge = Element("JetpackGauge", hud, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(48f, -188f), new Vector2(26f, 80f));
        var frame = gauge.SceneObject.AddComponent<UiImage>();
        frame.Sprite = _art.Gauge;
        frame.RaycastTarget = false;
        var fill = Element("Fill", gauge, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f)).SceneObject.AddComponent<UiImage>();
        // White, so the gauge's own green, orange and red tints show as they are.
        fill.Sprite = Sprite.Create(TextureGenerator.Solid(4, 4, Color.white, "ui_gauge_fill"));
        fill.Type = UiImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        fill.RaycastTarget = false;
        ui.jetpackGauge = fill;

        var stars = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            var position = new Vector2(-64f + 64f * i, -44f);
            Icon(hud, "StarSlot" + i, _art.StarSlot, new Vector2(0.5f, 1f), position, 52f);
            stars[i] = Icon(hud, "Star" + i, _art.Star, new Vector2(0.5f, 1f), position, 52f).UiRect;
            stars[i].SceneObject.SetActive(false);
        }
        ui.stars = stars;

        var map = Icon(hud, "MapButton", _art.Map, new Vector2(1f, 1f), new Vector2(-60f, -60f), 84f);
        map.RaycastTarget = true;
        map.AddComponent<UIRaycastMask>();
        var mapButton = map.AddComponent<UiButton>();
        // Clicking the map button must not take the selection, or the pad's A would press it again.
        mapButton.Navigation = new UiNavigation { Mode = NavigationMode.None };
        mapButton.Colors = Tints(Color.white);
        mapButton.OnClick.AddPersistentCall(actions, nameof(MenuActions.OpenMap));
        ui.mapButton = mapButton;
        ui.mapSprite = _art.MapOpen;
        var newMap = Icon(map.UiRect, "NewMap", _art.NewMap, new Vector2(1f, 1f), new Vector2(-10f, -10f), 26f);
        newMap.SceneObject.SetActive(false);
        ui.newMap = newMap.SceneObject;

        var bomb = Icon(hud, "ui_bombHUD", _art.Bomb, new Vector2(1f, 1f), new Vector2(-60f, -150f), 56f);
        // Shown by the player's bomb stock; the object stays active so the stock can find it by name.
        bomb.Enabled = false;
        return panels;
    }

    /// <summary>A see-through Ink panel drawn under the HUD's icons and counters.</summary>
    private static UiImage Backing(UiRect parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Element(name, parent, anchor, anchor, position, size).SceneObject.AddComponent<UiImage>();
        image.Sprite = _art.InkPanel;
        image.Type = UiImageType.Sliced;
        image.Color = new Color(1f, 1f, 1f, HudPanelAlpha);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Opacity of the HUD's Ink panels: whole, so nothing of the world (a plank, a flier, embers) shows
    /// through them as if it were drawn over the counters and stars.
    /// </summary>
    public const float HudPanelAlpha = 1f;

    private static UiImage Icon(UiRect parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var image = Element(name, parent, anchor, anchor, position, new Vector2(size, size)).SceneObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static UiText Number(UiRect parent, string name, Vector2 position)
    {
        var rect = Element(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(120f, 44f));
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = position;
        var text = rect.SceneObject.AddComponent<UiText>();
        text.Font = GameFonts.Text;
        text.Text = "0";
        text.FontSize = 34f;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Palette.Bone;
        text.RaycastTarget = false;
        return text;
    }

    // ---- touch buttons ----

    private static UITouchArea[] TouchButtons(UiRect parent)
    {
        var left = Touch<UITouchArea>(parent, "TouchLeft", new Vector2(0f, 0f), new Vector2(110f, 110f), 150f, _art.Left, null);
        var right = Touch<UITouchArea>(parent, "TouchRight", new Vector2(0f, 0f), new Vector2(280f, 110f), 150f, _art.Right, null);
        var jump = Touch<UITouchArea>(parent, "TouchJump", new Vector2(1f, 0f), new Vector2(-110f, 110f), 150f, _art.For(A.Jump), new[] { A.Jump, A.TakeOff });
        var attack = Touch<UITouchArea>(parent, "TouchAttack", new Vector2(1f, 0f), new Vector2(-280f, 110f), 150f, _art.For(A.Attack), new[] { A.Attack, A.ThrowBubble, A.ClimbDown, A.Land });
        var context = Touch<UITouchInteract>(parent, "TouchContext", new Vector2(1f, 0f), new Vector2(-195f, 270f), 120f, _art.For(A.Interact),
            new[] { A.Interact, A.EnterPipe, A.EnterLander, A.ExitLander, A.Satellite, A.SwitchPlayerAstronaut, A.SwitchPlayerKitten, A.ReleaseRope });
        jump.TouchActionId = A.Jump;
        attack.TouchActionId = A.Attack;
        ActionPrompt(context);
        // The context button hides until something asks for it.
        context.Get<UiImage>()!.Enabled = false;
        context.SceneObject.SetActive(false);
        return new UITouchArea[] { left, right, jump, attack, context };
    }

    /// <summary>Where the action prompt's right end sits from the context button's left edge, reference pixels.</summary>
    public static readonly Vector2 ActionPromptOffset = new(-110f, -210f);

    /// <summary>
    /// The words of the context button's action on an Ink panel, with the key that does it on the
    /// keyboard or pad: along the screen's bottom edge left of the button, between the touch buttons'
    /// two groups and well below the player, so it never hides the floor the player walks on.
    /// </summary>
    private static void ActionPrompt(UITouchInteract context)
    {
        var rect = Element("ActionPrompt", context.UiRectOf(), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), ActionPromptOffset, new Vector2(480f, 60f));
        rect.Pivot = new Vector2(1f, 0.5f);
        rect.AnchoredPosition = ActionPromptOffset;
        var back = rect.SceneObject.AddComponent<UiImage>();
        back.Sprite = _art.InkPanel;
        back.Type = UiImageType.Sliced;
        back.Color = new Color(1f, 1f, 1f, HudPanelAlpha);
        back.RaycastTarget = false;
        // Shown with a mouse and keyboard too, where the touch buttons' group is invisible.
        var group = rect.SceneObject.AddComponent<UiCanvasGroup>();
        group.IgnoreParentGroups = true;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var cap = Element("Key", rect, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(52f, 44f));
        var capImage = cap.SceneObject.AddComponent<UiImage>();
        capImage.Sprite = _art.Button;
        capImage.Type = UiImageType.Sliced;
        capImage.RaycastTarget = false;
        var key = Label(cap, "KeyName", null, "E", 24f, TextAnchor.MiddleCenter, Palette.Ink);
        key.UiRect.Stretch();
        key.Wrap = false;

        var words = Label(rect, "Words", null, "", 24f, TextAnchor.MiddleLeft, Palette.Bone);
        words.UiRect.Place(Vector2.Zero, Vector2.One, new Vector2(36f, 0f), new Vector2(-88f, 0f));
        words.Wrap = false;

        var prompt = rect.SceneObject.AddComponent<UIActionPrompt>();
        prompt.owner = context;
        prompt.words = words;
        prompt.keyName = key;
        prompt.keyCap = cap;
        prompt.keyboardKey = "E";
        prompt.gamepadKey = "RB";
    }

    private static T Touch<T>(UiRect parent, string name, Vector2 anchor, Vector2 position, float size, UiArt.ActionSprites look, A[]? table) where T : UITouchArea, new()
    {
        var rect = Element(name, parent, anchor, anchor, position, new Vector2(size, size));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = look.Default;
        image.PreserveAspect = true;
        rect.SceneObject.AddComponent<UIRaycastMask>();
        var button = rect.SceneObject.AddComponent<T>();
        button.pressedSprite = look.Pressed;
        var graphic = rect.SceneObject.AddComponent<UIContextGraphic>();
        graphic.additionalGraphics = new[] { new UIContextGraphic.UIGraphic { targetGraphic = image, gamepadSprite = look.Gamepad } };
        if (table != null)
            button.touchActions = table.Select(id => new UITouchAction { actionId = id, defaultSprite = _art.For(id).Default, pressedSprite = _art.For(id).Pressed }).ToArray();
        return button;
    }

    // ---- panels ----

    /// <summary>A panel: a framed image with a <see cref="UIPanel"/>, built active so that it starts (and hides) with the scene.</summary>
    internal static UIPanel Panel(UiRect parent, string name, UIPanel.UISide side, Vector2 position, Vector2 size, bool stretch = false, bool startActive = false)
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        if (stretch) rect.Stretch();
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = _art.Panel;
        image.Type = UiImageType.Sliced;
        var panel = rect.SceneObject.AddComponent<UIPanel>();
        panel.side = side;
        panel.stateAtStart = startActive ? UIPanel.UIState.Active : UIPanel.UIState.Inactive;
        return panel;
    }

    /// <summary>A tutorial or message panel: a title, a text and OK, which closes it and is selected when it shows.</summary>
    private static UIPanel Message(UiRect screen, string name, UIPanel.UISide side, string key)
    {
        var panel = Panel(screen, name, side, new Vector2(0f, 20f), new Vector2(700f, 330f));
        var rect = panel.UiRectOf();
        Label(rect, "Title", key + ".title", LocalizationTables.English(key + ".title"), 34f, TextAnchor.MiddleCenter, Palette.Gold)
            .UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), new Vector2(-60f, 50f));
        Label(rect, "Text", key + ".text", LocalizationTables.English(key + ".text"), 22f, TextAnchor.UpperCenter, Palette.Bone)
            .UiRect.Place(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 10f), new Vector2(-80f, -170f));
        var ok = Button(rect, "OK", "button.ok", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(200f, 60f));
        ok.OnClick.AddPersistentCall(panel, nameof(UIPanel.Activate), false);
        panel.OnShow.AddPersistentCall(panel, nameof(UIPanel.SetSelectedObject), ok.SceneObject);
        return panel;
    }

    private static UIPanel AdsPanel(UiRect screen)
    {
        var panel = Panel(screen, "AdsPanel", UIPanel.UISide.Bottom, new Vector2(0f, -170f), new Vector2(640f, 260f));
        var rect = panel.UiRectOf();
        Label(rect, "Title", "ads.title", LocalizationTables.English("ads.title"), 30f, TextAnchor.MiddleCenter, Palette.Gold)
            .UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -40f), new Vector2(-60f, 44f));
        Label(rect, "Text", "ads.text", LocalizationTables.English("ads.text"), 22f, TextAnchor.UpperCenter, Palette.Bone)
            .UiRect.Place(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 10f), new Vector2(-60f, -150f));
        NoVideo(rect, new Vector2(0f, 94f));
        var watch = Button(rect, "Watch", "ads.watch", new Vector2(0.5f, 0f), new Vector2(-130f, 48f), new Vector2(220f, 56f));
        watch.AddComponent<RewardedAdButton>();
        var no = Button(rect, "NoThanks", "ads.no", new Vector2(0.5f, 0f), new Vector2(130f, 48f), new Vector2(220f, 56f));
        no.OnClick.AddPersistentCall(panel, nameof(UIPanel.Activate), false);
        panel.OnShow.AddPersistentCall(panel, nameof(UIPanel.SetSelectedObject), watch.SceneObject);
        return panel;
    }

    private static UIPanel GameOverPanel(UiRect screen)
    {
        var panel = Panel(screen, "GameOverPanel", UIPanel.UISide.Top, new Vector2(0f, 20f), new Vector2(600f, 300f));
        var rect = panel.UiRectOf();
        Label(rect, "Title", "gameover.title", LocalizationTables.English("gameover.title"), 46f, TextAnchor.MiddleCenter, Palette.Flame)
            .UiRect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -60f), new Vector2(-60f, 64f));
        Label(rect, "Text", "gameover.text", LocalizationTables.English("gameover.text"), 24f, TextAnchor.MiddleCenter, Palette.Bone)
            .UiRect.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(-60f, 40f));
        NoVideo(rect, new Vector2(0f, 106f));
        var proceed = Button(rect, "Continue", "gameover.continue", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(240f, 60f));
        proceed.AddComponent<RewardedAdButton>();
        panel.OnShow.AddPersistentCall(panel, nameof(UIPanel.SetSelectedObject), proceed.SceneObject);
        return panel;
    }

    /// <summary>The hidden line that says no video could be shown; a failed reward shows it.</summary>
    private static void NoVideo(UiRect panel, Vector2 position)
    {
        var label = Label(panel, "NoVideo", NoVideoKey, LocalizationTables.English(NoVideoKey), 19f, TextAnchor.MiddleCenter, Palette.Flame);
        label.UiRect.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), position, new Vector2(-60f, 30f));
        label.SceneObject.SetActive(false);
    }

    public const string NoVideoKey = "ADS_NO_VIDEO";

    /// <summary>
    /// Wires the two reward buttons and the analytics events to the managers built after the canvas:
    /// Continue on game over gives three lives back and closes the panel, Watch on the ads panel
    /// refills bubbles and hides it; a failed video shows the no-video line and the panel stays.
    /// </summary>
    public static void WireServices(UIManager ui, WorldManager world, AdsManager ads)
    {
        if (ui.gameOverPanel != null)
        {
            var panel = ui.gameOverPanel;
            var noVideo = panel.Transform.Find("NoVideo")!.SceneObject;
            var button = panel.Transform.Find("Continue")!.Get<RewardedAdButton>()!;
            panel.OnShow.AddPersistentCall(noVideo, "SetActive", false);
            panel.OnShow.AddPersistentCall(ads, nameof(AdsManager.AnalyticsEvent), "game_over");
            button.onAdsFinished.AddPersistentCall(noVideo, "SetActive", false);
            button.onAdsFinished.AddPersistentCall(world, nameof(WorldManager.SpawnGameOverReward));
            button.onAdsFinished.AddPersistentCall(ui, nameof(UIManager.ClosePanel), (int)UIManager.UIPanelType.GameOver);
            button.onAdsFinished.AddPersistentCall(ads, nameof(AdsManager.AnalyticsEvent), "reward");
            button.onAdsFailed.AddPersistentCall(noVideo, "SetActive", true);
        }
        if (ui.adsPanel != null)
        {
            var panel = ui.adsPanel;
            var noVideo = panel.Transform.Find("NoVideo")!.SceneObject;
            var button = panel.Transform.Find("Watch")!.Get<RewardedAdButton>()!;
            panel.OnShow.AddPersistentCall(noVideo, "SetActive", false);
            button.onAdsFinished.AddPersistentCall(world, nameof(WorldManager.SpawnAdsReward));
            button.onAdsFinished.AddPersistentCall(panel, nameof(UIPanel.Activate), false);
            button.onAdsFinished.AddPersistentCall(ads, nameof(AdsManager.AnalyticsEvent), "reward");
            button.onAdsFailed.AddPersistentCall(noVideo, "SetActive", true);
        }
    }

    private static UIPanel RadarPanel(UiRect screen, UIManager ui)
    {
        var panel = Panel(screen, "RadarPanel", UIPanel.UISide.Right, Vector2.Zero, new Vector2(170f, 170f));
        var rect = panel.UiRectOf();
        rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-110f, -250f), new Vector2(170f, 170f));
        var image = panel.Get<UiImage>()!;
        image.Sprite = _art.Radar;
        image.Type = UiImageType.Simple;
        image.Color = Color.white;
        image.RaycastTarget = false;
        var radar = panel.AddComponent<Radar>();
        radar.sweepImage = Icon(rect, "Sweep", _art.RadarSweep, new Vector2(0.5f, 0.5f), Vector2.Zero, 170f);
        radar.sweepSpeed = 90f;
        var marker = Icon(rect, "TargetMarker", _art.RadarMarker, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), 20f);
        ui.radarPOI = marker.AddComponent<PointOfInterest>();
        // The marker stays inside the dish: up to 10 universe units out, 6.5 pixels each.
        ui.radarPOI.displayOffset = new Vector2(6.5f, 6.5f);
        return panel;
    }

    // ---- building blocks ----

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    internal static UiRect Element(string name, UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = UiRect.Create(name, parent, size);
        rect.Place(anchorMin, anchorMax, position, size);
        return rect;
    }

    internal static void Place(this UiRect rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    internal static UiRect UiRectOf(this Component c) => c.Get<UiRect>()!;

    /// <summary>A text label; with a key it follows the language.</summary>
    internal static UiText Label(UiRect parent, string name, string? key, string text, float size, TextAnchor alignment, Color color)
    {
        var label = UiRect.Create(name, parent, new Vector2(200f, size * 1.5f)).SceneObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.RaycastTarget = false;
        label.Wrap = true;
        label.Font = GameFonts.Text;
        if (key != null) label.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>A menu button with a localized label that shifts down a little while pressed.</summary>
    internal static UIButton Button(UiRect parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Element(name, parent, anchor, anchor, position, size);
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = _art.Button;
        image.Type = UiImageType.Sliced;
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.Colors = Tints(Palette.Dusk);
        var label = Label(rect, "Label", key, LocalizationTables.English(key), Math.Min(26f, size.y * 0.42f), TextAnchor.MiddleCenter, Palette.Bone);
        label.UiRect.Stretch();
        label.UiRect.SizeDelta = new Vector2(-16f, 0f);
        var face = label.SceneObject.AddComponent<UiImage>();
        face.Enabled = false;
        button.additionalGraphics = new[] { new UIButton.UIButtonGraphic { targetGraphic = face, pressedOffset = new Vector2(0f, -3f) } };
        return button;
    }

    /// <summary>The state tints of a control: its colour at rest, lighter under the pointer, darker pressed, Haze when selected.</summary>
    internal static UiColorBlock Tints(Color normal)
    {
        var c = UiColorBlock.Default;
        c.Normal = normal;
        c.Highlighted = Color.Lerp(normal, Palette.Lilac, 0.35f);
        c.Pressed = Color.Lerp(normal, Palette.Ink, 0.4f);
        c.Selected = Palette.Haze;
        c.Disabled = Color.Lerp(normal, Palette.Ink, 0.6f);
        return c;
    }

    internal static UiArt Art => _art;
}
