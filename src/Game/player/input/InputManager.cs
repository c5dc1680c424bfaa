using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Player;

/// <summary>
/// Turns raw pointer input into one gesture state shared by the game (taps, double taps, drags,
/// pinches), measures zoom input, notices whether a gamepad is in use, and answers the game's
/// button and axis queries only while the game accepts input. Lives on the bootstrap scene and
/// runs on the unscaled clock, so it works while the game is paused.
/// </summary>
[ExecutionOrder(-100)]
public class InputManager : Behaviour
{
    public enum Tap
    {
        None = 0,
        Single = 1,
        Double = 2,
        Moved = 3,
        Multiple = 4,
    }

    /// <summary>Two presses closer than this (unscaled seconds) make a double tap with the mouse.</summary>
    public const float DoubleTapTime = 0.3f;

    /// <summary>Seconds between two gamepad checks, once a gamepad button was pressed.</summary>
    public const float GamepadCheckPeriod = 2f;

    /// <summary>The wheel's zoom factor in mouse mode.</summary>
    public const float WheelZoomScale = 10f;

    // ---- gesture (screen pixels, unscaled seconds) ----

    public Vector2 tapPosition;
    public Vector2 tapBeginPosition;

    /// <summary>Pointer movement of the current frame.</summary>
    public Vector2 tapDeltaPosition;

    public Tap tap;

    /// <summary>Time of the last press.</summary>
    public float tapTime;

    /// <summary>Time at which the last gesture ended.</summary>
    public float noneTime;

    /// <summary>The two finger positions of the previous two-finger frame; null after a frame without a pinch.</summary>
    public Vector2[]? zoomPositions;

    /// <summary>Zoom input of the frame: 10 × the wheel with a mouse, the change of the finger distance (pixels) while pinching.</summary>
    public float zoomOffset;

    // ---- gamepad ----

    /// <summary>The result of the last gamepad check; empty until the first.</summary>
    public bool? hasGamepad;

    /// <summary>A button a gamepad can produce was pressed and not yet accounted for by a check that found no gamepad.</summary>
    public bool hasGamePadButtonPressed;

    /// <summary>Seconds accumulated since the last gamepad check.</summary>
    public float checkGamepadTime;

    public static InputManager? Instance => Singleton<InputManager>.Instance;

    protected internal override void OnCreate() => Singleton<InputManager>.Register(this);

    protected internal override void OnDestroyed() => Singleton<InputManager>.Unregister(this);

    // ---- gated queries ----

