/*
 * Tests the weapon components mostly by calling their entry points directly, Fire on a gun and
 * OnTriggerBegin on a rocket, crate or shot, so no collision has to be simulated; the bomb-laying
 * test goes through scripted key presses instead. Each test creates its host or game first, then
 * builds its objects with small helpers, then acts. Frames are run afterwards where the outcome
 * depends on elapsed time or on objects being destroyed. Fire's shot is looked up in the scene
 * through LastShot.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>The gun's aim and launch, the rocket's contacts, bombs and the bomb crate.</summary>
public class WeaponsTests
{
    /// <summary>
    /// Plays the holder of the gun. Tests flip Right to choose the side, while Field stays null, so
    /// the gun has to fall back on its own default field or on the holder's down.
    /// </summary>
    private sealed class Shooter : ICharacterControl
    {
        public bool Right = true;
        public LocalGravity? Field = null;
        public required Component Actor;
        public float GetHealth() => 1f;
        public bool IsFacingRight() => Right;
        public LocalGravity? GetLocalGravity() => Field;
        public Component GetActorComponent() => Actor;
    }

    /// <summary>
    /// Builds a gun as the child of a holder, so the gun's world angle is holderDegrees plus
    /// aimDegrees. The holder is tagged Enemy, which the launch test expects to find again as the
    /// shot's ownerTag. Speed is 10, so the expected velocity is ten times the unit direction.
    /// </summary>
    private static (Gun gun, Shooter shooter) Rig(float aimDegrees, float holderDegrees = 0f)
    {
        var holder = new SceneObject("Holder") { Tag = Tags.Enemy };
        holder.Transform.Rotation = Quaternion.Euler(0f, 0f, holderDegrees);
        var gunObject = new SceneObject("Gun");
        gunObject.Transform.SetParent(holder.Transform, worldPositionStays: false);
        gunObject.Transform.LocalRotation = Quaternion.Euler(0f, 0f, aimDegrees);
        var gun = gunObject.AddComponent<Gun>();
        // The check lets Rig run again and again, whether or not an earlier test has already
        // registered the name.
        if (!Engine.Assets.Resources.Contains(ShotTemplate)) Engine.Assets.Resources.RegisterTemplate(ShotTemplate, () =>
        {
            var template = new SceneObject("Shot");
            template.AddComponent<Body2D>().GravityScale = 0f;
            template.AddComponent<CircleCollider>();
            template.AddComponent<Projectile>();
            var destroyer = template.AddComponent<Destroyer>();
            destroyer.destroyOnEnable = true;
            // Far longer than any run in these tests, so a shot that goes early must have taken
            // its delay from the gun.
            destroyer.destroyDelay = 30f;
            destroyer.Enabled = false;
            return template;
        });
        var body = Engine.Assets.Resources.Load<Body2D>(ShotTemplate)!;
        gun.rocket = body;
        gun.speed = 10f;
        return (gun, new Shooter { Actor = holder.Transform });
    }

    private const string ShotTemplate = "Tests/WeaponsShot";

    /// <summary>
    /// Single throws unless exactly one active shot exists, so a test that fires twice has to
    /// remove the first shot before it looks for the second.
    /// </summary>
    private static Projectile LastShot() => Scenes.FindAll<Projectile>().Single(p => p.SceneObject.ActiveSelf);

    /// <summary>
    /// Speed 10 at 30 degrees gives (10 cos 30, 10 sin 30) = (8.66, 5), and facing left negates the
    /// part across the holder's up. In the last case the holder's half turn already points the gun
    /// at -x, so the mirror sends the shot to +x.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, 0f, 8.660254f, 5f)]
    [InlineData(false, 30f, 0f, -8.660254f, 5f)]
    [InlineData(false, 0f, 0f, -10f, 0f)]
    // On a holder turned upside down the mirror is about its own up.
    [InlineData(false, 0f, 180f, 10f, 0f)]
    public void A_shot_leaves_along_the_gun_mirrored_about_the_holder_up_when_facing_left(bool right, float aim, float holder, float vx, float vy)
    {
        ProjectileTests.NewHost();
        var (gun, shooter) = Rig(aim, holder);
        shooter.Right = right;

        gun.Fire(shooter);

        var shot = LastShot();
        Equal(new Vector2(vx, vy), shot.Get<Body2D>()!.Velocity, 1e-4f);
        Assert.Equal(Tags.Enemy, shot.ownerTag);
        // The side is carried by the sign of horizontalScale alone; the shot's own rotation stays
        // identity, whatever the aim or the holder's angle.
        Assert.Equal(right ? 1f : -1f, shot.horizontalScale);
        Assert.Equal(Quaternion.Identity, shot.Transform.Rotation);
    }

    [Fact]
    public void A_shooter_without_a_field_fires_in_the_gun_default_and_with_neither_the_shot_falls_to_its_down()
    {
        ProjectileTests.NewHost();
        var (gun, shooter) = Rig(0f, holderDegrees: 90f);
        var fieldObject = new SceneObject("Field");
        var fallback = fieldObject.AddComponent<LocalGravity>();
        fallback.gravity = new Vector3(0f, -5f, 0f);

        gun.Fire(shooter);
        // The holder's down, turned a quarter: +x.
        Equal(new Vector2(1f, 0f), LastShot().gravityDir, 1e-5f);
        Assert.Null(LastShot().localGravity);
        // Removed at once rather than at the end of a frame, because LastShot accepts only one
        // active shot and the gun fires again below.
        EngineObject.DestroyNow(LastShot().SceneObject);

        gun.defaultLocalGravity = fallback;
        gun.Fire(shooter);
        Assert.Same(fallback, LastShot().localGravity);
        // The direction is the field's gravity as it stands, length 5 included, not a unit vector
        // as in the case without a field.
        Equal(new Vector2(0f, -5f), LastShot().gravityDir, 1e-5f);
    }

    [Fact]
    public void The_gun_delay_replaces_the_shot_destroyer_delay()
    {
        var host = ProjectileTests.NewHost();
        var (gun, shooter) = Rig(0f);
        gun.destroyDelay = 0.2f;
        gun.Fire(shooter);
        var shot = LastShot();
        // 15 frames of 0.02 s make 0.3 s, past the gun's 0.2 s but far short of the 30 s set on
        // the template.
        host.RunFrames(15, 0.02);
        Assert.False(shot.IsAlive);
    }

    /// <summary>
    /// The explosion is itself a live object in the scene named "Boom", so a search by that name
    /// finds one object before anything has exploded.
    /// </summary>
    private static Rocket MakeRocket()
    {
        var o = new SceneObject("Rocket");
        o.AddComponent<Body2D>().GravityScale = 0f;
        var trigger = o.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        var rocket = o.AddComponent<Rocket>();
        var explosion = new SceneObject("Boom");
        rocket.explosion = explosion;
        return rocket;
    }

    /// <summary>
    /// The columns are the other object's tag, whether its collider is a trigger, whether the
    /// rocket ends and whether it explodes. The untagged trigger shows that a trigger collider sets
    /// the rocket off as well.
    /// </summary>
    [Theory]
    [InlineData(Tags.Enemy, false, true, true)]
    [InlineData(Tags.Player, false, false, false)]
    [InlineData(Tags.Untagged, true, true, true)]
    [InlineData(Tags.Ground, false, true, true)]
    public void A_rocket_explodes_on_anything_but_the_player(string tag, bool trigger, bool ends, bool explodes)
    {
        var host = ProjectileTests.NewHost();
        var rocket = MakeRocket();
        var other = new SceneObject("Other") { Tag = tag };
        var box = other.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        DamageEvent? hit = null;
        Messenger.AddListener<DamageEvent>(other, "Damage", e => hit = e);

        rocket.OnTriggerBegin(box);
        // The frame gives the rocket's destruction time to take effect before IsAlive is read.
        host.RunFrames(1, 0.02);

        Assert.Equal(!ends, rocket.IsAlive);
        // Counts the explosion object plus its copy: 2 after a blast, 1 without. The prefix match
        // allows for a copy whose name has something added to it.
        Assert.Equal(explodes ? 2 : 1, Scenes.FindAll<Transform>().Count(t => t.SceneObject.Name.StartsWith("Boom")));
        if (tag == Tags.Enemy)
        {
            Assert.NotNull(hit);
            Assert.Equal(10, hit!.damageAmount);
            Assert.Equal(DamageEvent.DamageType.Undefined, hit.damageType);
            Assert.Same(rocket.SceneObject, hit.damageSender);
        }
    }

    /// <summary>A crate: a drop rig with an animator holding the crate, which carries a bomb and a solid box tagged "BombPickup".</summary>
    private static (SceneObject rig, BombPickup crate, Bomb bomb) Crate()
    {
        // The crate starts as a child of the rig and without a Body2D. The landing test relies on
        // both, since landing must clear the parent and add the body.
        var rig = new SceneObject("Rig");
        rig.AddComponent<Animator>();
        var crateObject = new SceneObject("Crate") { Tag = Tags.BombPickup };
        crateObject.Transform.SetParent(rig.Transform);
        crateObject.AddComponent<BoxCollider>();
        var bomb = crateObject.AddComponent<Bomb>();
        var crate = crateObject.AddComponent<BombPickup>();
        return (rig, crate, bomb);
    }

    [Fact]
    public void A_bomb_in_a_crate_waits_and_a_laid_bomb_burns_its_fuse()
    {
        var host = ProjectileTests.NewHost();
        var (_, _, held) = Crate();
        var laid = new SceneObject("Bomb").AddComponent<Bomb>();
        laid.fuseTime = 0.5f;
        // 0.6 s in all, enough for the laid bomb's 0.5 s fuse to run out.
        host.RunFrames(30, 0.02);
        Assert.False(laid.IsAlive);
        Assert.True(held.IsAlive);
    }

    [Fact]
    public void The_crate_lands_once_on_the_ground_and_the_player_takes_its_bomb_and_a_full_jetpack()
    {
        var host = ProjectileTests.NewHost();
        var (rig, crate, _) = Crate();
        var ground = new SceneObject("Floor") { Tag = Tags.Ground }.AddComponent<BoxCollider>();
        crate.OnTriggerBegin(ground);
        Assert.True(crate.landed);
        // Leaving the rig matters later in this test: when the crate is taken, only the crate goes
        // and the rig stays alive.
        Assert.Null(crate.Transform.Parent);
        Assert.NotNull(crate.Get<Body2D>());

        var player = new SceneObject("Player") { Tag = Tags.Player };
        // Inactive while the components are added, so that when the player is switched on all
        // three are already in place.
        player.SetActive(false);
        var control = player.AddComponent<PlayerControl>();
        var bombs = player.AddComponent<LayBombs>();
        var playerBox = player.AddComponent<BoxCollider>();
        player.SetActive(true);
        control.jetPackTime = 0.8f;
        crate.OnTriggerBegin(playerBox);
        host.RunFrames(1, 0.02);

        Assert.Equal(1, bombs.bombCount);
        // A full jetpack reads as 0, so the pickup has to bring jetPackTime down from 0.8, not up.
        Assert.Equal(0f, control.jetPackTime);
        Assert.False(crate.IsAlive);
        Assert.True(rig.IsAlive);
    }

    [Fact]
    public void A_shot_touching_the_bomb_crate_ends_the_bomb_the_crate_and_itself()
    {
        var host = ProjectileTests.NewHost();
        var (rig, crate, bomb) = Crate();
        var shot = new SceneObject("Shot").AddComponent<Projectile>();
        // This crate has not landed and still hangs under the rig, so the hit is expected to take
        // the whole rig with it, unlike the pickup of a landed crate.
        shot.OnTriggerBegin(crate.Get<BoxCollider>()!);
        host.RunFrames(1, 0.02);
        Assert.False(bomb.IsAlive);
        Assert.False(rig.IsAlive);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void Fire2_lays_one_bomb_only_and_the_hud_icon_shows_while_bombs_are_left()
    {
        using var game = GameFixture.Start(new GameFixture.Level("Home"));
        var hud = new SceneObject(LayBombs.HudName).AddComponent<Engine.UI.UiImage>();
        // A bare object without a Bomb component, so the laid copy has no fuse and stays in the
        // scene for the count below.
        var template = new SceneObject("BombTemplate");
        var bombs = game.Player.SceneObject.AddComponent<LayBombs>();
        bombs.bomb = template;
        bombs.bombCount = 2;
        game.Step();
        // The test never assigns bombHUD; the component has to find the icon itself, by the object
        // name in HudName.
        Assert.Same(hud, bombs.bombHUD);
        Assert.True(hud.Enabled);

        // Each press and each release gets its own frame, so the second round is a new key press
        // and not a held key.
        for (int i = 0; i < 2; i++)
        {
            game.Input.Press(Engine.Input.Key.K);
            game.Step();
            game.Input.Release(Engine.Input.Key.K);
            game.Step();
        }

        // Two presses use up one bomb of two: the second is refused while bombLaid is set. The two
        // objects counted below are the template and the single copy.
        Assert.Equal(1, bombs.bombCount);
        Assert.True(bombs.bombLaid);
        Assert.Equal(2, Scenes.FindAll<Transform>().Count(t => t.SceneObject.Name.StartsWith("BombTemplate")));
        bombs.bombCount = 0;
        game.Step();
        Assert.False(hud.Enabled);
    }
}
