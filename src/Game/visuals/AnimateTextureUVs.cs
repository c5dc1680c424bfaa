using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Scrolls and turns its renderer's texture through the scroll-and-rotate shader's values
/// ("_Offset", "_Theta", "_PlaneScale"), on the renderer's own material. The gravity switch turns
/// an arrow toward the new gravity with <see cref="Angle"/>.
/// </summary>
public class AnimateTextureUVs : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>Texture rotation in degrees; changed only through <see cref="Angle"/>.</summary>
    public float angle;
    /// <summary>Texture scroll speed, uv units per scaled second (scene data).</summary>
    public Vector2 scroll = new(0.5f, 0.5f);
    public Vector2 offset;
    [NotStored]
    public Renderer? rend;

    /// <summary>
    /// The texture rotation in degrees. A new value is stored and sent to "_Theta" in radians; the
    /// same value again, or any value without a renderer, is ignored and not stored.
    /// </summary>
    public float Angle
    {
        get => angle;
        set
        {
            if (value == angle || rend == null) return;
            angle = value;
            rend.Material!.SetFloat("_Theta", value * DegreesToRadians);
        }
    }

    protected internal override void OnCreate()
    {
        rend = Get<Renderer>();
        if (rend == null || rend.Material == null) return;
        // The plane's size in its own x and z, as the texture tiles across it.
        var scale = Transform.LocalScale;
        rend.Material.SetVector("_PlaneScale", new Vector4(scale.x, scale.z, 0f, 0f));
        rend.Material.SetFloat("_Theta", angle * DegreesToRadians);
    }

    protected internal override void OnFrame()
    {
        offset += scroll * Clock.Delta;
        if (rend == null || rend.Material == null) return;
        rend.Material.SetVector("_Offset", new Vector4(offset.x, offset.y, 0f, 0f));
    }
}
