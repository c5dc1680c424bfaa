/*
 * Checks the arithmetic of PhysicsHelper.Spring by stepping it with Simulate and comparing its
 * public fields with values worked out by hand. Position, velocity and force stay in the spring
 * between calls, so a second step builds on what the first left behind. Mass, friction and spring
 * constant are tuning, which Reset leaves alone.
 */
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class PhysicsHelperSpringTests
{
    [Fact]
    public void DefaultsAndConstructor()
    {
        var spring = new PhysicsHelper.Spring();
        Assert.Equal((0.5f, 0.9f, 1f, 0f, 0f), (spring.mass, spring.friction, spring.springConstant, spring.springOrigin, spring.pos));

        spring = new PhysicsHelper.Spring(2f, 0.5f, 3f, 1f, 4f);
        Assert.Equal((2f, 0.5f, 3f, 1f, 4f, 0f, 0f),
            (spring.mass, spring.friction, spring.springConstant, spring.springOrigin, spring.pos, spring.velocity, spring.force));
    }

    [Fact]
    public void ZeroStepChangesNothing()
    {
        // Fed zero time, the step formula would still turn the force into 5 + (0 - 2) × 1 = 3, so
        // the kept 5 shows that nothing is recomputed.
        var spring = new PhysicsHelper.Spring(1f, 0.9f, 1f, 0f, 2f) { force = 5f, velocity = 3f };
        spring.Simulate(0f);
        Assert.Equal((2f, 3f, 5f), (spring.pos, spring.velocity, spring.force));
    }

    [Fact]
    public void StepPullsTowardsTheOriginAndCarriesTheDecayedForce()
    {
        var spring = new PhysicsHelper.Spring(0.5f, 0.9f, 1f, 0f, 2f);
        spring.Simulate(0.1f);
        // a = 0 + (0 - 2) × 1 = -2; pos = 2 + (-2 / 0.5) × 0.1; force = -2 × (1 - 0.09)
        Equal(1.6f, spring.pos);
        Equal(-4f, spring.velocity);
        Equal(-1.82f, spring.force);

        // Velocity is set afresh from this step's pull, not added to the -4 left by the first
        // step.
        spring.Simulate(0.1f);
        // a = -1.82 + (0 - 1.6) = -3.42, using the position before the step
        Equal(1.6f - 3.42f / 0.5f * 0.1f, spring.pos);
    }

    [Fact]
    public void LongStepDropsTheCarriedForce()
    {
        var spring = new PhysicsHelper.Spring(0.5f, 0.9f, 1f, 0f, 2f);
        // Here 1 - 0.9 × 2 is -0.8; the decay factor stops at zero instead of flipping the sign of
        // the force.
        spring.Simulate(2f);
        Assert.Equal(0f, spring.force);
    }

    [Fact]
    public void ResetKeepsTheTuning()
    {
        var spring = new PhysicsHelper.Spring(2f, 0.3f, 4f, 1f, 5f);
        spring.Simulate(0.1f);
        spring.Reset();
        Assert.Equal((0f, 0f, 0f, 0f), (spring.springOrigin, spring.pos, spring.velocity, spring.force));
        Assert.Equal((2f, 0.3f, 4f), (spring.mass, spring.friction, spring.springConstant));
    }

    [Fact]
    public void AKnockedSpringSwaysBackToRest()
    {
        var spring = new PhysicsHelper.Spring { force = 3f };
        for (int i = 0; i < 3000; i++) spring.Simulate(0.02f);
        Equal(0f, spring.pos, 1e-3f);
    }
}
