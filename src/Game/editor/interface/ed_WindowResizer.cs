using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A window's resize corner (bottom right): dragging it resizes the window between its limits and
/// inside the screen, the top-left corner staying put for a window hung from its centre. Each axis
/// that would break a limit takes its step back on its own. The window's contents hear each step.
/// </summary>
public class ed_WindowResizer : UiBehaviour, IBeginDrag, IDrag
{
    /// <summary>The window to resize.</summary>
    public UiRect? window;

    /// <summary>The screen in pixels, taken when a drag begins.</summary>
    public Rect screenRect;

    /// <summary>The window's smallest and largest size, canvas units.</summary>
    public Vector2 minSize = new(100f, 100f);
    public Vector2 maxSize = new(10000f, 10000f);

    public virtual void OnBeginDrag(PointerData pointer) => screenRect = new Rect(0f, 0f, Screen.Width, Screen.Height);

    public virtual void OnDrag(PointerData pointer)
    {
        if (window == null)
        {
            Log.Warning(ed_DraggablePanel.NullWindowWarning, this);
            return;
        }
        Resize(pointer.Delta);
    }

    /// <summary>One resize step by a pointer movement of <paramref name="delta"/> screen pixels.</summary>
    public void Resize(Vector2 delta)
    {
        if (window == null) return;
        float dx = delta.x, dy = delta.y;
        // The position is in pixels, the size in canvas units.
        float scale = CanvasScale(window);
        window.Position += new Vector3(dx * 0.5f, dy * 0.5f, 0f);
        window.SizeDelta += new Vector2(dx / scale, -dy / scale);

        var r = ed_GUIUtility.GetScreenRect(window);
        var own = window.Rect;
        if (own.width < minSize.x || own.width > maxSize.x || r.x + r.width > screenRect.width)
        {
            window.SizeDelta -= new Vector2(dx / scale, 0f);
            window.Position -= new Vector3(dx * 0.5f, 0f, 0f);
        }
        if (own.height < minSize.y || own.height > maxSize.y || r.y - r.height < 0f)
        {
            window.SizeDelta += new Vector2(0f, dy / scale);
            window.Position -= new Vector3(0f, dy * 0.5f, 0f);
        }

        foreach (var handler in window.SceneObject.FindAllInChildren<ed_IOnResizeHandler>())
            if (handler is Component c && c.IsActiveAndEnabled) handler.OnResize();
    }

    private static float CanvasScale(UiRect rect)
    {
        for (var t = rect.Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.Get<UiCanvas>();
            if (canvas != null) return canvas.RootCanvas.ScaleFactor;
        }
        return 1f;
    }
}
