/*
 * Checks how objects and components die: marked by Destroy and removed at a later flush, after a
 * delay, or at once by DestroyNow. Most tests build a small hierarchy, mark something for
 * destruction, run frames on the host and then compare callback counts and life flags. The tests
 * also move objects between parents while a destruction is pending, because the parent at the time
 * of the flush decides who goes with it. A destroyed object is still a real reference, so null
 * checks here go through the engine's own comparison.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Objects;

public class DestroyTests
{
    /// <summary>
    /// Operators are chosen by static type, so this parameter type makes sure that the engine's ==
    /// is used, which also answers true for a destroyed object.
    /// </summary>
    private static bool IsNull(EngineObject? o) => o == null;

    internal sealed class Counter : Behaviour
    {
        public int Steps, Frames, Afters, Destroyed;
        /// <summary>
        /// Lets a test act from inside a physics step. It runs after Steps has been raised, so a
        /// step that destroys its own object is still counted.
        /// </summary>
        public Action<Counter>? InStep;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            InStep?.Invoke(this);
        }

        protected internal override void OnFrame() => Frames++;
        protected internal override void OnAfterFrame() => Afters++;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void A_destroyed_object_and_its_components_compare_equal_to_null()
    {
        var host = EngineHost.Create();
        var o = new SceneObject("crate");
        var c = o.AddComponent<Counter>();
        // Read while the component is alive, to show below that its hash code stays the same after
        // death, so it can still be found in a hash table.
        int id = c.Id;
        EngineObject.Destroy(o);
        host.RunFrame(0.02);

        // Gathers the checks in one tuple, so a failure shows them together. The reference is not
        // null here, yet the comparison, Equals(null) and the bool conversion treat it as null.
        var facts = (alive: c.IsAlive, hash: c.GetHashCode(), text: c.ToString(), equalsNull: c.Equals(null), asBool: (bool)c, notNull: c != null);
        Assert.Equal((false, id, "null", true, false, false), facts);
        Assert.True(IsNull(o) && IsNull(c));
        Assert.NotEqual(id, new SceneObject("next").Id);
        // The reference itself is not null, so ?. would read on into the dead object; OrNull stops it.
        var next = new SceneObject("next");
        Assert.Equal((null, null, "next"), (c.OrNull(), o.OrNull()?.Name, next.OrNull()?.Name));
    }

    [Fact]
    public void Until_the_flush_a_marked_object_exists_but_gets_no_more_callbacks()
    {
        var host = EngineHost.Create();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var pc = parent.AddComponent<Counter>();
        var cc = child.AddComponent<Counter>();
        host.RunFrame(0.02);
        // Taken after one full frame, so both components have already received callbacks and a
        // later standstill means that they were stopped.
        var before = (pc.Frames, cc.Frames, pc.Afters);

        // Destroyed from a physics step: the rest of the frame runs without it.
        pc.InStep = self =>
        {
            // The assertions after this call run in the window between the mark and the flush: the
            // object is still alive, active, found by name and has its child.
            EngineObject.Destroy(self.SceneObject);
            Assert.True(self.SceneObject.IsAlive);
            Assert.Same(parent, SceneObject.FindByName("parent"));
            Assert.Equal(1, parent.Transform.ChildCount);
            Assert.True(parent.ActiveInHierarchy);
        };
        host.RunFrame(0.02);

        // The frame and after-frame callbacks come later in the same frame than the physics step,
        // so unchanged counts show that the mark silences them at once, for the child too.
        Assert.Equal(before, (pc.Frames, cc.Frames, pc.Afters));
        Assert.True(parent == null && child == null);
        // Only the parent was passed to Destroy; the child dies with it, and each component hears
        // of it exactly once.
        Assert.Equal((1, 1), (pc.Destroyed, cc.Destroyed));
        Assert.Null(SceneObject.FindByName("child"));
    }

    [Fact]
    public void A_second_physics_step_in_the_same_frame_no_longer_sees_an_object_destroyed_in_the_first()
    {
        var host = EngineHost.Create();
        var pickup = new SceneObject("pickup").AddComponent<Counter>();
        pickup.InStep = self => EngineObject.Destroy(self.SceneObject);

        host.RunFrame(0.05); // two steps of 0.02

        // The count would be 2 if the second step still called the marked object.
        Assert.Equal(1, pickup.Steps);
        Assert.True(pickup == null);
    }

    // The platform is destroyed, then in the same frame (before the flush) the rider moves.
    [Theory]
    [InlineData("steps off", true)]                     // detached: it was never destroyed itself
    [InlineData("steps off, destroyed too", false)]     // its own destroy still holds once detached
    [InlineData("steps off, destroyed 0.1 s later", false)] // a released part with a delayed destroy
    [InlineData("moves to the other platform", true)]
    [InlineData("boards the doomed platform", false)]   // a newcomer under a marked object goes with it
    public void A_rider_that_leaves_or_joins_a_platform_destroyed_this_frame_follows_its_new_parent(string how, bool survives)
    {
        var host = EngineHost.Create();
        var doomed = new SceneObject("doomed");
        var other = new SceneObject("other");
        var rider = new SceneObject("rider").AddComponent<Counter>();
        // The boarding case starts under the platform that stays, and the others start under the
        // doomed one.
        rider.Transform.SetParent(how == "boards the doomed platform" ? other.Transform : doomed.Transform);
        // Gives the rider a normal frame first, so later counts are measured on a component that
        // is already running.
        host.RunFrame(0.02);

        EngineObject.Destroy(doomed);
        // The moves happen after the mark and before any frame runs, so they decide what the flush
        // finds below the platform.
        switch (how)
        {
            case "steps off":
                rider.Transform.SetParent(null);
                break;
            case "steps off, destroyed too":
                // Marks the rider itself as well as through its parent. Detaching lifts only the
                // mark that came from the parent.
                EngineObject.Destroy(rider.SceneObject);
                rider.Transform.SetParent(null);
                break;
            case "steps off, destroyed 0.1 s later":
                rider.Transform.SetParent(null);
                // The order matters: the rider leaves first and is then given its own timer, which
                // has to work although its old parent was marked.
                EngineObject.Destroy(rider.SceneObject, 0.1f);
                break;
            case "moves to the other platform":
                rider.Transform.SetParent(other.Transform);
                break;
            case "boards the doomed platform":
                rider.Transform.SetParent(doomed.Transform);
                break;
        }
        int framesBefore = rider.Frames;
        host.RunFrame(0.02);
        // Compared at once, because the rider with a delayed destroy must still get this frame
        // even though it is dead by the end.
        bool heardAfterMove = rider.Frames > framesBefore;
        // Together with the frame above this covers 11 * 0.02 = 0.22 s, which is past the 0.1 s
        // delay.
        host.RunFrames(10, 0.02);

        Assert.True(doomed == null);
        Assert.Equal(survives, rider.IsAlive);
        Assert.Equal(how is "steps off" or "moves to the other platform" or "steps off, destroyed 0.1 s later", heardAfterMove);
        // A survivor must not miss a frame: one run above plus ten more make 11.
        if (survives) Assert.Equal(framesBefore + 11, rider.Frames);
    }

    /// <summary>
    /// The delay of 0.5 s counts scaled time. At scale 1 each frame of 0.1 s adds 0.1, so 5 frames
    /// are needed; at scale 0.5 it adds 0.05, so 10 are.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 10)]
    public void A_delayed_destroy_waits_on_the_scaled_clock(float scale, int frames)
    {
        var host = EngineHost.Create();
        Clock.TimeScale = scale;
        var rocket = new SceneObject("rocket");
        EngineObject.Destroy(rocket, 0.5f);

        // Stops one frame short, at 0.4 s or 0.45 s of scaled time, to show that the object does
        // not die early.
        host.RunFrames(frames - 1, 0.1);
        Assert.True(rocket.IsAlive);
        host.RunFrames(1, 0.1);
        Assert.False(rocket.IsAlive);
    }

    [Fact]
    public void Destroying_a_transform_is_refused_and_destroying_a_component_keeps_the_object()
    {
        var host = EngineHost.Create();
        var o = new SceneObject("o");
        var c = o.AddComponent<Counter>();
        // Captures the log for the length of the test, because the refusal is reported as an error
        // entry and not as an exception.
        using var log = Log.Capture();

        EngineObject.Destroy(o.Transform);
        EngineObject.Destroy(c);
        host.RunFrame(0.02);

        Assert.True(log.HasContaining(LogLevel.Error, "Destroying a Transform is not allowed"));
        Assert.True(o.IsAlive && o.Transform.IsAlive);
        Assert.True(IsNull(c));
        Assert.Null(o.Get<Counter>());
        // The reference can still be read after destruction, so the counter shows that the
        // callback ran once.
        Assert.Equal(1, c.Destroyed);
    }

    [Fact]
    public void DestroyNow_destroys_children_before_parents_at_once()
    {
        EngineHost.Create();
        var order = new List<string>();
        var root = new SceneObject("root");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(root.Transform);
        // Components are added to the root first and then to c0, c1 and c2, so the order expected
        // below can't simply be the order in which they were added.
        foreach (var o in new[] { root }.Concat(Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).SceneObject)))
            o.AddComponent<Counter>();
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even if the destruction throws.
        ObjectRuntime.ComponentDestroyed += Note;
        try
        {
            EngineObject.DestroyNow(root);
        }
        finally
        {
            ObjectRuntime.ComponentDestroyed -= Note;
        }

        // Siblings go from last to first and the root comes after its children. No frame has run,
        // so the list also shows that DestroyNow does not wait for a flush.
        Assert.Equal(new[] { "c2", "c1", "c0", "root" }, order);
        Assert.Empty(Scenes.Active.GetRootObjects());

        // Reads the owner's name while the event is raised, which relies on the object still being
        // readable at that moment.
        void Note(Component c) => order.Add(c.SceneObject.Name);
    }

    /// <summary>
    /// Changes the hierarchy from inside a destroy callback, while the engine is still working
    /// through the same parent's children.
    /// </summary>
    internal sealed class Releaser : Behaviour
    {
        public Transform? release;

        protected internal override void OnDestroyed()
        {
            if (release != null) release.SetParent(null);
        }
    }

    [Fact]
    public void A_destroy_callback_that_releases_a_sibling_leaves_it_alive_and_the_frame_going()
    {
        var host = EngineHost.Create();
        var rope = new SceneObject("rope");
        var holder = new SceneObject("holder");
        var segment = new SceneObject("segment");
        var hook = new SceneObject("hook");
        foreach (var o in new[] { holder, segment, hook }) o.Transform.SetParent(rope.Transform);
        hook.AddComponent<Releaser>().release = holder.Transform; // the last child goes first
        var heard = holder.AddComponent<Counter>();
        host.RunFrame(0.02);

        // Children go last to first, so hook dies before holder's turn comes. Its callback
        // detaches holder, which must then be left out, while segment still dies with the rope.
        EngineObject.Destroy(rope);
        host.RunFrames(2, 0.02);

        Assert.Equal((false, false, true), (rope.IsAlive, segment.IsAlive, holder.IsAlive));
        // One frame before the destruction and two after it, so the released object has not missed
        // any.
        Assert.Equal(3, heard.Frames);
    }
}
