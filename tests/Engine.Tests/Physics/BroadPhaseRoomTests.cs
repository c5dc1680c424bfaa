/*
 * Runs two broad phases side by side, one left to grow by itself and one given room beforehand,
 * and feeds both the same seeded series of adds, removals and moves. The proxy numbers must agree
 * at every add, and the reported pairs must agree in content and order. Capacity reads the size of
 * the inner tree, to prove that the room was made and that the other tree really had to grow.
 */
using System.Reflection;
using Orbitkin.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>The solver's broad phase grown ahead finds what a growing one finds, in the same order.</summary>
public class BroadPhaseRoomTests
{
    private static int Capacity(DynamicTreeBroadPhase phase)
    {
        const BindingFlags inside = BindingFlags.Instance | BindingFlags.NonPublic;
        // Private fields are not found through a derived type, so the lookup names the generic
        // base class. If the library renames a field, the test stops here with a null reference.
        var tree = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_tree", inside)!.GetValue(phase)!;
        return (int)tree.GetType().GetField("_nodeCapacity", inside)!.GetValue(tree)!;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.01f)]
    [InlineData(3, 100f)]
    public void A_broad_phase_grown_ahead_hands_out_the_proxy_numbers_and_pairs_of_one_that_grew(int seed, float scale)
    {
        var grown = new DynamicTreeBroadPhase();
        var ahead = new DynamicTreeBroadPhase();
        PhysicsScene.BroadPhaseRoom.Make(ahead);
        Assert.True(Capacity(ahead) >= 2048, "the room was not made");

        // The seed makes a failing series repeatable.
        var random = new Random(seed);
        var live = new List<int>();
        var pairsGrown = new List<(int, int)>();
        var pairsAhead = new List<(int, int)>();
        AABB Box()
        {
            // Repeated corners and zero-size boxes among the rest.
            float x = random.Next(40) * scale, y = random.Next(40) * scale, w = random.Next(4) * scale;
            return new AABB(new AVec(x, y), new AVec(x + w, y + w));
        }
        for (int step = 0; step < 6000; step++)
        {
            int kind = random.Next(10);
            // Half of the steps add, three in ten remove and two in ten move. With nothing live,
            // an add is forced, as the other two need a proxy to pick.
            if (kind < 5 || live.Count == 0)
            {
                var box = Box();
                int a = grown.AddProxy(ref box);
                int b = ahead.AddProxy(ref box);
                Assert.Equal(a, b);
                // One number is enough for both, since the line above has just proved them equal.
                live.Add(a);
            }
            else if (kind < 8)
            {
                int i = random.Next(live.Count);
                grown.RemoveProxy(live[i]);
                ahead.RemoveProxy(live[i]);
                live.RemoveAt(i);
            }
            else
            {
                int id = live[random.Next(live.Count)];
                var box = Box();
                var move = new AVec(scale, -scale);
                grown.MoveProxy(id, ref box, move);
                ahead.MoveProxy(id, ref box, move);
            }
            // The lists are not cleared, so each comparison also covers the pairs reported
            // earlier.
            if (step % 50 == 0)
            {
                grown.UpdatePairs((x, y) => pairsGrown.Add((x, y)));
                ahead.UpdatePairs((x, y) => pairsAhead.Add((x, y)));
                Assert.Equal(pairsGrown, pairsAhead);
            }
        }
        Assert.True(Capacity(grown) >= 1024, "the test never made the tree grow");
    }
}
