using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.Hosting;

/// <summary>
/// A steady frame of the engine allocates nothing: every system a game plugs in, on a warmed scene
/// with what a level's frames go through (cameras, lights, sprites and meshes, a particle system
/// whose count goes up and down, post-render listeners, per-frame callbacks and routines, a moving
/// body, a body staying inside a heard trigger that raises a wired scene event, two bodies resting
/// together heard for their contact's begin only, an area query crossed by moving colliders, a line whose points move, a scrolling texture, a canvas with a hovered image, look-ups by
/// tag and component, the service callbacks' phase, an animator whose state a call scrubs every frame, one cycling through transitions).
/// </summary>
public sealed class FrameAllocationTests
{
    private sealed class Walker : Behaviour
    {
        public int found;

        protected internal override void OnFirstStart() => RunRoutine(Tick());

        protected internal override void OnFrame()
        {
            Transform.Rotate(new Vector3(0f, 0f, 1f), 0.5f);
            // The look-ups game code makes every frame walk the scenes.
            if (SceneObject.FindWithTag(Tags.MainCamera) != null) found++;
            if (Orbitkin.Engine.SceneManagement.Scenes.FindFirst<Camera>() != null) found++;
        }

        protected internal override void OnCameraPostRender(Camera camera) => found++;

        private IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }

    /// <summary>A rope-like line whose points move every frame over a scrolling background.</summary>
    private sealed class Waver : Behaviour
    {
        public LineRenderer line = null!;
        public Material background = null!;
        private float _t;

        protected internal override void OnFrame()
        {
            _t += 0.01f;
            for (int i = 0; i < line.PositionCount; i++) line.SetPosition(i, new Vector3(i, MathF.Sin(_t + i), 0f));
            background.MainTextureOffset = new Vector2(_t, 0f);
        }
    }

    /// <summary>Hears a body staying inside its trigger every step and passes it on through a scene event.</summary>
    private sealed class AreaListener : Behaviour
    {
        public int stays;
        public readonly SceneEvent<Collider> staying = new();

        protected internal override void OnTriggerStay(Collider other)
        {
            stays++;
            staying.Invoke(other);
        }
    }

    /// <summary>Takes a contact's begin only, as the player does: its resting pairs' stays need no records.</summary>
    private sealed class BeginOnly : Behaviour
    {
        public int begins;

        protected internal override void OnContactBegin(Contact contact) => begins++;
    }

    /// <summary>Asks every step what stands in a box that moving colliders cross.</summary>
    private sealed class Prober : Behaviour
    {
        public int found;

        protected internal override void OnPhysicsStep()
        {
            if (Physics2D.OverlapArea(new Vector2(-10f, 4f), new Vector2(10f, 6f)) != null) found++;
        }
    }

    /// <summary>Scrubs its animator's state by a call every frame, as a squashed slime does.</summary>
    private sealed class Scrubber : Behaviour
    {
        public Animator animator = null!;
        private float _t;

        protected internal override void OnFrame()
        {
            _t += 0.01f;
            animator.Play(animator.CurrentState(0).FullPathHash, 0, _t % 1f);
        }
    }

    /// <summary>Sends its animator back to the start of its state every few frames, as a slime's hop does, now and then in the middle of a blend.</summary>
    private sealed class Jumper : Behaviour
    {
        public Animator animator = null!;
        public int jumps, duringBlends;
        private int _frame;

        protected internal override void OnFrame()
        {
            if (++_frame % 7 != 0) return;
            if (animator.InTransition(0)) duringBlends++;
            animator.Play(animator.CurrentState(0).FullPathHash, 0, 0f);
            jumps++;
        }
    }

    /// <summary>Slides its box along its body every frame: the box's fixture is rebuilt every step.</summary>
    private sealed class Slider : Behaviour
    {
        private float _t;

        protected internal override void OnFrame()
        {
            _t += 0.01f;
            Transform.LocalPosition = new Vector3(MathF.Sin(_t), 0f, 0f);
        }
    }

    /// <summary>The scene event's wired receiver.</summary>
    private sealed class Counter : Behaviour
    {
        public int heard;

        [Bindable]
        public void Hear(Collider other) => heard++;
    }

