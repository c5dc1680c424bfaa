/*
 * Tests a water wave through the geometry it builds, its springs, its nearest-point and depth
 * queries, and its lift on floating bodies. Each test assembles an inactive object, tunes the
 * wave's fields and then activates it, because the mesh, points and collider ring are read
 * straight after activation. Some tests then step the host and let physics act, while others call
 * the wave's methods directly so that the expected numbers follow from one known state. Points lie
 * in the wave's own space and queries take world positions, so several tests move the wave away
 * from the origin to check the conversion.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Player;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>
/// The water on a small physics scene (0.02 s frames, no world gravity unless a test sets it): ponds
/// in the straight layout and oceans on a closed spline, built with no swell unless a test asks.
/// </summary>
public sealed class WaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own host
    /// and scene, and Dispose closes it afterwards.
    /// </summary>
    private readonly EngineHost _host;

    /// <summary>
    /// Gravity is a static setting that outlives a host. Clearing it here keeps the −30 set by the
    /// dropped-crate test from leaking into whichever case runs next.
    /// </summary>
    public WaveTests()
    {
        _host = GravityFixture.Host(worldManager: false);
        Physics2D.Gravity = Vector2.Zero;
    }

    public void Dispose() => _host.Shutdown();

    // ---- fixtures ----

    /// <summary>A pond of <paramref name="points"/> points one unit apart, its surface <paramref name="depth"/> above its bases.</summary>
    private static Wave Pond(int points, float depth, Action<Wave>? tune = null, bool collider = true, Vector2 at = default)
    {
        var o = new SceneObject("Pond") { Tag = Tags.Water };
        // The object stays inactive until Activate has filled in the fields. Activated earlier,
        // the wave would build from its default point count and depth.
        o.SetActive(false);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        o.AddComponent<MeshHolder>();
        if (collider) o.AddComponent<PolygonCollider>().IsTrigger = true;
        return Activate(o, points, depth, tune);
    }

    /// <summary>
    /// The tuning callback runs after the defaults and before activation, so it can override them,
    /// for example by asking for 7 background waves where the default here is 0.
    /// </summary>
    private static Wave Activate(SceneObject o, int points, float depth, Action<Wave>? tune)
    {
        var wave = o.AddComponent<Wave>();
        wave.numPoints = points;
        wave.yOffset = depth;
        wave.numBackgroundWaves = 0;
        tune?.Invoke(wave);
        o.SetActive(true);
        return wave;
    }

    /// <summary>
    /// An ocean of <paramref name="points"/> points on a closed spline of four nodes running clockwise round the
    /// wave's origin at <paramref name="radius"/>, each node turned so that its up is the way the curve runs.
    /// </summary>
    private static Wave Ocean(int points, float radius, float depth, Vector2 at = default, bool loop = true, Action<Wave>? tune = null)
    {
        // The loop flag only changes the spline. The wave's own loopWave is not set here, and a
        // later test checks that the wave works it out from the spline.
        var o = new SceneObject("Ocean") { Tag = Tags.Water };
        o.SetActive(false);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        o.AddComponent<MeshHolder>();
        o.AddComponent<PolygonCollider>().IsTrigger = true;
        var splineObject = new SceneObject("Spline");
        splineObject.Transform.SetParent(o.Transform, worldPositionStays: false);
        var spline = splineObject.AddComponent<Spline>();
        // The angles put the nodes at the top, right, bottom and left. For the top node, 90°, the
        // rotation is 270° and its up is (1, 0), which is the clockwise direction there.
        foreach (float degrees in new[] { 90f, 0f, -90f, -180f })
        {
            var node = new SceneObject("Node");
            node.Transform.SetParent(splineObject.Transform, worldPositionStays: false);
            float a = degrees * Mathf.Deg2Rad;
            node.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            // Up = (sin a, −cos a): the clockwise direction of travel.
            node.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees + 180f);
            spline.nodes.Add(node.Transform);
        }
        // Listing the first node again at the end closes the curve. Without it the spline stops at
        // the left node, three quarters of the way round, and the wave is open.
        if (loop) spline.nodes.Add(spline.nodes[0]);
        return Activate(o, points, depth, tune);
    }

    /// <summary>
    /// The shoelace sum, positive for a counter-clockwise ring and negative for a clockwise one.
    /// The unit square (0,0), (1,0), (1,1), (0,1) adds 0 + ½ + ½ + 0 = 1. The modulo joins the last
    /// point to the first.
    /// </summary>
    private static float SignedArea(ReadOnlySpan<Vector2> ring)
    {
        float area = 0f;
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 p = ring[i], q = ring[(i + 1) % ring.Length];
            area += (p.x * q.y - q.x * p.y) / 2f;
        }
        return area;
    }

    /// <summary>
    /// The shape callback is run for the collider it adds and its return value is dropped. Tests
    /// that need the collider fetch it from the body afterwards.
    /// </summary>
    private static Body2D Body(string name, Vector2 at, Func<SceneObject, Collider> shape, string tag = Tags.Untagged, float mass = 1f)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var body = o.AddComponent<Body2D>();
        body.Mass = mass;
        shape(o);
        return body;
    }

    private static Collider Box(SceneObject o, float size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(size, size);
        return box;
    }

    private static Collider Circle(SceneObject o, float radius)
    {
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = radius;
        return circle;
    }

    /// <summary>
    /// The reference answer for the wave's faster search. It compares in the wave's own space,
    /// where the origins are stored, and the strict comparison keeps the lowest index on a tie.
    /// With no points it returns −1.
    /// </summary>
    private int BruteNearest(Wave wave, Vector2 world)
    {
        Vector2 q = wave.Transform.InverseTransformPoint(world);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < wave.wavePoints.Length; i++)
        {
            float d = (wave.wavePoints[i].origin - q).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    // ---- build ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_three_point_wave_has_base_surface_and_back_rows_and_an_optional_fan(bool fan)
    {
        // Two different colours show which row takes which: the base row and the fan's centre take
        // colorDepth, the surface and back rows take color.
        var blue = new Color(0f, 0.2f, 1f, 0.8f);
        var grey = new Color(0.2f, 0.3f, 0.4f, 0.9f);
        var wave = Pond(3, 2f, w =>
        {
            w.xOffset = 1.5f;
            w.extrude = 0.5f;
            w.fillOrigin = fan;
            w.color = blue;
            w.colorDepth = grey;
        });
        var mesh = wave.mesh!;
        var v = mesh.Vertices;
        // Each point has three vertices, base at 3i, surface at 3i + 1 and back at 3i + 2, so
        // three points make 9. The fan adds one shared vertex after them, at index 9.
        Assert.Equal(fan ? 10 : 9, v.Length);
        for (int i = 0; i < 3; i++)
        {
            float x = 1.5f * i;
            Equal(new Vector3(x, 0f, 0f), v[3 * i]);
            Equal(new Vector3(x, 2f, 0f), v[3 * i + 1]);
            Equal(new Vector3(x, 2f, 0.5f), v[3 * i + 2]);
        }
        // The first segment joins vertices 0–2 to 3–5: triangles 0,3,1 and 1,3,4 fill the front,
        // 1,4,2 and 2,4,5 the top. The second segment is the same list with 3 added. The fan's two
        // triangles join vertex 9 to the base row.
        var expected = new List<int> { 0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5, 3, 6, 4, 4, 6, 7, 4, 7, 5, 5, 7, 8 };
        if (fan) expected.AddRange(new[] { 9, 0, 3, 9, 3, 6 });
        Assert.Equal(expected, mesh.Triangles);

        var colours = mesh.Colors;
        var uv = mesh.Uv;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(grey, colours[3 * i]);
            Assert.Equal(blue, colours[3 * i + 1]);
            Assert.Equal(blue, colours[3 * i + 2]);
            // The horizontal texture coordinate alternates 0, 1, 0 along the points, while the
            // vertical one is 0 at the base and 1 on both upper rows.
            Assert.Equal(new Vector2(i % 2, 0f), uv[3 * i]);
            Assert.Equal(new Vector2(i % 2, 1f), uv[3 * i + 1]);
            Assert.Equal(new Vector2(i % 2, 1f), uv[3 * i + 2]);
        }
        if (fan)
        {
            Assert.Equal(Vector3.Zero, v[9]);
            Assert.Equal(grey, colours[9]);
            Assert.Equal(Vector2.Zero, uv[9]);
        }
    }

    /// <summary>
    /// The ring takes 50 / 4 = 12 whole samples, points 0 to 44, so point 48 is not among them. Two
    /// base corners bring it to 14. The corners still use the true ends, 0 and 49.
    /// </summary>
    [Fact]
    public void A_pond_collider_runs_back_along_every_fourth_resting_point_and_closes_along_the_bases()
    {
        var wave = Pond(50, 3f);
        var ring = wave.polygonCollider!.Points;
        Assert.Equal(wave.ColliderRing.ToArray(), ring);
        Assert.Equal(14, ring.Length);
        // Running backwards makes the ring counter-clockwise: s = 0 gives point 44 and s = 11
        // gives point 0, after which the bases lead from left to right.
        for (int s = 0; s < 12; s++) Equal(V(44f - 4f * s, 3f), ring[s]);
        Equal(V(0f, 0f), ring[12]);
        Equal(V(49f, 0f), ring[13]);
        Assert.True(SignedArea(ring) > 0f, "counter-clockwise");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clockwise_spline_gives_an_outward_up_and_a_counter_clockwise_ring(bool loop)
    {
        var wave = Ocean(40, 10f, 2f, loop: loop);
        Assert.Equal(loop, wave.loopWave);
        var ring = wave.ColliderRing;
        // Samples 0, 4, …, 36, and the two base corners only on an open wave.
        Assert.Equal(loop ? 10 : 12, ring.Length);
        Assert.True(SignedArea(ring) > 0f, $"area {SignedArea(ring)}");
        // Origins are measured from the ocean's centre, so a positive dot product with the origin
        // means that up points away from the centre.
        foreach (var p in wave.wavePoints)
            Assert.True(Vector2.Dot(p.up, p.origin) > 0f, $"up {p.up} at {p.origin} points out of the water");
        // The first point sits on the first node with the node's direction turned left.
        Equal(V(0f, 10f), wave.wavePoints[0].origin, 1e-4f);
        Equal(V(0f, 1f), wave.wavePoints[0].up, 1e-4f);
        // The ring runs back to front, so sample 0 comes last on a loop and third from the end on
        // an open wave, before its two corners. Its height is radius 10 plus depth 2.
        Equal(V(0f, 12f), ring[^(loop ? 1 : 3)], 1e-4f);
        if (!loop)
        {
            Equal(wave.wavePoints[0].origin, ring[^2]);
            Equal(wave.wavePoints[39].origin, ring[^1]);
        }
    }

    /// <summary>
    /// Spreading points evenly along a curve by i / (points − 1) gives 0 / 0 for a single point. A
    /// NaN origin would spoil whatever is computed from it, so that is checked before the position.
    /// </summary>
    [Fact]
    public void A_lone_point_on_a_spline_sits_on_its_first_node()
    {
        var wave = Ocean(1, 10f, 2f);
        var p = wave.wavePoints[0];
        Assert.False(float.IsNaN(p.origin.x) || float.IsNaN(p.origin.y), $"origin {p.origin}");
        Equal(V(0f, 10f), p.origin, 1e-4f);
    }

    // ---- springs ----

    [Theory]
    [InlineData(1f)]
    [InlineData(0.37f)]
    public void A_closed_rings_swell_runs_on_unbroken_where_the_ring_joins_and_an_open_ones_keeps_its_draw(float spacing)
    {
        // The seed is set to the same value again before the open wave is built, so both waves
        // draw the same random swell and differ only in what closing the ring does to it.
        Rng.InitState(5);
        var ring = Ocean(40, 10f, 1f, tune: w =>
        {
            w.xOffset = spacing;
            w.numBackgroundWaves = 7;
            w.backgroundWaveMaxHeight = 1f;
            w.backgroundWaveCompression = 0.5f;
        });
        Assert.True(ring.loopWave);
        for (int k = 0; k < 30; k++)
        {
            // Seven frames between checks let the swell move on, so the join is compared at 30
            // different moments and not only in the pose the wave was built in.
            _host.Step(7);
            var v = ring.mesh!.Vertices;
            // Points 0 and 39 share one spot on a closed spline, and their surface vertices are 1
            // and 118. A swell that did not fit the ring would show as a step between them.
            Assert.True((v[1] - v[3 * 39 + 1]).Magnitude < 1e-3f, $"the ring's ends at {v[1]} and {v[3 * 39 + 1]}");
        }
        // A swell fits the ring when stretch × spacing × 39 is a whole number of turns. Zero turns
        // would fit as well but leave no wave, which this check rules out.
        Assert.All(ring.sineStretches, f => Assert.True(f > 0f));

        Rng.InitState(5);
        var open = Ocean(40, 10f, 1f, V(50f, 0f), loop: false, tune: w =>
        {
            w.xOffset = spacing;
            w.numBackgroundWaves = 7;
            w.backgroundWaveMaxHeight = 1f;
            w.backgroundWaveCompression = 0.5f;
        });
        _host.Step(1);
        Assert.Equal(ring.sineAmplitudes, open.sineAmplitudes);
        // IEEERemainder gives the signed distance to the nearest whole turn. One stretch that
        // misses by more than 0.01 shows that the open wave's draw was not adjusted to fit.
        Assert.Contains(open.sineStretches, f => MathF.Abs(MathF.IEEERemainder(f * spacing * 39f, 2f * MathF.PI)) > 0.01f);
    }

    /// <summary>
    /// The spring heights are compared exactly, since an undisturbed spring must not drift even by
    /// rounding. The swell belongs to the mesh alone, so the surface vertices are flat just when
    /// there are no swells.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Undisturbed_springs_hold_the_rest_height_and_only_the_swell_moves_the_mesh(int swells)
    {
        var wave = Pond(20, 2f, w =>
        {
            w.numBackgroundWaves = swells;
            w.backgroundWaveMaxHeight = 1f;
        });
        _host.Step(100);
        foreach (var p in wave.wavePoints)
        {
            Assert.Equal(2f, p.position);
            Assert.Equal(0f, p.velocity);
        }
        var v = wave.mesh!.Vertices;
        bool flat = true;
        for (int i = 0; i < 20; i++) flat &= MathF.Abs(v[3 * i + 1].y - 2f) < 1e-6f;
        Assert.Equal(swells == 0, flat);
    }

    /// <summary>
    /// Neighbours wrap round the ends even on this open pond: a splash at point 0 also lowers point
    /// 4, and one at point 4 also lowers point 0. The order of the two neighbour indices does not
    /// matter to the check.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1, 4)]
    [InlineData(2f, 2, 1, 3)]
    [InlineData(4f, 4, 3, 0)]
    public void A_body_falling_in_at_ten_lowers_its_point_by_point_nine_and_both_neighbours_by_point_six(float x, int k, int left, int right)
    {
        // A sampling step of 1 is needed with so few points, since a step of 4 would leave a
        // single sample out of five.
        var wave = Pond(5, 2f, w => w.colliderAliasing = 1);
        // The crate's underside starts at 2.35 − 0.25 = 2.1, just above the surface at 2. At speed
        // 10 it falls 0.2 in a 0.02 s frame and so enters within the first frames.
        var body = Body("Crate", V(x, 2.35f), o => Box(o, 0.5f));
        body.Velocity = V(0f, -10f);
        // Stopping at the first dip matters, because the springs would go on to move the heights
        // away from the bare splash values of 1.1 and 1.4. The crate still has its full speed at
        // that moment.
        _host.RunUntil(() => wave.wavePoints[k].position < 2f, 5, GravityFixture.Frame, "the crate splashes in");
        Assert.Equal(-10f, body.Velocity.y, 3);
        for (int i = 0; i < 5; i++)
        {
            float expected = i == k ? 2f - 0.9f : i == left || i == right ? 2f - 0.6f : 2f;
            Equal(expected, wave.wavePoints[i].position, 1e-4f);
        }
    }

    [Fact]
    public void A_dropped_crate_rides_at_the_depth_its_weight_sets_stops_spinning_and_the_ripple_settles()
    {
        // This test needs weight, so it replaces the zero gravity set by the constructor. The
        // floating depth below depends on this value of 30.
        Physics2D.Gravity = new Vector2(0f, -30f);
        var wave = Pond(20, 3f);
        // Heavy enough for the spin damping to settle within a step.
        var crate = Body("Crate", V(10f, 6f), o => Box(o, 0.6f), mass: 2f);
        crate.AngularVelocity = 200f;
        // The crate falls 2.7 before its underside meets the water, which takes about 0.42 s or 21
        // frames at gravity 30. Forty frames therefore include the splash.
        _host.Step(40);
        float lowest = wave.wavePoints.Min(p => p.position);
        Assert.True(lowest < 2.9f, $"the splash pushed the surface down (lowest {lowest})");
        _host.Step(500);

        // Lift 85 per unit of mass at full depth against gravity 30: 30/85 of the crate's area under water, upright
        // (centre 0.3 − 0.6 × 30/85 above the surface) or resting on a corner (0.42 − √(0.36 × 30/85)). Quadratic drag
        // leaves a slow bob of a few hundredths.
        float upright = 3f + 0.3f - 0.6f * 30f / 85f, onCorner = 3f + 0.3f * MathF.Sqrt(2f) - MathF.Sqrt(0.36f * 30f / 85f);
        // The crate still bobs a little, so its height is averaged over 100 frames, while speed
        // and spin are judged by their largest value in that time.
        float sumY = 0f, fastest = 0f, fastestSpin = 0f;
        for (int i = 0; i < 100; i++)
        {
            _host.Step();
            sumY += crate.Position.y;
            fastest = MathF.Max(fastest, crate.Velocity.Magnitude);
            fastestSpin = MathF.Max(fastestSpin, MathF.Abs(crate.AngularVelocity));
        }
        // With these numbers the centre floats at about 3.088 upright and 3.068 on a corner. The
        // test does not fix which way the crate comes to rest, so it accepts the span between
        // them, widened by 0.02 on both sides.
        Assert.InRange(sumY / 100f, onCorner - 0.02f, upright + 0.02f);
        Assert.InRange(fastest, 0f, 0.6f);
        Assert.InRange(fastestSpin, 0f, 2f);
        foreach (var p in wave.wavePoints) Assert.InRange(p.position, 2.99f, 3.01f);
    }

    // ---- nearest point ----

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    [InlineData(true, 3)]
    public void The_coarse_and_fine_search_find_the_point_a_full_search_finds(bool ocean, int aliasing)
    {
        var at = V(30f, -20f);
        // Neither 50 points by 4 nor 40 by 3 divides evenly. The last ring sample is then point 44
        // or point 36, and the fine search has to reach the points beyond it.
        var wave = ocean ? Ocean(40, 10f, 2f, at, tune: w => w.colliderAliasing = aliasing) : Pond(50, 2f, w => w.colliderAliasing = aliasing, at: at);
        // A fixed seed makes the 500 positions the same on each run, so a failure can be repeated.
        var random = new Random(28);
        for (int i = 0; i < 500; i++)
        {
            Vector2 local;
            if (ocean)
            {
                float a = (float)(random.NextDouble() * MathF.Tau);
                // Distances of 8 to 14 lie on both sides of the points at 10 and of the surface at
                // 12.
                float r = 8f + 6f * (float)random.NextDouble();
                local = V(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            else
            {
                // The range runs from −2 to 51, past both ends of the pond, whose points lie at 0
                // to 49, and from below the bases to above the surface.
                local = V(-2f + 53f * (float)random.NextDouble(), -1f + 5f * (float)random.NextDouble());
            }
            Vector2 world = local + at;
            int found = wave.getNearestWavePointId(world);
            int brute = BruteNearest(wave, world);
            Assert.InRange(found, 0, wave.numPoints - 1);
            // A closed spline puts its first and last point on one spot: compare distances, not indices.
            float dFound = (wave.wavePoints[found].origin - local).SqrMagnitude;
            float dBrute = (wave.wavePoints[brute].origin - local).SqrMagnitude;
            Assert.True(dFound <= dBrute + 1e-4f, $"at {local}: found {found} ({dFound}), nearest {brute} ({dBrute})");
        }
    }

    /// <summary>
    /// Three points with a step of 4 give 3 / 4 = 0 samples. An open wave then reports index −1,
    /// depth 0 and a zero up, which callers must be ready for, and it lifts nothing.
    /// </summary>
    [Fact]
    public void Fewer_points_than_the_sampling_step_find_nothing_on_an_open_wave_and_every_point_on_a_loop()
    {
        var open = Pond(3, 2f);
        Assert.Equal(-1, open.getNearestWavePointId(V(1f, 1f)));
        Assert.Equal(0f, open.getWaveDepth(V(1f, 1f), out var up));
        Assert.Equal(Vector2.Zero, up);
        var body = Body("Crate", V(1f, 3f), o => Box(o, 0.5f));
        body.Velocity = V(0f, -10f);
        Assert.False(open.ComputeBuoyancy(body.Get<BoxCollider>()!, out _, out _, out _, out _));
        // The frames that follow carry the falling crate down to the surface, so a wave without
        // samples is also stepped with a body in it and must not throw.
        _host.Step(5);

        // The loop flag is set by hand on a straight pond. On a loop the missing samples do not
        // hide the points, and each of the three is found.
        var looped = Pond(3, 2f, w => w.loopWave = true, at: V(20f, 0f));
        for (int i = 0; i < 3; i++) Assert.Equal(i, looped.getNearestWavePointId(V(20f + i + 0.1f, 1f)));
    }

    /// <summary>
    /// A step of 0 could not advance from one sample to the next, and a negative one would run
    /// backwards. Both behave as 1: all 6 points are sampled and two corners make 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_sampling_step_below_one_counts_as_one(int aliasing)
    {
        var wave = Pond(6, 2f, w => w.colliderAliasing = aliasing);
        Assert.Equal(8, wave.ColliderRing.Length);
        for (int i = 0; i < 6; i++) Assert.Equal(i, wave.getNearestWavePointId(V(i + 0.2f, 3f)));
    }

    // ---- depth ----

    [Theory]
    [InlineData(2f, 3f, 0f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(2f, 0.5f, 1.5f)]
    [InlineData(3.4f, -1f, 3f)]
    public void The_depth_is_zero_above_the_spring_surface_and_the_distance_below_it(float x, float y, float depth)
    {
        var at = V(-7f, 4f);
        var wave = Pond(6, 2f, w =>
        {
            // The swell does not count.
            w.numBackgroundWaves = 3;
        }, at: at);
        // The last row lies at −1, below the bases, and still counts its full distance of 3 from
        // the surface. Up is filled in even where the depth is 0.
        Equal(depth, wave.getWaveDepth(V(x, y) + at, out var up), 1e-5f);
        Equal(V(0f, 1f), up);
    }

    [Fact]
    public void An_ocean_measures_depth_along_its_outward_up()
    {
        var at = V(100f, 50f);
        var wave = Ocean(40, 10f, 2f, at);
        // Points 0 and 39 share one spot and the search may return either, so both are raised. The
        // surface there is then at 10 + 2.5 = 12.5, which puts a position at 11 at depth 1.5 and
        // one at 13 above the water.
        wave.wavePoints[0].position = 2.5f;
        wave.wavePoints[39].position = 2.5f;
        Equal(1.5f, wave.getWaveDepth(at + V(0f, 11f), out var up), 1e-3f);
        Equal(V(0f, 1f), up, 1e-4f);
        Assert.Equal(0f, wave.getWaveDepth(at + V(0f, 13f), out _));
    }

    // ---- buoyancy ----

    public enum Case
    {
        /// <summary>
        /// Lift turns each case into a scene. The rows of the two theories below hold the outcome,
        /// either a force and torque or no buoyancy.
        /// </summary>
        SunkCircle, SunkBox, HalfSunkBox, Drag, DragCap, TorqueClamp, SmallTorque,
        Player, PlayerSideways, PlayerJumping, PlayerJumpedLongAgo, PlayerOtherCollider,
        Lander, Fish, JellyFish, Slug, EnemyWithoutControl, Bullet, Kinematic, TriggerCollider, PolygonShape,
    }

    /// <summary>
    /// A fully sunk box of mass 2 gets 85 × 2 = 170, and the circle four times that. Half sunk
    /// halves it, the player's factor is 0.5 and the lander's 0.2. Drag grows with the square of
    /// speed, so 3 gives 9 while 100 is held at 600. Torque opposes the spin and stops at 60. Rows
    /// with false leave out the pond's polygon collider and expect the same force.
    /// </summary>
    [Theory]
    [InlineData(Case.SunkCircle, true, 0f, 4f * 85f * 2f, 0f)]
    [InlineData(Case.SunkBox, true, 0f, 85f * 2f, 0f)]
    [InlineData(Case.HalfSunkBox, true, 0f, 85f * 2f * 0.5f, 0f)]
    [InlineData(Case.SunkBox, false, 0f, 85f * 2f, 0f)]
    [InlineData(Case.HalfSunkBox, false, 0f, 85f * 2f * 0.5f, 0f)]
    [InlineData(Case.Drag, true, -9f, 85f * 2f, 0f)]
    [InlineData(Case.DragCap, true, 0f, 85f * 2f + 600f, 0f)]
    [InlineData(Case.TorqueClamp, true, 0f, 85f * 2f, -60f)]
    [InlineData(Case.SmallTorque, true, 0f, 85f * 2f, -10f)]
    [InlineData(Case.Player, true, 0f, 85f * 2f * 0.5f, 0f)]
    [InlineData(Case.PlayerSideways, true, 85f * 2f * 0.5f, 0f, 0f)]
    [InlineData(Case.PlayerJumpedLongAgo, true, 0f, 85f * 2f * 0.5f, 0f)]
    [InlineData(Case.Lander, true, 0f, 85f * 2f * 0.2f, 0f)]
    [InlineData(Case.Slug, true, 0f, 85f * 2f, 0f)]
    [InlineData(Case.EnemyWithoutControl, true, 0f, 85f * 2f, 0f)]
    public void Buoyancy_lifts_by_the_sunk_share_and_drags_and_damps_within_limits(Case kind, bool collider, float fx, float fy, float torque)
    {
        // The half-sunk box spans 2.5 to 3.5 with the surface at 3, so its sunk part is centred at
        // 2.75. Subtracting (5, 0) takes the point back into the pond's own space.
        Assert.True(Lift(kind, collider, out var force, out var at, out float t), "lifted");
        Equal(V(fx, fy), force, 1e-2f);
        Equal(torque, t, 1e-3f);
        // At the centre of the sunk part: the box's, or the lower half's centre.
        Equal(kind == Case.HalfSunkBox ? V(2f, 2.75f) : V(2f, 1.5f), at - V(5f, 0f), 1e-4f);
    }

    /// <summary>
    /// The enemy tag alone does not refuse lift: a slug and an enemy without its control part get
    /// it in the theory above, while fish and jellyfish do not.
    /// </summary>
    [Theory]
    [InlineData(Case.PlayerJumping)]
    [InlineData(Case.PlayerOtherCollider)]
    [InlineData(Case.Fish)]
    [InlineData(Case.JellyFish)]
    [InlineData(Case.Bullet)]
    [InlineData(Case.Kinematic)]
    [InlineData(Case.TriggerCollider)]
    [InlineData(Case.PolygonShape)]
    public void Some_bodies_get_no_buoyancy(Case kind) => Assert.False(Lift(kind, true, out _, out _, out _));

    /// <summary>A pond of 6 points 3 deep at (5, 0), and one body of mass 2 whose square of side 1 sits in it as the case asks.</summary>
    private bool Lift(Case kind, bool collider, out Vector2 force, out Vector2 at, out float torque)
    {
        var wave = Pond(6, 3f, w => w.colliderAliasing = 1, at: V(5f, 0f), collider: collider);
        // World x = 7 is x = 2 in the pond's space, right at point 2. At 1.5 the unit square spans
        // 1 to 2 and is wholly under the surface at 3.
        var centre = V(7f, kind == Case.HalfSunkBox ? 3f : 1.5f);
        string tag = kind switch
        {
            Case.Player or Case.PlayerSideways or Case.PlayerJumping or Case.PlayerJumpedLongAgo or Case.PlayerOtherCollider => Tags.Player,
            Case.Lander => Tags.LunarLander,
            Case.Fish or Case.JellyFish or Case.Slug or Case.EnemyWithoutControl => Tags.Enemy,
            Case.Bullet => Tags.Bullet,
            _ => Tags.Untagged,
        };
        var body = Body("Thing", centre, o => kind switch
        {
            Case.SunkCircle => Circle(o, 0.5f),
            Case.PolygonShape => o.AddComponent<PolygonCollider>(),
            _ => Box(o, 1f),
        }, tag, mass: 2f);
        // The collider is fetched before PlayerOf adds a second one to the same object, so there
        // is no doubt which shape is measured.
        var shape = body.SceneObject.Get<Collider>()!;
        if (kind == Case.TriggerCollider) shape.IsTrigger = true;
        if (kind == Case.Kinematic) body.IsKinematic = true;
        if (kind is Case.Fish or Case.JellyFish or Case.Slug)
        {
            body.AddComponent<EnemyControl>().archetype = kind switch
            {
                Case.Fish => EnemyControl.Archetype.Fish,
                Case.JellyFish => EnemyControl.Archetype.JellyFish,
                _ => EnemyControl.Archetype.Slug,
            };
        }
        if (tag == Tags.Player) PlayerOf(kind, shape);
        body.Velocity = kind switch
        {
            Case.Drag => V(3f, 0f),
            Case.DragCap => V(0f, -100f),
            _ => Vector2.Zero,
        };
        body.AngularVelocity = kind switch
        {
            Case.TorqueClamp => 1000f,
            Case.SmallTorque => 10f,
            _ => 0f,
        };
        // The method is called without stepping the host, so it sees exactly the position,
        // velocity and spin set above.
        return wave.ComputeBuoyancy(shape, out _, out force, out at, out torque);
    }

    /// <summary>The game manager's player (never started): its last body collider, buoyancy factor 0.5 and gravity as the case asks.</summary>
    private static void PlayerOf(Case kind, Collider shape)
    {
        // Keeping the object inactive stops the manager and the player from starting, so the
        // manager is registered as the singleton by hand. The wave can then find the player
        // through it.
        var managers = new SceneObject("Managers");
        managers.SetActive(false);
        var gm = managers.AddComponent<GameManager>();
        Assert.True(Singleton<GameManager>.Register(gm));
        var player = managers.AddComponent<PlayerControl>();
        gm.player = player;
        var other = shape.SceneObject.AddComponent<CircleCollider>();
        // The last entry is the collider that gets the lift. Swapping the order makes the measured
        // shape an earlier entry, which gets none.
        player.bodyColliders = kind == Case.PlayerOtherCollider ? new Collider?[] { shape, other } : new Collider?[] { other, shape };
        player.buoyancyFactor = 0.5f;
        player.gravityDir = kind == Case.PlayerSideways ? V(-1f, 0f) : V(0f, -1f);
        // A jump 0.1 s ago suppresses the lift and one 0.3 s ago no longer does, so the cut-off
        // lies between the two.
        if (kind == Case.PlayerJumping) player.jumpTimer.elapsed = 0.1f;
        if (kind == Case.PlayerJumpedLongAgo) player.jumpTimer.elapsed = 0.3f;
    }

    // ---- per-frame cost ----

    [Fact]
    public void Once_built_the_springs_the_buoyancy_and_the_mesh_rewrite_allocate_nothing()
    {
        // Large waves make an allocation that grows with the point count easy to see. The host is
        // never stepped, so both bodies stay in the water for the whole run.
        var pond = Pond(400, 3f, w => w.numBackgroundWaves = 7);
        var ocean = Ocean(400, 30f, 2f, V(0f, -100f));
        var crate = Body("Crate", V(10f, 3f), o => Box(o, 0.6f));
        // The ball is 30 above the ocean's centre at −100, level with the points and 2 below the
        // surface, so it is lifted in each round.
        var ball = Body("Ball", V(0f, -70f), o => Circle(o, 0.3f));
        var crateShape = crate.Get<BoxCollider>()!;
        var ballShape = ball.Get<CircleCollider>()!;
        void Frame()
        {
            pond.UpdateWavePoints(pond.wavePoints, 0.02f);
            pond.UpdateMesh();
            ocean.UpdateMesh();
            Assert.True(pond.ComputeBuoyancy(crateShape, out _, out _, out _, out _));
            Assert.True(ocean.ComputeBuoyancy(ballShape, out _, out _, out _, out _));
        }
        // Warm up as long as the measured run, so whatever the first frames grow or fill lazily is in place before the
        // count (after one frame of warming up, the run allocated 1,768 bytes now and then on a loaded machine).
        for (int i = 0; i < 50; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // 400 points with three vertices each confirm that the mesh being rewritten had its full
        // size.
        Assert.Equal(1200, pond.mesh!.VertexCount);
    }
}
