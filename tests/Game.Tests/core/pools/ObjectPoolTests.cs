/*
 * Exercises object pooling on a live engine host: ObjectPoolManager hands objects out, and
 * Destroyer puts them back or destroys them. Each test calls Host() before it creates a scene
 * object; Manager then registers the templates, fills in the pool settings on an inactive object
 * and activates it, which builds the pools. Handing out and returning take effect at once, while
 * destruction and delays are checked after running frames. Templates and
 * ObjectPoolManager.Instance are reached statically, so a second manager in the same test meets
 * what the first one set up.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>
    /// Seconds per frame. Frame counts in the tests convert through it: a delay of 0.5 is 25
    /// frames, so checks sit at 24 and 26 to keep clear of rounding at the boundary.
    /// </summary>
    private const double Frame = 0.02;

    private static EngineHost Host() => EngineHost.Create();

    private static T Template<T>(string path, bool withDestroyer = true) where T : Component, new()
    {
        // The factory is only registered here; the Load below must come after it and use the same
        // path and component type.
        Resources.RegisterTemplate(path, () =>
        {
            var o = new SceneObject(path);
            o.AddComponent<T>();
            if (withDestroyer) o.AddComponent<Destroyer>();
            return o;
        });
        return Resources.Load<T>(path)!;
    }

    private static ObjectPoolManager Manager(int bubbles, int healthBubbles = 0)
    {
        var o = new SceneObject("Pools");
        // Activation builds the pools, so the object stays inactive until templates and sizes are
        // set; adding the manager to an active object would start it with neither.
        o.SetActive(false);
        var m = o.AddComponent<ObjectPoolManager>();
        m.bubblePickupPool.template = Template<BubblePickup>("Bubble");
        m.bubblePickupPool.initialSize = bubbles;
        m.healthBubblePool.template = Template<Projectile>("HealthBubble");
        m.healthBubblePool.initialSize = healthBubbles;
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void A_pool_hands_out_its_stored_objects_newest_first_then_creates_more()
    {
        Host();
        var pool = Manager(5).bubblePickupPool;
        var stored = pool.objectPool!.objectStack.ToArray(); // top first
        Assert.Equal(5, stored.Length);
        Assert.All(stored, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(stored, b => Assert.Equal("Pools", b.Transform.Parent!.Name));

        var handedOut = Enumerable.Range(0, 6).Select(_ => pool.objectPool.Get(true)!).ToArray();
        // Compared in order: the stack is popped from the top, and the sixth request finds it
        // empty and creates an object.
        Assert.Equal(stored, handedOut.Take(5));
        Assert.DoesNotContain(handedOut[5], stored);
        Assert.All(handedOut, b => Assert.True(b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Reserving_fills_the_pool_to_the_count_and_stored_objects_destroyed_meanwhile_no_longer_count()
    {
        var host = Host();
        var pool = Manager(3).bubblePickupPool.objectPool!;
        var stored = pool.objectStack.ToArray(); // top first
        EngineObject.Destroy(stored[1].SceneObject);
        host.RunFrames(1, Frame);

        // One of the three stored objects is dead, so two count and three new ones are pushed on
        // top of them.
        pool.Reserve(5);

        var now = pool.objectStack.ToArray();
        Assert.Equal(5, now.Length);
        Assert.All(now, b => Assert.True(b.IsAlive));
        // The survivors keep their order under the new ones.
        Assert.Equal(new[] { stored[0], stored[2] }, now.Skip(3));
        // The argument is a target for the total, not an amount to add, and a smaller target does
        // not shrink the pool.
        pool.Reserve(2);
        Assert.Equal(5, pool.objectStack.Count);
    }

    [Fact]
    public void An_empty_pool_without_create_gives_nothing_and_an_unknown_type_matches_no_pool()
    {
        Host();
        // An initial size of zero still builds the pools, only empty, so the type lookups below
        // succeed by creating.
        var m = Manager(0);
        Assert.Null(m.bubblePickupPool.objectPool!.Get(false));
        Assert.Null(m.Get(typeof(Destroyer), true));
        Assert.IsType<BubblePickup>(m.Get(typeof(BubblePickup), true));
        Assert.IsType<Projectile>(m.Get(typeof(Projectile), true));
    }

    [Fact]
    public void A_handed_out_bubble_is_reset()
    {
        Host();
        var pool = Manager(1).bubblePickupPool.objectPool!;
        var bubble = pool.Get(true)!;
        bubble.bubbleCount = 4;
        bubble.healthBonus = 3;
        bubble.canPickup = false;
        bubble.Transform.LocalScale = Engine.Mathematics.Vector3.One * 2f;
        // With a single stored object, returning it makes the next Get hand out the same instance,
        // so the values changed above must have been reset somewhere between return and reuse.
        bubble.Get<Destroyer>()!.DestroyObject();
        var again = pool.Get(true)!;
        Assert.Same(bubble, again);
        Assert.Equal((1, 1, true), (again.bubbleCount, again.healthBonus, again.canPickup));
        Assert.Equal(Engine.Mathematics.Vector3.One, again.Transform.LocalScale);
    }

    [Fact]
    public void Destroying_a_pooled_object_puts_it_back_and_an_unpooled_one_is_destroyed()
    {
        var host = Host();
        var pool = Manager(1).bubblePickupPool.objectPool!;
        var pooled = pool.Get(true)!;
        // Detached first, so that finding the parent again below proves the return puts it back
        // under the pool's object.
        pooled.Transform.SetParent(null);
        pooled.Get<Destroyer>()!.DestroyObject();
        // A frame runs so that a real destruction would have taken effect before IsAlive is
        // checked.
        host.RunFrame(Frame);
        Assert.True(pooled.IsAlive);
        Assert.False(pooled.SceneObject.ActiveSelf);
        Assert.Equal("Pools", pooled.Transform.Parent!.Name);
        Assert.Single(pool.objectStack);

        var loose = new SceneObject("shot").AddComponent<Destroyer>();
        loose.DestroyObject();
        host.RunFrame(Frame);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void Destroy_on_enable_waits_its_delay_on_the_scaled_clock()
    {
        var host = Host();
        var o = new SceneObject("spark");
        o.SetActive(false);
        var d = o.AddComponent<Destroyer>();
        d.destroyOnEnable = true;
        d.destroyDelay = 0.5f;
        o.SetActive(true);

        // The 100 frames amount to 2 seconds of unscaled time, four times the delay, yet the
        // object survives because the scaled clock stands still.
        Clock.TimeScale = 0f;
        host.RunFrames(100, Frame);
        Assert.True(o.IsAlive);
        Clock.TimeScale = 1f;
        // 24 frames give 0.48 seconds, just short of the delay; two more reach 0.52.
        host.RunFrames(24, Frame);
        Assert.True(o.IsAlive);
        host.RunFrames(2, Frame);
        Assert.False(o.IsAlive);
    }

    /// <summary>
    /// 26 frames are 0.52 seconds, past the new delay of 0.4 but short of the old 1.0, so only a
    /// rescheduled destruction can have happened by then. With destroyOnEnable off, the stored
    /// delay also keeps its old value.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0f, 0.4f, 26, false)]
    [InlineData(false, 1.0f, 0.4f, 26, true)]
    public void ResetDestroyDelay_reschedules_only_with_destroy_on_enable(bool onEnable, float delay, float newDelay, int frames, bool alive)
    {
        var host = Host();
        var o = new SceneObject("shot");
        o.SetActive(false);
        var d = o.AddComponent<Destroyer>();
        d.destroyOnEnable = onEnable;
        d.destroyDelay = delay;
        o.SetActive(true);
        d.ResetDestroyDelay(newDelay);
        host.RunFrames(frames, Frame);
        Assert.Equal(alive, o.IsAlive);
        Assert.Equal(onEnable ? newDelay : delay, d.destroyDelay);
    }

    [Fact]
    public void The_last_handler_decides()
    {
        var host = Host();
        var d = new SceneObject("x").AddComponent<Destroyer>();
        // The refusal comes first on purpose: if any single false could block destruction, the
        // object would survive.
        d.DestroyRequest += (_, _) => false;
        d.DestroyRequest += (_, _) => true;
        d.DestroyObject();
        host.RunFrame(Frame);
        Assert.False(d.IsAlive);
    }

    [Fact]
    public void A_second_pool_manager_warns_and_builds_no_pools()
    {
        Host();
        Manager(2);
        using var log = Log.Capture();
        var o = new SceneObject("second");
        o.SetActive(false);
        var second = o.AddComponent<ObjectPoolManager>();
        // Loads the template that Manager registered above, so this pool is fully configured and
        // only the duplicate check can keep it unbuilt.
        second.bubblePickupPool.template = Resources.Load<BubblePickup>("Bubble");
        second.bubblePickupPool.initialSize = 3;
        o.SetActive(true);
        Assert.True(log.Has(LogLevel.Warning, "More than one ObjectPoolManager component found in the scene!"));
        Assert.Null(second.bubblePickupPool.objectPool);
        Assert.Equal(2, ObjectPoolManager.Instance!.bubblePickupPool.objectPool!.objectStack.Count);
    }
}
