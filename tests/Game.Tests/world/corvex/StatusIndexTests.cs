using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

public class StatusIndexTests
{
    [Theory]
    // Grown to hundreds of entries and emptied, twice over: built, grown past its first array, dropped, built again.
    [InlineData(1, 400)]
    // Hovering around the lengths where it is built and dropped.
    [InlineData(2, 30)]
    public void The_status_array_keeps_the_order_of_the_list_it_mirrors(int seed, int longest)
    {
        var random = new System.Random(seed);
        var events = new Intersecter.IntersectEvent[longest + 1];
        var list = new List<int>();
        var index = new StatusIndex();
        index.Reset();
        int next = 0;

        void Relink()
        {
            for (int i = 0; i < list.Count; i++)
            {
                events[list[i]].above = i > 0 ? list[i - 1] : -1;
                events[list[i]].below = i + 1 < list.Count ? list[i + 1] : -1;
            }
        }

        for (int round = 0; round < 4; round++)
        {
            int target = round % 2 == 0 ? longest : 0;
            while (list.Count != target)
            {
                if (list.Count < target)
                {
                    // A new entry goes in at a random place; the search that found it may be out of date (the walk
                    // decided instead), or right.
                    int entry = FreeEntry(events, list, ref next);
                    int at = random.Next(list.Count + 1);
                    int below = at < list.Count ? list[at] : -1;
                    index.Placed(random.Next(3) == 0 ? random.Next(list.Count + 1) : at);
                    list.Insert(at, entry);
                    Relink();
                    if (index.Active || list.Count > StatusIndex.BuildAt) index.Inserted(events, entry, below, list[0], list.Count);
                }
                else
                {
                    int entry = list[random.Next(list.Count)];
                    if (index.Active) index.Removing(entry, list.Count);
                    list.Remove(entry);
                    Relink();
                }
                if (list.Count > StatusIndex.BuildAt) Assert.True(index.Active, $"not built at {list.Count} entries");
                if (index.Active) Assert.Equal(list, index.Entries.ToArray());
            }
        }
        Assert.False(index.Active);
    }

    // An entry not in the list (indices come back after their entries leave).
    private static int FreeEntry(Intersecter.IntersectEvent[] events, List<int> list, ref int next)
    {
        while (list.Contains(next % events.Length)) next++;
        return next++ % events.Length;
    }
}
