using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>The mouse button behind a pointer event; fingers are always <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>A navigation direction of a move event.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>What every UI event carries: whether a handler used it.</summary>
public class UiEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event consumed.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>A navigation move sent to the selected object (the game builds them from the stick or arrow keys).</summary>
public sealed class MoveData : UiEventData
{
    public MoveData(MoveDirection direction) => Direction = direction;

    public MoveDirection Direction { get; }

    /// <summary>The direction as a unit vector (y up).</summary>
    public Vector2 MoveVector => Direction switch
    {
        MoveDirection.Left => Vector2.Left,
        MoveDirection.Up => Vector2.Up,
        MoveDirection.Right => Vector2.Right,
        MoveDirection.Down => Vector2.Down,
        _ => Vector2.Zero,
    };
}

/// <summary>
/// One pointer's state as its handlers see it. The mouse is three pointers (ids −1, −2, −3 for
/// the left, right and middle button; only the left one hovers); each finger is one pointer with
/// its finger id. The same object is handed to every event of that pointer, frame after frame.
/// Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerData : UiEventData
{
    internal readonly List<SceneObject> Hovered = new();

    internal PointerData(int pointerId, PointerButton button)
    {
        PointerId = pointerId;
        Button = button;
    }

    public int PointerId { get; }

    public PointerButton Button { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far it moved since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel notches turned this frame (y positive away from the user); zero for fingers.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Presses in a row on the same object (double click = 2).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>True once a drag began (the pointer moved past the drag threshold while held).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object the pointer is over (the topmost hit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (pointer-down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the pointer went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost hit this frame.</summary>
    public UiRaycastHit? CurrentHit { get; internal set; }

    /// <summary>The hit when the pointer went down.</summary>
    public UiRaycastHit? PressHit { get; internal set; }

    /// <summary>False once a drag took the press away from a different object (no click then).</summary>
    public bool EligibleForClick { get; internal set; }

    internal float ClickTime { get; set; } = float.NegativeInfinity;
    internal SceneObject? LastPress { get; set; }

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsMoving => Delta.SqrMagnitude > 0f;
}

/// <summary>One graphic under a pointer: topmost first in <see cref="UiEventSystem.RaycastAll"/>.</summary>
/// <param name="Graphic">The hit graphic.</param>
/// <param name="Canvas">Its root canvas.</param>
/// <param name="Depth">Its place in the canvas's draw order (higher is drawn later).</param>
/// <param name="ScreenPosition">The pointer position that hit it.</param>
public readonly record struct UiRaycastHit(UiGraphic Graphic, UiCanvas Canvas, int Depth, Vector2 ScreenPosition)
{
    /// <summary>The hit graphic's object: where events start before they travel up to their handler.</summary>
    public SceneObject Object => Graphic.SceneObject;
}
