using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The game's screen interface, on the bootstrap scene: the HUD (bubbles, lives, stars, the map
/// button, the jetpack gauge), the ten sliding panels, the panel stack that pauses the game while a
/// stopping panel shows, the back action, the touch buttons and their layout, and the player's
/// settings record (touch layout and language) in the "Preload" save.
/// </summary>
public partial class UIManager : Behaviour, IGameSerializable
{
    public enum UIPanelType
    {
        Tutorial = 0,
        Pause = 1,
        Satellite = 2,
        LanderTutorial = 3,
        SatelliteTutorial = 4,
        GameOver = 5,
        BlockInput = 6,
        Count = 7,
    }

    /// <summary>The UI event system whose selection <see cref="SetSelectedObject"/> sets.</summary>
    public UiEventSystem? eventSystem;

    /// <summary>The HUD star icons, in display order.</summary>
    public UiRect[] stars = Array.Empty<UiRect>();

    /// <summary>The bubble counter.</summary>
    public UiText? bubbles;

    /// <summary>The life counter.</summary>
    public UiText? lives;

    /// <summary>The on-screen touch buttons: 0 left, 1 right, 2 jump / take off, 3 attack / land, 4 the context button.</summary>
    public UITouchArea[] touchArea = Array.Empty<UITouchArea>();

    // ---- panels (scene data) ----

    /// <summary>The input-blocking panel: never on the stack; while its object is active game input is refused.</summary>
    public UIPanel? blockInputPanel;
    public UIPanel? tutorialPanel;
    public UIPanel? landerTutorialPanel;
    public UIPanel? satelliteTutorialPanel;
    public UIPanel? satellitePanel;
    public UIPanel? pausePanel;

    /// <summary>The panel holding the touch buttons; hidden while the universe map is open.</summary>
    public UIPanel? inputPanel;

    /// <summary>The HUD radar, shown while the player flies the lander.</summary>
    public UIPanel? radarPanel;
    public UIPanel? adsPanel;
    public UIPanel? gameOverPanel;

    /// <summary>The HUD radar's marker of the target world system (moved by the game manager).</summary>
    public PointOfInterest? radarPOI;

    /// <summary>The button that opens the universe map.</summary>
    public UiButton? mapButton;

    /// <summary>Shown on the map button while the map is open.</summary>
    public Sprite? mapSprite;

    /// <summary>The HUD's new-map indicator.</summary>
    public SceneObject? newMap;

    // ---- state ----

    [NotStored] public List<UIPanel> panelStack = new();

    /// <summary>The life count last shown.</summary>
    public int lifeCount;

    /// <summary>The bubble count last shown.</summary>
    public int bubbleCount;

    [NotStored] public RoutineHandle? bubbleRoutine;
    [NotStored] public RoutineHandle? lifeRoutine;

    /// <summary>The current touch-button layout: one anchored position per button.</summary>
    [NotStored] public Vector2[] touchAreaAnchorPositions = Array.Empty<Vector2>();

    /// <summary>The current touch-button scale.</summary>
    public float touchAreaScale = 1f;

    /// <summary>The layout as authored, captured when the manager is created.</summary>
    [NotStored] public Vector2[] touchAreaAnchorResetPositions = Array.Empty<Vector2>();

    /// <summary>The last value heard on "UseGamepad".</summary>
    public bool gamepadInput = true;

    /// <summary>The HUD's jetpack gauge, a filled image showing the player's remaining flight.</summary>
    public UiImage? jetpackGauge;

    /// <summary>The HUD's root: the counters, the gauge, the stars and the map button.</summary>
    public SceneObject? hud;

    /// <summary>Shows or hides the whole HUD at once (the level editor hides it while it is open, the opening cinematic while it plays).</summary>
    public void SetHudVisible(bool visible)
    {
        if (hud != null) hud.SetActive(visible);
    }

    public static UIManager? Instance => Singleton<UIManager>.Instance;

    /// <summary>The stopping panels now shown, oldest first. While it is not empty the game is paused and game input refused.</summary>
    public IReadOnlyList<UIPanel> PanelStack => panelStack;

