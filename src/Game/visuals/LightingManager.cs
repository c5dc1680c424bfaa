using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// The scene's lighting mood, a singleton on the bootstrap scene: before a world system's sun is
/// out only the directional light shines over the default ambient; once the world-system controller
/// announces the sun (<see cref="AddSunLight"/>), the sun's point light grows and the directional
/// light fades as the camera nears the sun, and the ambient (with the game shaders'
/// "_CUSTOM_AMBIENT") shifts toward the sun's colour.
/// </summary>
public class LightingManager : Behaviour
{
    /// <summary>Global colour the game's own shaders tint with.</summary>
    public const string CustomAmbientProperty = "_CUSTOM_AMBIENT";

    /// <summary>The sun fades in over 2 s of unscaled time: its share is min(0.5 × elapsed, 1).</summary>
    private const float FadeInRate = 0.5f;

    /// <summary>Hysteresis of the directional light's object: off below the first, on above the second.</summary>
    private const float DirectionalOffBelow = 0.01f, DirectionalOnAbove = 0.02f;

    /// <summary>The ambient reads the distance curve at this share of the sun distance.</summary>
    private const float AmbientDistanceShare = 0.6f;

    /// <summary>Camera depth over which the sun's ambient gives way to the default (|z / 9000| − 0.1).</summary>
    private const float AmbientDepthRange = 9000f, AmbientDepthStart = 0.1f;

    // ---- ambient ----

    /// <summary>Ambient colour without a sun (scene data).</summary>
    public Color defaultAmbientColor = new(0.2f, 0.2f, 0.22f, 1f);
    /// <summary>Multiplier of "_CUSTOM_AMBIENT".</summary>
    public float customAmbientFactor = 1.275f;
    /// <summary>Ambient colour close to the sun, set by <see cref="AddSunLight"/>.</summary>
    public Color sunAmbientColor;

    // ---- lights ----

    public Light? directionalSunLight;
    public float directionalSunLightIntensity = 0.3f;
    /// <summary>The current sun's point light; the sun is gone once this light is destroyed.</summary>
    public Light? pointSunLight;
    public float pointSunLightIntensity = 0.3f;
    /// <summary>Sun share h (0..1) by the 2D distance between the sun and the main camera (scene data).</summary>
    public Curve sunLightDistanceFactor = new();

    // ---- the sun routine ----

    [NotStored]
    public RoutineHandle? sunLightRoutine;
    [NotStored]
    public UnscaledTimer sunLightTimer = new();

    public static LightingManager? Instance => Singleton<LightingManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<LightingManager>.Register(this)) return;
        UpdateCustomAmbient(defaultAmbientColor);
    }

    protected internal override void OnDestroyed() => Singleton<LightingManager>.Unregister(this);

    /// <summary>
    /// Makes <paramref name="sunLight"/> the sun and <paramref name="ambientColor"/> its ambient. A
    /// running sun routine takes them from its next step on; otherwise the routine starts, after
    /// restarting the 2 s fade-in when <paramref name="blendLight"/> (false for a sun restored from a save).
    /// </summary>
    public void AddSunLight(Light sunLight, Color ambientColor, bool blendLight)
    {
        pointSunLight = sunLight;
        sunAmbientColor = ambientColor;
        if (sunLightRoutine != null && sunLightRoutine.IsRunning) return;
        if (blendLight) sunLightTimer.Reset();
        sunLightRoutine = RunRoutine(SunLight());
    }

    /// <summary>Sets "_CUSTOM_AMBIENT" to <paramref name="color"/> × <see cref="customAmbientFactor"/>, each channel capped at 1.</summary>
    public void UpdateCustomAmbient(Color color)
    {
        var c = color * customAmbientFactor;
        Shader.SetGlobalColor(CustomAmbientProperty, new Color(MathF.Min(c.r, 1f), MathF.Min(c.g, 1f), MathF.Min(c.b, 1f), MathF.Min(c.a, 1f)));
    }

    protected internal override void OnFrame()
    {
        if (directionalSunLight == null) return;
        if (pointSunLight != null)
        {
            float h = SunFactor(out _);
            pointSunLight.Intensity = h * pointSunLightIntensity;
            directionalSunLight.Intensity = (1f - h) * directionalSunLightIntensity;
        }
        else
        {
            directionalSunLight.Intensity = directionalSunLightIntensity;
        }
    }

    /// <summary>
    /// Runs after the frame's updates while the sun exists, so its values are the ones shown; once
    /// the sun's light is destroyed it gives the scene back its directional light and default ambient.
    /// </summary>
    private IEnumerator SunLight()
    {
        while (pointSunLight != null)
        {
            float h = SunFactor(out float distance);
            if (sunLightTimer.running) h *= MathF.Min(FadeInRate * sunLightTimer.elapsed, 1f);
            pointSunLight.Intensity = h * pointSunLightIntensity;

            // Without a directional light only the sun and the ambient follow.
            if (directionalSunLight != null)
            {
                directionalSunLight.Intensity = (1f - h) * directionalSunLightIntensity;
                if (directionalSunLight.Intensity < DirectionalOffBelow) directionalSunLight.SceneObject.SetActive(false);
                else if (directionalSunLight.Intensity > DirectionalOnAbove) directionalSunLight.SceneObject.SetActive(true);
            }

            var near = Color.Lerp(defaultAmbientColor, sunAmbientColor, sunLightDistanceFactor.Evaluate(AmbientDistanceShare * distance));
            float cameraZ = MainCameraPosition().z;
            Render.AmbientColor = Color.Lerp(near, defaultAmbientColor, MathF.Abs(cameraZ / AmbientDepthRange) - AmbientDepthStart);
            UpdateCustomAmbient(Render.AmbientColor);
            yield return null;
        }

        if (directionalSunLight != null)
        {
            directionalSunLight.Intensity = directionalSunLightIntensity;
            directionalSunLight.SceneObject.SetActive(true);
        }
        Render.AmbientColor = defaultAmbientColor;
        UpdateCustomAmbient(defaultAmbientColor);
        sunLightRoutine = null;
    }

    /// <summary>h = the distance curve at the 2D distance between the sun and the main camera.</summary>
    private float SunFactor(out float distance)
    {
        var d = pointSunLight!.Transform.Position - MainCameraPosition();
        distance = new Vector2(d.x, d.y).Magnitude;
        return sunLightDistanceFactor.Evaluate(distance);
    }

    private static Vector3 MainCameraPosition()
    {
        var camera = VisualsHelper.MainCamera;
        return camera == null ? Vector3.Zero : camera.Transform.Position;
    }
}
