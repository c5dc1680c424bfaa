using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Authoring;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A body of water (pond, lake or an ocean round a planet): a row of spring points along a child
/// <see cref="Spline"/> or a straight line, a constant swell of sine waves on top, a mesh that
/// follows the surface each frame, splashes from bodies that fall in and buoyancy, drag and spin
/// damping for bodies that stay in. Expects the tag "Water", a <see cref="MeshHolder"/> and
/// optionally a trigger <see cref="PolygonCollider"/> on the same object.
/// </summary>
[ed_InspectorName("Water Surface")]
public class Wave : Behaviour
{
    /// <summary>One surface point: it moves only along its own up direction.</summary>
    public struct WavePoint
    {
        /// <summary>The point's base, in the spline object's local space (straight layout: the wave object's).</summary>
        public Vector2 origin;

        /// <summary>The direction the point moves in, in the same space (not necessarily of unit length).</summary>
        public Vector2 up;

        /// <summary>Offset along <see cref="up"/> from <see cref="origin"/>.</summary>
        public float position;

        /// <summary>Velocity of the last relaxation pass.</summary>
        public float velocity;

        public float mass;
    }

    /// <summary>Lift per unit of mass of a fully sunk box (a sunk circle gets four times as much).</summary>
    public const float LiftPerMass = 85f;

    /// <summary>The largest drag force.</summary>
    public const float MaxDrag = 600f;

    /// <summary>The largest spin-damping torque, either way.</summary>
    public const float MaxTorque = 60f;

    /// <summary>The player gets no lift for this long after a jump starts, seconds.</summary>
    public const float JumpNoLiftTime = 0.2f;

    /// <summary>The lander's share of the lift.</summary>
    public const float LanderFactor = 0.2f;

    /// <summary>A splash moves the nearest point by this times the body's vertical speed, and its two neighbours by the second.</summary>
    public const float SplashCentre = 0.09f, SplashNeighbour = 0.06f;

    /// <summary>The W key's test disturbance: the picked point sinks by the first, its neighbours by the second.</summary>
    public const float PokeCentre = 4f, PokeNeighbour = 3f;

    /// <summary>Spring velocities below this are taken as rest, far below anything visible.</summary>
    public const float MinVelocity = 1e-30f;

    /// <summary>The back row swells by this share of the surface row's swell.</summary>
    public const float BackSwell = 0.7f;

    // ---- springs ----

    /// <summary>Coupling between neighbouring points.</summary>
    public float springStiffness = 0.005f;

    /// <summary>Pull of each point back to its rest height <see cref="yOffset"/>.</summary>
    public float springStiffnessBaseline = 0.005f;

    /// <summary>Spacing of the points in the straight layout; also the x unit of the swell and the water quad.</summary>
    public float xOffset = 1f;

    /// <summary>Rest height of the surface above each point's base: the water's depth.</summary>
    public float yOffset;

    /// <summary>Factor on a point's velocity in each relaxation pass.</summary>
    public float damping = 0.98f;

    /// <summary>Relaxation passes per physics step.</summary>
    public int iterations = 5;

    public int numPoints = 50;

    /// <summary>Water density; scales the drag.</summary>
    public float density = 1f;

    // ---- mesh and collider ----

    /// <summary>Depth of the mesh's back row along +z.</summary>
    public float extrude;

    /// <summary>The mesh also fills a fan from the object's origin to the base row.</summary>
    public bool fillOrigin;

    /// <summary>The polygon collider is the authored volume: its lowest y is the bottom, and buoyancy uses the water quad.</summary>
    public bool fillCollider;

    /// <summary>Rebuild the polygon collider from the resting surface when enabled (without <see cref="fillCollider"/>).</summary>
    public bool updateCollider = true;

    // ---- swell ----

    public int numBackgroundWaves = 7;

    /// <summary>Upper bound of a background wave's random amplitude.</summary>
    public float backgroundWaveMaxHeight = 5f;

    /// <summary>Upper bound of a background wave's random spatial and temporal frequency.</summary>
    public float backgroundWaveCompression = 0.2f;

    /// <summary>Vertex colour of the surface and back rows.</summary>
    public Color color = new(0f, 0f, 1f, 1f);

    /// <summary>Vertex colour of the base row and the fan centre.</summary>
    public Color colorDepth = new(0.3125f, 0.3125f, 0.3125f, 1f);

    // ---- run time (built when enabled) ----

