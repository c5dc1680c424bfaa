using Orbitkin.Bench.Physics;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>
/// The physics benchmarks compare our layer with the solver alone on the same pile: both sides must
/// simulate the same thing, or the comparison times two different piles.
/// </summary>
public class PileSceneTests
{
    [Fact]
    public void The_pile_through_our_layer_ends_in_the_solver_alones_state_to_the_bit()
    {
        var raw = PileScene.BuildRaw();
        var (_, bodies) = PileScene.BuildFacade();
        Assert.Equal(0.0, PileScene.LargestDifference(raw, bodies));

        var ours = bodies[0].Aether!.World;
        Assert.Equal(raw.ProxyCount, ours.ProxyCount);
        Assert.Equal(raw.ContactCount, ours.ContactCount);
        Assert.Equal(raw.BodyList.Count, ours.BodyList.Count);
    }
}
