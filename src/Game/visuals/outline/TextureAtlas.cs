using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// A sprite sheet described as data: the image size in pixels and the rects of its sprites. Shared between the
/// outline shapes that draw from it; the texture itself is the layer material's.
/// </summary>
public class TextureAtlas : DataAsset
{
    /// <summary>Where the image came from; not read by the builders.</summary>
    public string imagePath = "";

    public List<SubTexture> subTextures = new();
    public int width;
    public int height;
}

/// <summary>One sprite of an atlas. Its rect, in pixels, counts y in the direction of the texture's v (bottom-up).</summary>
[Serializable]
public class SubTexture
{
    public string name = "";
    public Rect rect;

    public SubTexture()
    {
    }

    public SubTexture(string name, Rect rect)
    {
        this.name = name;
        this.rect = rect;
    }
}