    [NotStored, ed_InspectorIgnore] public WavePoint[] wavePoints = Array.Empty<WavePoint>();
    [NotStored, ed_InspectorIgnore] public float[] sineAmplitudes = Array.Empty<float>();
    [NotStored, ed_InspectorIgnore] public float[] sineStretches = Array.Empty<float>();
    [NotStored, ed_InspectorIgnore] public float[] offsetStretches = Array.Empty<float>();

    /// <summary>Phase clock of the swell: 2π per second of scaled time.</summary>
    [NotStored, ed_InspectorIgnore] public float offset;

    /// <summary>The spline is closed (its first and last node are the same object).</summary>
    public bool loopWave;

    [NotStored, ed_InspectorIgnore] public Mesh? mesh;
    [NotStored, ed_InspectorIgnore] public PolygonCollider? polygonCollider;

    /// <summary>Every this-many-th point makes the collider and the coarse nearest-point search (below 1 counts as 1).</summary>
    public int colliderAliasing = 4;

    /// <summary>Bottom of the water quad: 0, or the lowest y of an authored volume.</summary>
    public float depthMinY;

    // The ring the collider was given (or an authored one read once), the mesh's vertex buffer, and
    // the buoyancy's working polygons, all kept so that the steps and frames allocate nothing.
    private Vector2[] _ring = Array.Empty<Vector2>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private readonly Vector2[] _waterQuad = new Vector2[4];
    private readonly List<Vector2> _clip = new(16);
    private readonly List<Vector2> _clipScratch = new(16);

    /// <summary>The collider ring built or read when the wave was enabled, in the wave's local space.</summary>
    public ReadOnlySpan<Vector2> ColliderRing => _ring;

    private int Aliasing => Math.Max(colliderAliasing, 1);

    // ---- lifecycle ----

    protected internal override void OnEnabled() => Build();

    /// <summary>Lays out the points from rest, draws the swell, builds the mesh and the collider.</summary>
    internal void Build()
    {
        int n = Math.Max(numPoints, 0);
        wavePoints = new WavePoint[n];
        LayOutPoints(n);
        DrawSwell();
        BuildMesh();
        BuildCollider();
    }

    private void LayOutPoints(int n)
    {
        var spline = SceneObject.FindInChildren<Spline>();
        if (spline != null)
        {
            var nodes = spline.nodes;
            loopWave = nodes.Count > 1 && nodes[0] == nodes[^1];
            var space = spline.Transform;
            for (int i = 0; i < n; i++)
            {
                // A single point sits at the start rather than dividing by zero.
                float t = n > 1 ? i / (float)(n - 1) : 0f;
                spline.GetSplinePositionAndTangent(t, out Vector3 position, out Vector3 tangent);
                Vector3 left = new(-tangent.y, tangent.x, 0f);
                wavePoints[i] = Rest(space.InverseTransformPoint(position), space.InverseTransformVector(left));
            }
            return;
        }
        for (int i = 0; i < n; i++) wavePoints[i] = Rest(new Vector2(xOffset * i, 0f), new Vector2(0f, 1f));
    }

    private WavePoint Rest(Vector2 origin, Vector2 up) =>
        new() { origin = origin, up = up, position = yOffset, velocity = 0f, mass = 1f };

    private void DrawSwell()
    {
        int count = Math.Max(numBackgroundWaves, 0);
        sineAmplitudes = new float[count];
        sineStretches = new float[count];
        offsetStretches = new float[count];
        for (int i = 0; i < count; i++)
        {
            sineAmplitudes[i] = Rng.Range(0f, backgroundWaveMaxHeight);
            sineStretches[i] = Rng.Range(0f, backgroundWaveCompression);
            offsetStretches[i] = Rng.Range(0f, backgroundWaveCompression);
        }
        if (loopWave) CloseSwell();
    }

    /// <summary>
    /// On a closed ring the first and the last point are one spot, but the swell is sampled by point
    /// index: each background wave's spatial frequency is moved to the nearest whole number of
    /// periods round the ring (at least one), so the swell runs on unbroken where the ring joins.
    /// </summary>
    private void CloseSwell()
    {
        float length = xOffset * (wavePoints.Length - 1);
        if (!(MathF.Abs(length) > 0f)) return;
        float period = 2f * MathF.PI / MathF.Abs(length);
        for (int i = 0; i < sineStretches.Length; i++)
            sineStretches[i] = MathF.Max(1f, MathF.Round(sineStretches[i] / period)) * period;
    }

