using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Objects;

public abstract partial class Component
{
    /// <summary>
    /// After a camera has drawn its pass (every camera, also on-demand renders into a target), for
    /// every active and enabled component that overrides it. Immediate draws
    /// (<see cref="Graphics.DrawMeshNow"/>) made here use that camera's matrices and target.
    /// </summary>
    protected internal virtual void OnCameraPostRender(Camera camera) { }

    /// <summary>
    /// For components on a camera's own object only: the camera's finished image is in
    /// <paramref name="source"/>; copy it to <paramref name="destination"/> (null = the screen or the
    /// camera's own target), usually through <see cref="Graphics.Blit(Texture, RenderTarget?, Material?)"/>.
    /// </summary>
    protected internal virtual void OnImagePostProcess(RenderTarget source, RenderTarget? destination) { }

    /// <summary>This component's <see cref="Gui.Depth"/> (lower is drawn later, on top).</summary>
    internal int GuiDepth { get; set; }
}
