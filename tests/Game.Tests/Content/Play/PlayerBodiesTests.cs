/*
 * Checks how the player's body, figure and colliders are put together in a started game, without
 * simulating physics. xUnit builds a new instance for each test, so the constructor starts a fresh
 * game and runs its first frames, and Dispose ends it before the next test in the class. The tests
 * reach the player, the models and the lander through the static GameManager, and so depend on the
 * game that the constructor started. Swaps and state changes made in one test therefore do not
 * carry over into another.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Art;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>The player of the bootstrap scene wearing its bodies, started as the game starts.</summary>
public sealed class PlayerBodiesTests : IDisposable
{
    // The animators run, the physics world does not; five frames from the start.
    private readonly ContentGame _game = new(animation: true, physics: false, loaded: false);
    /// <summary>
    /// Taken from _game, which is the object Dispose ends; the tests use it only to run further
    /// frames.
    /// </summary>
    private readonly EngineHost _host;

    public PlayerBodiesTests()
    {
        _host = _game.Host;
        _host.RunFrames(5, 0.02);
    }

    public void Dispose() => _game.Dispose();

    private static GameManager Gm => GameManager.Instance!;

    [Fact]
    public void The_player_wears_the_astronaut_with_its_copied_colliders_and_an_animated_figure()
    {
        var player = Gm.player!;
        var astronaut = Gm.playerModels[0];
        Assert.Equal(PlayerModel.Archetype.Astronaut, astronaut.archetype);
        Assert.Equal(PlayerModel.Archetype.Kitten, Gm.playerModels[1].archetype);
        // The model objects stay inactive even while worn: what acts in the scene is the set of
        // colliders on the player's own object and the figure parented under it.
        Assert.All(Gm.playerModels, m => Assert.False(m.SceneObject.ActiveSelf));
        Assert.Same(astronaut, player.playerModel);

        Assert.IsType<CircleCollider>(player.bodyColliders[0]);
        Assert.All(player.bodyColliders, c => Assert.Same(player.SceneObject, c!.SceneObject));
        Assert.True(player.triggerCollider!.IsTrigger);
        Assert.NotNull(player.groundCheck);
        Assert.NotNull(player.wallCheck);
        Assert.NotNull(player.trail);
        Assert.NotNull(player.jetpackTrail);
        Assert.Same(UIManager.Instance!.touchArea, player.touchArea);
        Assert.Same(UIManager.Instance.jetpackGauge, player.flyGauge);

        var anim = player.anim!;
        Assert.Same(player.Transform, anim.Transform.Parent);
        Assert.True(anim.CurrentState(0).IsName("Idle"));
        Assert.Equal(3, astronaut.materials.Length);
        Assert.NotEmpty(astronaut.renderers);
        Assert.All(astronaut.renderers, r => Assert.IsType<BodyModelRenderer>(r));
    }

    [Fact]
    public void Every_player_state_has_an_animator_state_and_running_steps_sound()
    {
        var player = Gm.player!;
        var anim = player.anim!;
        // With its own step off, the player does not replace the state that the loop sets, so the
        // animator alone has to follow it.
        player.canUpdate = false;
        foreach (var (state, name) in new[] { (PlayerControl.State.Run, "Run"), (PlayerControl.State.Jump, "Jump"), (PlayerControl.State.Swim, "Swim"), (PlayerControl.State.ExternalControl, "ExternalControl"), (PlayerControl.State.Attack, "Attack") })
        {
            player.state = state;
            // Twenty frames of 0.02 s give the animator 0.4 s to reach the state before its name
            // is read.
            _host.RunFrames(20, 0.02);
            Assert.True(anim.CurrentState(0).IsName(name), $"{state}: {anim.CurrentState(0)}");
        }
        var clips = anim.Controller!.BaseLayer.States.Select(s => s.Clip!).ToList();
        // The count is exact: a Run clip with one or three Footstep events fails as surely as one
        // with none.
        Assert.Contains(clips, c => c.Name == "Run" && c.Events.Count(e => e.StringArgument == "Footstep") == 2);
    }

    [Fact]
    public void Swapping_to_the_kitten_keeps_the_feet_and_moves_the_figures()
    {
        var player = Gm.player!;
        // Read before the swap, because the two bodies may differ in size and the ground check has
        // to stay at the same spot, to three decimals.
        var foot = player.groundCheck!.Position;
        player.SwapModel(Gm.playerModels[0], Gm.playerModels[1]);
        Assert.Equal(foot.x, player.groundCheck.Position.x, 3);
        Assert.Equal(foot.y, player.groundCheck.Position.y, 3);
        // A figure hangs under the player only while worn; the one taken off goes back under its
        // own model.
        Assert.Same(Gm.playerModels[0].Transform, Gm.playerModels[0].anim!.Transform.Parent);
        Assert.Same(player.Transform, Gm.playerModels[1].anim!.Transform.Parent);
        Assert.False(player.PlayerModel!.gunRigged);
        Assert.True(player.wallClimb);
    }

    [Fact]
    public void Aboard_the_lander_the_body_is_hidden_and_leaving_as_the_kitten_comes_out_as_the_astronaut()
    {
        var player = Gm.player!;
        var lander = Gm.lander!;
        player.SwapModel(Gm.playerModels[0], Gm.playerModels[1]);
        Gm.playerModelId = 1;
        var kittenParts = Gm.playerModels[1].renderers;
        // One part is switched off before boarding so that the end of the test can tell restoring
        // each part's earlier setting from simply enabling them all: this part must stay off while
        // the others come back on.
        kittenParts[0].Enabled = false;

        lander.SetExternalControled(player.SceneObject);
        _host.RunFrames(3, 0.02);
        Assert.Same(lander.Transform, player.Transform.Parent);
        Assert.Equal(PlayerControl.State.ExternalControl, player.state);
        Assert.All(kittenParts, r => Assert.False(r.Enabled));
        Assert.All(player.SceneObject.GetAll<Collider>(), c => Assert.False(c.Enabled));

        lander.ResetExternalControled();
        _host.RunFrames(3, 0.02);
        Assert.NotSame(lander.Transform, player.Transform.Parent);
        Assert.Same(Gm.playerModels[0], player.playerModel);
        // The kitten's first collider is a circle too, so the type alone would not show the change
        // of body; the radius is checked as well.
        Assert.Equal(0.35f, Assert.IsType<CircleCollider>(player.bodyColliders[0]).Radius);
        Assert.All(player.SceneObject.GetAll<Collider>(), c => Assert.True(c.Enabled));
        Assert.False(kittenParts[0].Enabled);
        Assert.All(kittenParts.Skip(1), r => Assert.True(r.Enabled));
        Assert.All(Gm.playerModels[0].renderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void Every_texel_of_the_body_cards_is_a_palette_colour()
    {
        // Converted to byte colours so that texels compare exactly, with no tolerance.
        var palette = Palette.All.Select(c => (Color32)c).ToList();
        foreach (var model in Gm.playerModels)
        {
            var texture = (Texture2D)model.materials[0]!.MainTexture!;
            // Fully transparent texels are skipped, since their colour is not seen. Partly
            // transparent ones must still match a palette entry in red, green and blue; their
            // alpha is not compared.
            foreach (var texel in texture.GetPixels32())
                if (texel.a > 0)
                    Assert.True(palette.Any(p => p.r == texel.r && p.g == texel.g && p.b == texel.b), $"{texture.Name}: ({texel.r}, {texel.g}, {texel.b})");
        }
    }
}