    /// <summary>Three vertices per point (base, surface, back), and the fan centre last with <see cref="fillOrigin"/>.</summary>
    private void BuildMesh()
    {
        var holder = Get<MeshHolder>();
        mesh = holder.OrNull()?.Mesh;
        int n = wavePoints.Length;
        int count = 3 * n + (fillOrigin ? 1 : 0);
        _vertices = new Vector3[count];
        if (mesh == null) return;

        var colors = new Color[count];
        var uvs = new Vector2[count];
        for (int i = 0; i < n; i++)
        {
            ref readonly WavePoint p = ref wavePoints[i];
            Vector2 surface = p.origin + p.up * yOffset;
            _vertices[3 * i] = new Vector3(p.origin.x, p.origin.y, 0f);
            _vertices[3 * i + 1] = new Vector3(surface.x, surface.y, 0f);
            _vertices[3 * i + 2] = new Vector3(surface.x, surface.y, extrude);
            colors[3 * i] = colorDepth;
            colors[3 * i + 1] = color;
            colors[3 * i + 2] = color;
            float u = i % 2;
            uvs[3 * i] = new Vector2(u, 0f);
            uvs[3 * i + 1] = new Vector2(u, 1f);
            uvs[3 * i + 2] = new Vector2(u, 1f);
        }
        if (fillOrigin)
        {
            // The fan centre sits at the object's origin, as deep as the base row.
            _vertices[count - 1] = Vector3.Zero;
            colors[count - 1] = colorDepth;
            uvs[count - 1] = Vector2.Zero;
        }

        int pairs = Math.Max(n - 1, 0);
        var triangles = new int[pairs * 12 + (fillOrigin ? pairs * 3 : 0)];
        int t = 0;
        for (int k = 0; k < pairs; k++)
        {
            int b = 3 * k;
            // Base row to surface row, then surface row to back row.
            Triangle(triangles, ref t, b, b + 3, b + 1);
            Triangle(triangles, ref t, b + 1, b + 3, b + 4);
            Triangle(triangles, ref t, b + 1, b + 4, b + 2);
            Triangle(triangles, ref t, b + 2, b + 4, b + 5);
        }
        if (fillOrigin)
        {
            for (int k = 0; k < pairs; k++) Triangle(triangles, ref t, count - 1, 3 * k, 3 * k + 3);
        }

        mesh.Clear();
        mesh.MarkDynamic();
        mesh.Vertices = _vertices;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.RecalculateBounds();
    }

    private static void Triangle(int[] triangles, ref int t, int a, int b, int c)
    {
        triangles[t++] = a;
        triangles[t++] = b;
        triangles[t++] = c;
    }

    /// <summary>
    /// An authored volume gives the water's bottom; otherwise the collider becomes the resting surface sampled
    /// every <see cref="colliderAliasing"/>-th point from the last sample back to point 0, closed along the bases of
    /// the first and last points when the wave is open.
    /// </summary>
    private void BuildCollider()
    {
        polygonCollider = Get<PolygonCollider>();
        _ring = Array.Empty<Vector2>();
        if (polygonCollider == null) return;
        if (fillCollider)
        {
            if (polygonCollider.PathCount == 0) return;
            foreach (Vector2 p in polygonCollider.GetPathSpan(0)) depthMinY = MathF.Min(depthMinY, p.y);
            return;
        }
        if (!updateCollider)
        {
            // An authored water area: buoyancy clips by it as it is now.
            _ring = polygonCollider.Points;
            return;
        }

        int a = Aliasing;
        int n = wavePoints.Length;
        int samples = n / a;
        bool open = !loopWave && n > 0;
        var ring = new Vector2[samples + (open ? 2 : 0)];
        // Each sample goes in at the front: the list runs from the last sample back to point 0.
        for (int s = 0; s < samples; s++)
        {
            ref readonly WavePoint p = ref wavePoints[s * a];
            ring[samples - 1 - s] = p.origin + p.up * yOffset;
        }
        if (open)
        {
            ring[samples] = wavePoints[0].origin;
            ring[samples + 1] = wavePoints[n - 1].origin;
        }
        _ring = ring;
        polygonCollider.Points = ring;
    }

    // ---- physics step and frame ----

