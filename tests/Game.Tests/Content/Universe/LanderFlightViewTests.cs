using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Universe;

/// <summary>The view of a lander flown from one system toward the target picked on the map, at 1280×720.</summary>
public sealed class LanderFlightViewTests
{
    [Theory]
    [InlineData("HomeSystem", "Reef")]
    [InlineData("HomeSystem", "Caverns")]
    [InlineData("Reef", "Forge")]
    public void Flying_toward_the_picked_system_the_lander_stays_32_px_tall_and_in_view_all_the_way(string from, string to)
    {
        using var game = new ContentGame(from);
        Screen.Width = 1280;
        Screen.Height = 720;
        var universe = UniverseManager.Instance!;
        var lander = game.Gm.lander!;
        lander.SetExternalControled(game.Gm.player!.SceneObject);
        game.Step(60);
        var target = universe.GetWorldSystem(to)!;
        game.Gm.SetWorldSystemPoi(target);
        var view = game.Gm.MainCameraControl!.controlledCamera!;
        var body = lander.rigidBody2D!;
        Vector2 Centre() => (target.Transform.Parent!.SceneObject.Get<Constellation>()!.position + target.position - universe.GetCurrentWorldSystemScaledPosition()) / universe.scaleFactor;

        float smallest = float.PositiveInfinity, widest = 0f;
        int frames = 0;
        // Flown straight at the target's centre at the lander's cruising speed, until its planets are near.
        while (((Vector2)lander.Transform.Position - Centre()).Magnitude > 25f)
        {
            Assert.True(++frames < 60 * 60, $"the flight to {to} took over a minute");
            body.Velocity = (Centre() - (Vector2)lander.Transform.Position).Normalized * 20f;
            game.Step();
            var p = lander.Transform.Position;
            float tall = (view.WorldToViewport(p + Vector3.Up * 0.9f) - view.WorldToViewport(p - Vector3.Up * 0.9f)).Magnitude * Screen.Height;
            var v = view.WorldToViewport(p);
            smallest = MathF.Min(smallest, tall);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(v.x - 0.5f), MathF.Abs(v.y - 0.5f)));
        }
        Assert.Equal(to, universe.GetCurrentWorldSystem()!.scene);
        Assert.True(smallest >= 32f, $"on the way to {to} the lander shrank to {smallest:F1} px");
        // Off the middle by at most 40 % of the view: well inside it, never at its edge.
        Assert.True(widest <= 0.4f, $"on the way to {to} the lander flew {widest:P0} of the view off its middle");
    }
}
