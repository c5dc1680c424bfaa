using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Objects;

/// <summary>Switching objects on and off, as pools do for every object they hand out and take back, makes no garbage.</summary>
public class ActivationAllocationTests
{
    private sealed class Counter : Behaviour
    {
        public int Ons, Offs;
        public SceneObject? Companion;

        protected internal override void OnEnabled()
        {
            Ons++;
            // A nested switch from inside a callback uses its own bookkeeping.
            if (Companion != null) Companion.SetActive(true);
        }

        protected internal override void OnDisabled()
        {
            Offs++;
            if (Companion != null) Companion.SetActive(false);
        }
    }

    [Fact]
    public void Switching_a_warmed_hierarchy_on_and_off_allocates_nothing_and_runs_every_callback()
    {
        EngineHost.Create();
        var root = new SceneObject("Pooled");
        var counters = new List<Counter> { root.AddComponent<Counter>() };
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Part" + i);
            child.Transform.SetParent(root.Transform);
            counters.Add(child.AddComponent<Counter>());
        }
        var companion = new SceneObject("Companion");
        var other = companion.AddComponent<Counter>();
        counters[0].Companion = companion;
        // Routines stop on objects that go inactive: a listener of the deactivation is there as in the game.
        root.AddComponent<Counter>().RunRoutine(Idle());
        for (int i = 0; i < 3; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        int before = counters[1].Ons;

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.Equal(before + 100, c.Ons));
        Assert.Equal(counters[0].Offs, other.Offs);
        Assert.True(companion.ActiveSelf);
    }

    private static System.Collections.IEnumerator Idle()
    {
        while (true) yield return null;
    }
}
