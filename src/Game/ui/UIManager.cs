using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The HUD and the panel stack. Lives on the bootstrap scene; its object carries the player's
/// settings in the "Preload" save. What stands here is the panel stack with its pause, the panels by
/// type, the back action, the stored HUD counts and the gamepad flag; the HUD's drawing, flashes,
/// touch buttons and settings record are not built yet.
/// </summary>
public partial class UIManager : Behaviour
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

    // ---- panels (scene data) ----

    public UIPanel? tutorialPanel;
    public UIPanel? pausePanel;
    public UIPanel? satellitePanel;
    public UIPanel? landerTutorialPanel;
    public UIPanel? satelliteTutorialPanel;
    public UIPanel? gameOverPanel;

    /// <summary>The input-blocking panel: never on the stack; while its object is active game input is refused.</summary>
    public UIPanel? blockInputPanel;

    /// <summary>The HUD's new-map indicator.</summary>
    public SceneObject? newMap;

    // ---- state ----

    /// <summary>The life count last shown.</summary>
    public int lifeCount;

    /// <summary>The bubble count last shown.</summary>
    public int bubbleCount;

    /// <summary>The last value heard on "UseGamepad".</summary>
    public bool gamepadInput = true;

    private readonly List<UIPanel> _panelStack = new();

    public static UIManager? Instance => Singleton<UIManager>.Instance;

    /// <summary>The stopping panels now shown, oldest first. While it is not empty the game is paused and game input refused.</summary>
    public IReadOnlyList<UIPanel> PanelStack => _panelStack;

    protected internal override void OnCreate()
    {
        if (!Singleton<UIManager>.Register(this)) return;
        // The block-input panel is never on the stack and never pauses.
        foreach (var panel in new[] { tutorialPanel, landerTutorialPanel, satelliteTutorialPanel, satellitePanel, pausePanel, gameOverPanel })
        {
            if (panel == null) continue;
            panel.OnShow += OnShowPanel;
            panel.OnHide += OnHidePanel;
        }
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener<bool>(SceneObject, "UniverseMap", OnUniverseMap);
        Messenger.AddListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener<bool>(SceneObject, "UniverseMap", OnUniverseMap);
        Messenger.RemoveListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);
    }

    protected internal override void OnDestroyed() => Singleton<UIManager>.Unregister(this);

    // ---- panels ----

    /// <summary>Shows the panel of that type; unknown types and missing panels are ignored.</summary>
    public void OpenPanel(UIPanelType panelType)
    {
        var panel = PanelOf(panelType);
        if (panel != null) panel.Activate(true);
    }

    /// <summary>Hides the panel of that type; unknown types and missing panels are ignored.</summary>
    public void ClosePanel(UIPanelType panelType)
    {
        var panel = PanelOf(panelType);
        if (panel != null) panel.Activate(false);
    }

    /// <summary>
    /// The back action. With no panel shown: closes the universe map when it is open, else shows
    /// the pause panel. With the pause or satellite panel on top: hides it.
    /// </summary>
    public void OnEscape()
    {
        if (_panelStack.Count == 0)
        {
            var gm = GameManager.Instance;
            if (gm != null && gm.isUniverseMapOpen) gm.OpenUniverseMap();
            else OpenPanel(UIPanelType.Pause);
            return;
        }
        var top = _panelStack[^1];
        if (top == pausePanel || top == satellitePanel) top.Activate(false);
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
    private void OnShowPanel(UIPanel panel)
    {
        if (_panelStack.Contains(panel)) return;
        _panelStack.Add(panel);
        var gm = GameManager.Instance;
        if (_panelStack.Count == 1 && gm != null) gm.PauseGame(true);
    }

    /// <summary>The last panel leaving the stack resumes the game.</summary>
    private void OnHidePanel(UIPanel panel)
    {
        if (!_panelStack.Remove(panel)) return;
        var gm = GameManager.Instance;
        if (_panelStack.Count == 0 && gm != null) gm.PauseGame(false);
    }

    // ---- HUD counters ----

    /// <summary>Stores the life count, without flash or sound.</summary>
    public void initLifeCount(int life) => lifeCount = life;

    /// <summary>Stores the bubble count, without flash or sound.</summary>
    public void InitBubbleCount(int bubble) => bubbleCount = bubble;

    /// <summary>Stores the life count to show.</summary>
    public void SetLifeCount(int life) => lifeCount = life;

    /// <summary>Stores the bubble count to show.</summary>
    public void SetBubbleCount(int bubble) => bubbleCount = bubble;

    // ---- messages ----

    /// <summary>The universe map opened (true) or closed (false): the new-map indicator goes.</summary>
    public void OnUniverseMap(bool active)
    {
        if (newMap != null) newMap.SetActive(false);
    }

    public void OnUseGamepad(bool active) => gamepadInput = active;
}
