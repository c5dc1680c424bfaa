namespace Orbitkin.Game.Editor;

/// <summary>Told by a window's resize corner after each resize step (a grid recomputes its cells).</summary>
public interface ed_IOnResizeHandler
{
    void OnResize();
}
