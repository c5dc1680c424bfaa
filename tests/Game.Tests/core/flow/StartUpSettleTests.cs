using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

/// <summary>
/// The start-up settle moves what the start keeps into the old generation without spending the old
/// generation's collection budget: its last full collection must find nothing young left to bring
/// in, or play begins with that budget spent and the first deepened young collection turns full.
/// </summary>
public sealed class StartUpSettleTests
{
    [Fact]
    public void Settling_moves_the_survivors_into_the_old_generation_and_brings_nothing_in_at_its_last_collection()
    {
        // What a start keeps for the whole run: megabytes of small objects, all of them young.
        var kept = new List<int[]>();
        for (int i = 0; i < 40_000; i++) kept.Add(new int[24]);

        GameManager.SettleIntoOldGeneration();

        var last = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo;
        Assert.True(last[1].SizeBeforeBytes <= GameManager.SettledYoungBytes, $"the last full collection brought {last[1].SizeBeforeBytes} B in from the young generation");
        Assert.True(last[0].SizeAfterBytes + last[1].SizeAfterBytes <= GameManager.SettledYoungBytes, $"{last[0].SizeAfterBytes + last[1].SizeAfterBytes} B stayed young");
        for (int i = 0; i < kept.Count; i += 997) Assert.Equal(GC.MaxGeneration, GC.GetGeneration(kept[i]));
        GC.KeepAlive(kept);
    }
}
