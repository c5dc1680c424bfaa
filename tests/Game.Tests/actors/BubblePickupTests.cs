/*
 * Times the bubble's pop by noting the clock at each DestroyRequest, whose handler returns false
 * so the same bubble can be started again. The first ExplodeOnSpawn call is expected to use
 * explodeDelay, a later call its argument.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Actors;

public class BubblePickupTests
{
    [Fact]
    public void The_first_pop_timer_runs_its_own_delay_and_a_restart_runs_the_one_given()
    {
        var host = EngineHost.Create();
        var o = new SceneObject("Bubble");
        var bubble = o.AddComponent<BubblePickup>();
        bubble.explodeDelay = 1f;
        var destroyer = o.AddComponent<Destroyer>();
        var pops = new List<float>();
        destroyer.DestroyRequest += (_, _) =>
        {
            pops.Add(Engine.Timing.Clock.Time);
            return false;
        };

        // The argument of 10 is ignored here: the pop comes at 1 s, within the 1.2 s run.
        bubble.ExplodeOnSpawn(10f);
        host.RunFrames(60, 0.02);
        Assert.Single(pops);
        Assert.InRange(pops[0], 0.99f, 1.05f);

        bubble.ExplodeOnSpawn(3f);
        host.RunFrames(50, 0.02);
        bubble.ExplodeOnSpawn(0.5f);
        host.RunFrames(40, 0.02);
        // The 3 s timer was stopped by the restart: one pop, half a second after it.
        Assert.Equal(2, pops.Count);
        Assert.InRange(pops[1] - pops[0], 1.2f + 0.49f, 1.2f + 0.56f);
    }
}
