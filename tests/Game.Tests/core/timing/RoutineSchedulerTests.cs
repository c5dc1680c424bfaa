/*
 * Checks how RoutineScheduler steps iterators by the frame and time its owner hands to
 * UpdateAllRoutines. The scheduler tests pass in their own numbers, so no engine runs, and the
 * routines log currentFrame or currentTime to show when each step happened. List order matters
 * throughout: a new routine goes to the head and a tick walks from there, so the order of the
 * StartRoutine calls is part of each test. The last two tests create an EngineHost, because timers
 * and WaitForRealSeconds read the engine's clocks.
 */
using System.Collections;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Timer = Orbitkin.Game.Core.Timer;

namespace Orbitkin.Game.Tests.Core;

public class RoutineSchedulerTests
{
    /// <summary>
    /// Records the frame of each step and then yields the same value again, without end. The frame
    /// comes through a delegate, so it is read when the step runs.
    /// </summary>
    private static IEnumerator Yielding(object? value, List<int> ticks, Func<int> frame)
    {
        while (true)
        {
            ticks.Add(frame());
            yield return value;
        }
    }

    /// <summary>
    /// The target is the current frame plus the yielded number: 2 yielded at frame 1 resumes at 3,
    /// then at 5. Null, 0 and 1 all mean the next tick, since a routine takes at most one step per
    /// tick. With 3 the steps are 1 and 4, and the next would be 7, after the loop has ended.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(2, new[] { 1, 3, 5 })]
    [InlineData(3, new[] { 1, 4 })]
    public void Frame_yields_resume_at_the_first_tick_reaching_the_target(object? yielded, int[] expected)
    {
        var s = new RoutineScheduler();
        var ticks = new List<int>();
        s.StartRoutine(Yielding(yielded, ticks, () => s.currentFrame));
        for (int f = 1; f <= 6; f++) s.UpdateAllRoutines(f, f * 0.1f);
        Assert.Equal(expected, ticks);
    }

    [Fact]
    public void Seconds_are_measured_on_the_clock_the_owner_passes()
    {
        var s = new RoutineScheduler();
        var resumedAt = new List<float>();
        IEnumerator Wait() { resumedAt.Add(s.currentTime); yield return 2.5f; resumedAt.Add(s.currentTime); }
        s.StartRoutine(Wait());
        // The wait begins at time 1, so its target is 3.5: the tick at 3.4 must not resume it and
        // the one at 3.5 must. The frame number plays no part in a float yield.
        foreach (float t in new[] { 1f, 2f, 3.4f, 3.5f, 4f }) s.UpdateAllRoutines((int)(t * 10), t);
        Assert.Equal(new[] { 1f, 3.5f }, resumedAt);
    }

    [Fact]
    public void A_routine_started_during_a_tick_first_runs_at_the_next_tick_and_newest_runs_first()
    {
        var s = new RoutineScheduler();
        var log = new List<string>();
        IEnumerator Child() { log.Add($"child@{s.currentFrame}"); yield break; }
        // The child goes in at the head, which this tick has already passed, so it waits for tick
        // 2 and then runs before its parent.
        IEnumerator Parent() { log.Add($"parent@{s.currentFrame}"); s.StartRoutine(Child()); yield return null; log.Add($"parent@{s.currentFrame}"); }
        IEnumerator Other() { log.Add($"other@{s.currentFrame}"); yield return null; }
        s.StartRoutine(Parent());
        s.StartRoutine(Other());

        s.UpdateAllRoutines(1, 0.1f);
        s.UpdateAllRoutines(2, 0.2f);

        Assert.Equal(new[] { "other@1", "parent@1", "child@2", "parent@2" }, log);
    }

    [Fact]
    public void Waiting_for_a_node_resumes_in_the_same_tick_when_the_awaited_lies_nearer_the_head()
    {
        var s = new RoutineScheduler();
        var log = new List<string>();
        RoutineNode? awaited = null;
        // The variable is read at the waiter's first step in tick 1, when the node has been
        // assigned. Work was started later and so runs first: in tick 2 it finishes, and the
        // waiter behind it sees that at once.
        IEnumerator Waiter() { yield return awaited; log.Add($"waiter@{s.currentFrame}"); }
        IEnumerator Work() { yield return null; log.Add($"work done@{s.currentFrame}"); }
        s.StartRoutine(Waiter());
        awaited = s.StartRoutine(Work());

        s.UpdateAllRoutines(1, 0.1f);
        s.UpdateAllRoutines(2, 0.2f);

        Assert.Equal(new[] { "work done@2", "waiter@2" }, log);
        Assert.True(awaited!.finished);
        Assert.False(s.HasRoutines());
    }

