/*
 * Checks the Messenger bus, a static table from message name to listeners that are registered for
 * a target object or, with null, for no particular one. Broadcast demands a listener under the
 * name, while Send addresses one target and tolerates silence. Each name is bound to one delegate
 * signature, and a listener count decides when its entry disappears. Tests that use the bus start
 * from an empty table, through ClearBus or a fresh host. The last test covers MessengerManager,
 * which tidies the table after scene loads.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public class MessengerTests
{
    /// <summary>
    /// The table is static and outlives a single test, so a listener left by an earlier test would
    /// otherwise still answer here.
    /// </summary>
    private static void ClearBus()
    {
        EngineHost.Create();
        Messenger.eventTable.Clear();
    }

    [Fact]
    public void Broadcast_of_an_unknown_name_raises_and_send_is_ignored()
    {
        ClearBus();
        var target = new SceneObject("target");
        var e = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("Death"));
        Assert.Equal("Broadcasting message \"Death\" but no listener found. Try marking the message with Messenger.MarkAsPermanent.", e.Message);
        Messenger.Send(target, "Death");
        // With no listener to ask, the form with a result gives the default value of its type,
        // here the zero vector.
        Assert.Equal(Vector2.Zero, Messenger.Send<Vector2>(target, "GetLocalGravity"));
    }

    [Fact]
    public void Send_reaches_only_the_target_in_registration_order()
    {
        ClearBus();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var heard = new List<string>();
        Callback<DamageEvent> first = d => heard.Add("a1:" + d.damageAmount);
        // Both handlers receive the same event object, so a flag set in one is visible to later
        // handlers and to the sender once Send returns.
        Callback<DamageEvent> second = d => { heard.Add("a2:" + d.damageAmount); d.damageHandled = true; };
        Messenger.AddListener(a, "Damage", first);
        Messenger.AddListener(a, "Damage", second);
        // Same name but another target: this listener shares the table entry and must still stay
        // silent.
        Messenger.AddListener<DamageEvent>(b, "Damage", d => heard.Add("b"));

        var hit = new DamageEvent { damageAmount = 10 };
        Messenger.Send(a, "Damage", hit);

        Assert.Equal(new[] { "a1:10", "a2:10" }, heard);
        Assert.True(hit.damageHandled);
    }

    [Fact]
    public void Different_signatures_raise_and_change_nothing()
    {
        ClearBus();
        var a = new SceneObject("a");
        int calls = 0;
        Messenger.AddListener<DamageEvent>(a, "Damage", _ => calls++);

        var send = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Send(a, "Damage", new Vector2(1, 0)));
        Assert.Equal("Broadcasting message \"Damage\" but listeners have a different signature than the broadcaster.", send.Message);
        // The declared type argument decides, not the runtime type: a DamageEvent sent as
        // MessengerEvent does not match listeners of Callback<DamageEvent>.
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast<MessengerEvent>("Damage", new DamageEvent()));
        var add = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener(a, "Damage", () => { calls++; }));
        Assert.StartsWith("Attempting to add listener with inconsistent signature for event type Damage.", add.Message);
        // The refused registration must not be counted, or the entry would outlive its last real
        // listener.
        Assert.Equal(1, Messenger.eventTable["Damage"].count);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("missing", "Attempting to remove listener for type \"missing\" but Messenger doesn't know about this event type.")]
    [InlineData("typed", "Attempting to remove listener with inconsistent signature for event type typed. Current listeners have type Orbitkin.Game.Core.Callback`1[System.Boolean] and listener being removed has type Orbitkin.Game.Core.Callback")]
    public void Removal_errors_have_their_texts(string name, string expected)
    {
        ClearBus();
        // The entry is bound to Callback<bool>, so removing a plain Callback under "typed" fails
        // on the signature, while "missing" fails earlier, on the name.
        Messenger.AddListener<bool>(null, "typed", _ => { });
        var e = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener(null, name, () => { }));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Same_handler_twice_runs_twice_and_removals_count_down()
    {
        ClearBus();
        int calls = 0;
        Callback handler = () => { calls++; };
        Messenger.AddListener(null, "LoadLevel", handler);
        Messenger.AddListener(null, "LoadLevel", handler);
        Messenger.Broadcast("LoadLevel");
        Assert.Equal(2, calls);

        // One removal takes away one of the two registrations: 2 calls from the first broadcast
        // plus 1 from the second make 3.
        Messenger.RemoveListener(null, "LoadLevel", handler);
        Messenger.Broadcast("LoadLevel");
        Assert.Equal(3, calls);

        Messenger.RemoveListener(null, "LoadLevel", handler);
        Assert.False(Messenger.eventTable.ContainsKey("LoadLevel"));
    }

    [Fact]
    public void Removing_a_never_added_handler_still_counts_down_and_drops_the_entry_at_zero()
    {
        ClearBus();
        int calls = 0;
        Messenger.AddListener(null, "Death", () => { calls++; });
        // This lambda is a different delegate from the one added, so nothing is taken out of the
        // list, but the count still falls from 1 to 0. The entry goes, and the real handler goes
        // with it.
        Messenger.RemoveListener(null, "Death", () => { });
        Assert.False(Messenger.eventTable.ContainsKey("Death"));
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("Death"));
    }

    [Fact]
    public void A_handler_removing_itself_during_a_broadcast_still_runs_then_hears_nothing()
    {
        ClearBus();
        var heard = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        Callback<bool>? self = null;
        self = on =>
        {
            heard.Add("self");
            Messenger.RemoveListener(null, "LanderControl", self!);
        };
        Messenger.AddListener(null, "LanderControl", self);
        Messenger.AddListener<bool>(null, "LanderControl", _ => heard.Add("other"));

        // Delegates are immutable, so the removal builds a new list and the running broadcast
        // finishes the old one: self and other now, only other the next time.
        Messenger.Broadcast("LanderControl", true);
        Messenger.Broadcast("LanderControl", false);

        Assert.Equal(new[] { "self", "other", "other" }, heard);
    }

    [Fact]
    public void Send_with_result_returns_the_last_answer()
    {
        ClearBus();
        var player = new SceneObject("player");
        Messenger.AddListener(player, "GetLocalGravity", () => new Vector2(0, -1));
        Messenger.AddListener(player, "GetLocalGravity", () => new Vector2(1, 0));
        // Both listeners are asked, and the later registration's answer, (1, 0), replaces the
        // earlier one.
        Assert.Equal(new Vector2(1, 0), Messenger.Send<Vector2>(player, "GetLocalGravity"));
    }

    [Fact]
    public void DamageEvent_reset_clears_only_direction_and_handled()
    {
        var sender = new SceneObject("spike");
        var d = new DamageEvent { damageType = DamageEvent.DamageType.ReloadGame, damageSender = sender, damageAmount = 1000, damageHandled = true, damageDirection = Vector2.Up };
        // Type, sender and amount survive a reset, so one event object can be sent again with the
        // same damage.
        d.Reset();
        Assert.Null(d.damageDirection);
        Assert.False(d.damageHandled);
        Assert.Equal((DamageEvent.DamageType.ReloadGame, 1000), (d.damageType, d.damageAmount));
        Assert.True(d.damageSender == sender);
    }

    [Fact]
    public void A_fresh_engine_host_starts_with_an_empty_bus()
    {
        EngineHost.Create();
        Messenger.AddListener(null, "Stale", () => { });
        EngineHost.Create();
        // The exception is the proof: had the old listener survived the second Create, the
        // broadcast would have found it and returned quietly.
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("Stale"));
    }

    [Fact]
    public void The_messenger_manager_tidies_the_bus_after_each_scene_load_and_a_second_one_goes()
    {
        var host = EngineHost.Create();
        BuildList.Register(0, "Preload", _ => new SceneObject("managers").AddComponent<MessengerManager>());
        BuildList.Register(1, "Level", _ => new SceneObject("level"));
        Scenes.Load(0);
        // The load is completed by running a frame, so the manager's instance is read only
        // afterwards.
        host.RunFrame(0.02);
        var first = MessengerManager.instance;
        Assert.NotNull(first);

        // An entry without listeners, written straight into the table because RemoveListener drops
        // an entry when its count reaches zero.
        Messenger.eventTable["Leftover"] = new EventCallback();
        Messenger.AddListener(null, "Kept", () => { });
        // Additive, so the scene holding the manager stays loaded while the second one arrives.
        Scenes.Load(1, LoadMode.Additive);
        host.RunFrame(0.02);
        Assert.False(Messenger.eventTable.ContainsKey("Leftover"));
        Assert.True(Messenger.eventTable.ContainsKey("Kept"));

        // The capture must start before the component is added, because the warning and the
        // destruction both happen inside AddComponent, without a frame being run.
        using var log = Log.Capture();
        var second = new SceneObject("another");
        second.AddComponent<MessengerManager>();
        Assert.True(log.Has(LogLevel.Warning, "More than one MessengerManager component found in the scene!"));
        Assert.False(second.IsAlive);
        Assert.Same(first, MessengerManager.instance);
    }
}
