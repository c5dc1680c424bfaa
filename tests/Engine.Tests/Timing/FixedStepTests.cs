/*
 * Checks how frame time becomes fixed physics steps and what the scaled and unscaled clocks
 * report. Most tests create a host, attach a small behaviour that records what it sees in its
 * callbacks, set the static `Clock`, and run frames of a chosen length. `StepCounter` records the
 * physics steps and `ClockProbe` the frame callback. One test drives `FixedStepAccumulator`
 * directly, without a host.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Timing;

public class FixedStepTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public readonly List<float> Deltas = new();

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Inside a physics step `Clock.Delta` is expected to be the step length, not the
            // length of the frame.
            Deltas.Add(Clock.Delta);
        }
    }

    [Theory]
    // timeScale, stepLength, frames, frameDelta, expected steps
    [InlineData(1f, 0.02f, 60, 1.0 / 60.0, 50)]     // one real second at scale 1
    [InlineData(0.5f, 0.01f, 60, 1.0 / 60.0, 50)]   // the game keeps step = 0.02 × scale: still 50 a second
    [InlineData(0.5f, 0.02f, 60, 1.0 / 60.0, 25)]   // half scale, unchanged step: half the steps
    [InlineData(0f, 0.02f, 60, 1.0 / 60.0, 0)]      // hit freeze: nothing steps
    [InlineData(1f, 0f, 60, 1.0 / 60.0, 0)]         // pause sets the step length to 0: nothing steps, nothing spins
    [InlineData(1f, 0.02f, 3, 2.0, 51)]             // long frames are capped at 1/3 s each: 16.67 steps a frame at most
    public void Steps_per_run_follow_scale_and_step_length(float scale, float step, int frames, double delta, int expected)
    {
        var host = EngineHost.Create();
        var counter = new SceneObject("counter").AddComponent<StepCounter>();
        // Scale and step length are set before the first frame, so the whole run uses them.
        Clock.TimeScale = scale;
        Clock.StepLength = step;

        host.RunFrames(frames, delta);

        // Rounding may leave the last step just short, so one step fewer passes. In the capped
        // case 3 × 1/3 s / 0.02 s is 50, within 50 to 51; where 0 is expected, only 0 fits.
        Assert.InRange(counter.Steps, expected - 1, expected);
        Assert.All(counter.Deltas, d => Assert.Equal(step, d));
    }

    [Fact]
    public void Unscaled_clock_is_never_capped_and_scaled_clock_is()
    {
        var host = EngineHost.Create();
        Clock.TimeScale = 0.5f;

        host.RunFrames(2, 5.0);

        Assert.Equal(10.0, Clock.UnscaledTimeAsDouble, 6);
        // The cap applies before the scale: 5 s is cut to 1/3 s and then halved, twice over.
        // Scaling first would give 2/3 s in all.
        Assert.Equal(2 * Clock.DefaultMaxFrameDelta * 0.5, Clock.TimeAsDouble, 6);
        Assert.Equal(2, Clock.FrameCount);
    }

    [Fact]
    public void First_frame_callbacks_see_clocks_above_zero_and_frame_one()
    {
        var host = EngineHost.Create();
        var probe = new SceneObject("probe").AddComponent<ClockProbe>();

        host.RunFrame(1.0 / 60.0);

        Assert.Equal(1, probe.Frame);
        Assert.True(probe.Time > 0f && probe.Unscaled > 0f);
    }

    [Fact]
    public void Unscaled_delta_is_never_zero()
    {
        var host = EngineHost.Create();
        // Even a frame of zero length must report a positive unscaled delta, so code may divide by
        // it.
        host.RunFrame(0);
        Assert.True(Clock.UnscaledDelta > 0f);
    }

    [Fact]
    public void Step_ran_flag_is_set_before_the_frame_callbacks()
    {
        var host = EngineHost.Create();
        var probe = new SceneObject("probe").AddComponent<ClockProbe>();

        host.RunFrame(0.02);
        Assert.True(probe.StepRanSeenInFrame);
        // One millisecond is too little for another step, so the flag has to fall back to false
        // and not stay set from the frame before.
        host.RunFrame(0.001);
        Assert.False(probe.StepRanSeenInFrame);
    }

    [Fact]
    public void Step_length_change_keeps_banked_time_clamped()
    {
        var acc = new FixedStepAccumulator();
        acc.AddFrame(0.03, 1.0 / 3.0);
        Assert.True(acc.TryTakeStep(0.02, 1, 1.0 / 3.0));
        Assert.Equal(0.01, acc.Banked, 9);
        // The clamp only trims what exceeds the maximum, so the 0.01 s in the bank survives the
        // change of step length.
        acc.OnStepLengthChanged(1.0 / 3.0);
        Assert.Equal(0.01, acc.Banked, 9);
        // In doubles 0.03 - 0.02 is just under 0.01, so a strict comparison on that remainder
        // would refuse this step.
        Assert.True(acc.TryTakeStep(0.01, 1, 1.0 / 3.0));
    }

    /// <summary>
    /// Each frame overwrites the fields, so a test reads what the latest `OnFrame` saw.
    /// </summary>
    private sealed class ClockProbe : Behaviour
    {
        public int Frame;
        public float Time;
        public float Unscaled;
        public bool StepRanSeenInFrame;

        protected internal override void OnFrame()
        {
            Frame = Clock.FrameCount;
            Time = Clock.Time;
            Unscaled = Clock.UnscaledTime;
            StepRanSeenInFrame = Clock.PhysicsStepRanThisFrame;
        }
    }
}
