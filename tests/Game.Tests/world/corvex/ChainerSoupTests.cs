using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;
using Xunit;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>The chainer against the linear reference on random heaps of segments: spikes, repeats, collinear runs.</summary>
public class ChainerSoupTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(100f)]
    public void Random_segments_on_a_small_grid_chain_into_the_rings_the_linear_chainer_gives(float scale)
    {
        // A three by three grid makes segments that double back, repeat, run straight on and close rings of two points.
        var random = new System.Random(7);
        for (int round = 0; round < 20000; round++)
        {
            var segments = new List<Segment>();
            for (int i = random.Next(1, 9); i > 0; i--)
            {
                var start = new Vector2(random.Next(0, 3), random.Next(0, 3)) * scale;
                var end = new Vector2(random.Next(0, 3), random.Next(0, 3)) * scale;
                segments.Add(new Segment { start = start, end = end });
            }
            List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(segments), reference = LinearSegmentChainer.ConvertToRegions(segments);
            Assert.Equal(reference.Count, rings.Count);
            for (int r = 0; r < rings.Count; r++) Assert.Equal(reference[r], rings[r]);
        }
    }
}
