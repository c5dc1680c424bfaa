namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// Keeps the segments of a combine pass that bound an operation's result. Each table is indexed by
/// 8·myFill.above + 4·myFill.below + 2·otherFill.above + otherFill.below: 0 drops the segment, 1 keeps it with
/// the result on its upper side, 2 with the result on its lower side. Each entry follows from the operation's
/// inside test applied to the two shapes' fills on either side.
/// </summary>
public static class SegmentSelector
{
    internal static readonly int[] UnionTable = { 0, 2, 1, 0, 2, 2, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0 };
    internal static readonly int[] IntersectTable = { 0, 0, 0, 0, 0, 2, 0, 2, 0, 0, 1, 1, 0, 2, 1, 0 };
    internal static readonly int[] DifferenceTable = { 0, 0, 0, 0, 2, 0, 2, 0, 1, 1, 0, 0, 0, 1, 2, 0 };
    internal static readonly int[] DifferenceRevTable = { 0, 2, 1, 0, 0, 0, 1, 1, 0, 2, 0, 2, 0, 0, 0, 0 };
    internal static readonly int[] XorTable = { 0, 2, 1, 0, 2, 0, 0, 1, 1, 0, 0, 2, 0, 1, 2, 0 };

    /// <summary>The five tables, in the order Union, Intersect, Difference, DifferenceRev, Xor (read-only views).</summary>
    internal static IReadOnlyList<IReadOnlyList<int>> Tables => new[] { UnionTable, IntersectTable, DifferenceTable, DifferenceRevTable, XorTable };

    /// <summary>Inside either shape.</summary>
    public static void Union(List<Segment> segments, out List<Segment> result) => Select(segments, UnionTable, out result);

    /// <summary>Inside both shapes.</summary>
    public static void Intersect(List<Segment> segments, out List<Segment> result) => Select(segments, IntersectTable, out result);

    /// <summary>Inside the first shape and not the second.</summary>
    public static void Difference(List<Segment> segments, out List<Segment> result) => Select(segments, DifferenceTable, out result);

    /// <summary>Inside the second shape and not the first.</summary>
    public static void DifferenceRev(List<Segment> segments, out List<Segment> result) => Select(segments, DifferenceRevTable, out result);

    /// <summary>Inside exactly one shape.</summary>
    public static void Xor(List<Segment> segments, out List<Segment> result) => Select(segments, XorTable, out result);

    /// <summary>
    /// Copies the segments whose table entry is not 0, in input order, each with exactly one side filled
    /// and no other fill. Unknown fill values count as false.
    /// </summary>
    public static void Select(List<Segment> segments, int[] selection, out List<Segment> result)
    {
        result = new List<Segment>(segments.Count);
        foreach (Segment seg in segments)
        {
            int entry = selection[Index(seg)];
            if (entry == 0) continue;
            var kept = new Segment();
            seg.CopyTo(ref kept);
            kept.myFill.above = entry == 1;
            kept.myFill.below = entry == 2;
            kept.otherFill = null;
            result.Add(kept);
        }
    }

    /// <summary>
    /// As <see cref="Select"/> for one segment, but in place instead of on a copy: when the table keeps it, its own fill
    /// becomes upper or lower (the shared records of the side kept) and its other fill is cleared, and the result is
    /// true; a dropped segment is left as it is. For a combine pass's segments that nothing else holds.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool KeepInPlace(Segment seg, int[] selection, Segment.Fill upper, Segment.Fill lower)
    {
        int entry = selection[Index(seg)];
        if (entry == 0) return false;
        seg.myFill = entry == 1 ? upper : lower;
        seg.otherFill = null;
        return true;
    }

    /// <summary>The operation tables' index for a combine pass's segment: 8·myFill.above + 4·myFill.below + 2·otherFill.above + otherFill.below.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Index(Segment seg) =>
        (seg.myFill.above == true ? 8 : 0)
        + (seg.myFill.below == true ? 4 : 0)
        + (seg.otherFill != null && seg.otherFill.above == true ? 2 : 0)
        + (seg.otherFill != null && seg.otherFill.below == true ? 1 : 0);
}
