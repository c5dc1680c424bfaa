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

    /// <summary>Every hook of a plugged-in system, so the fixture shows where each one sits among the callbacks.</summary>
    private sealed class HookRecorder : EngineSystem
    {
        private static void Note(string hook) => Calls.Add("sys." + hook);

        public override void BeginFrame() => Note("BeginFrame");
        public override void PhysicsStep() => Note("PhysicsStep");
        public override void DispatchContacts() => Note("DispatchContacts");
        public override void Animate() => Note("Animate");
        public override void Simulate() => Note("Simulate");
        public override void UpdateAudio() => Note("UpdateAudio");
        public override void Render() => Note("Render");
        public override void RenderUi() => Note("RenderUi");
        public override void EndRender() => Note("EndRender");
        public override void EndFrame() => Note("EndFrame");
    }

    /// <summary>Logs the per-frame hooks and runs one action in its next physics step or frame callback.</summary>
    internal sealed class Phases : Behaviour
    {
        public Action? NextStep, NextFrame;

        private void Note(string what) => Calls.Add($"{SceneObject.Name}.{what}");

        protected internal override void OnCreate() => Note("Create");
        protected internal override void OnFirstStart() => Note("Start");
        protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Unfocus");

        protected internal override void OnPhysicsStep()
        {
            Note("Step");
            var run = NextStep;
            NextStep = null;
            run?.Invoke();
        }

        protected internal override void OnFrame()
        {
            Note("Frame");
            var run = NextFrame;
            NextFrame = null;
            run?.Invoke();
        }

        protected internal override void OnAfterFrame() => Note("After");
        protected internal override void OnGui() => Note("Gui");

        private void Tick() => Note("Timed");

        public IEnumerator ResumeNextFrame()
        {
            yield return null;
            Note("Routine");
        }

        public IEnumerator ResumeAtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Note("EndOfFrame");
        }
    }

    /// <summary>Logs only its creation, first start and destruction.</summary>
    internal sealed class Quiet : Behaviour
    {
        protected internal override void OnCreate() => Calls.Add($"{SceneObject.Name}.Create");
        protected internal override void OnFirstStart() => Calls.Add($"{SceneObject.Name}.Start");
        protected internal override void OnDestroyed() => Calls.Add($"{SceneObject.Name}.Destroyed");
    }

    [Fact]
    public void One_frame_interleaves_the_systems_hooks_and_every_object_phase_as_RunFrame_writes_them()
    {
        var host = EngineHost.Create();
        host.AddSystem(new HookRecorder());
        BuildList.Register(1, "Level", _ => new SceneObject("S").AddComponent<Quiet>());
        var a = new SceneObject("A").AddComponent<Phases>();
        var d = new SceneObject("D").AddComponent<Quiet>();
        var e = new SceneObject("E").AddComponent<Quiet>();
        var f = new SceneObject("F").AddComponent<Quiet>();
        const double frame = 0.04; // two physics steps per frame
        host.RunFrame(frame);

        // Everything the frame below will show is set up between the frames.
        Scenes.Loaded += (scene, _) => Calls.Add("Loaded " + scene.Name);
        host.NotifyFocus(false);
        a.InvokeLater("Tick", 0f);
        a.RunRoutine(a.ResumeNextFrame());
        a.RunRoutine(a.ResumeAtEndOfFrame());
        EngineObject.Destroy(f.SceneObject, 0.03f); // falls due within the frame
        Scenes.Load(1, LoadMode.Additive);
        // Destroyed from the first step: gone at that step's flush. Added in the first step: starts
        // at the second step's drain; added in the last step: starts at the drain before the frame
        // callbacks. Destroyed from the frame callback: gone at the end-of-frame flush.
        a.NextStep = () =>
        {
            EngineObject.Destroy(d.SceneObject);
            new SceneObject("L").AddComponent<Phases>().NextStep = () => new SceneObject("M").AddComponent<Quiet>();
        };
        a.NextFrame = () => EngineObject.Destroy(e.SceneObject);
        Calls.Clear();

        host.RunFrame(frame);

        Assert.Equal(new[]
        {
            // 1 begin: systems (input), then the focus edge
            "sys.BeginFrame", "A.Unfocus",
            // 2 finished loads: creation, then the scene-loaded notification; 3 first starts
            "S.Create", "Loaded Level", "S.Start",
            // 4 first step: callbacks, engine step, contacts, flush
            "A.Step", "L.Create", "sys.PhysicsStep", "sys.DispatchContacts", "D.Destroyed",
            // second step: its drain starts what the first step added
            "L.Start", "A.Step", "L.Step", "M.Create", "sys.PhysicsStep", "sys.DispatchContacts",
            // 5 first starts, frame callbacks; 6 timed calls, then routines; 7 animators; 8 after-frame
            "M.Start", "A.Frame", "L.Frame", "A.Timed", "A.Routine", "sys.Animate", "A.After", "L.After",
            // 9 flush with the delayed destroys now due; 9b particles
            "E.Destroyed", "F.Destroyed", "sys.Simulate",
            // 10 audio, scene, UI canvases, GUI pass, present; 11 end-of-frame routines
            "sys.UpdateAudio", "sys.Render", "sys.RenderUi", "A.Gui", "L.Gui", "sys.EndRender",
            "A.EndOfFrame", "sys.EndFrame",
        }, Calls);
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