    protected internal override void OnCreate()
    {
        if (!Singleton<UIManager>.Register(this)) return;
        // The block-input, input, radar and ads panels are never on the stack and never pause.
        foreach (var panel in new[] { tutorialPanel, landerTutorialPanel, satelliteTutorialPanel, satellitePanel, pausePanel, gameOverPanel })
        {
            if (panel == null) continue;
            panel.OnShow.AddListener(OnShowPanel);
            panel.OnHide.AddListener(OnHidePanel);
        }
        touchAreaAnchorPositions = new Vector2[touchArea.Length];
        touchAreaAnchorResetPositions = new Vector2[touchArea.Length];
        for (int i = 0; i < touchArea.Length; i++)
        {
            var rect = touchArea[i] == null ? null : touchArea[i].Get<UiRect>();
            var p = rect == null ? Vector2.Zero : rect.AnchoredPosition;
            touchAreaAnchorPositions[i] = p;
            touchAreaAnchorResetPositions[i] = p;
        }
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener<bool>(SceneObject, "LanderControl", OnLanderControl);
        Messenger.AddListener<bool>(SceneObject, "UniverseMap", OnUniverseMap);
        Messenger.AddListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);
        Scenes.Loaded += OnSceneLoaded;
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener<bool>(SceneObject, "LanderControl", OnLanderControl);
        Messenger.RemoveListener<bool>(SceneObject, "UniverseMap", OnUniverseMap);
        Messenger.RemoveListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);
        Scenes.Loaded -= OnSceneLoaded;
    }

    protected internal override void OnDestroyed() => Singleton<UIManager>.Unregister(this);

    protected internal override void OnFrame()
    {
        UpdateJetpackGauge();
        UpdateTouchVisibility();
    }

    /// <summary>The frame in which the last stopping panel left the stack (game buttons of that frame belonged to the menu).</summary>
    [NotStored] public int panelStackEmptiedFrame = -1;

    /// <summary>True in the frame in which the stack became empty: a press that closed the menu is not also a game press.</summary>
    public bool PanelStackEmptiedThisFrame => panelStackEmptiedFrame == Clock.FrameCount;

    /// <summary>The touch buttons show and take hits only in the touch modes; with a mouse their group is invisible.</summary>
    private void UpdateTouchVisibility()
    {
        if (inputPanel == null) return;
        var group = inputPanel.Get<UiCanvasGroup>();
        if (group == null) return;
        bool touch = Input.Mode != InputMode.Mouse;
        group.Alpha = touch ? 1f : 0f;
        group.BlocksRaycasts = touch;
        group.Interactable = touch;
    }

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (focused) ToggleAutoRotation();
    }

    // ---- panels ----

    /// <summary>Shows the panel of that type; unknown types and missing panels are ignored.</summary>
    public void OpenPanel(UIPanelType panelType)
    {
        var panel = PanelOf(panelType);
        if (panel != null) panel.Activate(true);
    }

    /// <summary>The by-name form for scene data: "Tutorial", "Lander", "Pause", "GameOver" and "BlockInput".</summary>
    [Bindable]
    public void OpenPanel(string panel)
    {
        switch (panel)
        {
            case "Tutorial": OpenPanel(UIPanelType.Tutorial); break;
            case "Lander": OpenPanel(UIPanelType.LanderTutorial); break;
            case "Pause": OpenPanel(UIPanelType.Pause); break;
            case "GameOver": OpenPanel(UIPanelType.GameOver); break;
            case "BlockInput": OpenPanel(UIPanelType.BlockInput); break;
        }
    }

    /// <summary>Hides the panel of that type; unknown types and missing panels are ignored.</summary>
    [Bindable]
    public void ClosePanel(UIPanelType panelType)
    {
        var panel = PanelOf(panelType);
        if (panel != null) panel.Activate(false);
    }

    /// <summary>
    /// The back action. With no panel shown: closes the universe map when it is open, else shows the
    /// pause panel. With the pause panel on top: lets the pause menu close a sub-page first, else hides
    /// it. With the satellite panel on top: hides it. Any other panel on top stays.
    /// </summary>
    [Bindable]
    public void OnEscape()
    {
        if (panelStack.Count == 0)
        {
            var gm = GameManager.Instance;
            if (gm != null && gm.isUniverseMapOpen) gm.OpenUniverseMap();
            else if (pausePanel != null) pausePanel.Activate(true);
            return;
        }
        var top = panelStack[^1];
        if (top == pausePanel)
        {
            var pause = top.Get<UIPause>();
            if (pause == null || !pause.OnEscape()) top.Activate(false);
        }
        else if (top == satellitePanel)
        {
            top.Activate(false);
        }
    }

    private UIPanel? PanelOf(UIPanelType type) => type switch
    {
        UIPanelType.Tutorial => tutorialPanel,
        UIPanelType.Pause => pausePanel,
        UIPanelType.Satellite => satellitePanel,
        UIPanelType.LanderTutorial => landerTutorialPanel,
        UIPanelType.SatelliteTutorial => satelliteTutorialPanel,
        UIPanelType.GameOver => gameOverPanel,
        UIPanelType.BlockInput => blockInputPanel,
        _ => null,
    };

    /// <summary>The first panel joining the empty stack pauses the game (one pause for the whole stack).</summary>
    public void OnShowPanel(UIPanel panel)
    {
        int before = panelStack.Count;
        if (!panelStack.Contains(panel)) panelStack.Add(panel);
        var gm = GameManager.Instance;
        if (before == 0 && panelStack.Count > 0 && gm != null) gm.PauseGame(true);
    }

    /// <summary>The last panel leaving the stack resumes the game.</summary>
    public void OnHidePanel(UIPanel panel)
    {
        int before = panelStack.Count;
        panelStack.Remove(panel);
        var gm = GameManager.Instance;
        if (before == 0 || panelStack.Count > 0) return;
        panelStackEmptiedFrame = Clock.FrameCount;
        // Nothing stays selected behind a closed menu, so the pad's A and Enter reach only the game.
        var system = eventSystem != null ? eventSystem : UiEventSystem.Current;
        if (system != null) system.SetSelected(null);
        if (gm != null) gm.PauseGame(false);
    }

    /// <summary>Selects <paramref name="go"/> in the UI event system and tells its control it was selected.</summary>
    [Bindable]
    public void SetSelectedObject(SceneObject go)
    {
        var system = eventSystem != null ? eventSystem : UiEventSystem.Current;
        if (system == null) return;
        system.SetSelected(null);
        system.SetSelected(go);
        var selectable = go.OrNull()?.Get<UiSelectable>();
        if (selectable != null) selectable.OnSelect(new UiEventData());
    }

    // ---- messages ----

    /// <summary>Boarding the lander puts the lander actions on slots 2 and 3 and shows the radar; leaving it, the walking ones.</summary>
    public void OnLanderControl(bool control)
    {
        if (control)
        {
            SetSlotAction(2, UITouchAction.TouchActionId.TakeOff);
            SetSlotAction(3, UITouchAction.TouchActionId.Land);
            if (radarPanel != null) radarPanel.Activate(true);
        }
        else
        {
            SetSlotAction(2, UITouchAction.TouchActionId.Jump);
            SetSlotAction(3, AttackAction());
            if (radarPanel != null) radarPanel.Activate(false);
        }
    }

    /// <summary>
    /// The universe map opened (true) or started closing (false): the touch buttons hide while it is
    /// open, the new-map indicator goes, the map button shows its open sprite, and the map's star
    /// displays and you-are-here marker follow.
    /// </summary>
    public void OnUniverseMap(bool active)
    {
        if (inputPanel != null) inputPanel.Activate(!active);
        if (newMap != null) newMap.SetActive(false);
        if (mapButton != null)
        {
            var image = mapButton.Get<UiImage>();
            if (image != null) image.OverrideSprite = active ? mapSprite : null;
        }
        var universe = UniverseManager.Instance;
        if (universe != null) universe.OnUniverseMap(active);
    }

    public void OnUseGamepad(bool active) => gamepadInput = active;

    /// <summary>A scene finished loading: the star icons refresh once the player is near the current world system.</summary>
    public void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (SceneObject.ActiveInHierarchy) RunRoutine(UpdateUI());
    }

    // ---- screen rotation ----

    /// <summary>Follows the device's automatic-rotation setting: on, every orientation; off, landscape left.</summary>
    public void ToggleAutoRotation()
    {
        bool on = DeviceAutoRotationIsOn();
        Engine.Platform.Screen.AutorotateToPortrait = on;
        Engine.Platform.Screen.AutorotateToPortraitUpsideDown = on;
        Engine.Platform.Screen.AutorotateToLandscapeLeft = on;
        Engine.Platform.Screen.AutorotateToLandscapeRight = on;
        Engine.Platform.Screen.Orientation = on ? Engine.Platform.ScreenOrientation.AutoRotation : Engine.Platform.ScreenOrientation.LandscapeLeft;
    }

    /// <summary>True when the device's "accelerometer_rotation" system setting is 1.</summary>
    public bool DeviceAutoRotationIsOn() => PlatformServices.Bridge.GetSystemInt("accelerometer_rotation") == 1;
}
