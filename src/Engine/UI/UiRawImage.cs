using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>A texture (or render target) drawn over the element's rectangle through a uv rect; a plain colour without one.</summary>
public sealed class UiRawImage : UiGraphic
{
    [Stored] private Texture? _texture;
    [Stored] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The part of the texture shown, in uv units (0, 0 is the texture's bottom-left).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    protected internal override void Draw(in UiDrawArgs args)
    {
        var texture = _texture != null && _texture.IsAlive ? _texture : null;
        ScreenDraw.Quad(args.ScreenRect, texture, _uvRect, args.Color);
    }
}
