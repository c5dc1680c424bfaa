/*
 * Plays the game with its full content and measures what the main camera shows, first with the
 * player standing on Home, then during the opening cinematic. The play tests share PlaceOnHome,
 * which puts player, physics body and camera in one pose, and then step the game so that body and
 * camera settle before anything is measured. Directions are compared as angles, and sizes as
 * fractions of the view's height. The cinematic test places nothing: it waits until the intro
 * holds the camera and steps on from there.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Content;

namespace Orbitkin.Game.Tests.Player;

/// <summary>The follow camera's view in normal play on Home: close enough to read, turned with the player.</summary>
public sealed class CameraViewTests
{
    /// <summary>
    /// Seconds per frame, so 50 steps play one second.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>Puts the player on Home at <paramref name="angle"/> degrees from the top, upright on the ground, and the camera over it.</summary>
    private static PlayerControl PlaceOnHome(ContentGame game, float angle)
    {
        var player = game.Gm.player!;
        var home = (Vector2)SceneObject.FindByName(HomeSystemScene.HomeName)!.Transform.Position;
        var place = SystemLevel.Around(home, HomeSystemScene.PlanetRadius + 0.9f, angle);
        player.Transform.Position = new Vector3(place.x, place.y, 0f);
        player.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        // The body keeps a pose of its own beside the transform's, so both get the same place and
        // angle, and zero velocity lets the player start at rest.
        var body = player.Get<Body2D>()!;
        body.Position = place;
        body.Rotation = angle;
        body.Velocity = Vector2.Zero;
        game.Gm.MainCameraControl!.Teleport(place);
        return player;
    }

    /// <summary>
    /// Drops z and returns degrees. The clamp matters because rounding can lift the dot product of
    /// two unit vectors just above 1, where Acos gives NaN and every "less than" check would fail.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(((Vector2)a).Normalized, ((Vector2)b).Normalized), -1f, 1f)) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(0f)]
    [InlineData(85f)]
    [InlineData(180f)]
    [InlineData(-75f)]
    public void On_every_side_of_Home_the_view_turns_with_the_player_so_the_ground_is_below_and_right_is_right(float angle)
    {
        using var game = new ContentGame();
        var camera = game.Gm.MainCameraControl!;
        var player = PlaceOnHome(game, angle);
        var home = SceneObject.FindByName(HomeSystemScene.HomeName)!.Transform.Position;

        game.Step(50, Step);

        var outward = player.Transform.Position - home;
        Assert.True(AngleBetween(player.Transform.Up, outward) < 10f, $"the player at {angle}° stands along {player.Transform.Up}, outward is {outward}");
        Assert.True(AngleBetween(camera.Transform.Up, player.Transform.Up) < 5f, $"at {angle}° the camera's up {camera.Transform.Up}, the player's {player.Transform.Up}");

        // Right held: the player goes to the screen's right.
        var before = player.Transform.Position;
        game.Input.Press(Key.D);
        game.Step(20, Step);
        game.Input.Release(Key.D);
        // The projection is signed: a player walking to the screen's left would give a negative
        // number, however far it went.
        float along = Vector2.Dot((Vector2)(player.Transform.Position - before), (Vector2)camera.Transform.Right);
        Assert.True(along > 0.5f, $"at {angle}° right moved the player {along} along the screen's right");
    }

    [Fact]
    public void In_normal_play_the_astronaut_stands_at_least_48_px_tall_at_720_lines_with_8_units_of_view_above_its_head()
    {
        using var game = new ContentGame();
        var camera = game.Gm.MainCameraControl!;
        var player = PlaceOnHome(game, -20f);
        game.Step(100, Step);

        var view = camera.controlledCamera!;
        var up = player.Transform.Up;
        // The head is the foot offset mirrored about the player's position, so the measured height
        // is twice that offset.
        var head = player.Transform.Position + up * -PlayerBodies.AstronautFoot;
        var feet = player.Transform.Position + up * PlayerBodies.AstronautFoot;
        // A viewport height of 1 stands for all 720 lines, so 48 px needs a difference of at least
        // 48 / 720, about 0.067.
        float tall = (view.WorldToViewport(head) - view.WorldToViewport(feet)).Magnitude * 720f;
        Assert.True(tall >= 48f, $"the astronaut is {tall} px tall");
        float above = view.WorldToViewport(head + up * 8f).y;
        Assert.True(above <= 1f, $"8 units over the head sit at {above} of the view's height");
        Assert.Equal(PreloadScene.CameraDistance, -camera.Transform.Position.z, 1);
    }
}

/// <summary>The opening cinematic keeps its own view under the turning default: upright, closing in on the strike.</summary>
public sealed class CinematicViewTests
{
    [Fact]
    public void The_cinematic_closes_in_on_the_strike_upright()
    {
        using var game = new ContentGame(animation: true, cinematic: true);
        var cinematic = Engine.SceneManagement.Scenes.FindFirst<Worlds.CinematicIntro>()!;
        var camera = game.Gm.MainCameraControl!;
        game.Host.RunUntil(() => cinematic.holdsCameraModifier, 100, ContentGame.Frame, "the cinematic starts");
        game.Step(200);
        var focus = cinematic.shakeFocus!.Position;
        Assert.InRange(-camera.Transform.Position.z, 55f, 70f);
        // Only x and y count here, as z is the viewing distance checked above.
        Assert.True(new Vector2(camera.Transform.Position.x - focus.x, camera.Transform.Position.y - focus.y).Magnitude < 1f, $"camera at {camera.Transform.Position}, focus at {focus}");
        // A dot product of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.Up) > 0.999f);
    }
}
