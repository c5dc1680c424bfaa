/*
 * Checks the order in which a host calls a component's lifecycle hooks, and which hooks stay
 * silent when an object is inactive, disabled, destroyed or throws. Each Recorder hook adds
 * "object.hook" to one static list, so a test builds objects, drives frames and compares the list
 * with the expected sequence. All recorders share that list, so each test clears it before the
 * part it measures.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Objects;

public class LifecycleTests
{
    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public bool ThrowInFrame;

        private void Note(string what) => Calls.Add($"{SceneObject.Name}.{what}");

        protected internal override void OnCreate() => Note("Create");
        protected internal override void OnEnabled() => Note("Enabled");
        protected internal override void OnFirstStart() => Note("Start");
        protected internal override void OnPhysicsStep() => Note("Step");
        protected internal override void OnFrame()
        {
            Note("Frame");
            if (ThrowInFrame) throw new InvalidOperationException("broken component");
        }
        protected internal override void OnAfterFrame() => Note("After");
        protected internal override void OnDisabled() => Note("Disabled");
        protected internal override void OnDestroyed() => Note("Destroyed");
    }

    private static Recorder Make(string label, SceneObject? parent = null)
    {
        var o = new SceneObject(label);
        // AddComponent on an active object runs Create and Enabled at once, so setting the parent
        // first lets those hooks run with the hierarchy in place.
        if (parent != null) o.Transform.SetParent(parent.Transform);
        var r = o.AddComponent<Recorder>();
        return r;
    }

    [Fact]
    public void One_frame_runs_start_step_frame_after_in_order()
    {
        var host = EngineHost.Create();
        Recorder.Calls.Clear();
        Make("a");
        Make("b");

        // 0.02 s is long enough for one physics step, hence the Step entries; the 0.001 s frames
        // in the other tests expect none.
        host.RunFrame(0.02);

        Assert.Equal(new[]
        {
            "a.Create", "a.Enabled", "b.Create", "b.Enabled",
            "a.Start", "b.Start",
            "a.Step", "b.Step",
            "a.Frame", "b.Frame",
            "a.After", "b.After",
        }, Recorder.Calls);
    }

    [Fact]
    public void Deactivate_reactivate_and_destroy_follow_the_rules()
    {
        var host = EngineHost.Create();
        var parent = Make("p");
        var child = Make("c", parent.SceneObject);
        host.RunFrame(0.001);
        Recorder.Calls.Clear();

        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "p.Disabled", "c.Disabled" }, Recorder.Calls);
        host.RunFrame(0.001);
        Assert.Equal(2, Recorder.Calls.Count); // no frame callbacks while inactive

        Recorder.Calls.Clear();
        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "p.Enabled", "c.Enabled" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(parent.SceneObject);
        Assert.True(parent.SceneObject.IsAlive); // still there until the flush
        host.RunFrame(0.001);
        // Destruction goes child first, while SetActive reports the parent first. No Frame or
        // After entry appears: once marked for destruction, an object gets no more frame
        // callbacks.
        Assert.Equal(new[] { "c.Disabled", "c.Destroyed", "p.Disabled", "p.Destroyed" }, Recorder.Calls);
        // The C# references are still set here; the comparison and the bool conversion are what
        // report a destroyed object as gone.
        Assert.True(parent.SceneObject == null);
        Assert.True(child == null);
        Assert.False(parent);
    }

    [Fact]
    public void Object_never_active_gets_no_callbacks_and_disabled_component_starts_when_enabled()
    {
        var host = EngineHost.Create();
        Recorder.Calls.Clear();
        var o = new SceneObject("x");
        // Deactivated before the component is added, so Create never runs, and destroying the
        // object reports neither Disabled nor Destroyed.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(o);
        host.RunFrame(0.001);
        Assert.Empty(Recorder.Calls);

        var y = new SceneObject("y").AddComponent<Recorder>();
        y.Enabled = false;
        // Drops the hooks that y has already run, such as Create; Start is still owed and comes in
        // the first frame with y enabled.
        Recorder.Calls.Clear();
        host.RunFrame(0.001);
        Assert.Empty(Recorder.Calls);
        y.Enabled = true;
        host.RunFrame(0.001);
        Assert.Equal(new[] { "y.Enabled", "y.Start", "y.Frame", "y.After" }, Recorder.Calls);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        var host = EngineHost.Create();
        Recorder.Calls.Clear();
        // Made first, so its exception falls before good's turn in the same phase.
        var bad = Make("bad");
        bad.ThrowInFrame = true;
        Make("good");
        using var log = Log.Capture();

        host.RunFrame(0.001);

        Assert.Contains("good.Frame", Recorder.Calls);
        Assert.Contains("good.After", Recorder.Calls);
        Assert.True(log.HasContaining(LogLevel.Error, "Recorder.OnFrame on 'bad': broken component"));
    }
}
