/*
 * Operates the open universe map through simulated input: stick, keys, gamepad button and mouse. A
 * test calls Start with one of the two maps, mostly followed by OpenMap, then sets input, steps
 * frames of 0.02 s and reads the target system, the radar marker or the camera. Input set between
 * two steps is seen by the next frame, so the order of setting and stepping matters. StickMap is
 * laid out around the 45° limit for picking, TapMap around the content's spacing for mouse work.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.UniverseFixture;

namespace Orbitkin.Game.Tests.World;

/// <summary>The universe map's controls: the stick, taps and drags, and closing it.</summary>
public sealed class UniverseMapControlTests : IDisposable
{
    /// <summary>
    /// Start fills this, so it stays null until a test calls it; Dispose allows for that.
    /// </summary>
    private GameFixture? _game;

    public void Dispose() => _game?.Dispose();

    private static float Deg(float degrees) => degrees * Mathf.Deg2Rad;

    // Seen from Home, where the radar marker starts: Wide 10 units away at 44° from +x, Straight 13
    // units along +x, Steep 5 units at 46° and Up 3 units straight up.
    private static readonly Const[] StickMap =
    {
        new(0f, 0f, true,
            new Sys("Home", 0f, 0f),
            new Sys("Wide", 10f * MathF.Cos(Deg(44f)), 10f * MathF.Sin(Deg(44f))),
            new Sys("Straight", 13f, 0f),
            new Sys("Steep", 5f * MathF.Cos(Deg(46f)), 5f * MathF.Sin(Deg(46f))),
            new Sys("Up", 0f, 3f)),
        new(-40f, 0f, false, new Sys("Hidden", 0f, 0f)),
    };

    // The content's spacing: systems 20 map units apart, each map unit 10 world units.
    private static readonly Const[] TapMap =
    {
        new(0f, 0f, true, new Sys("Home", 0f, 0f), new Sys("Reef", 20f, 0f)),
    };

    /// <summary>The game with a gamepad, the radar's marker under the first constellation and, when asked, the background camera.</summary>
    private GameFixture Start(Const[] map, bool background, bool gamepad = true)
    {
        // The callback runs after the fixture has put in its own map, so constellation 0 here is
        // the first one of the given map.
        _game = UniverseFixture.Start(map, managers =>
        {
            var universe = managers.FindInChildren<UniverseManager>()!;
            var first = universe.constellations[0];
            first.scaleFactor = 10f;
            var marker = new SceneObject("TargetMarker");
            marker.Transform.SetParent(first.Transform, worldPositionStays: false);
            var poi = new SceneObject("RadarMarker").AddComponent<PointOfInterest>();
            poi.Transform.SetParent(managers.Transform);
            // The radar marker moves this object to the chosen system. As a child of the first
            // constellation, its local position is in map units.
            poi.universeTransform = marker.Transform;
            managers.FindInChildren<UIManager>()!.radarPOI = poi;
            // This leaves the callback only; the screen size, gamepad and player below are still
            // set up.
            if (!background) return;
            var camera = new SceneObject("Background Camera");
            camera.Transform.Position = new Vector3(0f, 0f, -100f);
            managers.FindInChildren<GameManager>()!.backgroundCamera = camera.AddComponent<Camera>();
        });
        // A fixed screen size keeps the pixel positions of clicks and drags the same on different
        // machines.
        Screen.Width = 1280;
        Screen.Height = 720;
        if (gamepad) _game.Input.ConnectGamepad(0, "Test Pad");
        InputManager.Instance!.hasGamepad = gamepad;
        // The player stands at the origin of the spawn level, Home, which is why Home is the
        // target when the map opens.
        _game.Player.Transform.Position = Vector3.Zero;
        return _game;
    }

    /// <summary>
    /// Needs Start first. The check stops a test here if the map did not open, before its input
    /// could be judged wrongly.
    /// </summary>
    private void OpenMap()
    {
        _game!.Gm.OpenUniverseMap();
        _game.Step(2);
        Assert.Equal(GameManager.State.UniverseMap, _game.Gm.state);
    }

    /// <summary>The raw stick value that reads as <paramref name="v"/> past the input map's own dead zone.</summary>
    private static float Raw(float v) => v == 0f ? 0f : MathF.Sign(v) * (InputMap.DefaultStickDeadZone + (1f - InputMap.DefaultStickDeadZone) * MathF.Abs(v));

    private void Stick(float x, float y) => _game!.Input.SetGamepadAxis(0, GamepadAxis.LeftX, Raw(x)).SetGamepadAxis(0, GamepadAxis.LeftY, Raw(y));

    private static string Target => UniverseManager.Instance!.GetTargetWorldSystem()!.scene;

    /// <summary>
    /// The threshold applies to single axes, not to the length: (0.4, 0.4) is 0.57 long and still
    /// reads as zero. Once one axis passes, both count and the result has length 1: (0.3, 0.6) /
    /// 0.67 gives (0.45, 0.89).
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, 0f, 0f)]
    [InlineData(0.6f, 0f, 1f, 0f)]
    [InlineData(0f, -0.6f, 0f, -1f)]
    [InlineData(0.3f, 0.6f, 0.4472136f, 0.8944272f)]
    [InlineData(-0.55f, 0.55f, -0.7071068f, 0.7071068f)]
    public void The_stick_reads_as_a_direction_once_an_axis_passes_one_half(float x, float y, float ex, float ey)
    {
        Start(StickMap, background: false);
        Stick(x, y);
        _game!.Step();
        Approx.Equal(new Vector2(ex, ey), _game.Gm.GetJoystickAxis(), 1e-4f);
    }

    [Fact]
    public void The_stick_picks_by_distance_weighted_with_the_angle_and_the_radar_marker_follows()
    {
        Start(StickMap, background: false);
        OpenMap();
        // Wide scores 10 × (44/45 × 0.4 + 0.6) ≈ 9.91, Straight 13 × 0.6 = 7.8; Steep is outside 45°.
        Stick(1f, 0f);
        _game!.Step();
        Assert.Equal("Straight", Target);
        var poi = UIManager.Instance!.radarPOI!;
        Approx.Equal(new Vector2(13f, 0f), poi.universePosition);
        Approx.Equal(new Vector3(13f, 0f, 0f), poi.universeTransform!.LocalPosition);
        // The pass that picked already counted its own frame off.
        Assert.Equal(0.18f, _game.Gm.joystickTimer, 3);

        // Held, the stick picks again after 0.2 s: from Straight, up-left leads to Wide.
        Stick(-0.7f, 0.7f);
        // Five frames take the timer from 0.18 to 0.08 s, so the new direction has no effect yet;
        // the seven below carry it past zero.
        _game.Step(5);
        Assert.Equal("Straight", Target);
        _game.Step(7);
        Assert.Equal("Wide", Target);
    }

    [Fact]
    public void Nothing_at_45_degrees_or_more_is_picked()
    {
        Start(StickMap, background: false);
        OpenMap();
        // 46° below +x: Straight is 46° away, everything else farther round.
        Stick(MathF.Cos(Deg(-46f)), MathF.Sin(Deg(-46f)));
        _game!.Step(3);
        Assert.Equal("Home", Target);
    }

    [Fact]
    public void Without_a_gamepad_the_stick_does_nothing()
    {
        Start(StickMap, background: false, gamepad: false);
        OpenMap();
        // Right is where Straight lies, which a stick pushed that way would pick; Home staying the
        // target shows that the key doesn't stand in for it.
        _game!.Input.SetKey(Key.RightArrow, true);
        _game.Step(3);
        Assert.Equal("Home", Target);
    }

    [Fact]
    public void The_map_button_on_the_gamepad_closes_the_map_once_and_another_pause_outlives_it()
    {
        Start(StickMap, background: false);
        // This pause is taken before the map's own, so the count is 2 with the map open and must
        // fall to 1, not 0, when it closes.
        _game!.Gm.PauseGame(true);
        OpenMap();
        Assert.Equal(2, _game.Gm.pauseRefCount);
        _game.Input.SetGamepadButton(0, GamepadButton.Back, true);
        _game.Step();
        _game.Input.SetGamepadButton(0, GamepadButton.Back, false);
        // The extra frames would reveal a press handled twice, which would open the map again or
        // take off a second pause.
        _game.Step(3);
        Assert.False(_game.Gm.isUniverseMapOpen);
        Assert.Equal(GameManager.State.InGame, _game.Gm.state);
        Assert.Equal(1, _game.Gm.pauseRefCount);
        Assert.Equal(0f, Clock.TimeScale);
    }

    [Fact]
    public void A_tap_on_a_system_makes_it_the_target_and_a_tap_on_empty_space_changes_nothing()
    {
        Start(TapMap, background: true, gamepad: false);
        OpenMap();
        _game!.Gm.mainCamera!.Transform.Position = new Vector3(0f, 0f, -10000f);
        _game.Step();
        var reef = UniverseManager.Instance!.constellations[0].worldSystems[1];

        // A tap is a press and a release at one spot: the pointer stays still in between, as
        // moving it would be a drag. The 20 frames afterwards give the pick time to take effect.
        void Click(Vector2 at)
        {
            _game.Input.MoveMouse(at);
            _game.Input.SetMouseButton(0, true);
            _game.Step();
            _game.Input.SetMouseButton(0, false);
            _game.Step(20);
        }

        Click(new Vector2(20f, 20f));
        Assert.Equal("Home", Target);
        // Worked out after the first click and right before the second, so that it matches the
        // view as it is at that moment.
        var screen = _game.Gm.backgroundCamera!.WorldToScreen(reef.Transform.Position);
        Click(new Vector2(screen.x, screen.y));
        Assert.Equal("Reef", Target);
        Approx.Equal(new Vector2(20f, 0f), UIManager.Instance!.radarPOI!.universePosition);
    }

    [Fact]
    public void Dragging_pans_the_view_against_the_drag()
    {
        Start(TapMap, background: true, gamepad: false);
        OpenMap();
        var camera = _game!.Gm.mainCamera!.Transform;
        var before = camera.Position;
        _game.Input.MoveMouse(new Vector2(600f, 300f)).SetMouseButton(0, true);
        // The press gets a frame of its own, which fixes the point the drag is measured from.
        _game.Step();
        for (int i = 1; i <= 5; i++)
        {
            _game.Input.MoveMouse(new Vector2(600f + 10f * i, 300f));
            _game.Step();
        }
        // The pointer went 50 pixels to the right, so the view must move left, and the map appears
        // to follow the pointer.
        Assert.True(camera.Position.x < before.x - 1f, $"the view moved to {camera.Position}");
        Approx.Equal(before.y, camera.Position.y, 1e-3f);
    }

    /// <summary>
    /// Covers both sources of panning speed: a mouse drag, run without a gamepad, and the glide
    /// towards the target, run with one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_that_took_no_time_keeps_the_panning_speed(bool drag)
    {
        Start(TapMap, background: true, gamepad: !drag);
        OpenMap();
        if (drag)
        {
            _game!.Input.MoveMouse(new Vector2(600f, 300f)).SetMouseButton(0, true);
            _game.Step();
            _game.Input.MoveMouse(new Vector2(620f, 300f));
        }
        // With the gamepad the view glides towards the target (Home) meanwhile.
        _game!.Step(3);
        var speed = _game.Gm.camDeltaSpeed;
        // With a speed near zero the comparisons below would hold trivially, so a real one is
        // required first.
        Assert.True(speed.Magnitude > 1e-3f);
        var camera = _game.Gm.mainCamera!.Transform.Position;

        // The pointer jumps 60 pixels in the frame without time. Divided by a millionth of a
        // second that would be a speed of 60 million pixels per second, so the earlier speed has
        // to be kept.
        if (drag) _game.Input.MoveMouse(new Vector2(680f, 300f));
        _game.Host.RunFrame(0.0);
        Assert.True(Clock.UnscaledDelta <= GameManager.MinMapFrameTime);
        // The tolerance is relative, a ten-thousandth of the speed, since dragging and gliding
        // give speeds of different size.
        Approx.Equal(speed, _game.Gm.camDeltaSpeed, speed.Magnitude * 1e-4f);
        // No leap: the camera moved by the kept speed over the floored frame time, a millionth of a second.
        Assert.True(Vector3.Distance(camera, _game.Gm.mainCamera.Transform.Position) <= speed.Magnitude * 2e-6f);
    }
}
