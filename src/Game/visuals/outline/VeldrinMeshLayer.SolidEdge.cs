/*
 * Lays the border of one outline as quads and corner joins, appended to the layer's shared vertex
 * and triangle lists. AddSolidEdge slides a window of four points along the path; for a segment
 * that exists it draws a width, lets AddStartJoin fill the corner at its start, then has
 * AddSolidEdgeSegment tile the strip. The next free vertex (index) and the used share of the
 * current texture tile (uvFrac) pass by reference through joins and strips, so these must be
 * emitted in path order. Holes and innerEdge layers carry the strip on the right of the path,
 * other outlines on the left.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Game.Visuals.Outline;

public partial class VeldrinMeshLayer
{
    private static readonly Vector3 Back = new(0f, 0f, -1f);

    /// <summary>
    /// Lays a textured strip, size wide, along one clockwise outline (the dispatch reverses counter-clockwise
    /// ones), with a join at every corner. On the inner side of a turn the strip ends meet at the corner's mitre
    /// point. Seeds the shared generator with seed, and with index + seed before every segment's width draw.
    /// </summary>
    public void AddSolidEdge(VeldrinPointArray points, float pathLength, int offset)
    {
        // Seeding comes before the sprite draw below, so the same seed picks the same first
        // sprite.
        Rng.InitState(seed);
        int index = offset;
        float uvFrac = 0f;
        int spriteIndex = 0;
        var p = points.points;
        int n = p.Length;
        int k = points.closed ? 1 : 0;
        bool hole = points.isHole;

        // Indices wrap with % n, so the window also works for two or three points and corner 0 of
        // a closed outline sees the last segment as its previous one.
        Vector3 prev = p[n - 1].position, cur = p[0].position, next = p[1 % n].position, next2 = p[2 % n].position;
        Vector3 dPrev = (cur - prev).Normalized, dCur = (next - cur).Normalized, dNext = (next2 - next).Normalized;
        bool exPrev = SegmentExists(p, n - 1), exCur = SegmentExists(p, 0), exNext = SegmentExists(p, 1 % n);
        float tCur = Turn(dPrev, dCur), tNext = Turn(dCur, dNext);
        if (textureAtlasSprites.Length > 0) spriteIndex = textureAtlasSprites[Rng.Range(0, textureAtlasSprites.Length)];
        if (n + k < 2) return;

        for (int i = 0; ; i++)
        {
            // The seed depends on the vertices emitted so far, so a change in how many vertices a
            // join or strip adds also changes the widths and sprites drawn after it.
            Rng.InitState(index + seed);
            float R = GetSize();
            if (!exCur)
            {
                // A gap ends the texture run; the next strip starts on a fresh tile.
                uvFrac = 0f;
            }
            else
            {
                Vector3 oPrev = Out(dPrev), oCur = Out(dCur);
                Color c = color;
                Vector3 a = cur + dCur * edgeMargin;
                Vector3 b = next - dCur * edgeMargin;
                Vector3 mCur = Mitre(dPrev, dCur), mNext = Mitre(dCur, dNext);

                // A join needs a strip on both sides of the corner, and the first point of an open
                // outline has none before it.
                if ((points.closed || i > 0) && exPrev)
                    a = AddStartJoin(cur, prev, next, dPrev, dCur, oPrev, oCur, mCur, tCur, R, c, hole, a, ref index, ref uvFrac, spriteIndex);

                // The end moves to meet the next strip at the next corner's mitre point.
                if (hole || innerEdge)
                {
                    if (exNext && tNext < 0f)
                    {
                        // Chosen so that b - oCur * R, the strip's far side, lands exactly on next
                        // - mNext * R. This replaces the edgeMargin end.
                        b = next - (mNext - oCur) * R;
                        // On a segment too short for its width the mitre point lies behind cur;
                        // the strip then ends at cur, where the next corner's two-pivot bevel
                        // picks it up.
                        if (innerJoinType == JoinType.Bevel && Vector3.Dot(next - mNext * R - cur, dCur) < 0f) b = cur;
                    }
                }
                else if (exNext && tNext > 0f && innerJoinType != JoinType.None)
                {
                    b = next + (mNext - oCur) * R;
                    if (innerJoinType == JoinType.Bevel && Vector3.Dot(next + mNext * R - cur, dCur) < 0f) b = cur;
                }

                if (hole || innerEdge) AddSolidEdgeSegment(a, b, -oCur, R, c, !hole, true, ref index, ref uvFrac, ref spriteIndex);
                else AddSolidEdgeSegment(a, b, oCur, R, c, false, false, ref index, ref uvFrac, ref spriteIndex);
            }

            // With 4 points a closed outline stops after i = 3 (four strips) and an open one after
            // i = 2 (three strips).
            if (i >= n + k - 2) break;
            // Each value takes over from its successor, so the oldest must be overwritten first. i
            // has not advanced yet, hence i + 3 for the new point and i + 2 for the segment
            // leading to it.
            prev = cur;
            cur = next;
            next = next2;
            next2 = p[(i + 3) % n].position;
            dPrev = dCur;
            dCur = dNext;
            dNext = (next2 - next).Normalized;
            exPrev = exCur;
            exCur = exNext;
            exNext = SegmentExists(p, (i + 2) % n);
            tCur = tNext;
            tNext = Turn(dCur, dNext);
        }
    }

    // The join at the corner where a segment starts; returns the segment's (possibly moved) start.
    private Vector3 AddStartJoin(Vector3 cur, Vector3 prev, Vector3 next, Vector3 dPrev, Vector3 dCur, Vector3 oPrev, Vector3 oCur,
        Vector3 mCur, float tCur, float R, Color c, bool hole, Vector3 a, ref int index, ref float uvFrac, int spriteIndex)
    {
        bool right = tCur < 0f;
        // A right turn takes the outer type on an outline and the inner type on a hole; left turns
        // the reverse. flip comes out true exactly where the inner type is chosen.
        JoinType type = right == !hole ? outerJoinType : innerJoinType;
        bool flip = right ? hole : !hole;
        Vector3 outward = right ? oCur : -oCur;
        Vector3 prevOut = right ? oPrev : -oPrev;
        Vector3 pivot = cur;
        if (type != JoinType.None)
        {
            // Here the strip lies inside the turn, so both strips' far sides meet at the mitre
            // point, which becomes the pivot, and a becomes pivot + outward * R. Heading (1, 0)
            // then (0, 1) with mitre (-1, 1), an ordinary outline's start moves by (0, R). In the
            // remaining cases the pivot stays on the corner and a keeps its margin.
            if (right && (hole || innerEdge))
            {
                pivot = cur - mCur * R;
                a = cur - (mCur - oCur) * R;
            }
            else if (!right && !hole && !innerEdge)
            {
                pivot = cur + mCur * R;
                a = cur + (mCur - oCur) * R;
            }
        }

        switch (type)
        {
            case JoinType.Rounded:
            {
                // The angle is unsigned and the fan sweeps clockwise, so a left turn passes its
                // two directions swapped.
                float rotation = Vector3.Angle(oPrev, oCur);
                if (right) AddSolidEdgeRoundedJoin(cur, pivot, oCur, oPrev, rotation, R, c, flip, ref index, ref uvFrac, spriteIndex);
                else AddSolidEdgeRoundedJoin(cur, pivot, -oPrev, -oCur, rotation, R, c, flip, ref index, ref uvFrac, spriteIndex);
                break;
            }
            case JoinType.Bevel:
            {
                float s = right ? 1f : -1f;
                // With the pivot still on the corner both tests are false; they can only hold for
                // a pivot moved to the mitre point.
                bool near = Vector3.Dot(pivot - prev, dPrev) < 0f;
                bool far = Vector3.Dot(pivot - next, dCur) > 0f;
                if (near || far)
                {
                    // The pivot falls outside its segments: two pivots, each on its own segment.
                    Vector3 pivot1 = near ? prev - s * oPrev * R : pivot;
                    // The pivot becomes the far side of the strip at next, which makes a equal to
                    // next.
                    if (far) pivot = next - s * oCur * R;
                    a = pivot + s * oCur * R;
                    AddSolidEdgeInnerBevelJoin(cur, pivot1, pivot, outward, prevOut, R, c, flip, ref index, ref uvFrac, spriteIndex);
                }
                else
                {
                    AddSolidEdgeBevelJoin(cur, pivot, outward, prevOut, s * mCur, R, c, flip, ref index, ref uvFrac, spriteIndex);
                }
                break;
            }
            case JoinType.Miter:
                AddSolidEdgeMiterJoin(cur, pivot, outward, prevOut, R, c, flip, ref index, ref uvFrac, spriteIndex);
                break;
        }
        return a;
    }

    /// <summary>
    /// The quads of one straight piece of strip from a to b, size wide on the outward side, cut wherever a texture
    /// tile ends (and every subdivide units). The tile runs on from uvFrac and leaves it where it ends.
    /// </summary>
    public void AddSolidEdgeSegment(Vector3 a, Vector3 b, Vector3 outward, float size, Color c, bool flipUVs, bool flipNormals,
        ref int index, ref float uvFrac, ref int spriteIndex)
    {
        Vector3 dir = (b - a).Normalized;
        float L = (b - a).Magnitude;
        float w = GetWidthToHeightRatio(spriteIndex);
        Vector4 T = new(outward.x, outward.y, outward.z, 0f);
        if (flipUVs) T = -T;
        // Set after the negation, which would otherwise leave w at zero.
        T.w = 1f;
        Vector3 N = Back;
        // A strip on the other side of the path tilts by the opposite angle, so the normals lean
        // the same way relative to outward.
        if (normalOffset != 0f) N = Rotate(N, dir, flipNormals ? -normalOffset : normalOffset);
        w *= size;
        // w is now the length of one tile along the strip. Zero would make step / w below NaN and
        // spoil coordinates and positions; the negated test also catches a NaN width.
        if (!(w > 0f)) throw new InvalidOperationException($"Outline layer '{name}': its sprite or texture has no width or height to tile the strip with.");

        // The first quad only finishes the tile already begun. With w = 4, uvFrac = 0.25 and L = 5
        // the steps are 3 and 2, and uvFrac leaves as 0.5.
        float step = MathF.Min(w * (1f - uvFrac), L);
        if (subdivide > SubdivideThreshold) step = MathF.Min(step, subdivide);
        float uEnd;
        Vector3 end;
        if (allowStretching)
        {
            // One whole tile is stretched over the full length, so subdivide has no effect here.
            uvFrac = 0f;
            step = L;
            uEnd = 1f;
            end = b;
        }
        else
        {
            uEnd = uvFrac + step / w;
            end = a + dir * step;
        }
        Vector3 s = a + outward * edgeOffset;
        Vector3 e = end + outward * edgeOffset;
        if (!(L > 0f)) return;

        float done = 0f;
        do
        {
            verts.Add(s + outward * size);
            verts.Add(e + outward * size);
            verts.Add(e);
            verts.Add(s);
            var q = GetSpriteUVs(spriteIndex, uvFrac, uEnd);
            if (flipUVs) Array.Reverse(q);
            uvs.AddRange(q);
            for (int v = 0; v < 4; v++)
            {
                colors.Add(c);
                norms.Add(N);
                tans.Add(T);
            }
            tris.Add(index);
            tris.Add(index + 1);
            tris.Add(index + 3);
            tris.Add(index + 1);
            tris.Add(index + 2);
            tris.Add(index + 3);
            // The point sits halfway along the strip's path side and records the quad's vertex
            // range, end excluded.
            if (addEdgePoint) ePts.Add(new VeldrinEdgePoint((s + e) / 2f, (Vector3)T.Normalized, index, index + 4));
            index += 4;

            // A new sprite is drawn only once a tile is complete, so a tile split by subdivide or
            // by a corner keeps its sprite.
            if (uEnd >= 1f && textureAtlasSprites.Length > 0) spriteIndex = textureAtlasSprites[Rng.Range(0, textureAtlasSprites.Length)];
            uvFrac = uEnd % 1f;
            done += step;
            step = MathF.Min(w * (1f - uvFrac), L - done);
            if (subdivide > SubdivideThreshold) step = MathF.Min(step, subdivide);
            uEnd = uvFrac + step / w;
            s = e;
            e += dir * step;
        }
        while (done < L);
    }

    private bool SegmentExists(VeldrinPoint[] p, int j)
    {
        Vector3 d = (p[(j + 1) % p.Length].position - p[j].position).Normalized;
        Vector3 o = Out(d);
        // Edge j belongs to its starting point, so ignoreEdge on p[j] removes the edge to p[j +
        // 1].
        return ExistsInDirection(new Vector2(o.x, o.y)) && !p[j].ignoreEdge;
    }

    // The left perpendicular, which points away from a clockwise outline.
    private static Vector3 Out(Vector3 d) => new(-d.y, d.x, 0f);

    // Negative for a clockwise (right) turn.
    private static float Turn(Vector3 dIn, Vector3 dOut) => Vector3.Cross(dIn, dOut).z;

    private static Vector3 Mitre(Vector3 dIn, Vector3 dOut)
    {
        Vector2 m = Veldrin.Math.Polygon.MitreVector(new Vector2(dIn.x, dIn.y), new Vector2(dOut.x, dOut.y));
        return new Vector3(m.x, m.y, 0f);
    }
}
