/*
 * Runs the game's visual components through an engine host and compares the numbers they produce
 * with worked values. A test builds its scene objects in code, sets the component's fields, steps
 * _host by a fixed frame time, then reads back particles, material properties or render targets.
 * The particle tests share the helpers Particles, At and Live, which put known particles in and
 * copy the current ones out. Some state reaches beyond a test's own objects, such as the screen
 * size, so the pixelation test puts that size back when it ends.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Game.Tests.Visuals;

public sealed class EffectsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this initializer gives a test
    /// its own host before its first SceneObject exists.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create();

    /// <summary>
    /// The system is not started by itself, so the particles are just those passed in and their
    /// lives do not run down between frames. World space makes the given positions world positions.
    /// </summary>
    private static ParticleSystem Particles(params Particle[] particles)
    {
        var o = new SceneObject("particles");
        var system = o.AddComponent<ParticleSystem>();
        system.PlayOnStart = false;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.SetParticles(particles, particles.Length);
        return system;
    }

    /// <summary>
    /// With the defaults a particle is 2 - 1 = 1 s old, halfway through its life. Age is not
    /// stored; it follows from the two lifetimes.
    /// </summary>
    private static Particle At(Vector3 position, float start = 2f, float remaining = 1f) =>
        new() { Position = position, StartLifetime = start, RemainingLifetime = remaining };

    /// <summary>
    /// The buffer is sized from the current count, so call this again after a frame: an earlier
    /// result does not show later changes.
    /// </summary>
    private static Particle[] Live(ParticleSystem system)
    {
        var buffer = new Particle[system.ParticleCount];
        system.GetParticles(buffer);
        return buffer;
    }

    [Fact]
    public void AnimateTextureUVs_sends_the_plane_scale_the_scroll_and_only_new_angles()
    {
        var o = new SceneObject("arrows");
        // The object stays inactive until mesh, material and scale are in place, because the
        // component reads them when it starts.
        o.SetActive(false);
        // The plane's extent is taken from x and z, hence (4, 2) in _PlaneScale. The y scale of 1
        // plays no part.
        o.Transform.LocalScale = new Vector3(4f, 1f, 2f);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Quad;
        var shared = new Material(GameShaders.TextureScrollRotate);
        o.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var uvs = o.AddComponent<AnimateTextureUVs>();
        o.SetActive(true);
        var own = uvs.rend!.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector4(4f, 2f, 0f, 0f), own.GetVector("_PlaneScale"));

        uvs.Angle = 90f;
        Assert.Equal(90f, uvs.angle);
        Approx.Equal(1.5707963f, own.GetFloat("_Theta"));
        // 7 is a marker: it survives the second assignment of 90 because an unchanged angle does
        // not write _Theta again.
        own.SetFloat("_Theta", 7f);
        uvs.Angle = 90f;
        Assert.Equal(7f, own.GetFloat("_Theta"));

        // Four frames of 0.25 s make one second, in which the offset reaches 0.5 on both axes. It
        // is written to the component's own material, so other users of the shared one do not
        // scroll.
        _host.RunFrames(4, 0.25);
        Approx.Equal(new Vector2(0.5f, 0.5f), new Vector2(own.GetVector("_Offset").x, own.GetVector("_Offset").y));
        Assert.False(shared.Properties.Has("_Offset"));

        // With no renderer there is no material to turn, and the setter leaves the stored angle at
        // 0.
        var bare = new SceneObject("no renderer").AddComponent<AnimateTextureUVs>();
        bare.Angle = 30f;
        Assert.Equal(0f, bare.angle);
    }

    [Fact]
    public void The_attractor_cuts_lives_near_the_point_and_waits_for_the_attraction_time()
    {
        // The particles are 1 s old, past the attraction time of 0.5 s set below. In Force mode
        // the one at 0.25 is close enough to have its life cut to 0.3 s, while the one at 0.35
        // keeps its 1 s and gains speed towards the target instead.
        var system = Particles(At(new Vector3(0.25f, 0f, 0f)), At(new Vector3(0.35f, 0f, 0f)), At(new Vector3(0.5f, 0f, 0f), start: 2f, remaining: 1f));
        var target = new SceneObject("hole").Transform;
        var attractor = new SceneObject("attractor").AddComponent<ParticlesAttractor>();
        attractor.pSys = system;
        attractor.attractor = target;
        attractor.attractorMode = ParticlesAttractor.AttractorMode.Force;
        attractor.attractionTime = 0.5f;
        attractor.worldSpaceParticles = true;
        _host.RunFrame(0.1);
        var live = Live(system);
        Approx.Equal(0.3f, live[0].RemainingLifetime);
        Approx.Equal(1f, live[1].RemainingLifetime);
        Approx.Equal(new Vector3(-0.2f, 0f, 0f), live[1].Velocity);

        // Velocity mode, aged exactly the attraction time: not pulled yet.
        var young = Particles(At(new Vector3(3f, 0f, 0f), start: 2f, remaining: 1f), At(new Vector3(0.05f, 0f, 0f)));
        attractor.pSys = young;
        attractor.attractorMode = ParticlesAttractor.AttractorMode.Velocity;
        attractor.attractionTime = 1f;
        _host.RunFrame(0.1);
        Assert.Equal(new Vector3(3f, 0f, 0f), Live(young)[0].Position);
        // Lowering the time to 0.5 s makes the same 1 s old particle eligible. It moves 0.2 in a
        // 0.1 s frame, from 3 to 2.8, and the particle at 0.05 has its life cut to 0.1 s in this
        // mode.
        attractor.attractionTime = 0.5f;
        _host.RunFrame(0.1);
        Approx.Equal(new Vector3(2.8f, 0f, 0f), Live(young)[0].Position);
        Approx.Equal(0.1f, Live(young)[1].RemainingLifetime);
    }

    [Fact]
    public void The_controller_carries_older_particles_with_the_platform_and_follows_the_floating_origin()
    {
        // With a start lifetime of 1 s the ages are 0.2, 0.5 and 0 s, one for each way of being
        // carried: partly, fully and not at all.
        var system = Particles(At(new Vector3(1f, 0f, 0f), start: 1f, remaining: 0.8f), At(new Vector3(1f, 2f, 0f), start: 1f, remaining: 0.5f), At(new Vector3(0f, 1f, 0f), start: 1f, remaining: 1f));
        var controller = system.AddComponent<ParticlesController>();
        var platform = new SceneObject("platform").Transform;
        _host.RunFrame(0.02);
        // The transform is assigned while the platform is still at the origin, so the move of 4
        // falls between the assignment and the next frame and is what the particles are carried
        // by.
        controller.SimulationTransform = platform;
        platform.Position = new Vector3(4f, 0f, 0f);
        _host.RunFrame(0.02);
        var live = Live(system);
        Approx.Equal(new Vector3(4f, 0f, 0f), live[0].Position);   // Lerp(C = (5, 0), own, 0.25)
        Approx.Equal(new Vector3(5f, 2f, 0f), live[1].Position);   // past 40 % of its life: rides fully
        Approx.Equal(new Vector3(0f, 1f, 0f), live[2].Position);   // newborn: stays

        // After the detachment the platform's jump to 9 must leave the particles where they are.
        controller.SimulationTransform = null;
        platform.Position = new Vector3(9f, 0f, 0f);
        _host.RunFrame(0.02);
        Approx.Equal(new Vector3(5f, 2f, 0f), Live(system)[1].Position);

        // The shift is applied inside the broadcast, with no frame in between: 5 - 10 = -5.
        Messenger.Broadcast("UniverseOffset", new Vector3(-10f, 0f, 0f));
        Approx.Equal(new Vector3(-5f, 2f, 0f), Live(system)[1].Position);
    }

    /// <summary>
    /// Powers of two map to themselves, other values go up to the next one (640 to 1024), and 0
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 128)]
    [InlineData(256, 256)]
    [InlineData(640, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(0, 1)]
    public void NearestSuperiorPowerOf2_is_exact_at_powers_of_two(int n, int expected) =>
        Assert.Equal(expected, Pixelation.NearestSuperiorPowerOf2(n));

    [Fact]
    public void Pixelation_widens_its_target_by_the_rounded_aspect_from_the_first_width_on_every_start()
    {
        // 1920 / 1080 is about 1.78 and rounds to 2. A width of 100 doubled is 200, and the next
        // power of two is 256; rounding 100 to 128 before doubling gives the same.
        Screen.Width = 1920;
        Screen.Height = 1080;
        try
        {
            var target = new RenderTarget(100, 64);
            using var log = Log.Capture();
            var first = new SceneObject("pixelation").AddComponent<Pixelation>();
            first.renderTexture = target;
            _host.RunFrame(0.02);
            Assert.Equal(256, target.Width);
            Assert.True(log.Has(LogLevel.Info, "(Pixelation)(Start)renderTexture.width: 256"));
            // The second component meets a target that is already 256 wide. Working from that
            // width would give 512, so the result shows that the first width of 100 is still the
            // base.
            var second = new SceneObject("pixelation again").AddComponent<Pixelation>();
            second.renderTexture = target;
            _host.RunFrame(0.02);
            Assert.Equal(256, target.Width);
        }
        finally
        {
            // The screen size is static and outlives the test, so it is restored even when an
            // assertion throws. The black hole test counts on 1280 × 720.
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }

    [Fact]
    public void The_sorting_layer_and_the_point_filtered_font_are_set_when_they_start()
    {
        SortingLayers.Add("Effects");
        var sparks = Particles();
        var layer = sparks.AddComponent<SetParticleSortingLayer>();
        layer.sortingLayerName = "Effects";

        var headless = new SceneObject("label").AddComponent<UiText>();
        headless.SceneObject.AddComponent<FontFilterModePoint>();
        var font = new Font("pixel");
        // The atlas starts out bilinear, so a Point filter afterwards must come from the
        // component.
        var atlas = new Texture2D(8, 8) { FilterMode = FilterMode.Bilinear };
        font.SetAtlas(atlas, 8f, Array.Empty<FontGlyph>());
        var crisp = new SceneObject("crisp").AddComponent<UiText>();
        crisp.Font = font;
        crisp.SceneObject.AddComponent<FontFilterModePoint>();
        _host.RunFrame(0.02);

        Assert.Equal("Effects", sparks.Get<ParticleSystemRenderer>()!.SortingLayerName);
        Assert.Equal(FilterMode.Point, atlas.FilterMode);
    }

    [Fact]
    public void The_black_hole_follows_a_right_drag_and_bends_the_finished_image_through_its_material()
    {
        var input = new ScriptedInputSource();
        _host.AddSystem(new InputSystem(input));
        var device = new RecordingRenderDevice();
        _host.AddSystem(new RenderSystem(device));
        var camera = new SceneObject("Showcase Camera").AddComponent<Camera>();
        var demo = camera.AddComponent<BlackHoleDemo>();
        demo.m_Mat = new Material(GameShaders.BlackHoleLens);
        _host.RunFrame(0.02);
        Assert.Equal((0.5f, 0.5f), (demo.m_MouseX, demo.m_MouseY));

        // The centre is the pointer's absolute place on the screen, not the distance dragged: 640
        // / 1280 = 0.5 and 540 / 720 = 0.75. Adding the drag to the starting 0.5 would give 0.75
        // and 1 instead.
        input.MoveMouse(new Vector2(320f, 180f)).SetMouseButton(1, true);
        _host.RunFrame(0.02);
        input.MoveMouse(new Vector2(640f, 540f));
        _host.RunFrame(0.02);
        Assert.Equal((0.5f, 0.75f), (demo.m_MouseX, demo.m_MouseY));
        input.SetMouseButton(1, false);
        _host.RunFrame(0.02);
        // With the button released, moving the pointer must leave the centre alone.
        input.MoveMouse(new Vector2(0f, 0f));
        _host.RunFrame(0.02);
        Assert.Equal((0.5f, 0.75f), (demo.m_MouseX, demo.m_MouseY));

        Assert.Contains(device.Blits, b => ReferenceEquals(b.Material, demo.m_Mat));
        Assert.Equal(new Vector4(0.5f, 0.75f, 0f, 0f), demo.m_Mat.GetVector("_Center"));
        Assert.Equal(-2f, demo.m_Mat.GetFloat("_Distortion"));
        Assert.Equal(0.1f, demo.m_Mat.GetFloat("_DarkRange"));
        Assert.Equal(0.2f, demo.m_Mat.GetFloat("_Form"));
    }

    /// <summary>
    /// Components reach these properties by name, so a renamed shader property shows up here as
    /// undeclared.
    /// </summary>
    [Fact]
    public void The_ambient_sprite_shader_reads_the_lighting_managers_custom_ambient()
    {
        var shader = GameShaders.AmbientSprite;
        Assert.True(shader.Declares(LightingManager.CustomAmbientProperty));
        Assert.Equal(Color.white, shader.Defaults.GetColor(LightingManager.CustomAmbientProperty));
        Assert.True(GameShaders.TextureScrollRotate.Declares("_Theta") && GameShaders.TextureScrollRotate.Declares("_Offset") && GameShaders.TextureScrollRotate.Declares("_PlaneScale"));
        Assert.True(GameShaders.BlackHoleLens.Declares("_Center") && GameShaders.BlackHoleLens.Declares("_Form"));
    }
}
