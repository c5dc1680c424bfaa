using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Armory;

/// <summary>
/// The shots and what they leave: the astronaut's bubble shot, a plain enemy shot, the rocket and its
/// burst, the bomb; and the pop every bubble plays (a quick fade, then the object ends through its
/// destroyer). The bubble templates of the pools take their parts from here too.
/// </summary>
public static class Shots
{
    public const string BubbleShot = "Weapons/BubbleShot";
    public const string EnemyShot = "Weapons/EnemyShot";
    public const string Rocket = "Weapons/Rocket";
    public const string Explosion = "Weapons/Explosion";
    public const string Bomb = "Weapons/Bomb";

    /// <summary>The clip event at the end of the pop.</summary>
    public const string PoppedEvent = "Popped";

    /// <summary>Seconds the pop takes.</summary>
    public const float PopTime = 0.18f;

    /// <summary>Speed of the astronaut's thrown bubble.</summary>
    public const float BubbleShotSpeed = 14f;

    private static AnimatorController? _pop;
    private static AudioClip? _fuse, _bombsAway;

    public static void Register()
    {
        Resources.RegisterTemplate(BubbleShot, () =>
        {
            // Thrown by the astronaut: a bubble of one unit, so catching it back gives its cost back.
            var o = BubbleBody("BubbleShot", Layers.ProjectilesPlayer, WorldArt.BubbleRadius, Layers.ProjectilesTrigger, gravityScale: 0.6f, drag: 0.1f);
            var projectile = o.AddComponent<Projectile>();
            projectile.projectileType = Projectile.ProjectileType.Bubble;
            o.Get<BubblePickup>()!.healthBonus = 1;
            PopAnimator(o);
            AddDestroyer(o, enabled: false);
            return o;
        });
        Resources.RegisterTemplate(EnemyShot, () =>
        {
            var o = new SceneObject("EnemyShot") { Tag = Tags.Bullet, Layer = Layers.ProjectilesEnemies };
            var body = Body(o, 0.5f, 0.1f);
            body.Continuous = true;
            o.AddComponent<CircleCollider>().Radius = 0.2f;
            o.AddComponent<SpriteRenderer>().Sprite = Dot("EnemyShot", Palette.Flame, 0.4f);
            var projectile = o.AddComponent<Projectile>();
            projectile.reboundCount = 2;
            projectile.destroyDelay = 0f;
            AddDestroyer(o, enabled: false);
            return o;
        });
        Resources.RegisterTemplate(Explosion, () =>
        {
            var o = new SceneObject("Explosion");
            var burst = Scenery.Embers(o, new FloatRange(0.3f, 0.6f), new FloatRange(3f, 7f), new FloatRange(0.2f, 0.45f), Palette.Gold);
            burst.Loop = false;
            burst.Duration = 0.15f;
            burst.RateOverTime = 200f;
            burst.Shape = ParticleShape.Circle;
            burst.ShapeRadius = 0.2f;
            Scenery.ParticleRenderer(o).SharedMaterial = Scenery.GlowingParticleMaterial("Explosion");
            o.AddComponent<AudioPlayer>().audioEventOnEnable = GameSounds.ExplosionEvent;
            var destroyer = o.AddComponent<Destroyer>();
            destroyer.destroyOnEnable = true;
            destroyer.destroyDelay = 1f;
            return o;
        });
        Resources.RegisterTemplate(Rocket, () =>
        {
            var o = new SceneObject("Rocket") { Tag = Tags.Bullet, Layer = Layers.ProjectilesEnemies };
            Body(o, 0f, 0f).Continuous = true;
            var trigger = o.AddComponent<CircleCollider>();
            trigger.Radius = 0.2f;
            trigger.IsTrigger = true;
            o.AddComponent<SpriteRenderer>().Sprite = Dot("Rocket", Palette.Ember, 0.45f);
            o.AddComponent<Rocket>().explosion = Resources.Load<SceneObject>(Explosion);
            return o;
        });
        Resources.RegisterTemplate(Bomb, () =>
        {
            var o = new SceneObject("Bomb");
            o.AddComponent<SpriteRenderer>().Sprite = Dot("Bomb", Palette.Basalt, 0.6f);
            o.AddComponent<Bomb>().fuse = Fuse;
            return o;
        });
    }

    /// <summary>The crackle of a burning fuse (its sparks rounded off hard as they flare) over a faint hiss, the two dying away together over its last 0.2 s.</summary>
    public static AudioClip Fuse => _fuse ??= GameSounds.DirectClip("Sounds/Fuse", Synth.Mix(
        SoundShapes.Saturate(SoundShapes.Crackle(1.5f, 300f, 29, fadeOut: 0.2f), 1.5f), SoundShapes.LowPass(Synth.Noise(1.5f, 0.25f, new Envelope(0.02f, 0.1f, 0.7f, 0.2f), seed: 29), 3000f)), 0.85f);

