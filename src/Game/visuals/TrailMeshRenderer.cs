using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Leaves a fading ribbon behind its moving object: points of the path (position and rotation) are
/// recorded, aged on the scaled clock and dropped after <see cref="lifeTime"/>, and a strip through
/// the live points is rebuilt every frame on a separate unparented object "Trail" that survives
/// scene loads. Widths and colours come from keyed tables over the points' age. The comet asks it
/// whether the lander flies through (<see cref="TrailIntersect"/>).
/// </summary>
public class TrailMeshRenderer : Behaviour
{
    /// <summary>A life time of 0 or less counts as this many seconds, so no division by zero reaches the mesh.</summary>
    public const float MinLifeTime = 1e-4f;

    /// <summary>Slots added to the point buffer whenever an insertion would overflow it.</summary>
    public const int BufferGrowth = 50;

    /// <summary>One recorded place of the path, world space, with the scaled time it was recorded or refreshed.</summary>
    public class TrailPoint
    {
        public float timeCreated;
        public Vector3 position;
        public Quaternion rotation;

        public TrailPoint(Transform trans) => update(trans);

        public void update(Transform trans)
        {
            position = trans.Position;
            rotation = trans.Rotation;
            timeCreated = Clock.Time;
        }
    }

    // ---- look (scene data) ----

    /// <summary>Source material of the strip; the strip draws with its copy.</summary>
    public Material? material;
    [NotStored]
    public Material? instanceMaterial;

    // ---- emission ----

    public bool emit = true;
    /// <summary>Emission has been seen off once: <see cref="emit"/> stays off for good.</summary>
    public bool emittingDone;

    /// <summary>Age in scaled seconds after which a point is dropped.</summary>
    public float lifeTime = 1f;
    public float lifeTimeRatio = 1f;

    /// <summary>Colour keys from age 0 to age <see cref="lifeTime"/>.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Width keys from age 0 to age <see cref="lifeTime"/>.</summary>
    public float[] widths = Array.Empty<float>();

    // ---- when a point is fixed (degrees and world units), coarsened as the trail grows ----

    public float maxAngle = 2f;
    public float minVertexDistance = 0.1f;
    public float maxVertexDistance = 1f;
    public float optimizeAngleInterval = 0.1f;
    public float optimizeDistanceInterval = 0.05f;
    public int optimizeCount = 30;

    // ---- the strip's object and the point buffer (newest first: slot 0 is the moving head) ----

    [NotStored]
    public SceneObject? trailObj;
    [NotStored]
    public MeshRenderer? trailRenderer;
    [NotStored]
    public Mesh? mesh;
    [NotStored]
    public TrailPoint?[] points = new TrailPoint?[100];
    [NotStored]
    public int pointCnt;

    // The strip's arrays of the last build.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    // The point count whose triangles the mesh holds.
    private int _stripPoints;

    private float EffectiveLifeTime => lifeTime > 0f ? lifeTime : MinLifeTime;

    protected internal override void OnEnabled() => Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnFirstStart()
    {
        trailObj = new SceneObject("Trail");
        trailObj.Transform.Position = Vector3.Zero;
        trailObj.Transform.Rotation = Quaternion.Identity;
        trailObj.Transform.LocalScale = Vector3.One;
        Scenes.KeepAcrossSceneLoads(trailObj);
        var holder = trailObj.AddComponent<MeshHolder>();
        trailRenderer = trailObj.AddComponent<MeshRenderer>();
        mesh = holder.Mesh;
        mesh.MarkDynamic();
        if (material != null) instanceMaterial = new Material(material);
        trailRenderer.SharedMaterial = instanceMaterial;
        trailRenderer.Enabled = false;
    }

    protected internal override void OnDestroyed()
    {
        if (trailObj != null) Destroy(trailObj);
        if (instanceMaterial != null) Destroy(instanceMaterial);
    }

    protected internal override void OnFrame()
    {
        if (trailRenderer == null) return;

        // 1. Emission once switched off never comes back on.
        if (!emit) emittingDone = true;
        if (emittingDone) emit = false;

        // 2. Expiry, from the tail towards the head, up to the first live point.
        float now = Clock.Time, life = EffectiveLifeTime;
        for (int i = pointCnt - 1; i >= 0; i--)
        {
            var p = points[i];
            if (p != null && now - p.timeCreated <= life) break;
            points[i] = null;
            pointCnt--;
        }

        // 3. A long trail coarsens once per frame, for the rest of its life.
        if (pointCnt > optimizeCount)
        {
            optimizeCount++;
            maxAngle += optimizeAngleInterval;
            maxVertexDistance += optimizeDistanceInterval;
        }

        // 4. Recording.
        if (emit) Record();

        // 5. Visibility.
        if (pointCnt < 2)
        {
            trailRenderer.Enabled = false;
            return;
        }
        trailRenderer.Enabled = true;
        lifeTimeRatio = 1f / life;

        // 6. The strip, or 7. the end of the emission: the strip goes at once, with this component.
        if (emit) BuildStrip();
        else
        {
            Destroy(trailObj!);
            Destroy(this);
        }
    }

