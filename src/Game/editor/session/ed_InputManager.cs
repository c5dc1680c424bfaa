using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Owns the current editing mode and turns the game's touch state into its pointer calls once per
/// frame. It runs after the game's input front, so every press and release edge lasts exactly the
/// frame in which that front recorded it.
/// </summary>
[ExecutionOrder(-50)]
public class ed_InputManager : ed_ComponentSingleton<ed_InputManager>
{
    /// <summary>Whether the touch at this screen position belongs to a control rather than to the viewport.</summary>
    public delegate bool MouseInUse(Vector2 mousePosition);

    /// <summary>Whether a control claims the keyboard.</summary>
    public delegate bool KeyInUse();

    public ed_SceneEditor? _editor;
    public MouseInUse? mouseUsedDelegate;
    public KeyInUse? keyUsedDelegate;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        Input.CursorLock = CursorLockMode.None;
    }

    protected internal override void OnFirstStart()
    {
        ed_Scene.AddOnLevelLoadedListener(OnLevelReset);
        ed_Scene.AddOnLevelClearedListener(OnLevelReset);
        SetEditor(ed_EditorManager.GetEditor<ed_ObjectEditor>());
    }

    protected internal override void OnFrame()
    {
        if (_editor != null) _editor.UpdateBase();
    }

    protected internal override void OnGui()
    {
        if (_editor != null) _editor.OnDrawGUI();
    }

    /// <summary>The current touch position in screen pixels from the bottom-left.</summary>
    public static Vector2 mousePosition
    {
        get
        {
            var input = InputManager.Instance;
            return input != null ? input.tapPosition : Vector2.Zero;
        }
    }

    private static float HalfFrame => Clock.UnscaledDelta * 0.5f;

    public static bool GetMouseButton(int button)
    {
        var input = InputManager.Instance;
        return input != null && input.tap != InputManager.Tap.None;
    }

    public static bool GetMouseButtonDown(int button)
    {
        var input = InputManager.Instance;
        return input != null && input.tap != InputManager.Tap.None && Clock.UnscaledTime - input.tapTime < HalfFrame;
    }

    public static bool GetMouseButtonUp(int button)
    {
        var input = InputManager.Instance;
        return input != null && input.tap == InputManager.Tap.None && Clock.UnscaledTime - input.noneTime < HalfFrame;
    }

    public static bool IsMouseInUse()
    {
        var list = instance.mouseUsedDelegate;
        if (!GetMouseButton(0) || list == null) return false;
        var position = mousePosition;
        foreach (MouseInUse query in list.GetInvocationList())
            if (query(position)) return true;
        return false;
    }

    public static bool IsKeyInUse()
    {
        var list = instance.keyUsedDelegate;
        if (list == null) return false;
        foreach (KeyInUse query in list.GetInvocationList())
            if (query()) return true;
        return false;
    }

    public static void AddMouseInUseDelegate(MouseInUse del) => instance.mouseUsedDelegate += del;

    public static void RemoveMouseInUseDelegate(MouseInUse del) => instance.mouseUsedDelegate -= del;

    public static void AddKeyInUseDelegate(KeyInUse del) => instance.keyUsedDelegate += del;

    public static void RemoveKeyInUseDelegate(KeyInUse del) => instance.keyUsedDelegate -= del;

    public static void SetEditor(ed_SceneEditor? editor)
    {
        var im = instance;
        if (im._editor != null) im._editor.Disable();
        im._editor = editor;
        if (editor != null) editor.Enable();
    }

    public static ed_SceneEditor? GetCurrentEditor()
    {
        var e = instance._editor;
        if (e == null) Log.Info("NULL! e r est");
        return e;
    }

    /// <summary>A level was opened or cleared: the undo history starts again.</summary>
    public void OnLevelReset() => Undo.ClearHistory();
}
