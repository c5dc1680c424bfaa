/*
 * Plays the game through key presses, messages and counted steps, then checks the projectiles
 * found in the scene. xUnit builds a new instance for each test, so each gets its own game, run
 * for 60 steps first and disposed afterwards. One test follows a fired shot until it dies, the
 * other the bubbles a hit takes from the pool.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>The astronaut's bubble gun and the health spill in the real game, on the home planet.</summary>
public sealed class ShotsContentTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public ShotsContentTests()
    {
        _game.Host.AddSystem(new PhysicsWorld());
        _game.Host.AddSystem(new AnimationSystem());
        _game.Step(60);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_thrown_bubble_costs_one_bubble_bends_round_the_planet_bounces_and_pops()
    {
        var health = _game.Gm.player!.SceneObject.Get<PlayerHealth>()!;
        int before = health.health;
        _game.Input.Press(Key.J);
        _game.Step();
        _game.Input.Release(Key.J);
        _game.Step();

        var shot = Scenes.FindAll<Projectile>().Single(p => p.SceneObject.Name.StartsWith("BubbleShot"));
        Assert.Equal(before - 1, health.health);
        Assert.Equal(Tags.Player, shot.ownerTag);
        Assert.NotNull(shot.groundCollider);
        var firstDown = shot.gravityDir;
        float turned = 0f;
        bool rebounded = false;
        // The shot must die within these 600 steps or the last assertion fails; it is read before
        // each step, while still alive.
        for (int i = 0; i < 600 && shot.IsAlive; i++)
        {
            // Keeps the largest turn in either direction, since down may swing back before the
            // shot dies.
            turned = MathF.Max(turned, MathF.Abs(Game.Core.MathHelper.Vector2GetAngle(firstDown, shot.gravityDir)));
            rebounded |= shot.reboundCount < shot.reboundCountInit;
            _game.Step();
        }
        Assert.True(turned > 10f, $"the shot's down turned by {turned}°");
        Assert.True(rebounded);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_hit_spills_bubbles_from_the_pool_which_all_come_back()
    {
        var pool = ObjectPoolManager.Instance!.healthBubblePool.objectPool!;
        int stored = pool.objectStack.Count;
        var player = _game.Gm.player!.SceneObject;
        Messenger.Send(player, "Damage", new DamageEvent { damageAmount = 5, damageSender = player });
        _game.Step(30);
        // The list is fixed here, so bubbles later switched off or destroyed are still checked.
        var spilled = Scenes.FindAll<Projectile>().Where(p => p.SceneObject.Name.StartsWith("HealthBubble")).ToList();
        Assert.NotEmpty(spilled);
        Assert.True(pool.objectStack.Count < stored);

        _game.Step(900);
        // Each is back in the pool, or was absorbed by another and left it for good.
        Assert.All(spilled, s => Assert.True(!s.IsAlive || (!s.SceneObject.ActiveSelf && pool.objectStack.Contains(s))));
        // Without this, the check above would also pass if no bubble had survived to return.
        Assert.Contains(spilled, s => s.IsAlive);
    }
}
