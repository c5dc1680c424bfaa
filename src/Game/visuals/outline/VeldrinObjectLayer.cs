using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// A layer of an outline shape that places copies of a template along its outlines (ScatterEdge) or on a grid
/// inside them (ScatterFill), as children of the shape's object. Children are reused by position on every
/// update; the surplus is destroyed.
/// </summary>
[Serializable]
public class VeldrinObjectLayer : VeldrinLayer
{
    /// <summary>Makes a new object from the template; the shape parents it.</summary>
    public delegate SceneObject InstantiateTemplate(SceneObject go);

    /// <summary>Segments shorter than this have no direction: they place nothing and draw nothing.</summary>
    public const float MinimumSegmentLength = 1e-5f;

    /// <summary>What the layer places; without it the layer leaves the children alone.</summary>
    public SceneObject? template;

    /// <summary>The most placement candidates one update considers (skipped ones count too).</summary>
    public int scatterLimit = 20;

    /// <summary>Candidates so far in the current update.</summary>
    public int scatterCount;

    /// <summary>
    /// Places this layer's objects from child position index on and destroys every child after them; returns the
    /// child position after the last one placed.
    /// </summary>
    public int UpdateObjects(Transform root, VeldrinPointArray[] points, int index, InstantiateTemplate instantiateFunc)
    {
        if (template == null) return index;
        FixParams();
        scatterCount = 0;
        if (layerType == LayerType.ScatterEdge || layerType == LayerType.ScatterFill)
        {
            for (int i = 0; i < points.Length; i++)
            {
                if (points[i].points.Length <= 1 || (pointsIndex != -1 && pointsIndex != i)) continue;
                var offset = GetOffset(points[i]);
                if (layerType == LayerType.ScatterEdge) AddStroke(root, offset, points[i].closed, points[i].isHole, ref index, instantiateFunc);
                else AddInnerFill(root, offset, ref index, instantiateFunc);
            }
        }
        DestroyChildrenAfter(root, index);
        return index;
    }

    /// <summary>Candidates every 2 × size × spacing along the outline, the spacing running on from segment to segment.</summary>
    public void AddStroke(Transform root, Vector3[] points, bool closed, bool hole, ref int index, InstantiateTemplate instantiateFunc)
    {
        Rng.InitState(seed);
        int n = points.Length + (closed ? 1 : 0);
        if (n < 2) return;
        float distTraveled = 0f;
        for (int i = 1; i < n && scatterCount < scatterLimit; i++)
            AddStrokeSegment(root, points[i - 1], points[i % points.Length], hole, ref distTraveled, ref index, instantiateFunc);
    }

    /// <summary>The candidates of one segment; a hole's segments run the other way round.</summary>
    public void AddStrokeSegment(Transform root, Vector3 a, Vector3 b, bool hole, ref float distTraveled, ref int index, InstantiateTemplate instantiateFunc)
    {
        float L = (b - a).Magnitude;
        // A segment of no length has no direction to place along or to test the side of.
        if (L < MinimumSegmentLength) return;
        Vector3 dir = (b - a) / L;
        if (hole) dir = -dir;
        if (!ExistsInDirection(new Vector2(-dir.y, dir.x))) return;
        float d = 2f * size * spacing;
        float t = Rng.Value * positionVariation - MathHelper.Modulo(distTraveled, d);
        while (t <= L && scatterCount < scatterLimit)
        {
            if (t >= 0f) AddObject(root, Vector3.Lerp(a, b, t / L), dir, ref index, instantiateFunc);
            t += d + Rng.Value * positionVariation;
        }
        distTraveled += L;
    }

    /// <summary>Candidates on a grid of pitch 2 × size × spacing inside the outline. Does not reseed the generator.</summary>
    public void AddInnerFill(Transform root, Vector3[] points, ref int index, InstantiateTemplate instantiateFunc)
    {
        var polygon = new Veldrin.Math.Polygon(points);
        Bounds bounds = points.GetBounds();
        if (scatterCount >= scatterLimit || !(bounds.size.x > 0f)) return;
        float d = 2f * size * spacing;
        var right = new Vector3(1f, 0f, 0f);
        for (float x = bounds.min.x; x < bounds.max.x; x += d)
        {
            for (float y = bounds.min.y; y < bounds.max.y; y += d)
            {
                if (polygon.GetWindingNumber(new Vector2(x, y)) == 0) continue;
                float s = GetSize();
                AddObject(root, GetPosition(new Vector3(x, y, 0f), right, new Vector3(0f, 1f, 0f), s), right, ref index, instantiateFunc);
                if (scatterCount >= scatterLimit) return;
            }
        }
    }

    /// <summary>Counts a candidate and, when its placement draw passes, places (or reuses) the child at index.</summary>
    public void AddObject(Transform root, Vector3 position, Vector3 dir, ref int index, InstantiateTemplate instantiateFunc)
    {
        scatterCount++;
        if (placementFrequency < Rng.Value) return;
        Vector3 e = GetDirection(dir, index);
        var r = new Vector3(-e.y, e.x, 0f);
        float s = GetSize();
        Transform placed;
        if (index < root.ChildCount)
        {
            placed = root.GetChild(index);
        }
        else
        {
            placed = instantiateFunc(template!).Transform;
            placed.SetParent(root, false);
        }
        placed.LocalPosition = position;
        placed.LocalRotation = Quaternion.AngleAxis(MathF.Atan2(r.y, r.x) * 57.29578f, new Vector3(0f, 0f, 1f));
        placed.LocalScale = new Vector3(s, s, s);
        var sprite = placed.SceneObject.Get<SpriteRenderer>();
        if (sprite != null) sprite.Color = color;
        index++;
    }

    /// <summary>Destroys, at once, every child of t from position index on.</summary>
    public static void DestroyChildrenAfter(Transform t, int index)
    {
        for (int i = t.ChildCount - 1; i >= index; i--) EngineObject.DestroyNow(t.GetChild(i).SceneObject);
    }
}
