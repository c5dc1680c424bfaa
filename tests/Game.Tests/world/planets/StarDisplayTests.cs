using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.UniverseFixture;

namespace Orbitkin.Game.Tests.World;

/// <summary>The stars of a world system on the universe map, and the constellations' backdrop placement and fade.</summary>
public sealed class StarDisplayTests : IDisposable
{
    private readonly GameFixture _game;

    public StarDisplayTests()
    {
        _game = UniverseFixture.Start(new[]
        {
            new Const(0f, 0f, true, new Sys("Home", 0f, 0f, Stars: 2), new Sys("Empty", 0f, 0f, Stars: 0)),
        }, managers =>
        {
            var background = new SceneObject("Background Camera");
            background.Transform.Position = new Vector3(0f, 0f, -100f);
            managers.FindInChildren<GameManager>()!.backgroundCamera = background.AddComponent<Camera>();
        });
        // The player and the main camera at the home system's centre: its figure lies in the middle of the view.
        _game.Player.Transform.Position = Vector3.Zero;
        _game.Gm.MainCameraControl!.Teleport(Vector2.Zero);
    }

    public void Dispose() => _game.Dispose();

    private static Constellation Constellation => UniverseManager.Instance!.constellations[0];
    private static WorldSystem Home => Constellation.worldSystems[0];
    private static WorldSystem Empty => Constellation.worldSystems[1];

    /// <summary>Where star k bounces to: its authored (x, y); the depth stays that of the folded star.</summary>
    private static Vector3 Authored(int k) => new(k - 1f, 2f, 0f);

    [Fact]
    public void Stars_wait_folded_in_and_switched_off_until_the_map_shows_them()
    {
        foreach (var star in Home.starsRenderer)
        {
            Assert.False(star.SceneObject.ActiveSelf);
            Approx.Equal(Vector3.Zero, star.Transform.LocalPosition);
        }
        Assert.Equal(WorldSystem.StarState.Inactive, Home.DisplayState);
    }

    [Fact]
    public void Near_the_centre_the_stars_bounce_out_one_after_the_other_in_two_seconds_and_fold_back_in_a_third_of_one()
    {
        UniverseManager.Instance!.OnUniverseMap(true);
        // The figure is placed after the frame's updates; the next frame finds it near the centre.
        _game.Step(2);
        Assert.Equal(WorldSystem.StarState.Visible, Home.DisplayState);
        // Two stars collected: the first two slots are filled.
        Assert.Equal(new[] { true, true, false }, Home.starsRenderer.Select(s => s.Transform.GetChild(0).SceneObject.ActiveSelf));
        Assert.All(Home.starsRenderer, s => Assert.True(s.SceneObject.ActiveSelf));

        // At 1.4 s the first star has landed (0.6 s wait, 0.8 s bounce); the last one started at 1.0 s.
        _game.Step(70);
        Approx.Equal(Authored(0), Home.starsRenderer[0].Transform.LocalPosition, 0.02f);
        Assert.True(Vector3.Distance(Authored(2), Home.starsRenderer[2].Transform.LocalPosition) > 0.05f);
        _game.Step(28);
        Assert.True(Home.IsStarAnimationRunning);
        _game.Step(4);
        Assert.False(Home.IsStarAnimationRunning);
        for (int k = 0; k < 3; k++) Approx.Equal(Authored(k), Home.starsRenderer[k].Transform.LocalPosition, 1e-3f);

        UniverseManager.Instance.OnUniverseMap(false);
        _game.Step(10);
        Assert.All(Home.starsRenderer, s => Assert.True(s.SceneObject.ActiveSelf));
        Approx.Equal(Authored(2) * (1f / 3f), Home.starsRenderer[2].Transform.LocalPosition, 0.02f);
        _game.Step(6);
        Assert.All(Home.starsRenderer, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.False(Home.IsStarAnimationRunning);
    }

    [Fact]
    public void A_system_without_stars_never_reveals_them()
    {
        UniverseManager.Instance!.OnUniverseMap(true);
        _game.Step(120);
        Assert.Equal(WorldSystem.StarState.Active, Empty.DisplayState);
        Assert.All(Empty.starsRenderer, s => Assert.False(s.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-2500f, 0.25f)]
    [InlineData(-10000f, 1f)]
    [InlineData(-30000f, 1f)]
    public void The_backdrop_fades_in_as_the_main_camera_pulls_back(float z, float alpha)
    {
        _game.Gm.mainCamera!.Transform.Position = new Vector3(0f, 0f, z);
        Home.DisplayStars(WorldSystem.StarState.Visible);
        Constellation.PlaceBackdrop();
        Approx.Equal(alpha, Home.starsRenderer[0].Color.a, 1e-4f);
        // Straight ahead of the main camera: the centre of the background view, 200 units out.
        if (z != 0f) Approx.Equal(new Vector3(0f, 0f, 100f), Constellation.Transform.Position, 1e-2f);
    }
}
