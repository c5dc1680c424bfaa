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
        var (random, events, list, index) = Fresh(seed, longest);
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

    [Theory]
    // Changes side by side (a ring's next edge where the last one left, a crossing's pieces), now and then anywhere.
    [InlineData(3, 200, 5)]
    // Changes anywhere: the room between entries moved the whole way across, grown while away from the end.
    [InlineData(4, 300, 1000)]
    public void The_status_array_read_in_place_between_changes_is_the_list(int seed, int longest, int spread)
    {
        // On a thread of its own, whose array starts small: it fills up and grows at 64, 128 and 256 entries.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                ReadInPlace(seed, longest, spread);
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failed != null) throw failed;
    }

    private static void ReadInPlace(int seed, int longest, int spread)
    {
        var (random, events, list, index) = Fresh(seed, longest);
        int next = 0;
        for (int step = 0; step < 20 * longest; step++)
        {
            // Towards the longest length and back, several times over.
            bool grow = list.Count <= StatusIndex.BuildAt || (step / (2 * longest)) % 2 == 0 ? list.Count < longest : list.Count == 0;
            bool wasActive = index.Active;
            int around = wasActive ? index.LastChanged : 0;
            int at = Math.Clamp(around + random.Next(-spread, spread + 1), 0, grow ? list.Count : list.Count - 1);
            if (grow)
            {
                int entry = FreeEntry(events, list, ref next);
                list.Insert(at, entry);
                for (int i = 0; i < list.Count; i++) events[list[i]].below = i + 1 < list.Count ? list[i + 1] : -1;
                index.Placed(at);
                if (index.Active || list.Count > StatusIndex.BuildAt) index.Inserted(events, entry, at + 1 < list.Count ? list[at + 1] : -1, list[0], list.Count);
            }
            else
            {
                if (index.Active) index.Removing(list[at], list.Count);
                list.RemoveAt(at);
            }
            if (!index.Active) continue;
            Assert.Equal(list.Count, index.Count);
            for (int i = 0; i < list.Count; i++) Assert.True(list[i] == index.At(i), $"step {step}: position {i} holds {index.At(i)}, the list {list[i]}");
            if (wasActive) Assert.Equal(at, index.LastChanged);
        }
    }

    // A seeded random, room for the events, an empty list and an empty array.
    private static (System.Random, Intersecter.IntersectEvent[], List<int>, StatusIndex) Fresh(int seed, int longest)
    {
        var index = new StatusIndex();
        index.Reset();
        return (new System.Random(seed), new Intersecter.IntersectEvent[longest + 1], new List<int>(), index);
    }

    // An entry not in the list (indices come back after their entries leave).
    private static int FreeEntry(Intersecter.IntersectEvent[] events, List<int> list, ref int next)
    {
        while (list.Contains(next % events.Length)) next++;
        return next++ % events.Length;
    }
}
