using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Tests.Content;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>
/// "Reset game" from the pause menu while the player stands by Home's beacon, whose view holds the
/// camera back: the reset takes the view away with the level, and nothing is logged as an error.
/// </summary>
public sealed class ResetByTheBeaconTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus(physics: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Reset_game_by_the_beacon_starts_afresh_without_an_error()
    {
        var beacon = SceneObject.FindByName("Beacon")!;
        var view = beacon.Transform.GetChild(0).SceneObject;
        Assert.Equal("BeaconView", view.Name);
        var body = _game.Gm.player!.rigidBody2D!;
        var at = (Vector2)beacon.Transform.Position;
        _game.Host.RunUntil(() =>
        {
            body.Position = at;
            body.Velocity = Vector2.Zero;
            return view.ActiveSelf;
        }, 60, ContentGame.Frame, "the beacon's view comes on by the beacon");
        using var log = Log.Capture();
        PauseMenuTests.ResetFromTheMenu(_game, log);
    }
}