    /// <summary>
    /// True when some live point lies closer in x and y than its half width plus
    /// <paramref name="radius"/> to <paramref name="position"/>; false with no points.
    /// </summary>
    public bool TrailIntersect(Vector3 position, float radius)
    {
        for (int i = 0; i < pointCnt; i++)
        {
            var p = points[i];
            if (p == null) continue;
            float reach = Width(Ratio(p)) * 0.5f + radius;
            float dx = position.x - p.position.x, dy = position.y - p.position.y;
            if (dx * dx + dy * dy < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Moves every live point one slot back and records the owner's transform in slot 0.</summary>
    internal void insertPoint()
    {
        for (int i = pointCnt; i > 0; i--) points[i] = points[i - 1];
        points[0] = new TrailPoint(Transform);
        pointCnt++;
    }

    private void Record()
    {
        if (pointCnt == 0)
        {
            points[0] = new TrailPoint(Transform);
            points[1] = new TrailPoint(Transform);
            pointCnt = 2;
        }
        else if (pointCnt == 1)
        {
            insertPoint();
        }

        var fixedPoint = points[1]!;
        float d2 = (fixedPoint.position - Transform.Position).SqrMagnitude;
        bool fix = d2 > minVertexDistance * minVertexDistance
            && (d2 > maxVertexDistance * maxVertexDistance || Quaternion.Angle(Transform.Rotation, fixedPoint.rotation) > maxAngle);
        if (fix)
        {
            if (pointCnt == points.Length) Array.Resize(ref points, points.Length + BufferGrowth);
            insertPoint();
        }
        else
        {
            points[0]!.update(Transform);
        }
    }

    private void BuildStrip()
    {
        int n = pointCnt;
        // The mesh copies what it is given, so the arrays are only made anew when the count changes.
        if (_vertices.Length != 2 * n)
        {
            _vertices = new Vector3[2 * n];
            _colors = new Color[2 * n];
            _uv = new Vector2[2 * n];
            _triangles = new int[6 * (n - 1)];
        }
        var vertices = _vertices;
        var vertexColors = _colors;
        var uv = _uv;
        var triangles = _triangles;
        float headTime = points[0]!.timeCreated, span = headTime - points[n - 1]!.timeCreated;
        for (int i = 0; i < n; i++)
        {
            var p = points[i]!;
            float r = Ratio(p);
            var half = p.rotation * new Vector3(0f, Width(r) * 0.5f, 0f);
            vertices[2 * i] = p.position + half;
            vertices[2 * i + 1] = p.position - half;
            var c = KeyedColor(r);
            vertexColors[2 * i] = vertexColors[2 * i + 1] = c;
            // u runs from 0 at the head to 1 at the tail (ages differ by the creation times).
            float u = span > 0f ? (headTime - p.timeCreated) / span : 0f;
            uv[2 * i] = new Vector2(u, 0f);
            uv[2 * i + 1] = new Vector2(u, 1f);
            if (i == 0) continue;
            int a = 2 * (i - 1), t = 6 * (i - 1);
            triangles[t] = a;
            triangles[t + 1] = a + 1;
            triangles[t + 2] = a + 2;
            triangles[t + 3] = a + 3;
            triangles[t + 4] = a + 2;
            triangles[t + 5] = a + 1;
        }
        var m = mesh!;
        if (_stripPoints != n || m.VertexCount != 2 * n)
        {
            _stripPoints = n;
            m.Clear();
            m.Vertices = vertices;
            m.Colors = vertexColors;
            m.Uv = uv;
            m.Triangles = triangles;
            return;
        }
        // The same number of points: the triangles stay as they are (checking them again is the
        // costly part of a rebuild), the rest is refilled and the bounds follow the vertices.
        m.Vertices = vertices;
        m.Colors = vertexColors;
        m.Uv = uv;
        m.RecalculateBounds();
    }

    /// <summary>The point's age as a share of the life time: 0 at the head, 1 at expiry.</summary>
    private float Ratio(TrailPoint p) => (Clock.Time - p.timeCreated) * lifeTimeRatio;

    private float Width(float r) => widths.Length switch
    {
        0 => 1f,
        1 => widths[0],
        2 => Mathf.Lerp(widths[0], widths[1], r),
        _ => Keyed(widths, r, Mathf.Lerp),
    };

    private Color KeyedColor(float r) => colors.Length switch
    {
        0 => Color.Lerp(Color.white, Color.clear, r),
        1 => Color.Lerp(colors[0], Color.clear, r),
        2 => Color.Lerp(colors[0], colors[1], r),
        _ => Keyed(colors, r, Color.Lerp),
    };

    /// <summary>Three or more keys spread evenly over the life; a ratio of exactly 1 takes the last key.</summary>
    private static T Keyed<T>(T[] keys, float r, Func<T, T, float, T> lerp)
    {
        float a = Mathf.Clamp01(r) * (keys.Length - 1);
        int k = Math.Min((int)MathF.Floor(a), keys.Length - 2);
        return lerp(keys[k], keys[k + 1], a - k);
    }

    private void OnUniverseOffset(Vector3 offset)
    {
        for (int i = 0; i < pointCnt; i++)
        {
            var p = points[i];
            if (p != null) p.position += offset;
        }
    }
}