    protected internal override void OnPhysicsStep()
    {
        offset += Clock.StepLength * 2f * MathF.PI;
        int n = wavePoints.Length;
        if (n > 0 && Input.KeyPressed(Key.W))
        {
            // A test disturbance (W is also climbing up, so climbing stirs the water too).
            int a = Rng.Range(0, n);
            wavePoints[a].position -= PokeCentre;
            wavePoints[(a + 1) % n].position -= PokeNeighbour;
            wavePoints[(a - 1 + n) % n].position -= PokeNeighbour;
        }
        UpdateWavePoints(wavePoints, Clock.StepLength);
    }

    /// <summary>
    /// <see cref="iterations"/> relaxation passes, each a unit step whatever <paramref name="dt"/> is. Points are
    /// updated in place in index order, so each sees its left neighbour already moved. Neighbours wrap at both
    /// ends, also on an open wave.
    /// </summary>
    internal void UpdateWavePoints(WavePoint[] points, float dt)
    {
        _ = dt;
        int n = points.Length;
        if (n == 0) return;
        for (int pass = 0; pass < iterations; pass++)
        {
            for (int j = 0; j < n; j++)
            {
                float left = points[j == 0 ? n - 1 : j - 1].position;
                float right = points[j == n - 1 ? 0 : j + 1].position;
                ref WavePoint p = ref points[j];
                float x = p.position;
                float v = (springStiffness * (left - x) + springStiffness * (right - x) + springStiffnessBaseline * (yOffset - x)) / p.mass
                    + damping * p.velocity;
                // A settled point's velocity decays into denormal floats, whose arithmetic is many times slower.
                if (MathF.Abs(v) < MinVelocity) v = 0f;
                p.position = x + v;
                p.velocity = v;
            }
        }
    }

    protected internal override void OnFrame() => UpdateMesh();

    /// <summary>Moves the surface and back rows to the springs plus the swell; the base row and the bounds stay.</summary>
    internal void UpdateMesh()
    {
        if (mesh == null || !mesh.IsAlive) return;
        int n = wavePoints.Length;
        for (int i = 0; i < n; i++)
        {
            ref readonly WavePoint p = ref wavePoints[i];
            float swell = OverlapSines(xOffset * i);
            Vector2 surface = SurfacePoint(i, swell);
            Vector2 back = p.origin + p.up * (p.position + BackSwell * swell);
            _vertices[3 * i + 1] = new Vector3(surface.x, surface.y, 0f);
            _vertices[3 * i + 2] = new Vector3(back.x, back.y, extrude);
        }
        mesh.SetVertices((ReadOnlySpan<Vector3>)_vertices);
    }

    /// <summary>Where point <paramref name="i"/>'s surface is now (springs and swell), in the mesh's space.</summary>
    internal Vector2 SurfacePoint(int i) => SurfacePoint(i, OverlapSines(xOffset * i));

    private Vector2 SurfacePoint(int i, float swell)
    {
        ref readonly WavePoint p = ref wavePoints[i];
        return p.origin + p.up * (p.position + swell);
    }

    /// <summary>The swell at x: the sum of the background sine waves at the current phase.</summary>
    internal float OverlapSines(float x)
    {
        float sum = 0f;
        for (int i = 0; i < sineAmplitudes.Length; i++)
            sum += sineAmplitudes[i] * MathF.Sin(sineStretches[i] * x + offset * offsetStretches[i]);
        return sum;
    }

    // ---- queries ----

    /// <summary>
    /// The index of the point whose base is nearest to a world position: a coarse search over every
    /// <see cref="colliderAliasing"/>-th point, then a short scan around the best one (wrapping on a loop). −1 when
    /// there is no point to find.
    /// </summary>
    public int getNearestWavePointId(Vector2 position) => NearestLocal(Transform.InverseTransformPoint(position));

