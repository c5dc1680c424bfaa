/*
 * Drags a UI element by keeping the distance between it and the pointer that was measured when the
 * drag began.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>Moves its UI element with the pointer that drags it.</summary>
public class UIDraggable : UiBehaviour, IBeginDrag, IDrag, IEndDrag
{
    [NotStored] public Vector2 beginDragOffset = Vector2.Zero;

    public virtual void OnBeginDrag(PointerData pointer)
    {
        var p = Transform.Position;
        // Element at (100, 50), pointer at (110, 55): the offset is (-10, -5), so the element
        // doesn't jump to the pointer.
        beginDragOffset = new Vector2(p.x, p.y) - pointer.Position;
    }

    public virtual void OnDrag(PointerData pointer)
    {
        var p = pointer.Position + beginDragOffset;
        Transform.Position = new Vector3(p.x, p.y, 0f);
    }

    public virtual void OnEndDrag(PointerData pointer) => Log.Info("OnEndDrag", this);
}
