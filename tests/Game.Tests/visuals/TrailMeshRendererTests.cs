/*
 * Checks the ribbon that TrailMeshRenderer draws behind a moving object. The points are kept
 * newest first: index 0 is the head at the object, and the rest are fixed points that stay behind
 * until they expire. A test moves the object, runs frames of 0.25 s, then reads the point buffer
 * or the mesh, which has two vertices per point. The tests cover when points are fixed or dropped,
 * how the buffer grows, the shift of the world's origin, switching emission off, hit testing and
 * keyed colours and widths.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Tests.Visuals;

/// <summary>A comet-like object with a trail, moved between frames of 0.25 s.</summary>
public sealed class TrailMeshRendererTests
{
    private const double FrameLength = 0.25;
    private readonly EngineHost _host = EngineHost.Create();
    private readonly TrailMeshRenderer _trail;

    /// <summary>
    /// The material is set before activation because the trail makes its own instance of it. A life
    /// of 100 s is longer than these runs, so points expire just in the tests that shorten it.
    /// </summary>
    public TrailMeshRendererTests()
    {
        var comet = new SceneObject("comet");
        comet.SetActive(false);
        _trail = comet.AddComponent<TrailMeshRenderer>();
        _trail.material = new Material(BuiltinShaders.UnlitVertexColor);
        _trail.lifeTime = 100f;
        comet.SetActive(true);
    }

    private Transform Comet => _trail.Transform;

    private void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.RunFrame(FrameLength);
    }

    /// <summary>
    /// The buffer is longer than the trail, so entries from pointCnt on are left out; they may be
    /// null. The head is included as the first value.
    /// </summary>
    private float[] FixedX => _trail.points.Take(_trail.pointCnt).Select(p => p!.position.x).ToArray();

    /// <summary>
    /// Both points share one creation time, so the strip has no age span to divide by, and u must
    /// come out as 0 instead of NaN. Half the width of 1 puts vertex 0 at y = 4 + 0.5.
    /// </summary>
    [Fact]
    public void The_first_frame_shows_a_zero_length_strip_on_its_own_kept_object()
    {
        Comet.Position = new Vector3(3f, 4f, 0f);
        Frame();
        Assert.Equal(2, _trail.pointCnt);
        Assert.Equal(_trail.points[0]!.timeCreated, _trail.points[1]!.timeCreated);
        Assert.True(_trail.trailRenderer!.Enabled);
        Assert.Same(_trail.instanceMaterial, _trail.trailRenderer.SharedMaterial);
        Assert.NotSame(_trail.material, _trail.instanceMaterial);
        Assert.Equal(Scenes.Persistent, _trail.trailObj!.Scene);
        Assert.Equal(4, _trail.mesh!.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, _trail.mesh.Triangles);
        Assert.All(_trail.mesh.Uv, uv => Assert.Equal(0f, uv.x));
        // No width keys: width 1 along the point's up axis; no colour keys: white at the head.
        Approx.Equal(new Vector3(3f, 4.5f, 0f), _trail.mesh.Vertices[0]);
        Assert.Equal(Color.white, _trail.mesh.Colors[0]);
    }

    [Fact]
    public void Standing_still_keeps_two_points_and_the_old_head_becomes_fixed_when_the_fixed_point_expires()
    {
        _trail.lifeTime = 1f;
        Frame();
        // The first point is now exactly 1 s old, equal to the life time, and is still kept.
        Frame(4);
        Assert.Equal(2, _trail.pointCnt);
        float headBefore = _trail.points[0]!.timeCreated;
        Frame();   // the first point is now 1.25 s old
        Assert.Equal(2, _trail.pointCnt);
        Assert.Equal(headBefore, _trail.points[1]!.timeCreated);
        Assert.Equal(Clock.Time, _trail.points[0]!.timeCreated);
    }

    /// <summary>
    /// The positions run from 0 to 3 in seven frames. What remains is the head at 3 and fixed
    /// points at 2, 1 and 0; the half steps leave no point.
    /// </summary>
    [Fact]
    public void Moving_half_a_unit_per_frame_fixes_a_point_every_second_frame_one_unit_apart()
    {
        for (int i = 0; i <= 6; i++)
        {
            Comet.Position = new Vector3(0.5f * i, 0f, 0f);
            Frame();
        }
        Assert.Equal(new[] { 3f, 2f, 1f, 0f }, FixedX);
        // The strip's u runs from the head to the tail by creation time.
        var uv = _trail.mesh!.Uv;
        Assert.Equal(0f, uv[0].x);
        // The tail is point 3, so its vertices are 6 and 7. The two differ in v, which runs across
        // the width.
        Assert.Equal(1f, uv[6].x);
        Assert.Equal(1f, uv[7].y);
    }

    /// <summary>
    /// The turn is measured from the fixed point's rotation of 0°, not from the last frame: 1.9° is
    /// under the limit of 2° and 2.1° is over it, though the last step is just 0.2°. The distance
    /// of 0.2 stays below the 1 unit that would fix a point by itself.
    /// </summary>
    [Fact]
    public void A_turn_of_more_than_maxAngle_fixes_a_point_once_past_the_minimum_distance()
    {
        Frame();
        Comet.Position = new Vector3(0.05f, 0f, 0f);
        Comet.Rotation = Quaternion.Euler(0f, 0f, 3f);
        Frame();
        Assert.Equal(2, _trail.pointCnt);   // within 0.1 of the fixed point
        Comet.Position = new Vector3(0.2f, 0f, 0f);
        Comet.Rotation = Quaternion.Euler(0f, 0f, 1.9f);
        Frame();
        Assert.Equal(2, _trail.pointCnt);   // not turned enough
        Comet.Rotation = Quaternion.Euler(0f, 0f, 2.1f);
        Frame();
        Assert.Equal(3, _trail.pointCnt);
    }

    [Fact]
    public void A_long_trail_coarsens_from_31_points_and_grows_its_buffer_at_the_101st()
    {
        // The first frame makes two points and the 30 after it add one each, 32 in all. One
        // coarsening step multiplies both limits by 1.05, from 2 to 2.1 and from 1 to 1.05.
        for (int i = 0; i < 31; i++)
        {
            Comet.Position = new Vector3(10f * i, 0f, 0f);
            Frame();
        }
        Assert.Equal(32, _trail.pointCnt);
        Assert.Equal(31, _trail.optimizeCount);
        Approx.Equal(2.1f, _trail.maxAngle);
        Approx.Equal(1.05f, _trail.maxVertexDistance);

        for (int i = 31; i < 99; i++)
        {
            Comet.Position = new Vector3(10f * i, 0f, 0f);
            Frame();
        }
        Assert.Equal(100, _trail.pointCnt);
        Assert.Equal(100, _trail.points.Length);
        // The buffer of 100 is full, so this point makes it grow to 150. The ends are checked to
        // show that the order survived: newest at 0, oldest at 100.
        Comet.Position = new Vector3(990f, 0f, 0f);
        Frame();
        Assert.Equal(101, _trail.pointCnt);
        Assert.Equal(150, _trail.points.Length);
        Assert.Equal(990f, _trail.points[0]!.position.x);
        Assert.Equal(0f, _trail.points[100]!.position.x);
    }

    [Fact]
    public void UniverseOffset_moves_every_point_before_the_next_strip()
    {
        for (int i = 0; i < 4; i++)
        {
            Comet.Position = new Vector3(2f * i, 0f, 0f);
            Frame();
        }
        var before = FixedX;
        // The points move within the broadcast, before any frame. The object is shifted by hand by
        // the same amount, so the next strip runs from 6 + 10 = 16 to 0 + 10 without a jump.
        Messenger.Broadcast("UniverseOffset", new Vector3(10f, 0f, 0f));
        Comet.Position += new Vector3(10f, 0f, 0f);
        Assert.Equal(before.Select(x => x + 10f), FixedX);
        Frame();
        Assert.Equal(16f, _trail.mesh!.Vertices[0].x);
        Assert.Equal(10f, _trail.mesh.Vertices[^1].x);
    }

    [Fact]
    public void Switching_emit_off_ends_the_strip_and_the_component_on_the_next_frame()
    {
        for (int i = 0; i < 4; i++)
        {
            Comet.Position = new Vector3(2f * i, 0f, 0f);
            Frame();
        }
        Assert.Equal(5, _trail.pointCnt);
        var strip = _trail.trailObj!;
        // The points are far from expired, yet the strip goes on the next frame. The component
        // removes itself too but leaves its object alive.
        _trail.emit = false;
        Frame();
        Assert.False(strip.IsAlive);
        Assert.False(_trail.IsAlive);
        Assert.True(Comet.SceneObject.IsAlive);
    }

    [Fact]
    public void A_trail_whose_emit_is_off_from_the_start_never_shows_and_never_ends_itself()
    {
        var o = new SceneObject("dark");
        o.SetActive(false);
        var dark = o.AddComponent<TrailMeshRenderer>();
        dark.emit = false;
        o.SetActive(true);
        Frame(5);
        // Switching emission on later has no effect: the component sets the flag back to false and
        // stays alive without points.
        dark.emit = true;
        Frame(5);
        Assert.True(dark.IsAlive);
        Assert.False(dark.emit);
        Assert.Equal(0, dark.pointCnt);
        Assert.False(dark.trailRenderer!.Enabled);
    }

    [Fact]
    public void TrailIntersect_reaches_half_the_width_plus_the_radius()
    {
        // No frame has run, so there are no points to hit.
        Assert.False(_trail.TrailIntersect(Vector3.Zero, 1f));
        _trail.widths = new[] { 2f };
        Frame();
        // The reach is 2 / 2 + 1 = 2, and a distance of exactly 2 misses. Depth is ignored, since
        // z = 5 alone would be out of reach.
        Assert.True(_trail.TrailIntersect(new Vector3(1.99f, 0f, 5f), 1f));
        Assert.False(_trail.TrailIntersect(new Vector3(2f, 0f, 0f), 1f));
        Assert.False(_trail.TrailIntersect(new Vector3(0f, -2f, 0f), 1f));
    }

    [Fact]
    public void Keyed_colours_and_widths_follow_the_age_and_a_zero_life_time_gives_no_NaN()
    {
        _trail.lifeTime = 1f;
        // Three keys lie at ages 0, 0.5 and 1 of the life time. The tail at 0.5 s takes green and
        // width 1, which puts its upper vertex at y = 0.5.
        _trail.colors = new[] { Color.red, Color.green, Color.blue };
        _trail.widths = new[] { 2f, 1f, 0f };
        Frame();
        Comet.Position = new Vector3(5f, 0f, 0f);
        Frame(2);   // the tail is 0.5 s old: the middle key
        var tail = _trail.pointCnt - 1;
        Assert.Equal(Color.green, _trail.mesh!.Colors[2 * tail]);
        Approx.Equal(0.5f, _trail.mesh.Vertices[2 * tail].y);

        // Age divided by a life time of 0 would give infinity or NaN, so positions and alpha are
        // checked to be finite.
        _trail.lifeTime = 0f;
        Frame(3);
        Assert.All(_trail.mesh.Vertices, v => Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y)));
        Assert.All(_trail.mesh.Colors, c => Assert.True(float.IsFinite(c.a)));
    }
}
