/*
 * Checks how sunlight and ambient colour are shared out by LightingManager, and how Shadow2D
 * places a blob shadow under its owner. Both classes build their scene in the constructor, keeping
 * the component under test inactive until its fields are set. The lighting tests then move the
 * camera, add or destroy suns and step frames, reading light intensities and the global ambient
 * values. The sun and the directional light split a total of 0.3, by distance to the sun and by
 * the progress of the fade. The shadow tests rely on a physics world and on an owner that answers
 * the gravity message.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Tests.Visuals;

/// <summary>A manager with a directional light, a sun at the origin and the main camera over it, in frames of 0.25 s.</summary>
public sealed class LightingManagerTests
{
    /// <summary>
    /// The two ambients differ in r, g and b, so reading one channel is enough to tell them apart.
    /// </summary>
    private static readonly Color Default = new(0.2f, 0.2f, 0.3f, 1f);
    private static readonly Color SunAmbient = new(1f, 0.8f, 0.4f, 1f);

    private readonly EngineHost _host = EngineHost.Create();
    private readonly LightingManager _lighting;
    private readonly Light _directional;
    private readonly Light _sun;
    private readonly Transform _camera;

    /// <summary>
    /// The manager is activated last because it publishes the default ambient on activation, which
    /// one test reads before any frame has run. The camera needs its tag to be found as the main
    /// camera, and it starts straight above the sun at z = -100.
    /// </summary>
    public LightingManagerTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        _camera = camera.Transform;
        _camera.Position = new Vector3(0f, 0f, -100f);

        _directional = new SceneObject("Directional Light").AddComponent<Light>();
        _directional.Type = LightType.Directional;
        _sun = new SceneObject("Sun").AddComponent<Light>();

        var o = new SceneObject("LightingManager");
        o.SetActive(false);
        _lighting = o.AddComponent<LightingManager>();
        _lighting.defaultAmbientColor = Default;
        _lighting.directionalSunLight = _directional;
        // Full sun at the sun itself, none from 100 units away.
        _lighting.sunLightDistanceFactor = Curve.Linear(0f, 1f, 100f, 0f);
        o.SetActive(true);
    }

    private void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.RunFrame(0.25);
    }

    /// <summary>
    /// Puts the camera where the curve yields h. For h = 0.95, x is 5 and the curve gives 1 - 5 /
    /// 100 = 0.95. The depth of 100 does not count towards this distance; if it did, the curve
    /// would give 0 everywhere.
    /// </summary>
    private void Distance(float h) => _camera.Position = new Vector3(100f * (1f - h), 0f, _camera.Position.z);

    /// <summary>
    /// The factor is 1.275: 0.2 becomes 0.255 and 0.5 becomes 0.6375, while 0.9 would become 1.1475
    /// and is capped at 1. The first assertion runs without a frame, so it sees what activation
    /// published.
    /// </summary>
    [Fact]
    public void The_custom_ambient_is_the_colour_times_the_factor_capped_at_1_and_starts_at_the_default()
    {
        Approx.Equal(0.255f, Shader.GetGlobalColor(LightingManager.CustomAmbientProperty).r);
        _lighting.UpdateCustomAmbient(new Color(0.5f, 0.9f, 1f, 1f));
        Assert.Equal(new Color(0.6375f, 1f, 1f, 1f), Shader.GetGlobalColor(LightingManager.CustomAmbientProperty));
    }

    [Fact]
    public void Without_a_sun_the_directional_light_shines_at_full_intensity()
    {
        // 5 is a value the manager would not choose, so reading 0.3 afterwards shows that the
        // frame wrote the intensity.
        _directional.Intensity = 5f;
        Frame();
        Assert.Equal(0.3f, _directional.Intensity);
        Assert.Null(_lighting.sunLightRoutine);
    }

    [Fact]
    public void A_blended_sun_fades_in_over_2_s_and_a_restored_one_shines_at_once()
    {
        Frame();
        _lighting.AddSunLight(_sun, SunAmbient, blendLight: true);
        Assert.Equal(0f, _sun.Intensity);
        Approx.Equal(0.3f, _directional.Intensity);
        // Four frames are 1 s, half of the 2 s fade, so the 0.3 is split evenly. After four more
        // the sun has it all and the directional light's object is switched off.
        Frame(4);
        Approx.Equal(0.15f, _sun.Intensity);
        Approx.Equal(0.15f, _directional.Intensity);
        Frame(4);
        Approx.Equal(0.3f, _sun.Intensity);
        Approx.Equal(0f, _directional.Intensity);
        Assert.False(_directional.SceneObject.ActiveSelf);
        // Near the sun the ambient is the sun's (the curve at 0.6 of the distance, here 0).
        Approx.Equal(SunAmbient.g, Render.AmbientColor.g);
        Approx.Equal(MathF.Min(SunAmbient.g * 1.275f, 1f), Shader.GetGlobalColor(LightingManager.CustomAmbientProperty).g);

        // A second instance brings its own host, manager and lights, so this sun is added as a
        // first one. Its intensity is read without another frame, because an unblended sun is lit
        // within the call.
        var fresh = new LightingManagerTests();
        fresh.Frame();
        fresh._lighting.AddSunLight(fresh._sun, SunAmbient, blendLight: false);
        Approx.Equal(0.3f, fresh._sun.Intensity);
    }

    /// <summary>
    /// The running routine picks up the new light and colour and keeps its timer. The second sun
    /// arrives at 1 s and is at full strength at 2 s; a restarted fade would have it at 0.15 by
    /// then. The replaced sun is no longer written and keeps the intensity it had.
    /// </summary>
    [Fact]
    public void A_second_AddSunLight_swaps_the_light_and_colour_without_restarting()
    {
        Frame();
        _lighting.AddSunLight(_sun, SunAmbient, blendLight: true);
        var routine = _lighting.sunLightRoutine;
        float start = _lighting.sunLightTimer.start;
        Frame(4);
        var other = new SceneObject("Other Sun").AddComponent<Light>();
        var blue = new Color(0.1f, 0.3f, 1f, 1f);
        _lighting.AddSunLight(other, blue, blendLight: true);
        Assert.Same(routine, _lighting.sunLightRoutine);
        Assert.Equal(start, _lighting.sunLightTimer.start);
        float oldIntensity = _sun.Intensity;
        Frame(4);
        Assert.Equal(oldIntensity, _sun.Intensity);
        Approx.Equal(0.3f, other.Intensity);
        Approx.Equal(blue.b, Render.AmbientColor.b);
    }

    /// <summary>
    /// The gap between the two limits stops the light from flickering when its intensity hovers
    /// near one of them. An intensity of 0.015 therefore appears twice here, once with the light
    /// off and once with it on, depending on where it came from.
    /// </summary>
    [Fact]
    public void The_directional_light_goes_off_below_0_01_on_above_0_02_and_keeps_its_state_between()
    {
        _lighting.AddSunLight(_sun, SunAmbient, blendLight: false);
        Frame();
        Assert.False(_directional.SceneObject.ActiveSelf);
        Distance(0.95f);   // 0.05 × 0.3 = 0.015
        Frame();
        Assert.False(_directional.SceneObject.ActiveSelf);
        // 0.1 × 0.3 = 0.03, above the upper limit, so the light comes on.
        Distance(0.9f);
        Frame();
        Assert.True(_directional.SceneObject.ActiveSelf);
        Distance(0.95f);
        Frame();
        Assert.True(_directional.SceneObject.ActiveSelf);
        Approx.Equal(0.015f, _directional.Intensity);
    }

    [Fact]
    public void Far_from_the_play_plane_the_ambient_is_the_default_whatever_the_sun()
    {
        // Only the depth changes. The camera is still straight above the sun, where the curve
        // gives full sunlight, so the default colour must come from the distance to the play
        // plane.
        _camera.Position = new Vector3(0f, 0f, -10000f);
        _lighting.AddSunLight(_sun, SunAmbient, blendLight: false);
        Frame();
        Approx.Equal((Vector4)Default, (Vector4)Render.AmbientColor);
    }

    [Fact]
    public void Destroying_the_sun_gives_back_the_directional_light_and_the_default_ambient()
    {
        _lighting.AddSunLight(_sun, SunAmbient, blendLight: false);
        Frame();
        Assert.False(_directional.SceneObject.ActiveSelf);
        EngineObject.Destroy(_sun.SceneObject);
        // The routine finds its sun gone during this frame, restores the defaults and clears
        // sunLightRoutine. The cleared field is what lets the next AddSunLight start a new
        // routine.
        Frame();
        Assert.Equal(0.3f, _directional.Intensity);
        Assert.True(_directional.SceneObject.ActiveSelf);
        Assert.Equal(Default, Render.AmbientColor);
        Assert.Null(_lighting.sunLightRoutine);
        _lighting.AddSunLight(new SceneObject("Next Sun").AddComponent<Light>(), SunAmbient, blendLight: false);
        Assert.NotNull(_lighting.sunLightRoutine);
    }

    [Fact]
    public void A_second_manager_warns_and_destroys_itself()
    {
        using var log = Log.Capture();
        // The object is active, so the component wakes inside AddComponent. The warning and the
        // destruction have happened before any frame, and Instance still points to the first
        // manager.
        var second = new SceneObject("LightingManager 2").AddComponent<LightingManager>();
        Assert.True(log.Has(LogLevel.Warning, "More than one LightingManager component found in the scene!"));
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(_lighting, LightingManager.Instance);
    }

    [Fact]
    public void Without_a_directional_light_the_sun_and_the_ambient_still_follow()
    {
        _lighting.directionalSunLight = null;
        // Exceptions are rethrown for these frames so that a null access in the routine fails the
        // test directly. The finally block switches this off again.
        _host.RethrowExceptions = true;
        try
        {
            _lighting.AddSunLight(_sun, SunAmbient, blendLight: false);
            Frame(2);
        }
        finally
        {
            _host.RethrowExceptions = false;
        }
        Approx.Equal(0.3f, _sun.Intensity);
        Approx.Equal(SunAmbient.r, Render.AmbientColor.r);
        Assert.True(_lighting.sunLightRoutine!.IsRunning);
    }
}

/// <summary>A blob shadow under an owner 10 units above the ground's probe line, gravity pointing down.</summary>
public sealed class Shadow2DTests
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly Shadow2D _shadow;
    private readonly BoxCollider _ground;

    /// <summary>Answers "GetLocalGravity" with straight down, as the player does.</summary>
    private sealed class DownOwner : Behaviour
    {
        /// <summary>
        /// The cast here and the one in OnDisabled create separate delegates, yet they compare
        /// equal because type and static method are the same, which lets the removal match. Event
        /// name and delegate type must stay the same in both calls.
        /// </summary>
        protected internal override void OnEnabled() => Messenger.AddListener<Vector2>(SceneObject, "GetLocalGravity", (CallbackResult<Vector2>)Down);

        protected internal override void OnDisabled() => Messenger.RemoveListener<Vector2>(SceneObject, "GetLocalGravity", (CallbackResult<Vector2>)Down);

        private static Vector2 Down() => new(0f, -1f);
    }

    /// <summary>
    /// The physics world is added before the collider. Alpha 0.8 and scale (2, 2, 1) are the
    /// shadow's full values, set before activation and reduced with distance from there.
    /// </summary>
    public Shadow2DTests()
    {
        _host.AddSystem(new PhysicsWorld());
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, 0f, 0f);
        _ground = ground.AddComponent<BoxCollider>();
        _ground.Size = new Vector2(20f, 10f);   // top at y = 5

        var owner = new SceneObject("Player");
        owner.AddComponent<DownOwner>();
        owner.Transform.Position = new Vector3(0f, 10f, 0f);
        var o = new SceneObject("Shadow");
        o.SetActive(false);
        o.Transform.Position = owner.Transform.Position;
        o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        o.AddComponent<SpriteRenderer>().Color = new Color(1f, 1f, 1f, 0.8f);
        _shadow = o.AddComponent<Shadow2D>();
        _shadow.ownerObject = owner.Transform;
        o.SetActive(true);
    }

    /// <summary>
    /// The probe runs 20 units down from the owner at y = 10 and meets the ground at y = 5, so 5 /
    /// 20 = 0.25 is used up and 0.75 remains. Alpha becomes 0.6 and the scale (1.5, 1.5, 0.75). The
    /// shadow lies 0.1 below the hit, at 4.9.
    /// </summary>
    [Fact]
    public void A_hit_at_a_quarter_of_the_probe_fades_and_shrinks_the_shadow_on_the_ground()
    {
        _host.RunFrame(0.02);
        Approx.Equal(0.75f * 0.8f, _shadow.shadowSprite!.Color.a);
        Approx.Equal(new Vector3(1.5f, 1.5f, 0.75f), _shadow.Transform.LocalScale);
        Approx.Equal(new Vector3(0f, 4.9f, 0f), _shadow.Transform.Position, 1e-4f);
        Approx.Equal(Vector3.Up, _shadow.Transform.Up);
    }

    [Fact]
    public void With_no_ground_within_reach_the_shadow_is_clear_at_the_probe_end()
    {
        // The ground's top is now at y = -25, beyond the probe's end at 10 - 20 = -10.
        _ground.Transform.Position = new Vector3(0f, -30f, 0f);
        _host.RunFrame(0.02);
        Assert.Equal(Color.clear, _shadow.shadowSprite!.Color);
        Approx.Equal(new Vector3(0f, -10f, 0f), _shadow.Transform.Position);
    }
}