    /// <summary>False while the universe map is open, while the input-blocking panel is shown, or while a panel is on the stack.</summary>
    public bool IsGameInputAllowed()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.isUniverseMapOpen) return false;
        var ui = UIManager.Instance;
        if (ui == null) return true;
        if (ui.blockInputPanel != null && ui.blockInputPanel.SceneObject.ActiveInHierarchy) return false;
        return ui.PanelStack.Count == 0 && !ui.PanelStackEmptiedThisFrame;
    }

    public bool GetButton(string buttonName) => IsGameInputAllowed() && Input.Button(buttonName);

    public bool GetButtonDown(string buttonName) => IsGameInputAllowed() && Input.ButtonPressed(buttonName);

    public bool GetButtonUp(string buttonName) => IsGameInputAllowed() && Input.ButtonReleased(buttonName);

    public float GetAxis(string axisName) => IsGameInputAllowed() ? Input.Axis(axisName) : 0f;

    /// <summary>
    /// True when a UI element that takes pointer hits lies under the screen position (pixels,
    /// bottom-left): taps on the HUD or a panel are not game taps.
    /// </summary>
    public bool IsPointerOverUIObject(Vector2 position) => UiEventSystem.Raycast(position).Count > 0;

    /// <summary>True when already noted, or when "Use", "Cancel", "Fire" or "Jump" went down this frame (raw, not gated).</summary>
    public bool HasGamepadButtonPressed() =>
        hasGamePadButtonPressed
        || Input.ButtonPressed("Use") || Input.ButtonPressed("Cancel") || Input.ButtonPressed("Fire") || Input.ButtonPressed("Jump");

    /// <summary>True when the platform lists at least one joystick with a name.</summary>
    public bool DetectGamepad()
    {
        foreach (var name in Input.JoystickNames)
            if (!string.IsNullOrEmpty(name)) return true;
        return false;
    }

    // ---- per frame ----

    protected internal override void OnFrame()
    {
        bool mouseMode = !Input.TouchSupported || App.IsAuthoring;
        bool goOn = mouseMode ? MouseStep() : Input.TouchCount == 2 ? PinchStep() : TouchStep();
        if (goOn) GamepadCheck();
    }

    /// <returns>False when the step ends early (a press over the UI).</returns>
    private bool MouseStep()
    {
        zoomOffset = WheelZoomScale * Input.Axis("Mouse ScrollWheel");
        var mouse = Input.MousePosition;
        if (Input.MouseButtonPressed(0))
        {
            if (IsPointerOverUIObject(mouse)) return false;
            tapBeginPosition = mouse;
            tapPosition = mouse;
            tapDeltaPosition = Vector2.Zero;
            float now = Clock.UnscaledTime;
            tap = now - tapTime < DoubleTapTime ? Tap.Double : Tap.Single;
            tapTime = now;
        }
        else if (Input.MouseButton(0) && tap != Tap.None)
        {
            tapDeltaPosition = mouse - tapPosition;
            tapPosition = mouse;
            tap = Tap.Moved;
        }
        else if (!Input.MouseButton(0) && tap != Tap.None)
        {
            noneTime = Clock.UnscaledTime;
            tap = Tap.None;
        }
        return true;
    }

    private bool PinchStep()
    {
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (IsPointerOverUIObject(first.Position) || IsPointerOverUIObject(second.Position)) return false;
        tap = Tap.Multiple;
        var positions = new[] { first.Position, second.Position };
        // The first pinch frame keeps the previous frame's zoom, which a frame without a pinch set to 0.
        if (zoomPositions != null)
            zoomOffset = Vector2.Distance(positions[0], positions[1]) - Vector2.Distance(zoomPositions[0], zoomPositions[1]);
        zoomPositions = positions;
        return true;
    }

    private bool TouchStep()
    {
        zoomPositions = null;
        zoomOffset = 0f;
        if (Input.TouchCount == 0)
        {
            if (tap != Tap.None)
            {
                noneTime = Clock.UnscaledTime;
                tap = Tap.None;
            }
            return true;
        }
        var touch = Input.GetTouch(0);
        if (IsPointerOverUIObject(touch.Position)) return false;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                tapBeginPosition = touch.Position;
                tapPosition = touch.Position;
                tapTime = Clock.UnscaledTime;
                tap = touch.TapCount > 1 ? Tap.Double : Tap.Single;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                tapPosition = touch.Position;
                tapDeltaPosition = touch.DeltaPosition;
                tap = Tap.Moved;
                break;
        }
        return true;
    }

    /// <summary>
    /// Every 2 s once a gamepad button was pressed: checks for a gamepad and broadcasts "UseGamepad"
    /// when the answer changed (the first answer always counts as a change).
    /// </summary>
    private void GamepadCheck()
    {
        checkGamepadTime += Clock.UnscaledDelta;
        hasGamePadButtonPressed = HasGamepadButtonPressed();
        if (!(checkGamepadTime > GamepadCheckPeriod && hasGamePadButtonPressed)) return;
        checkGamepadTime = 0f;
        bool detected = DetectGamepad();
        if (hasGamepad == detected) return;
        hasGamepad = detected;
        Messenger.Broadcast("UseGamepad", detected);
        if (!detected) hasGamePadButtonPressed = false;
    }
}
