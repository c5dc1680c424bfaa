/*
 * Checks when routines and timed calls run, what stops them, and how their errors are reported.
 * Probe notes each hook and step as "frame:label", so one list shows both the frame and the order
 * within it. Tests start routines with RunRoutine or name a method for InvokeLater or InvokeEvery,
 * advance the host by fixed frames, then compare the notes. A routine runs up to its first yield
 * inside RunRoutine, so those notes carry frame 0 when no frame has run yet.
 */
using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Objects;

public class RoutineTests
{
    /// <summary>Notes each hook and routine step with the frame number.</summary>
    internal sealed class Probe : Behaviour
    {
        /// <summary>
        /// Kept per instance, so two probes in one test don't mix their notes.
        /// </summary>
        public readonly List<string> Notes = new();
        public int Pings;

        public void Note(string what) => Notes.Add($"{Clock.FrameCount}:{what}");

        protected internal override void OnFrame() => Note("Frame");
        protected internal override void OnAfterFrame() => Note("After");
        protected internal override void OnGui() => Note("Gui");

        /// <summary>
        /// Reached only through its name as a string in the timed calls, so renaming it breaks the
        /// tests without a compile error.
        /// </summary>
        private void Ping()
        {
            Pings++;
            Note("Ping");
        }

        private void Boom() => throw new InvalidOperationException("timed call failed");
    }

    private static Probe MakeProbe(string name = "probe") => new SceneObject(name).AddComponent<Probe>();

    /// <summary>
    /// The wait is a plain object so that tests can pass null, which resumes in the next frame, or
    /// a value that is not a valid wait.
    /// </summary>
    private static IEnumerator WaitThenNote(Probe p, object wait, string label)
    {
        yield return wait;
        p.Note(label);
    }

    [Theory]
    // A 1 s scaled wait, a 1 s real wait and a 1 s timed call, over frames of 0.1 s real time.
    // The timed call fires before the routines of the same frame.
    [InlineData(1f, "10:Ping 10:scaled 10:real")]
    [InlineData(0.5f, "10:real 20:Ping 20:scaled")]
    [InlineData(0f, "10:real")]
    public void Waits_and_timed_calls_follow_the_time_scale(float scale, string expected)
    {
        var host = EngineHost.Create();
        // At scale 0.5 a 0.1 s frame adds 0.05 s of scaled time, so the 1 s scaled wait ends in
        // frame 20 and the real one in frame 10. At 0 the scaled clock stands still, and 30 frames
        // bring only the real wait.
        Clock.TimeScale = scale;
        var p = MakeProbe();
        p.RunRoutine(WaitThenNote(p, Wait.Seconds(1f), "scaled"));
        p.RunRoutine(WaitThenNote(p, Wait.RealSeconds(1f), "real"));
        p.InvokeLater("Ping", 1f);

        host.RunFrames(30, 0.1);

        Assert.Equal(expected, string.Join(' ', p.Notes.Where(n => !n.EndsWith("Frame") && !n.EndsWith("After") && !n.EndsWith("Gui"))));
    }

    [Theory]
    [InlineData(1f, new[] { 5, 10, 15, 20 })]
    [InlineData(0.5f, new[] { 10, 20 })]
    [InlineData(0f, new int[0])]
    public void Repeating_timed_call_fires_on_the_scaled_clock(float scale, int[] frames)
    {
        var host = EngineHost.Create();
        Clock.TimeScale = scale;
        var p = MakeProbe();
        // The first 0.5 is the delay and the second the period: five frames of 0.1 s at scale 1,
        // ten at scale 0.5.
        p.InvokeEvery("Ping", 0.5f, 0.5f);

        host.RunFrames(20, 0.1);

        Assert.Equal(frames.Select(f => $"{f}:Ping"), p.Notes.Where(n => n.EndsWith("Ping")));
    }

