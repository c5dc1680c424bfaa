/*
 * Checks small components one at a time on a bare engine host, without starting the game. Each
 * test creates its host first, since scene objects and components live in it, and runs frames by
 * hand where a component works per frame or a destruction has to finish. Components that read
 * their fields on waking are added to an inactive object, filled in and then activated.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public class SmallComponentsTests
{
    /// <summary>
    /// Pauser writes the time scale in every frame, so the 0.5 set from outside lasts only until
    /// the next one and is back at 1. Press and release each get a frame of their own so that the
    /// input system sees both.
    /// </summary>
    [Fact]
    public void Pauser_toggles_a_freeze_on_releasing_P_and_overrides_the_time_scale()
    {
        var host = EngineHost.Create();
        var keys = new ScriptedInputSource();
        host.AddSystem(new InputSystem(keys));
        new SceneObject("dev").AddComponent<Pauser>();
        host.RunFrame(0.02);
        Clock.TimeScale = 0.5f;
        host.RunFrame(0.02);
        Assert.Equal(1f, Clock.TimeScale);
        keys.Press(Key.P);
        host.RunFrame(0.02);
        keys.Release(Key.P);
        host.RunFrame(0.02);
        Assert.Equal(0f, Clock.TimeScale);
        keys.Press(Key.P);
        host.RunFrame(0.02);
        keys.Release(Key.P);
        host.RunFrame(0.02);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>
    /// The second pair has no partner; it must be skipped without an error and leave c's collisions
    /// as they were.
    /// </summary>
    [Fact]
    public void The_physics_controller_switches_off_its_pairs_when_created()
    {
        EngineHost.Create();
        var a = new SceneObject("a").AddComponent<BoxCollider>();
        var b = new SceneObject("b").AddComponent<BoxCollider>();
        var c = new SceneObject("c").AddComponent<BoxCollider>();
        var o = new SceneObject("physics");
        // On an active object the component would wake inside AddComponent, before its pairs are
        // assigned.
        o.SetActive(false);
        o.AddComponent<PhysicsController>().ignoreCollisionPairs = new[] { new PhysicsHelper.IgnoreCollisionPair(a, b), new PhysicsHelper.IgnoreCollisionPair(c, null) };
        o.SetActive(true);
        Assert.True(Physics2D.GetIgnoreCollision(a, b));
        Assert.False(Physics2D.GetIgnoreCollision(a, c));
    }

    /// <summary>
    /// The child moves up to the template's own parent. It is then no longer below the template, so
    /// destroying the template reaches it only because the controller destroys its listed children
    /// itself.
    /// </summary>
    [Fact]
    public void A_template_controller_moves_its_listed_children_beside_it_and_takes_them_along_when_destroyed()
    {
        var host = EngineHost.Create();
        var parent = new SceneObject("room");
        var root = new SceneObject("template");
        root.SetActive(false);
        root.Transform.SetParent(parent.Transform);
        var child = new SceneObject("rope");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<TemplateController>().detachChilds = new[] { child.Transform };
        root.SetActive(true);
        Assert.Same(parent.Transform, child.Transform.Parent);
        EngineObject.Destroy(root);
        // The destruction is carried out during the frame, so the child is checked only after it.
        host.RunFrame(0.02);
        Assert.False(child.IsAlive);
    }

    /// <summary>
    /// Instance tries to create the settings from a prefab when none exist. If that fails it
    /// returns null, so callers have to expect null.
    /// </summary>
    [Fact]
    public void Gameplay_settings_without_a_template_log_the_error_and_give_none()
    {
        EngineHost.Create();
        using var log = Log.Capture();
        Assert.Null(GameplaySettings.Instance);
        Assert.True(log.HasContaining(LogLevel.Error, "could not instantiate prefab : "));
    }

    [Fact]
    public void A_second_gameplay_settings_warns_and_goes()
    {
        EngineHost.Create();
        var first = new SceneObject("settings").AddComponent<GameplaySettings>();
        // Capturing starts after the first component, so the warning can only come from the
        // second.
        using var log = Log.Capture();
        var second = new SceneObject("more");
        second.AddComponent<GameplaySettings>();
        Assert.True(log.Has(LogLevel.Warning, "More than one GameplaySettings component found in the scene!"));
        Assert.False(second.IsAlive);
        Assert.Same(first, GameplaySettings.Instance);
    }
}
