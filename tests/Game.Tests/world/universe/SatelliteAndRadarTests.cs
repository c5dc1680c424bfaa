/*
 * Runs the satellite's scan, its interaction point and the radar's marker in a universe of two
 * constellations, of which Ember's starts undetected. The constructor builds the satellite with
 * its line renderer and steps once before a test calls Scan. Scan tests then count frames of 0.02
 * s and compare the drawn rings, the scan timer and Ember's detected flag at those moments. The
 * radar tests build their own radar and marker and leave the satellite idle.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.UniverseFixture;

namespace Orbitkin.Game.Tests.World;

/// <summary>The satellite's scan rings and detection, its interaction point, and the radar marker.</summary>
public sealed class SatelliteAndRadarTests : IDisposable
{
    private readonly GameFixture _game;
    private readonly Satellite _satellite;
    private readonly LineMeshRenderer _rings;

    public SatelliteAndRadarTests()
    {
        _game = UniverseFixture.Start(new[]
        {
            new Const(0f, 0f, true, new Sys("Home", 0f, 0f)),
            new Const(50f, 0f, false, new Sys("Ember", 50f, 0f)),
        });
        var o = new SceneObject("Satellite");
        _rings = o.AddComponent<LineMeshRenderer>();
        _satellite = o.AddComponent<Satellite>();
        // One frame passes before a test starts a scan, so the frame counts in the tests begin at
        // their own call to Scan.
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static bool EmberDetected => UniverseManager.Instance!.constellations[1].detected;

    /// <summary>Rings drawn in the last frame: each closed ring of 20 points is 20 quads.</summary>
    private int RingsDrawn => _rings.ml.VertexCount / (4 * 20);

    /// <summary>
    /// Running totals: 1 frame, 51 (1.02 s), 371 (7.42 s), 375 (7.5 s), 376 and 456 (9.12 s).
    /// Inserting a step anywhere shifts the later checks.
    /// </summary>
    [Fact]
    public void A_detecting_scan_draws_growing_rings_and_detects_in_the_first_frame_after_7_5_s_then_ends_when_no_ring_is_left()
    {
        _satellite.Scan(true);
        _game.Step();
        Assert.Equal(1, RingsDrawn);
        _game.Step(50);
        Assert.Equal(3, RingsDrawn);
        _game.Step(320);
        Assert.Equal(4, RingsDrawn);

        // 0.02 s frames: the timer reads 7.5 s in frame 375, the first frame past it is 376.
        _game.Step(4);
        Assert.False(EmberDetected);
        _game.Step();
        Assert.True(EmberDetected);
        // Detection clears the request but not the timer, because rings already growing still have
        // to finish.
        Assert.False(_satellite.scanDetect);
        Assert.True(_satellite.scanTimer.running);

        // The last growths end at 9 s; then the scan is over and nothing is drawn.
        _game.Step(80);
        Assert.False(_satellite.scanTimer.running);
        Assert.Equal(0, RingsDrawn);
    }

    [Fact]
    public void A_second_scan_while_one_runs_is_ignored()
    {
        _satellite.Scan(false);
        var ui = UIManager.Instance!;
        // Time has to pass before the second call: a restarted timer would then show a later start
        // than the one noted.
        _game.Step(10);
        float started = _satellite.scanTimer.start;
        // This call differs from the first in asking for detection, so scanDetect staying false
        // shows that the argument was dropped too.
        _satellite.Scan(true);
        Assert.Equal(started, _satellite.scanTimer.start);
        Assert.False(_satellite.scanDetect);
        Assert.Null(ui.satellitePanel);
    }

    [Fact]
    public void A_scan_that_detects_nothing_without_its_panel_stops_new_growths_at_once_and_ends_after_7_5_s()
    {
        _satellite.Scan(false);
        _game.Step(60);
        // Only the ring already growing goes on, to its full size at 2 s; no other starts.
        Assert.Equal(1, RingsDrawn);
        // This makes 110 frames or 2.2 s, just past the end of the last ring. The timer outlives
        // the drawing and stops only after the further 270 frames, at 7.6 s.
        _game.Step(50);
        Assert.Equal(0, RingsDrawn);
        Assert.True(_satellite.scanTimer.running);
        _game.Step(270);
        Assert.False(_satellite.scanTimer.running);
        Assert.False(EmberDetected);
    }

    [Fact]
    public void The_interaction_point_offers_the_scan_and_starts_it_when_the_context_button_is_released()
    {
        var ui = UIManager.Instance!;
        var button = new SceneObject("Context").AddComponent<UITouchInteract>();
        // The interaction looks for its button in slot 4 of the touch areas; the other slots are
        // left null.
        ui.touchArea = new UITouchArea[] { null!, null!, null!, null!, button };
        var point = new SceneObject("Interaction");
        point.Transform.SetParent(_satellite.Transform, worldPositionStays: false);
        var trigger = point.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2f;
        point.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        point.AddComponent<BasicInteract>().interactAction = BasicInteract.InteractAction.Satellite;
        // The player's collider walks into the trigger.
        _game.Host.AddSystem(new PhysicsWorld());
        var body = new SceneObject("PlayerBody") { Tag = Tags.Player };
        // Without gravity the body stays at the origin, inside the trigger's radius of 2 around
        // the satellite, so the overlap lasts through the steps below.
        body.AddComponent<Body2D>().GravityScale = 0f;
        body.AddComponent<CircleCollider>().Radius = 0.5f;
        _game.Step(5);
        Assert.Equal(UITouchAction.TouchActionId.Satellite, button.TouchActionId);
        Assert.False(_satellite.scanTimer.running);

        // A negative frame number stands for a release in that frame. The step below runs frame
        // FrameCount + 1, so the release is seen exactly then; setting it after the step would
        // miss it.
        button.touchedFrame = -(Engine.Timing.Clock.FrameCount + 1);
        _game.Step();
        Assert.True(_satellite.scanTimer.running);
        Assert.True(_satellite.scanDetect);
    }

    /// <summary>
    /// The expected place is a length of at most 10, stretched by the display offset (2, 1): 1000
    /// to the right gives 10 × 2 = 20, 1000 up gives 10 × 1 = 10, and 4 up stays 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f, 0f, 10f)]
    [InlineData(1000f, 0f, 20f, 0f)]
    [InlineData(0f, 4f, 0f, 4f)]
    public void The_marker_points_at_its_target_and_sits_at_most_max_distance_from_the_centre(float targetX, float targetY, float x, float y)
    {
        var radar = new SceneObject("Radar").AddComponent<Radar>();
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(radar.Transform, worldPositionStays: false);
        var poi = marker.AddComponent<PointOfInterest>();
        var tracked = new SceneObject("Tracked");
        // Universe units: world × 0.1 + the home system's place (0, 0).
        tracked.Transform.Position = Vector3.Zero;
        poi.trackTransform = tracked.Transform;
        poi.displayOffset = new Vector2(2f, 1f);
        poi.universePosition = new Vector2(targetX, targetY);
        _game.Step();
        Approx.Equal(new Vector3(x, y, 0f), marker.Transform.LocalPosition, 1e-4f);
        // The marker's up vector follows the true direction to the target, without the stretch
        // applied to its place.
        Approx.Equal(new Vector3(targetX, targetY, 0f).Normalized, marker.Transform.Up, 1e-4f);
    }

    [Fact]
    public void The_marker_flashes_when_the_sweep_passes_it_and_fades_over_its_fade_time()
    {
        var radar = new SceneObject("Radar").AddComponent<Radar>();
        var sweep = new SceneObject("Sweep");
        sweep.Transform.SetParent(radar.Transform, worldPositionStays: false);
        radar.sweepImage = sweep.AddComponent<UiImage>();
        radar.sweepSpeed = 90f;
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(radar.Transform, worldPositionStays: false);
        var image = marker.AddComponent<UiImage>();
        var poi = marker.AddComponent<PointOfInterest>();
        poi.trackTransform = new SceneObject("Tracked").Transform;
        poi.universePosition = new Vector2(0f, 100f);
        // After 1.2 s the sweep has turned 108° and not yet reached the marker, so its image is
        // still clear.
        _game.Step(60);
        Assert.Equal(0f, image.Color.a);

        // The sweep's line (26.6° at the start) turns at 90°/s and passes the marker (straight up)
        // when it points straight down, 243.4° later: once in a turn of 4 s.
        var alphas = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            _game.Step();
            alphas.Add(image.Color.a);
        }
        // A flash is a jump in alpha of more than 0.5 within one frame; fading only lowers it. The
        // 260 frames in all are 5.2 s, too short for a second pass at about 6.7 s.
        var rises = Enumerable.Range(1, alphas.Count - 1).Where(i => alphas[i] > alphas[i - 1] + 0.5f).ToList();
        Assert.Single(rises);
        // Entry 0 was recorded in frame 61, hence the 61. The pass is due after 243.4 / 90 ≈ 2.70
        // s, around frame 136.
        Assert.InRange(rises[0] + 61, 130, 140);
        // Faded out over 1 s (50 frames).
        Assert.InRange(alphas[rises[0] + 25], 0.4f, 0.6f);
        Assert.Equal(0f, alphas[rises[0] + 51]);
    }
}