    [Fact]
    public void Routine_steps_sit_between_frame_and_after_frame_and_end_of_frame_after_drawing()
    {
        var host = EngineHost.Create();
        var p = MakeProbe();
        IEnumerator Body()
        {
            p.Note("first");
            yield return null;
            p.Note("second");
            yield return Wait.EndOfFrame;
            p.Note("end of frame");
            // Reached at the end of frame 1, a zero wait still resumes in the routine phase of
            // frame 2, not at once.
            yield return Wait.Seconds(0f);
            p.Note("zero wait");
        }

        var handle = p.RunRoutine(Body());
        Assert.NotNull(handle);
        host.RunFrames(2, 0.1);

        Assert.Equal(new[]
        {
            "0:first",
            "1:Frame", "1:second", "1:After", "1:Gui", "1:end of frame",
            "2:Frame", "2:zero wait", "2:After", "2:Gui",
        }, p.Notes);
        Assert.True(handle!.IsDone);
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_handle_is_waited_for()
    {
        var host = EngineHost.Create();
        var p = MakeProbe();
        IEnumerator Inner()
        {
            p.Note("inner a");
            yield return null;
            p.Note("inner b");
        }
        IEnumerator Slow()
        {
            yield return Wait.Seconds(0.3f);
            p.Note("slow done");
        }
        IEnumerator Outer(RoutineHandle slow)
        {
            // Inner starts within the same step, and when it ends Outer goes on without losing a
            // frame: "inner b" and "outer after inner" both fall in frame 1.
            yield return Inner();
            p.Note("outer after inner");
            yield return slow;
            p.Note("outer after slow");
        }

        // 0.3 s at 0.1 s a frame brings "slow done" in frame 3.
        var slow = p.RunRoutine(Slow())!;
        p.RunRoutine(Outer(slow));
        host.RunFrames(6, 0.1);

        // The filter is case-sensitive, so it drops the "After" hook notes but keeps "outer after
        // inner".
        var steps = p.Notes.Where(n => !n.Contains("Frame") && !n.Contains("After") && !n.Contains("Gui"));
        // The slow routine started first, so it resumes before the waiter looks at it in frame 3.
        Assert.Equal(new[] { "0:inner a", "1:inner b", "1:outer after inner", "3:slow done", "3:outer after slow" }, steps);
    }

    [Fact]
    public void Routines_stop_with_their_owners_object_not_when_the_behaviour_is_disabled()
    {
        var host = EngineHost.Create();
        var p = MakeProbe("owner");
        var other = MakeProbe("other");
        int ticks = 0, otherTicks = 0, finallies = 0;
        IEnumerator Tick(Func<int> inc)
        {
            try
            {
                while (true)
                {
                    inc();
                    yield return null;
                }
            }
            finally
            {
                // The loop has no exit, so this runs when the stopped enumerator is disposed; the
                // count shows that stopping a routine still runs its cleanup.
                finallies++;
            }
        }

        p.RunRoutine(Tick(() => ticks++));
        // Started on another behaviour: it belongs to that one.
        p.RunRoutine(Wrap(other, Tick(() => otherTicks++)));
        host.RunFrames(2);
        // One tick at the start and one in each of two frames make 3.
        Assert.Equal((3, 3), (ticks, otherTicks));

        p.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(4, ticks);

        // No frame passes between the two calls, so deactivation itself must end the routine;
        // activating again does not resume it, and ticks stays at 4.
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(4, ticks);
        Assert.Equal(1, finallies);
        // Four ticks before the deactivation plus two frames since: the routine on the other
        // object is unaffected, although p's routine started it.
        Assert.Equal(6, otherTicks);

        EngineObject.Destroy(other.SceneObject);
        host.RunFrames(2);
        Assert.Equal(6, otherTicks); // marked for destruction: no more steps, like the other callbacks
        Assert.Equal(2, finallies);
        Assert.Equal(0, RoutineRunner.RunningCount);

        static IEnumerator Wrap(Probe owner, IEnumerator body)
        {
            // Ownership follows the behaviour whose RunRoutine is called, not the routine making
            // the call.
            owner.RunRoutine(body);
            yield break;
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_returns_null()
    {
        EngineHost.Create();
        var p = MakeProbe("sleeper");
        p.SceneObject.SetActive(false);
        using var log = Log.Capture();

        // Callers must allow for a null handle; starting on an inactive object reports through the
        // log and does not throw.
        Assert.Null(p.RunRoutine(WaitThenNote(p, null!, "never")));
        Assert.True(log.HasContaining(LogLevel.Error, "'sleeper' is inactive"));
        Assert.Empty(p.Notes);
    }

    [Fact]
    public void Cancel_from_outside_and_from_inside_stops_the_routine()
    {
        var host = EngineHost.Create();
        var p = MakeProbe();
        RoutineHandle? self = null;
        IEnumerator SelfCancel()
        {
            p.Note("self 1");
            yield return null;
            // The handle is read only after the first yield, when RunRoutine has returned and set
            // it. Cancelling from inside does not cut the current step short: "self 2" is still
            // noted, and the next yield is the last.
            p.CancelRoutine(self);
            p.Note("self 2");
            yield return null;
            p.Note("self 3");
        }
        self = p.RunRoutine(SelfCancel());
        var outside = p.RunRoutine(WaitThenNote(p, Wait.Seconds(0.2f), "outside"));
        p.CancelRoutine(outside);
        // Cancelling a null handle is accepted and does nothing, so a handle from a refused start
        // can be passed on.
        p.CancelRoutine(null);
        host.RunFrames(4, 0.1);

        var steps = p.Notes.Where(n => n.Contains("self") || n.Contains("outside"));
        Assert.Equal(new[] { "0:self 1", "1:self 2" }, steps);
        Assert.True(self!.IsDone && outside!.IsDone);
    }

    public static TheoryData<object, string> BadYields => new()
    {
        { 3, "System.Int32" },
        { 0.5f, "System.Single" },
        { "later", "System.String" },
    };

    [Theory]
    [MemberData(nameof(BadYields))]
    public void A_bad_yield_names_its_type_and_stops_only_that_routine(object bad, string typeName)
    {
        var host = EngineHost.Create();
        var p = MakeProbe("yielder");
        // Opened before the start because the routine reaches its bad yield inside RunRoutine.
        using var log = Log.Capture();
        var broken = p.RunRoutine(WaitThenNote(p, bad, "after bad"));
        // Null is a valid yield, so this routine finishes in frame 1 beside the broken one.
        var good = p.RunRoutine(WaitThenNote(p, null!, "good"));
        host.RunFrames(2);

        Assert.True(broken!.IsDone);
        Assert.True(good!.IsDone);
        Assert.Contains("1:good", p.Notes);
        Assert.DoesNotContain(p.Notes, n => n.Contains("after bad"));
        Assert.True(log.HasContaining(LogLevel.Error, "yielded a " + typeName));
        Assert.True(log.HasContaining(LogLevel.Error, "on 'yielder'"));
    }

    [Fact]
    public void An_exception_in_a_routine_or_timed_call_is_logged_and_the_rest_goes_on()
    {
        var host = EngineHost.Create();
        var p = MakeProbe("faulty");
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        using var log = Log.Capture();
        var h = p.RunRoutine(Throws());
        // Queued ahead of Ping with the same zero delay, so Ping also shows that a throwing call
        // does not block the next one.
        p.InvokeLater("Boom", 0f);
        p.InvokeLater("Ping", 0f);
        host.RunFrames(2);

        Assert.True(h!.IsDone);
        Assert.Equal(1, p.Pings);
        Assert.True(log.HasContaining(LogLevel.Error, "Probe.routine Throws on 'faulty': routine failed"));
        Assert.True(log.HasContaining(LogLevel.Error, "Probe.Boom on 'faulty': timed call failed"));
    }

    [Fact]
    public void Host_can_rethrow_a_routine_exception_for_tests()
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        var p = MakeProbe();
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var h = p.RunRoutine(Throws());
        // Assert.Throws needs the exact type, so the exception must come out of RunFrame
        // unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.1));
        Assert.Equal("routine failed", e.Message);
        // The routine counts as finished even though its exception left the frame early.
        Assert.True(h!.IsDone);
    }

    [Fact]
    public void Timed_calls_run_while_disabled_or_inactive_stop_when_destroyed_and_cancel_by_name()
    {
        var host = EngineHost.Create();
        var p = MakeProbe();
        // With no delay and a period equal to the frame, it fires once a frame: Pings reaches 3
        // after one enabled, one disabled and one inactive frame.
        p.InvokeEvery("Ping", 0f, 0.1f);
        host.RunFrames(1, 0.1);
        Assert.Equal(1, p.Pings);

        p.Enabled = false;
        host.RunFrames(1, 0.1);
        p.SceneObject.SetActive(false);
        host.RunFrames(1, 0.1);
        Assert.Equal(3, p.Pings);

        Assert.True(p.HasTimedCall("Ping"));
        p.CancelTimedCalls("Ping");
        // Without a name it asks about any timed call, so this shows that none is left.
        Assert.False(p.HasTimedCall());
        host.RunFrames(1, 0.1);
        Assert.Equal(3, p.Pings);

        // Registered again on the inactive object, where calls would still fire, so only the
        // destruction can explain the unchanged count.
        p.InvokeEvery("Ping", 0f, 0.1f);
        EngineObject.DestroyNow(p.SceneObject);
        host.RunFrames(2, 0.1);
        Assert.Equal(3, p.Pings);
    }

    [Fact]
    public void A_period_shorter_than_the_frame_fires_once_per_frame_and_unknown_names_are_logged()
    {
        var host = EngineHost.Create();
        var p = MakeProbe("timer");
        using var log = Log.Capture();
        // Ten periods fit in a 0.1 s frame, yet missed ones are not made up: three frames give 3
        // pings, not 30.
        p.InvokeEvery("Ping", 0f, 0.01f);
        // An unknown name does not throw, neither here nor from the frames; the log is the only
        // sign of it.
        p.InvokeLater("NoSuchMethod", 0f);
        host.RunFrames(3, 0.1);

        Assert.Equal(3, p.Pings);
        Assert.True(log.HasContaining(LogLevel.Error, "Probe has no parameterless method 'NoSuchMethod'"));
    }
}