    [Fact]
    public void Stopped_node_leaves_the_list_unfinished_and_its_waiter_waits_for_ever()
    {
        var s = new RoutineScheduler();
        bool waiterResumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        var node = s.StartRoutine(Forever())!;
        IEnumerator Waiter() { yield return node; waiterResumed = true; }
        s.StartRoutine(Waiter());
        s.UpdateAllRoutines(1, 0.1f);

        // A waiter looks at the node's finished flag, which StopRoutine leaves false. The waiter
        // therefore stays linked, and that is why first is not null at the end.
        s.StopRoutine(node);
        for (int f = 2; f < 10; f++) s.UpdateAllRoutines(f, f * 0.1f);

        Assert.False(node.finished);
        Assert.Null(node.listNext);
        Assert.Null(node.listPrevious);
        Assert.False(waiterResumed);
        Assert.NotNull(s.first);
    }

    [Fact]
    public void A_bad_yield_raises_the_named_error_and_the_routine_continues_next_tick()
    {
        var s = new RoutineScheduler();
        var steps = new List<int>();
        // Seconds must be a float: 1.5 is a double and is refused just like the string. The
        // exception leaves UpdateAllRoutines, but the routine stays linked and takes its second
        // step at tick 2.
        IEnumerator Bad() { steps.Add(s.currentFrame); yield return "text"; steps.Add(s.currentFrame); yield return 1.5; }
        s.StartRoutine(Bad());

        var e = Assert.Throws<ArgumentException>(() => s.UpdateAllRoutines(1, 0.1f));
        Assert.Equal("RoutineScheduler: Unexpected coroutine yield type: System.String", e.Message);
        var e2 = Assert.Throws<ArgumentException>(() => s.UpdateAllRoutines(2, 0.2f));
        Assert.Equal("RoutineScheduler: Unexpected coroutine yield type: System.Double", e2.Message);
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_unlinked_at_its_next_step()
    {
        var s = new RoutineScheduler();
        // An iterator that has thrown is over, so its next MoveNext returns false. Tick 3 gets
        // that answer and only then marks the node finished and unlinks it.
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("inside"); }
        var node = s.StartRoutine(Throws())!;
        s.UpdateAllRoutines(1, 0.1f);
        Assert.Throws<InvalidOperationException>(() => s.UpdateAllRoutines(2, 0.2f));
        s.UpdateAllRoutines(3, 0.3f);
        Assert.True(node.finished);
        Assert.False(s.HasRoutines());
    }

    [Fact]
    public void Timers_follow_their_clock()
    {
        var host = EngineHost.Create();
        var timer = new Timer();
        var real = new UnscaledTimer();
        Assert.False(timer.running);
        Assert.Equal(0f, timer.elapsed);

        // Setting elapsed also starts the timer, and Start on a running timer leaves its start
        // alone.
        timer.elapsed = 3f;
        Assert.True(timer.running);
        real.Start();
        float start = timer.start;
        timer.Start();
        Assert.Equal(start, timer.start);

        Clock.TimeScale = 0f;
        // Thirty frames of 0.1 s make 3 s of real time. At scale 0 the scaled timer stays at the 3
        // it was given, while the unscaled one climbs from 0 to 3.
        host.RunFrames(30, 0.1);
        Assert.Equal(3f, timer.elapsed, 3);
        Assert.Equal(3f, real.elapsed, 3);
        timer.Stop();
        Assert.Equal(0f, timer.elapsed);
    }

    [Fact]
    public void WaitForRealSeconds_ends_on_real_time_whatever_the_scale()
    {
        var host = EngineHost.Create();
        Clock.TimeScale = 0f;
        host.RunFrame(0.1);
        // Stepped by hand, without a scheduler: MoveNext is true at 0, 0.1 and 0.2 s and false at
        // 0.3 s, which makes three steps. A wait of 0 is over at the first call.
        var wait = RoutineScheduler.WaitForRealSeconds(0.3f);
        int steps = 0;
        while (wait.MoveNext())
        {
            steps++;
            host.RunFrame(0.1);
        }
        Assert.Equal(3, steps);
        Assert.False(RoutineScheduler.WaitForRealSeconds(0f).MoveNext());
    }
}