    /// <summary>The thump of a bomb put down.</summary>
    public static AudioClip BombsAway => _bombsAway ??= GameSounds.DirectClip("Sounds/BombsAway",
        Synth.Tone(Waveform.Sine, 220f, 0.2f, 0.8f, Envelope.Pluck, endFrequency: 90f), 0.7f);

    /// <summary>
    /// A bubble's body: a solid or trigger circle on its layer, the bubble look, its bubble part, and a
    /// trigger part on <paramref name="triggerLayer"/> that merges with other bubbles (none when negative).
    /// </summary>
    internal static SceneObject BubbleBody(string name, int layer, float radius, int triggerLayer, float gravityScale, float drag, bool solid = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (layer != Layers.Pickups) o.Tag = Tags.Bullet;
        Body(o, gravityScale, drag);
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.IsTrigger = !solid;
        o.AddComponent<SpriteRenderer>().Sprite = WorldArt.Bubble;
        var bubble = o.AddComponent<BubblePickup>();
        bubble.body2D = o.Get<Body2D>();
        if (triggerLayer >= 0)
        {
            var part = new SceneObject("Trigger") { Layer = triggerLayer };
            part.Transform.SetParent(o.Transform, worldPositionStays: false);
            var trigger = part.AddComponent<CircleCollider>();
            trigger.Radius = radius * 1.15f;
            trigger.IsTrigger = true;
        }
        return o;
    }

    /// <summary>The pop: the default state of a disabled animator, so enabling it pops; "bubble" is the rest pose.</summary>
    internal static void PopAnimator(SceneObject o)
    {
        var anim = o.AddComponent<Animator>();
        anim.Controller = PopController;
        anim.Enabled = false;
        o.AddComponent<DestroyOnAnimEvent>().eventName = PoppedEvent;
    }

    /// <summary>
    /// Makes <paramref name="vent"/> a vent: a squat chimney of <paramref name="size"/> that spits enemy shots
    /// out along its up, falling back in <paramref name="pull"/>, <paramref name="limit"/> at a time, one every
    /// <paramref name="every"/> seconds after the first <paramref name="delay"/>.
    /// </summary>
    internal static ProjectileSpawner Vent(SceneObject vent, Vector2 size, LocalGravity? pull, float speed, float every, float delay, int limit)
    {
        Flat.Fill(vent, "VentLook", Workshop.Build.Box(size), Palette.Basalt, 0f);
        var shooter = vent.AddComponent<ProjectileSpawner>();
        shooter.projectiles = new[] { Resources.Load<Projectile>(EnemyShot)! };
        shooter.localGravity = pull;
        shooter.speed = speed;
        shooter.spawnTime = every;
        shooter.spawnDelay = delay;
        shooter.spawnLimit = limit;
        return shooter;
    }

    internal static void AddDestroyer(SceneObject o, bool enabled)
    {
        var destroyer = o.AddComponent<Destroyer>();
        destroyer.destroyOnEnable = !enabled;
        destroyer.Enabled = enabled;
    }

    private static AnimatorController PopController
    {
        get
        {
            if (_pop != null) return _pop;
            var controller = new AnimatorController("BubblePop");
            var layer = controller.BaseLayer;
            var pop = new AnimationClip("Pop", PopTime, loop: false)
                .AnimateColor<SpriteRenderer>("", "color", r => r.Color, (r, c) => r.Color = c, null, null, null, Curve.Linear(0f, 1f, PopTime, 0f))
                .AddEvent(PopTime, PoppedEvent);
            var rest = new AnimationClip("Bubble", 1f, loop: true)
                .AnimateColor<SpriteRenderer>("", "color", r => r.Color, (r, c) => r.Color = c, null, null, null, Curve.Constant(0f, 1f, 1f));
            layer.DefaultState = layer.AddState("pop", pop);
            layer.AddState(BubblePickup.RestState, rest);
            return _pop = controller;
        }
    }

    private static Body2D Body(SceneObject o, float gravityScale, float drag)
    {
        var body = o.AddComponent<Body2D>();
        body.Mass = 1f;
        body.GravityScale = gravityScale;
        body.LinearDrag = drag;
        body.FreezeRotation = true;
        return body;
    }

    private static Sprite Dot(string name, Color color, float size) =>
        Sprite.Create(TextureGenerator.Circle(32, color, 0.1f, name), 32f / size);
}
