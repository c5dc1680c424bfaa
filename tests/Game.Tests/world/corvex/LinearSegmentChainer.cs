using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// The chainer as it was, scanning every open chain per segment: the reference the indexed chainer is compared
/// with, point for point. Joins selected segments end to end into closed rings. Points where two collinear pieces meet are dropped
/// at every joint, chains that never close are discarded, and rings come out in the order they closed,
/// in the direction they were grown (no orientation is imposed).
/// </summary>
public static class LinearSegmentChainer
{
    /// <summary>Where a segment touches an open chain.</summary>
    public class SegmentMatch
    {
        /// <summary>The chain matched.</summary>
        public int index;

        /// <summary>Matched at the chain's first point rather than its last.</summary>
        public bool matches_head;

        /// <summary>The chain end equals the segment's start rather than its end.</summary>
        public bool matches_pt1;
    }

    /// <summary>Chains the segments, in input order, into closed rings.</summary>
    public static List<List<Vector2>> ConvertToRegions(List<Segment> segments)
    {
        var chains = new List<List<Vector2>>();
        var regions = new List<List<Vector2>>();

        foreach (Segment seg in segments)
        {
            Vector2 pt1 = seg.start, pt2 = seg.end;
            var first_match = new SegmentMatch();
            var second_match = new SegmentMatch();
            SegmentMatch? next_match = first_match;
            // A segment whose ends rounded to one point joins nothing.
            if (PointsSame(pt1, pt2)) continue;

            // Find up to two chain ends that this segment touches.
            for (int i = 0; i < chains.Count; i++)
            {
                List<Vector2> chain = chains[i];
                Vector2 head = chain[0], tail = chain[^1];
                bool stop;
                if (PointsSame(head, pt1)) stop = SetMatch(i, true, true);
                else if (PointsSame(head, pt2)) stop = SetMatch(i, true, false);
                else if (PointsSame(tail, pt1)) stop = SetMatch(i, false, true);
                else if (PointsSame(tail, pt2)) stop = SetMatch(i, false, false);
                else continue;
                if (stop) break;
            }

            if (next_match == first_match)
            {
                // Touches nothing: a new chain.
                chains.Add(new List<Vector2> { pt1, pt2 });
                continue;
            }

            if (next_match == second_match)
            {
                GrowChain(chains, regions, first_match, pt1, pt2);
                continue;
            }

            // Touches two chains: join them into one.
            int f = first_match.index, s = second_match.index;
            bool reverseF = chains[f].Count < chains[s].Count;
            if (first_match.matches_head)
            {
                if (second_match.matches_head)
                {
                    if (reverseF)
                    {
                        ReverseChain(chains, f);
                        AppendChain(chains, f, s);
                    }
                    else
                    {
                        ReverseChain(chains, s);
                        AppendChain(chains, s, f);
                    }
                }
                else
                {
                    AppendChain(chains, s, f);
                }
            }
            else
            {
                if (second_match.matches_head)
                {
                    AppendChain(chains, f, s);
                }
                else if (reverseF)
                {
                    ReverseChain(chains, f);
                    AppendChain(chains, s, f);
                }
                else
                {
                    ReverseChain(chains, s);
                    AppendChain(chains, f, s);
                }
            }

            bool SetMatch(int index, bool matchesHead, bool matchesPt1)
            {
                next_match!.index = index;
                next_match.matches_head = matchesHead;
                next_match.matches_pt1 = matchesPt1;
                if (next_match == first_match)
                {
                    next_match = second_match;
                    return false;
                }
                next_match = null;
                return true;
            }
        }
        return regions;
    }

    /// <summary>Reverses the chain at index in place.</summary>
    public static void ReverseChain(List<List<Vector2>> chains, int index) => chains[index].Reverse();

    /// <summary>
    /// Appends chain index2 to chain index1 (dropping the joint points where the pieces run straight on)
    /// and removes chain index2 from the open chains. The joined chain stays open.
    /// </summary>
    public static void AppendChain(List<List<Vector2>> chains, int index1, int index2)
    {
        List<Vector2> chain1 = chains[index1], chain2 = chains[index2];
        Vector2 tail = chain1[^1], tail2 = chain1[^2];
        Vector2 head = chain2[0], head2 = chain2[1];
        if (PointsCollinear(tail2, tail, head))
        {
            chain1.RemoveAt(chain1.Count - 1);
            tail = tail2;
        }
        if (PointsCollinear(tail, head, head2)) chain2.RemoveAt(0);
        chain1.AddRange(chain2);
        chains.RemoveAt(index2);
    }

    private static void GrowChain(List<List<Vector2>> chains, List<List<Vector2>> regions, SegmentMatch match, Vector2 pt1, Vector2 pt2)
    {
        List<Vector2> chain = chains[match.index];
        Vector2 pt = match.matches_pt1 ? pt2 : pt1;
        bool addToHead = match.matches_head;

        Vector2 grow = addToHead ? chain[0] : chain[^1];
        Vector2 grow2 = addToHead ? chain[1] : chain[^2];
        Vector2 oppo = addToHead ? chain[^1] : chain[0];
        Vector2 oppo2 = addToHead ? chain[^2] : chain[1];

        // The chain end runs straight on into the new point: drop the end.
        if (PointsCollinear(grow2, grow, pt))
        {
            if (addToHead) chain.RemoveAt(0);
            else chain.RemoveAt(chain.Count - 1);
            grow = grow2;
        }

        if (PointsSame(oppo, pt))
        {
            // The new point is the chain's other end: the ring closes.
            chains.RemoveAt(match.index);
            if (PointsCollinear(oppo2, oppo, grow))
            {
                if (addToHead) chain.RemoveAt(chain.Count - 1);
                else chain.RemoveAt(0);
            }
            // A ring folded onto itself (fewer than three points) encloses nothing.
            if (chain.Count >= 3) regions.Add(chain);
            return;
        }

        if (addToHead) chain.Insert(0, pt);
        else chain.Add(pt);
    }
}
