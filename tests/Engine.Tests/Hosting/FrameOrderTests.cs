using System.Collections;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Hosting;

/// <summary>One fixture pins the whole frame order: every callback of a small scene over five frames.</summary>
public class FrameOrderTests
{
    private static readonly List<string> Calls = new();

    internal sealed class Recorder : Behaviour
    {
        /// <summary>"routine": a routine resuming every frame and a timed call; "end": an end-of-frame routine.</summary>
        public string mode = "";

        private void Note(string what) => Calls.Add($"{SceneObject.Name}.{what}");

        protected internal override void OnCreate() => Note("Create");

        protected internal override void OnEnabled()
        {
            Note("Enabled");
            Scenes.Loaded += Heard;
        }

        protected internal override void OnFirstStart()
        {
            Note("Start");
            if (mode == "routine")
            {
                RunRoutine(EveryFrame());
                InvokeLater(nameof(Tick), 0.03f);
            }
            if (mode == "end") RunRoutine(AtEndOfFrame());
        }

        protected internal override void OnPhysicsStep() => Note("Step");
        protected internal override void OnFrame() => Note("Frame");
        protected internal override void OnAfterFrame() => Note("After");
        protected internal override void OnGui() => Note("Gui");

        protected internal override void OnDisabled()
        {
            Note("Disabled");
            Scenes.Loaded -= Heard;
        }

        protected internal override void OnDestroyed() => Note("Destroyed");

        private void Heard(Scene scene, LoadMode mode) => Note("Loaded " + scene.Name);

        private void Tick() => Note("Timed");

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Note("Routine");
            }
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Note("EndOfFrame");
            }
        }
    }

    private static void Place(string name, string mode)
    {
        var o = new SceneObject(name);
        o.AddComponent<Recorder>().mode = mode;
    }

    [Fact]
    public void Callbacks_follow_the_frame_order_over_a_load_an_instantiate_a_deactivate_and_a_destroy()
    {
        var host = EngineHost.Create();
        Calls.Clear();
        BuildList.Register(1, "Level", _ =>
        {
            Place("A", "routine");
            Place("B", "end");
        });
        Resources.RegisterTemplate("Templates/C", () =>
        {
            var o = new SceneObject();
            o.AddComponent<Recorder>();
            return o;
        });
        const double frame = 0.02; // one physics step per frame

        Calls.Add("-- load");
        Scenes.Load(1, LoadMode.Additive);
        host.RunFrame(frame);
        Calls.Add("-- instantiate C");
        var c = EngineObject.Instantiate(Resources.Load<SceneObject>("Templates/C")!);
        host.RunFrame(frame);
        Calls.Add("-- deactivate B");
        var b = SceneObject.FindByName("B")!;
        b.SetActive(false);
        host.RunFrame(frame);
        Calls.Add("-- destroy A");
        EngineObject.Destroy(SceneObject.FindByName("A")!);
        host.RunFrame(frame);
        Calls.Add("-- reactivate B");
        b.SetActive(true);
        host.RunFrame(frame);

        Assert.Equal(new[]
        {
            "-- load",
            // frame 1: activation (creation, enable, scene-loaded), first starts, then the frame
            "A.Create", "A.Enabled", "B.Create", "B.Enabled",
            "A.Loaded Level", "B.Loaded Level",
            "A.Start", "B.Start",
            "A.Step", "B.Step",
            "A.Frame", "B.Frame",
            "A.After", "B.After",
            "A.Gui", "B.Gui",
            "B.EndOfFrame",
            "-- instantiate C",
            "C.Create", "C.Enabled",
            // frame 2: the copy starts at the first drain
            "C.Start",
            "A.Step", "B.Step", "C.Step",
            "A.Frame", "B.Frame", "C.Frame",
            "A.Routine",
            "A.After", "B.After", "C.After",
            "A.Gui", "B.Gui", "C.Gui",
            "B.EndOfFrame",
            "-- deactivate B",
            "B.Disabled",
            // frame 3: B is silent and its routine has stopped; the timed call fires before routines
            "A.Step", "C.Step",
            "A.Frame", "C.Frame",
            "A.Timed", "A.Routine",
            "A.After", "C.After",
            "A.Gui", "C.Gui",
            "-- destroy A",
            // frame 4: A is marked, gets nothing more, and goes at the flush after the physics step
            "C.Step",
            "A.Disabled", "A.Destroyed",
            "C.Frame", "C.After", "C.Gui",
            "-- reactivate B",
            "B.Enabled",
            // frame 5: B runs again without a second creation or start, its routine not resumed
            "B.Step", "C.Step",
            "B.Frame", "C.Frame",
            "B.After", "C.After",
            "B.Gui", "C.Gui",
        }, Calls);
        Assert.True(c.IsAlive);
    }

    [ExecutionOrder(-100)]
    internal sealed class EarlyInput : Behaviour
    {
        protected internal override void OnFrame() => Calls.Add($"{SceneObject.Name}.Frame");
    }

    internal sealed class Plain : Behaviour
    {
        protected internal override void OnFrame() => Calls.Add($"{SceneObject.Name}.Frame");
    }

    [Fact]
    public void Lower_execution_order_runs_first_and_ties_keep_creation_order()
    {
        var host = EngineHost.Create();
        Calls.Clear();
        new SceneObject("first").AddComponent<Plain>();
        new SceneObject("second").AddComponent<Plain>();
        new SceneObject("input").AddComponent<EarlyInput>();
        new SceneObject("third").AddComponent<Plain>();

        host.RunFrame(0.02);

        Assert.Equal(new[] { "input.Frame", "first.Frame", "second.Frame", "third.Frame" }, Calls);
    }

    [Fact]
    public void Ties_follow_the_creation_callbacks_not_the_order_components_were_added()
    {
        var host = EngineHost.Create();
        Calls.Clear();
        // The builder adds the child's component before its parent's; creation runs parents first.
        BuildList.Register(1, "Level", _ =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<Plain>();
            root.AddComponent<Plain>();
        });
        // Built inactive before the scene, created only when switched on after it.
        var pooled = new SceneObject("pooled");
        pooled.SetActive(false);
        pooled.AddComponent<Plain>();
        Scenes.Load(1, LoadMode.Additive);
        host.RunFrame(0.02);
        pooled.SetActive(true);
        Calls.Clear();

        host.RunFrame(0.02);

        Assert.Equal(new[] { "root.Frame", "child.Frame", "pooled.Frame" }, Calls);
    }
}
