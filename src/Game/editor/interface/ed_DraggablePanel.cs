using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>A window's title bar: dragging it moves the window, as long as the pointer stays on the screen.</summary>
public class ed_DraggablePanel : UiBehaviour, IBeginDrag, IDrag
{
    public const string NullWindowWarning = "Window parent is null, cannot drag a null window.";

    /// <summary>The screen in pixels, taken when a drag begins.</summary>
    public Rect screenRect;

    /// <summary>The window to move.</summary>
    public UiRect? windowParent;

    public virtual void OnBeginDrag(PointerData pointer) => screenRect = new Rect(0f, 0f, Screen.Width, Screen.Height);

    public virtual void OnDrag(PointerData pointer)
    {
        if (windowParent == null)
        {
            Log.Warning(NullWindowWarning, this);
            return;
        }
        if (!screenRect.Contains(pointer.Position)) return;
        var d = pointer.Delta;
        windowParent.Position += new Vector3(d.x, d.y, 0f);
    }
}
