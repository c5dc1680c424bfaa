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
    public static List<List<Vector2>> ConvertToRegions(List<Segment> segments) => ConvertToRegions(segments, out _);

    /// <summary>Chains the segments, in input order, into closed rings; closed says whether every chain closed.</summary>
    public static List<List<Vector2>> ConvertToRegions(List<Segment> segments, out bool closed)
    {
        var chains = new List<List<Vector2>>();
        // Each open chain's head and tail as the sweep worked them out.
        var ends = new List<(SweepPoint Head, SweepPoint Tail)>();
        var regions = new List<List<Vector2>>();

        foreach (Segment seg in segments)
        {
            Vector2 pt1 = seg.start, pt2 = seg.end;
            SweepPoint at1 = seg.StartAt, at2 = seg.EndAt;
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
                (SweepPoint headAt, SweepPoint tailAt) = ends[i];
                bool stop;
                if (PointsSame(head, pt1)) stop = SetMatch(i, true, true);
                else if (PointsSame(head, pt2)) stop = SetMatch(i, true, false);
                else if (PointsSame(tail, pt1)) stop = SetMatch(i, false, true);
                else if (PointsSame(tail, pt2)) stop = SetMatch(i, false, false);
                // The stored points meet nothing: the points as the sweep worked them out, where either was worked out
                // off its stored point.
                else if (Loose(head, headAt, pt1, at1)) stop = SetMatch(i, true, true);
                else if (Loose(head, headAt, pt2, at2)) stop = SetMatch(i, true, false);
                else if (Loose(tail, tailAt, pt1, at1)) stop = SetMatch(i, false, true);
                else if (Loose(tail, tailAt, pt2, at2)) stop = SetMatch(i, false, false);
                else continue;
                if (stop) break;
            }

            if (next_match == first_match)
            {
                // Touches nothing: a new chain.
                chains.Add(new List<Vector2> { pt1, pt2 });
                ends.Add((at1, at2));
                continue;
            }

            if (next_match == second_match)
            {
                GrowChain(chains, ends, regions, first_match, pt1, pt2, at1, at2);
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
                        ReverseChain(chains, ends, f);
                        AppendChain(chains, ends, f, s);
                    }
                    else
                    {
                        ReverseChain(chains, ends, s);
                        AppendChain(chains, ends, s, f);
                    }
                }
                else
                {
                    AppendChain(chains, ends, s, f);
                }
            }
            else
            {
                if (second_match.matches_head)
                {
                    AppendChain(chains, ends, f, s);
                }
                else if (reverseF)
                {
                    ReverseChain(chains, ends, f);
                    AppendChain(chains, ends, s, f);
                }
                else
                {
                    ReverseChain(chains, ends, s);
                    AppendChain(chains, ends, f, s);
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
        closed = chains.Count == 0;
        return regions;
    }

    // Either was worked out off its stored point and the two are the same as the sweep worked them out.
    private static bool Loose(Vector2 end, SweepPoint endAt, Vector2 pt, SweepPoint at) =>
        (!endAt.Exactly(SweepPoint.Of(end)) || !at.Exactly(SweepPoint.Of(pt))) && PointsSame(endAt, at);

    // A chain end and a segment's point meet: the same stored point, or (where either was worked out off its stored
    // point) the same point as the sweep worked them out.
    private static bool EndsMeet(Vector2 end, SweepPoint endAt, Vector2 pt, SweepPoint at) => PointsSame(end, pt) || Loose(end, endAt, pt, at);

    /// <summary>Reverses the chain at index in place.</summary>
    public static void ReverseChain(List<List<Vector2>> chains, List<(SweepPoint Head, SweepPoint Tail)> ends, int index)
    {
        chains[index].Reverse();
        ends[index] = (ends[index].Tail, ends[index].Head);
    }

    /// <summary>
    /// Appends chain index2 to chain index1 (dropping the joint points where the pieces run straight on)
    /// and removes chain index2 from the open chains. The joined chain stays open.
    /// </summary>
    public static void AppendChain(List<List<Vector2>> chains, List<(SweepPoint Head, SweepPoint Tail)> ends, int index1, int index2)
    {
        List<Vector2> chain1 = chains[index1], chain2 = chains[index2];
        Vector2 tail = chain1[^1], tail2 = chain1[^2];
        Vector2 head = chain2[0], head2 = chain2[1];
        if (PointsCollinearAtJoint(tail2, tail, head))
        {
            chain1.RemoveAt(chain1.Count - 1);
            tail = tail2;
        }
        if (PointsCollinearAtJoint(tail, head, head2)) chain2.RemoveAt(0);
        chain1.AddRange(chain2);
        ends[index1] = (ends[index1].Head, ends[index2].Tail);
        chains.RemoveAt(index2);
        ends.RemoveAt(index2);
    }

    private static void GrowChain(List<List<Vector2>> chains, List<(SweepPoint Head, SweepPoint Tail)> ends, List<List<Vector2>> regions, SegmentMatch match,
        Vector2 pt1, Vector2 pt2, SweepPoint at1, SweepPoint at2)
    {
        List<Vector2> chain = chains[match.index];
        Vector2 pt = match.matches_pt1 ? pt2 : pt1;
        SweepPoint at = match.matches_pt1 ? at2 : at1;
        bool addToHead = match.matches_head;

        Vector2 grow = addToHead ? chain[0] : chain[^1];
        Vector2 grow2 = addToHead ? chain[1] : chain[^2];
        Vector2 oppo = addToHead ? chain[^1] : chain[0];
        Vector2 oppo2 = addToHead ? chain[^2] : chain[1];
        SweepPoint oppoAt = addToHead ? ends[match.index].Tail : ends[match.index].Head;

        // The chain end runs straight on into the new point: drop the end.
        if (PointsCollinearAtJoint(grow2, grow, pt))
        {
            if (addToHead) chain.RemoveAt(0);
            else chain.RemoveAt(chain.Count - 1);
            grow = grow2;
        }

        if (EndsMeet(oppo, oppoAt, pt, at))
        {
            // The new point is the chain's other end: the ring closes.
            chains.RemoveAt(match.index);
            ends.RemoveAt(match.index);
            if (PointsCollinearAtJoint(oppo2, oppo, grow))
            {
                if (addToHead) chain.RemoveAt(chain.Count - 1);
                else chain.RemoveAt(0);
            }
            // A ring folded onto itself (fewer than three points) encloses nothing.
            if (chain.Count >= 3) regions.Add(chain);
            return;
        }

        if (addToHead)
        {
            chain.Insert(0, pt);
            ends[match.index] = (at, ends[match.index].Tail);
        }
        else
        {
            chain.Add(pt);
            ends[match.index] = (ends[match.index].Head, at);
        }
    }
}