    /// <summary><see cref="getNearestWavePointId"/> of a point already in the wave's local space.</summary>
    private int NearestLocal(Vector2 q)
    {
        int n = wavePoints.Length;
        if (n == 0) return -1;
        int a = Aliasing;

        int coarse = -a;
        float coarseDistance = float.PositiveInfinity;
        int samples = n / a;
        for (int s = 0; s < samples; s++)
        {
            float d = (wavePoints[s * a].origin - q).SqrMagnitude;
            if (d < coarseDistance)
            {
                coarseDistance = d;
                coarse = s * a;
            }
        }

        // The scan runs from a step before the coarse best to a step past it, or past the best found so far when
        // that lies further on (indices as scanned, before wrapping).
        int best = -1, bestAt = coarse;
        float bestDistance = float.PositiveInfinity;
        for (int j = coarse - a; j < Math.Max(bestAt, coarse) + a; j++)
        {
            int index = j;
            if (index < 0 || index >= n)
            {
                if (!loopWave) continue;
                index = index < 0 ? index + n : index - n;
                if (index < 0 || index >= n) continue;
            }
            float d = (wavePoints[index].origin - q).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = index;
                bestAt = j;
            }
        }
        if (best >= 0) return best;
        return coarse >= 0 ? coarse : -1;
    }

    /// <summary>
    /// How deep a world point lies below the spring surface (the swell left out), along the nearest point's down
    /// direction and in the wave's local units; 0 above it. <paramref name="waveUp"/> is that point's up in world
    /// space, or (0, 0) with depth 0 when there is no surface.
    /// </summary>
    public float getWaveDepth(Vector2 position, out Vector2 waveUp)
    {
        waveUp = Vector2.Zero;
        int k = getNearestWavePointId(position);
        if (k < 0) return 0f;
        ref readonly WavePoint p = ref wavePoints[k];
        Vector2 q = Transform.InverseTransformPoint(position);
        Vector2 surface = p.origin + p.up * p.position;
        float depth = MathF.Max(Vector2.Dot(-p.up, q - surface), 0f);
        waveUp = Transform.TransformDirection(p.up);
        return depth;
    }

    // ---- contacts ----

    /// <summary>A body falling in pushes the nearest point and its two neighbours by its vertical speed.</summary>
    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null || other.IsTrigger) return;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player) && !IsPlayerBody(other)) return;
        if (other is CircleCollider && o.CompareTag(Tags.Bullet)) return;
        int n = wavePoints.Length;
        int k = getNearestWavePointId(o.Transform.Position);
        if (k < 0 || k >= n) return;
        var body = o.Get<Body2D>();
        if (body == null) return;

        // The world y of the velocity, whichever way the water faces.
        float vy = body.Velocity.y;
        wavePoints[k].position += vy * SplashCentre;
        wavePoints[(k + 1) % n].position += vy * SplashNeighbour;
        wavePoints[(k - 1 + n) % n].position += vy * SplashNeighbour;
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (!ComputeBuoyancy(other, out Body2D? body, out Vector2 force, out Vector2 at, out float torque)) return;
        body!.AddForceAtPosition(force, at);
        body.AddTorque(torque);
    }

    /// <summary>
    /// The lift and drag on a body staying in the water, applied together at the centroid of its sunk part, and the
    /// torque that damps its spin. False when the body takes no part: no body of its own, kinematic, a trigger, a
    /// player collider other than the current body's, the first moments of a jump, fish, jellyfish and shots, shapes
    /// other than circles and boxes, and bodies with nothing under water.
    /// </summary>
    internal bool ComputeBuoyancy(Collider other, out Body2D? body, out Vector2 force, out Vector2 at, out float torque)
    {
        force = at = Vector2.Zero;
        torque = 0f;
        body = other.OrNull()?.SceneObject.Get<Body2D>();
        if (body == null || body.IsKinematic || other!.IsTrigger) return false;

        // The share of the lift, and the pull the lift works against (none: the surface's up decides).
        float factor = 1f;
        Vector2 gravity = Vector2.Zero;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player))
        {
            var player = CurrentPlayer();
            if (player == null || !IsPlayerBody(other)) return false;
            gravity = player.gravityDir;
            if (player.jumpTimer.running && player.jumpTimer.elapsed < JumpNoLiftTime) return false;
            factor = player.buoyancyFactor;
        }
        else if (o.CompareTag(Tags.LunarLander))
        {
            factor = LanderFactor;
        }
        else if (o.CompareTag(Tags.Enemy))
        {
            var enemy = o.Get<EnemyControl>();
            if (enemy != null && enemy.archetype is EnemyControl.Archetype.Fish or EnemyControl.Archetype.JellyFish) return false;
        }
        else if (o.CompareTag(Tags.Bullet))
        {
            return false;
        }

        // The wave's frame, taken once for every conversion below.
        Matrix4x4 toWorld = Transform.LocalToWorld;
        Matrix4x4 toLocal = toWorld.Inverse;
        if (!BodyQuad(other, toLocal, out float area0)) return false;
        // A shape without area would divide by zero.
        if (area0 <= 0f) return false;

        ReadOnlySpan<Vector2> water = polygonCollider == null || fillCollider ? WaterQuad() : _ring;
        if (water.Length == 0 || !MathHelper.ComputeIntersection(_clip, _clipScratch, water)) return false;
        Vector2 centroid = MathHelper.ComputeCentroid(_clip, out float area);
        at = toWorld.MultiplyPoint3x4(centroid);

        Vector2 lift;
        if (gravity != Vector2.Zero) lift = -gravity;
        else
        {
            int k = NearestLocal(centroid);
            lift = k >= 0 ? Transform.TransformDirection(wavePoints[k].up) : new Vector2(0f, 1f);
        }

        Vector2 buoyancy = lift * factor * (body.Mass * LiftPerMass) * (area / area0);
        Vector2 v = body.GetPointVelocity(at);
        float speed = MathHelper.Vector2GetMagnitudeAndNormalize(ref v);
        Vector2 drag = -v * MathF.Min(speed * speed * density, MaxDrag);
        force = buoyancy + drag;
        torque = Math.Clamp(-area * body.AngularVelocity, -MaxTorque, MaxTorque);
        return true;
    }

    /// <summary>The body's square in the wave's local space, into the clip list, and its reference area.</summary>
    private bool BodyQuad(Collider other, in Matrix4x4 toLocal, out float area)
    {
        area = 0f;
        var t = other.Transform;
        Vector2 c0 = toLocal.MultiplyPoint3x4(t.TransformPoint(other.Offset));
        Vector2 c1, c2, c3, c4;
        if (other is CircleCollider circle)
        {
            // The centre is in the wave's space, the axes and radius in world space: exact for unturned, unscaled water.
            float r = circle.Radius * t.LossyScale.x;
            Vector2 u = t.Up, w = t.Right;
            c1 = c0 + r * (-w - u);
            c2 = c0 + r * (w - u);
            c3 = c0 + r * (w + u);
            c4 = c0 + r * (-w + u);
            area = r * r;
        }
        else if (other is BoxCollider box)
        {
            Vector3 scale = t.LossyScale;
            Vector2 size = box.Size;
            Vector2 up = (Vector2)toLocal.MultiplyVector(t.Up * size.y) * MathF.Abs(scale.y);
            Vector2 right = (Vector2)toLocal.MultiplyVector(t.Right * size.x) * MathF.Abs(scale.x);
            c1 = c0 + (-right - up) / 2f;
            c2 = c0 + (right - up) / 2f;
            c3 = c0 + (right + up) / 2f;
            c4 = c0 + (-right + up) / 2f;
            area = up.Magnitude * right.Magnitude;
        }
        else
        {
            return false;
        }
        _clip.Clear();
        _clip.Add(c1);
        _clip.Add(c2);
        _clip.Add(c3);
        _clip.Add(c4);
        return true;
    }

    /// <summary>
    /// The water over the body's x extent in the straight layout, a unit wider each side and within the wave: from
    /// <see cref="depthMinY"/> up to the surface with its swell at both ends.
    /// </summary>
    private Vector2[] WaterQuad()
    {
        int n = wavePoints.Length;
        if (n == 0) return Array.Empty<Vector2>();
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        foreach (Vector2 c in _clip)
        {
            minX = MathF.Min(minX, c.x);
            maxX = MathF.Max(maxX, c.x);
        }
        float m = xOffset * n;
        float x0 = MathF.Max(MathF.Min(m, minX) - 1f, 0f);
        float x1 = MathF.Min(MathF.Max(0f, maxX) + 1f, m);
        int h = Math.Clamp((int)MathF.Floor(x0 / xOffset), 0, n - 1);
        int l = Math.Clamp((int)MathF.Floor(x1 / xOffset), 0, n - 1);
        _waterQuad[0] = new Vector2(x0, depthMinY);
        _waterQuad[1] = new Vector2(x1, depthMinY);
        _waterQuad[2] = new Vector2(x1, wavePoints[l].position + OverlapSines(xOffset * l));
        _waterQuad[3] = new Vector2(x0, wavePoints[h].position + OverlapSines(xOffset * h));
        return _waterQuad;
    }

    private static PlayerControl? CurrentPlayer()
    {
        var gm = GameManager.Instance;
        if (gm == null) return null;
        var player = gm.player;
        return player.OrNull();
    }

    /// <summary>Of the player's colliders only the current body's last one touches the water.</summary>
    private static bool IsPlayerBody(Collider collider)
    {
        var player = CurrentPlayer();
        if (player == null) return false;
        var colliders = player.bodyColliders;
        if (colliders.Length == 0) return false;
        var last = colliders[^1];
        return last != null && last == collider;
    }
}