    [Fact]
    public void A_warmed_scene_runs_its_frames_without_allocating()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        // The service stand-ins' callback phase runs too, with nothing pending.
        Assert.Equal(0, Orbitkin.Engine.Services.MainThread.PendingCount);
        Screen.Width = 800;
        Screen.Height = 600;
        var input = new ScriptedInputSource();
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new InputSystem(input, InputMode.Mouse));
        host.AddSystem(new AudioSystem());
        host.AddSystem(new AnimationSystem());
        host.AddSystem(new ParticleSimulationSystem());
        host.AddSystem(new RenderSystem(new NullRenderDevice()));
        host.AddSystem(new UiSystem());

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>();
        var overlay = new SceneObject("Overlay camera");
        overlay.Transform.Position = new Vector3(0f, 0f, -10f);
        var second = overlay.AddComponent<Camera>();
        second.Depth = 1f;
        second.ClearMode = CameraClearMode.Nothing;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        for (int i = 0; i < 3; i++)
        {
            var lamp = new SceneObject("Lamp " + i).AddComponent<Light>();
            lamp.Intensity = 1f + i;
        }
        var white = Sprite.Create(TextureGenerator.Solid(2, 2, Color.white), 2f);
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Sprite " + i);
            o.Transform.Position = new Vector3(i % 5, i / 5, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = white;
            o.AddComponent<Walker>();
            new SceneObject("Child " + i).Transform.SetParent(o.Transform, worldPositionStays: false);
        }
        var quad = new SceneObject("Quad");
        quad.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        quad.AddComponent<MeshRenderer>();
        var dust = new SceneObject("Dust").AddComponent<ParticleSystem>();
        dust.RateOverTime = 40f;
        dust.StartLifetime = new FloatRange(0.2f, 1.5f);
        dust.StartSpeed = 1f;

        new SceneObject("Ground").AddComponent<BoxCollider>().Size = new Vector2(20f, 1f);
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = mover.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        mover.AddComponent<CircleCollider>();
        body.Velocity = new Vector2(0.5f, 0f);
        var slider = new SceneObject("Slider");
        slider.Transform.Position = new Vector3(2f, 5f, 0f);
        var sliderBody = slider.AddComponent<Body2D>();
        sliderBody.BodyType = BodyType.Kinematic;
        slider.AddComponent<BoxCollider>();
        sliderBody.Velocity = new Vector2(-0.5f, 0f);
        var prober = slider.AddComponent<Prober>();

        // A body floating inside a trigger somebody listens to: the overlap is tested every step.
        var area = new SceneObject("Area");
        area.Transform.Position = new Vector3(-6f, 5f, 0f);
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.Size = new Vector2(3f, 3f);
        areaBox.IsTrigger = true;
        var areaListener = area.AddComponent<AreaListener>();
        var counter = area.AddComponent<Counter>();
        areaListener.staying.AddDynamicCall(counter, nameof(Counter.Hear));
        var floater = new SceneObject("Floater");
        floater.Transform.Position = new Vector3(-6f, 5f, 0f);
        floater.AddComponent<Body2D>().GravityScale = 0f;
        floater.AddComponent<CircleCollider>().Radius = 0.5f;

        // Two floating balls resting against each other, one heard for its contacts' begin only.
        var restingA = new SceneObject("Resting A");
        restingA.Transform.Position = new Vector3(6f, 8f, 0f);
        restingA.AddComponent<Body2D>().GravityScale = 0f;
        restingA.AddComponent<CircleCollider>().Radius = 0.5f;
        var beginOnly = restingA.AddComponent<BeginOnly>();
        var restingB = new SceneObject("Resting B");
        restingB.Transform.Position = new Vector3(7f, 8f, 0f);
        restingB.AddComponent<Body2D>().GravityScale = 0f;
        restingB.AddComponent<CircleCollider>().Radius = 0.5f;

        var rope = new SceneObject("Rope");
        var waver = rope.AddComponent<Waver>();
        waver.line = rope.AddComponent<LineRenderer>();
        waver.line.PositionCount = 8;
        waver.background = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Background" };

        var squash = new AnimatorController("Squash");
        squash.BaseLayer.AddState("Squash", new AnimationClip("squash", 1f, loop: true).AnimateScale("", Curve.Linear(0f, 1f, 1f, 0.5f), Curve.Linear(0f, 1f, 1f, 1.5f)));
        // A creature crouching and hopping for ever: one transition at its exit time, one blended.
        var hopper = new AnimatorController("Hopper");
        var crouch = hopper.BaseLayer.AddState("Crouch", new AnimationClip("crouch", 0.1f));
        var hop = hopper.BaseLayer.AddState("Hop", new AnimationClip("hop", 0.1f));
        crouch.AddTransition(hop).AfterExitTime(1f);
        hop.AddTransition(crouch).AfterExitTime(1f).WithBlend(0.05f);
        var creature = new SceneObject("Creature").AddComponent<Animator>();
        creature.Controller = hopper;
        var jumping = new SceneObject("Jumping creature").AddComponent<Jumper>();
        jumping.animator = jumping.SceneObject.AddComponent<Animator>();
        jumping.animator.Controller = hopper;
        var slime = new SceneObject("Slime");
        var scrubber = slime.AddComponent<Scrubber>();
        scrubber.animator = slime.AddComponent<Animator>();
        scrubber.animator.Controller = squash;

        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        var rect = UiRect.Create("Button", canvas.UiRect, new Vector2(200f, 100f));
        rect.SceneObject.AddComponent<UiImage>();
        input.MoveMouse(new Vector2(400f, 300f));

        // Warm up: first starts, buffers grown to the particle system's peak, the look-ups' walks pooled.
        host.RunFrames(240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(dust.ParticleCount > 0);
        Assert.True(areaListener.stays > 100);
        Assert.Equal(areaListener.stays, counter.heard);
        Assert.Equal(1, beginOnly.begins);
        Assert.True(prober.found > 100);
        // Still resting against each other: one begin, no end and new begin since.
        Assert.Equal(1f, Vector3.Distance(restingA.Transform.Position, restingB.Transform.Position), 3);
        Assert.NotEqual(Vector3.One, slime.Transform.LocalScale);
        Assert.True(creature.CurrentState(0).IsName("Hop") || creature.CurrentState(0).IsName("Crouch"));
        Assert.True(jumping.duringBlends > 0, "no jump fell in a blend");
        Assert.Equal(0, allocated);
        host.Shutdown();
    }

    /// <summary>An image effect on a camera: copies what the camera drew to its output.</summary>
    private sealed class Lens : Behaviour
    {
        public int calls;
        public Material material = null!;

        protected internal override void OnImagePostProcess(RenderTarget source, RenderTarget? destination)
        {
            calls++;
            Graphics.Blit(source, destination, material);
        }
    }

    [Fact]
    public void A_camera_with_two_image_effects_draws_its_frames_without_allocating()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        Screen.Width = 320;
        Screen.Height = 200;
        host.AddSystem(new RenderSystem(new NullRenderDevice()));
        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>();
        var material = new Material(BuiltinShaders.UnlitTexture) { Name = "Lens" };
        var first = cameraObject.AddComponent<Lens>();
        var second = cameraObject.AddComponent<Lens>();
        first.material = second.material = material;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(TextureGenerator.Solid(2, 2, Color.white), 2f);

        host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(90, first.calls);
        Assert.Equal(90, second.calls);
        Assert.Equal(0, allocated);
        host.Shutdown();
    }

    [Fact]
    public void A_box_moved_against_its_body_every_step_keeps_its_fixture_and_allocates_nothing()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        host.AddSystem(new PhysicsWorld());
        var platform = new SceneObject("Platform");
        var body = platform.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        body.Velocity = new Vector2(0.2f, 0f);
        var sliding = new SceneObject("Sliding box");
        sliding.Transform.SetParent(platform.Transform, worldPositionStays: false);
        var slidingBox = sliding.AddComponent<BoxCollider>();
        slidingBox.Size = new Vector2(2f, 0.5f);
        sliding.AddComponent<Slider>();
        var still = new SceneObject("Still box");
        still.Transform.SetParent(platform.Transform, worldPositionStays: false);
        still.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var stillBox = still.AddComponent<BoxCollider>();
        stillBox.Size = new Vector2(1f, 1f);

        host.RunFrames(60);
        var first = slidingBox.Fixtures[0];
        string slidingCorners = Corners(slidingBox), stillCorners = Corners(stillBox);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The sliding box's corners are redone in its own fixture; the other box keeps its corners.
        Assert.Same(first, slidingBox.Fixtures[0]);
        Assert.NotEqual(slidingCorners, Corners(slidingBox));
        Assert.Equal(stillCorners, Corners(stillBox));
        Assert.Equal(0, allocated);
        host.Shutdown();
    }

    /// <summary>Hears every step of its contacts and reads their points, as a creature's contact damage does.</summary>
    private sealed class StayReader : Behaviour
    {
        public int points;

        protected internal override void OnContactStay(Contact contact)
        {
            foreach (var p in contact.Points)
                if (p.Separation < 1f) points++;
        }
    }

    /// <summary>Lifted off the ground and let down onto it again in turns, as feet step from one piece of ground to the next; hears each touch begin.</summary>
    private sealed class Hopper : Behaviour
    {
        public int touches;
        private int _frame;

        protected internal override void OnContactBegin(Contact contact) => touches++;

        protected internal override void OnFrame()
        {
            if (++_frame % 10 != 0) return;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.x, _frame % 20 == 0 ? 3f : 1f, p.z);
        }
    }

    /// <summary>A short-lived object's per-frame callbacks, as a sound's emitter has.</summary>
    private sealed class ShortLived : Behaviour
    {
        public static int frames;

        protected internal override void OnFrame() => frames++;

        protected internal override void OnAfterFrame() { }
    }

    /// <summary>
    /// Each frame one object made beforehand comes alive and the one of three frames before is destroyed;
    /// every 20 frames its animated cousin is switched off, and on again (a pooled object coming back).
    /// </summary>
    private sealed class Churner : Behaviour
    {
        public readonly Queue<SceneObject> waiting = new();
        private readonly Queue<SceneObject> _live = new();
        public Animator pooled = null!;
        private int _frame;

        protected internal override void OnFrame()
        {
            // Each lives three frames.
            if (_live.Count == 3) Destroy(_live.Dequeue());
            if (waiting.TryDequeue(out var next))
            {
                next.SetActive(true);
                _live.Enqueue(next);
            }
            if (++_frame % 20 == 0) pooled.SceneObject.SetActive(!pooled.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Contact_stays_contacts_begun_and_ended_objects_coming_and_going_and_an_animator_enabled_again_allocate_nothing()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new AnimationSystem());

        new SceneObject("Ground").AddComponent<BoxCollider>().Size = new Vector2(20f, 1f);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        crate.AddComponent<Body2D>();
        crate.AddComponent<BoxCollider>();
        var reader = crate.AddComponent<StayReader>();
        var hopper = new SceneObject("Hopper");
        hopper.Transform.Position = new Vector3(4f, 1f, 0f);
        hopper.AddComponent<Body2D>().GravityScale = 0f;
        hopper.AddComponent<BoxCollider>();
        var hops = hopper.AddComponent<Hopper>();

        var churner = new SceneObject("Churner").AddComponent<Churner>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("Short-lived " + i);
            o.SetActive(false);
            o.AddComponent<ShortLived>();
            // Every other one animated, as shots are: the animators come and go as well.
            if (i % 2 == 0) o.AddComponent<Animator>();
            churner.waiting.Enqueue(o);
        }
        var bob = new AnimatorController("Bob");
        bob.BaseLayer.AddState("Bob", new AnimationClip("bob", 1f, loop: true).AnimateScale("", Curve.Linear(0f, 1f, 1f, 0.5f), Curve.Linear(0f, 1f, 1f, 1.5f)));
        churner.pooled = new SceneObject("Pooled").AddComponent<Animator>();
        churner.pooled.Controller = bob;

        host.RunFrames(120);
        int stays = reader.points, lived = ShortLived.frames, touches = hops.touches;
        var scene = PhysicsScene.Current;
        long solver = scene.SolverStepBytes + scene.SolverBuildBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The library's own step allocates (its continuous-collision pass); ours nothing.
        solver = scene.SolverStepBytes + scene.SolverBuildBytes - solver;

        // The crate rests on the ground, heard with its points every step; an object a frame lived and went.
        Assert.True(reader.points - stays >= 100, $"{reader.points - stays} points heard");
        Assert.True(ShortLived.frames - lived >= 100);
        // A pair of colliders begun and ended a dozen times.
        Assert.True(hops.touches - touches >= 5, $"{hops.touches - touches} touches");
        Assert.True(churner.waiting.Count > 0);
        Assert.Equal(0, allocated - solver);
        host.Shutdown();
    }

    /// <summary>
    /// A crowd made beforehand comes alive one object a frame and is destroyed one a frame, as a
    /// level's shots and bubbles come and go: the frame lists take every length from one to 120 and
    /// back, far more lengths than arrays are kept.
    /// </summary>
    [Fact]
    public void Frame_lists_whose_length_wanders_over_many_values_use_their_arrays_again()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        List<SceneObject> Crowd()
        {
            var crowd = new List<SceneObject>();
            for (int i = 0; i < 120; i++)
            {
                var o = new SceneObject("Crowd " + i);
                o.SetActive(false);
                o.AddComponent<ShortLived>();
                crowd.Add(o);
            }
            return crowd;
        }
        void ComeAndGo(List<SceneObject> crowd)
        {
            foreach (var o in crowd)
            {
                o.SetActive(true);
                host.RunFrame(0.02);
            }
            foreach (var o in crowd)
            {
                EngineObject.Destroy(o);
                host.RunFrame(0.02);
            }
        }
        var first = Crowd();
        var second = Crowd();
        ComeAndGo(first);
        int frames = ShortLived.frames;

        long before = GC.GetAllocatedBytesForCurrentThread();
        ComeAndGo(second);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(120 * 120, ShortLived.frames - frames); // 1 + 2 + … + 120 coming, 119 + … + 0 going
        Assert.Equal(0, allocated);
        host.Shutdown();
    }

    private static string Corners(BoxCollider box) =>
        string.Join(";", ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)box.Fixtures[0].Shape).Vertices);
}
