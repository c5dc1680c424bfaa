using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Classic parallax: drags a list of layers against the main camera's motion, farther layers
/// (higher index) by more, catching up smoothly.
/// </summary>
public class BackgroundParallax : Behaviour
{
    /// <summary>The layers, nearest first (scene data).</summary>
    public Transform[] backgrounds = Array.Empty<Transform>();
    /// <summary>Base factor of the layer motion.</summary>
    public float parallaxScale = 0.5f;
    /// <summary>Extra factor per layer index.</summary>
    public float parallaxReductionFactor = 0.5f;
    /// <summary>Catch-up rate per second.</summary>
    public float smoothing = 2f;

    public Transform? cam;
    public Vector3 previousCamPos;

    protected internal override void OnFirstStart()
    {
        var main = VisualsHelper.MainCamera;
        cam = main.OrNull()?.Transform;
        if (cam != null) previousCamPos = cam.Position;
    }

    protected internal override void OnFrame()
    {
        if (cam == null) return;
        var now = cam.Position;
        float dx = (previousCamPos.x - now.x) * parallaxScale;
        float dy = (previousCamPos.y - now.y) * parallaxScale;
        for (int i = 0; i < backgrounds.Length; i++)
        {
            var layer = backgrounds[i];
            if (layer == null) continue;
            float k = parallaxReductionFactor * i + 1f;
            var p = layer.Position;
            var target = new Vector3(p.x + dx * k, p.y + dy * k, p.z);
            layer.Position = Vector3.Lerp(p, target, smoothing * Clock.Delta);
        }
        previousCamPos = now;
    }
}
