/*
 * Checks how a scene event runs what is attached to it: stored calls, made of a target, a method
 * name and an argument, and delegates added at run time. The tests wire events to a Door, whose
 * methods write down what reached them, and compare that list after Invoke. They pin down the
 * order of the calls, which methods may be named, what is logged when a call is refused or throws,
 * and what a copied object takes along. Each test calls EngineHost.Create before it makes any
 * scene object.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Objects;

public class SceneEventTests
{
    internal enum Colour
    {
        Red,
        Green,
        Blue,
    }

    /// <summary>
    /// Fixes the argument type to string, so a dynamic call has a value to pass on; a plain
    /// SceneEvent has none.
    /// </summary>
    internal sealed class PanelEvent : SceneEvent<string>
    {
    }

    internal sealed class Door : Behaviour
    {
        /// <summary>
        /// Entries are in call order, and the tests compare the whole list, so an extra, missing or
        /// swapped call fails them.
        /// </summary>
        public readonly List<string> Heard = new();

        [Bindable] public void Open() => Heard.Add("Open");
        [Bindable] public void Say(string text) => Heard.Add("Say " + text);
        [Bindable] public void Count(int n) => Heard.Add("Count " + n);
        /// <summary>
        /// The stored argument is an int, so this shows that it is turned back into the enum: 2
        /// arrives as Blue.
        /// </summary>
        [Bindable] public void Paint(Colour c) => Heard.Add("Paint " + c);
        [Bindable] public void Follow(SceneObject? target) => Heard.Add("Follow " + (target == null ? "nothing" : target.Name));
        [Bindable] public void Break() => throw new InvalidOperationException("hinge broke");
        /// <summary>
        /// Public but without the attribute, which shows that being public is not enough for a
        /// method to be called by name.
        /// </summary>
        public void NotBindable() => Heard.Add("NotBindable");
    }

    internal sealed class Button : Behaviour
    {
        /// <summary>
        /// The events are fields of a component, so that copying the component's object has to copy
        /// them and redirect their targets.
        /// </summary>
        public SceneEvent onClick = new();
        public PanelEvent onPanel = new();
    }

    [Fact]
    public void Persistent_calls_run_first_then_run_time_listeners_each_in_order()
    {
        EngineHost.Create();
        var door = new SceneObject("door").AddComponent<Door>();
        var lamp = new SceneObject("lamp");
        var log = new List<string>();
        var e = new SceneEvent();
        // Added before any persistent call, yet expected to run after them: the kind of subscriber
        // decides first, the order of adding second.
        e.AddListener(() => log.Add("listener 1"));
        e.AddPersistentCall(door, "Open");
        e.AddPersistentCall(door, "Count", 3);
        e.AddPersistentCall(door, "Paint", (int)Colour.Blue);
        e.AddPersistentCall(door, "Follow", lamp);
        // The target here is the scene object itself and not a behaviour on it.
        e.AddPersistentCall(lamp, "SetActive", false);
        var hinge = door.AddComponent<Animator>();
        hinge.Controller = new AnimatorController("Hinge").AddTrigger("Swing");
        e.AddPersistentCall(hinge, "SetTrigger", "Swing");
        // The text is built when the listener runs, so it records how far the persistent calls had
        // come by then.
        e.AddListener(() => log.Add($"listener 2 sees {string.Join(",", door.Heard)}"));

        e.Invoke();

        Assert.Equal(new[] { "Open", "Count 3", "Paint Blue", "Follow lamp" }, door.Heard);
        Assert.False(lamp.ActiveSelf);
        Assert.True(hinge.GetTrigger("Swing"));
        Assert.Equal(new[] { "listener 1", "listener 2 sees Open,Count 3,Paint Blue,Follow lamp" }, log);
    }

    [Fact]
    public void A_typed_event_passes_its_argument_to_dynamic_calls_and_fixed_values_to_the_others()
    {
        EngineHost.Create();
        var door = new SceneObject("door").AddComponent<Door>();
        var e = new PanelEvent();
        e.AddDynamicCall(door, "Say");
        e.AddPersistentCall(door, "Say", "fixed");
        string? heard = null;
        e.AddListener(s => heard = s);

        e.Invoke("pause menu");

        Assert.Equal(new[] { "Say pause menu", "Say fixed" }, door.Heard);
        Assert.Equal("pause menu", heard);
    }

    /// <summary>
    /// Each row gives a method, an argument kind and the expected end of the error text. The first
    /// two rows fail on the name; the last two name a bindable method but ask for an argument that
    /// does not fit.
    /// </summary>
    public static TheoryData<string, PersistentArgument, string> BadCalls => new()
    {
        { "NotBindable", PersistentArgument.None, "is not a bindable method" },
        { "Destroy", PersistentArgument.None, "is not a bindable method" },
        { "Say", PersistentArgument.Int, "takes no Int argument of that kind" },
        { "Open", PersistentArgument.Dynamic, "passes the event's argument, but this event has none" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_outside_the_allow_list_is_logged_once_and_skipped(string method, PersistentArgument argument, string problem)
    {
        EngineHost.Create();
        var door = new SceneObject("door").AddComponent<Door>();
        var e = new SceneEvent();
        // The entry goes straight into the list, so that the argument kind can be set to one that
        // does not match the method.
        e.PersistentCalls.Add(new PersistentCall { Target = door, MethodName = method, Argument = argument });
        // A good call placed after the bad one shows that only the bad entry is skipped. Two
        // invocations must give two "Open" entries but a single error.
        e.AddPersistentCall(door, "Open");
        using var log = Log.Capture();

        e.Invoke();
        e.Invoke();

        Assert.Equal(new[] { "Open", "Open" }, door.Heard);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.HasContaining(LogLevel.Error, $"Door.{method} on 'door' {problem}"), string.Join("\n", log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run_and_destroyed_targets_are_skipped()
    {
        EngineHost.Create();
        var door = new SceneObject("door").AddComponent<Door>();
        var gone = new SceneObject("gone").AddComponent<Door>();
        var e = new SceneEvent();
        e.AddPersistentCall(door, "Break");
        e.AddPersistentCall(gone, "Open");
        e.AddPersistentCall(door, "Open");
        e.AddListener(() => throw new InvalidOperationException("listener broke"));
        bool lastRan = false;
        e.AddListener(() => lastRan = true);
        // Destroyed before the log capture starts, so the errors counted below come from Invoke
        // alone.
        EngineObject.DestroyNow(gone.SceneObject);
        using var log = Log.Capture();

        e.Invoke();

        Assert.Equal(new[] { "Open" }, door.Heard);
        Assert.True(lastRan);
        Assert.True(log.HasContaining(LogLevel.Error, "Door.Break on 'door': hinge broke"));
        Assert.True(log.HasContaining(LogLevel.Error, "in a scene event subscriber"));
        // One error for Break and one for the listener. The call on the destroyed door adds none,
        // so it is passed over silently.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_copied_button_calls_the_copied_door_and_keeps_no_run_time_listener()
    {
        EngineHost.Create();
        var root = new SceneObject("ui");
        var button = root.AddComponent<Button>();
        var door = root.AddComponent<Door>();
        var outside = new SceneObject("outside").AddComponent<Door>();
        button.onClick.AddPersistentCall(door, "Open");
        button.onClick.AddPersistentCall(outside, "Open");
        button.onPanel.AddDynamicCall(door, "Say");
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);

        // Passing one component copies its whole object, as the copied Door found below shows. The
        // target on the same object must become the copy's door, while the target outside must
        // stay the same object.
        var copy = EngineObject.Instantiate(button);
        copy.onClick.Invoke();
        copy.onPanel.Invoke("hi");

        var copiedDoor = copy.Get<Door>()!;
        Assert.Equal(new[] { "Open", "Say hi" }, copiedDoor.Heard);
        Assert.Empty(door.Heard);
        Assert.Equal(new[] { "Open" }, outside.Heard);
        Assert.Equal(0, runtime);
    }

    [Fact]
    public void Removing_listeners_leaves_the_persistent_calls()
    {
        EngineHost.Create();
        var door = new SceneObject("door").AddComponent<Door>();
        var e = new SceneEvent();
        e.AddPersistentCall(door, "Open");
        int a = 0, b = 0;
        // Kept in a variable because removal needs the same delegate again; the second listener
        // can only go through RemoveAllListeners.
        Action la = () => a++;
        e.AddListener(la);
        e.AddListener(() => b++);
        e.RemoveListener(la);
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // The first listener was gone before the first Invoke, and the second heard only that one.
        // The door heard both.
        Assert.Equal((0, 1), (a, b));
        Assert.Equal(2, door.Heard.Count);
    }
}
