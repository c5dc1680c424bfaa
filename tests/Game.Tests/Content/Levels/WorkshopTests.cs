/*
 * Plays through the inside-workshop level's contraptions and checks that each one works with the
 * real player, physics and input. The tests place the player beside a device, hold or press keys,
 * and run the host until a condition holds or a frame limit is reached. Some start the level
 * through the base fixture, others through a ContentGame of their own. At 0.02 seconds a frame, 50
 * frames make one second. Besides the devices, the sprites' painting, the placeable templates' ids
 * and the pipe between the home planet and the dome are checked.
 */
using Orbitkin.Content;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Player;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Content.Levels;

public sealed class WorkshopTests : LevelStartFixture
{
    public WorkshopTests() : base(InsideWorkshopScene.SceneName)
    {
    }

    [Fact]
    public void The_lift_starts_under_the_player_and_opens_its_door_at_the_top()
    {
        var host = Start();
        var cage = SceneObject.FindByName("Cage")!;
        var door = SceneObject.FindByName("LiftDoor")!;
        var mover = cage.Get<FollowPath>()!;
        // The lift must be at rest until the player steps in; otherwise the later check that it is
        // enabled would prove nothing.
        Assert.False(mover.Enabled);
        GameManager.Instance!.player!.Transform.Position = cage.Transform.Position + new Engine.Mathematics.Vector3(0f, 0.8f, 0f);
        host.RunFrames(2, 0.02);
        Assert.True(mover.Enabled);
        // Four seconds, enough for the ride to the top, where the door's object is switched off.
        host.RunFrames(200, 0.02);
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void The_maze_ball_waits_for_its_lever_then_rolls_past_both_stars_and_coming_back_the_flowers_appear()
    {
        var host = Start();
        var maze = Scenes.FindAll<MarbleMaze>().Single();
        var ball = maze.ball!.SceneObject.Get<Body2D>()!;
        host.RunFrames(50, 0.02);
        // Taken after one second, so the ball's first settling doesn't count as movement; the next
        // ten seconds must keep it within 0.05 of here.
        var held = ball.Position;
        host.RunFrames(500, 0.02);
        Assert.True(Vector2.Distance(held, ball.Position) < 0.05f, $"the ball moved from {held} to {ball.Position}");
        Assert.InRange(ball.Velocity.Magnitude, 0f, 0.05f);
        Assert.All(maze.stars, s => Assert.False(s.collected));

        WorkMazeLever(Game!);
        // The flowers are the last step of the course, so once they are active the stars must
        // already be collected and the maze be back at face 0.
        host.RunUntil(() => maze.items.All(i => i.SceneObject.ActiveSelf), 1500, 0.02, "the maze's flowers appear");
        Assert.All(maze.stars, s => Assert.True(s.collected));
        Assert.Equal(0, maze.mazeFace);
    }

    /// <summary>The player at the maze's lever, "Use" pressed once its action shows.</summary>
    internal static void WorkMazeLever(ContentGame game)
    {
        var lever = SceneObject.FindByName("MazeLever")!.Get<TriggerSwitch>()!;
        // The player is put back at the lever on each check, so they can't drift off before the
        // action appears. Both conditions matter: the lever must have its request, and the context
        // button must show Interact, or the key press would have nothing to act on.
        game.Host.RunUntil(() =>
        {
            game.Put(new Vector2(InsideWorkshopScene.MazeLeverAt, InsideWorkshopScene.UpperFloor + 0.8f));
            return lever.requestInteract != null && Interaction.ContextButton()!.TouchActionId == Orbitkin.Game.Ui.UITouchAction.TouchActionId.Interact;
        }, 60, 0.02, "the maze's lever offers its action");
        game.Input.Press(Key.E);
        game.Step(1, 0.02);
        game.Input.Release(Key.E);
        game.Step(1, 0.02);
        Assert.True(lever.switchValue);
    }

    private static void Put(ContentGame game, Vector2 at) => game.Put(at);

    [Theory]
    [InlineData("PlayerTutorial")]
    [InlineData("GateLeverPost")]
    [InlineData("Gate")]
    [InlineData("Archway")]
    [InlineData("SenderPipe")]
    public void The_workshops_props_are_painted_with_an_Ink_outline_and_a_darker_shade(string prop)
    {
        // The scene is loaded anew for each prop, and every sprite under that prop is examined,
        // not just the first.
        using var game = new ContentGame(InsideWorkshopScene.SceneName);
        var sprites = SceneObject.FindByName(prop)!.FindAllInChildren<Engine.Rendering.SpriteRenderer>().ToList();
        Assert.NotEmpty(sprites);
        foreach (var sprite in sprites)
        {
            var texture = (Engine.Rendering.Texture2D)sprite.Sprite!.Texture!;
            var pixels = texture.GetPixels32();
            int w = texture.Width, h = texture.Height;
            Color32 ink = Orbitkin.Content.Art.Palette.Ink;
            // Across the middle row, the first and last drawn texels are the outline.
            int row = h / 2 * w;
            // Only fully opaque texels count, so soft, half-transparent edges are passed over. The
            // row offset is an index into the flat pixel array: a 64 by 32 texture has its middle
            // row at 16 * 64 = 1024. A row with no opaque texel makes First throw, which fails the
            // test.
            int first = Enumerable.Range(0, w).First(x => pixels[row + x].a == 255);
            int last = Enumerable.Range(0, w).Last(x => pixels[row + x].a == 255);
            Assert.Equal((ink.r, ink.g, ink.b), (pixels[row + first].r, pixels[row + first].g, pixels[row + first].b));
            Assert.Equal((ink.r, ink.g, ink.b), (pixels[row + last].r, pixels[row + last].g, pixels[row + last].b));
            // Each part's fill and its shade toward the lower right: at least two colours besides Ink.
            var colours = pixels.Where(p => p.a == 255 && (p.r, p.g, p.b) != (ink.r, ink.g, ink.b)).Select(p => (p.r, p.g, p.b)).Distinct().Count();
            Assert.True(colours >= 2, $"{prop}'s {sprite.Name} shows {colours} colours besides Ink");
        }
    }

    [Fact]
    public void Walking_onto_the_spring_pad_launches_the_player_through_the_gap_onto_the_upper_floor()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var player = game.Gm.player!;
        // Three units left of the pad, so that holding D walks the player onto it.
        Put(game, new Vector2(InsideWorkshopScene.SpringPadAt - 3f, 1f));
        game.Step(20, 0.02);
        game.Input.Press(Key.D);
        var pad = Scenes.FindAll<SpringSwitch>().Single();
        bool launched = false;
        game.Host.RunUntil(() =>
        {
            // Remembered across frames, since the pad may have switched back by the time the
            // player lands.
            launched |= pad.switchValue;
            // Height alone would be met in mid-flight; needing ground as well means the player has
            // landed.
            return player.groundCollider != null && player.rigidBody2D!.Position.y > InsideWorkshopScene.UpperFloor;
        }, 150, 0.02, "the player lands on the upper floor");
        Assert.True(launched);
        // On the landing, or on the crate that stands there, which is ground too.
        Assert.Contains(player.groundCollider!.Name, new[] { "UpperFloorLanding", "PlateCrate" });
    }

    [Fact]
    public void A_crate_pushed_onto_the_weight_plate_opens_its_gate_and_holds_it_open_where_the_player_alone_does_not()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var plate = Scenes.FindAll<WeightSwitch>().Single();
        var gate = SceneObject.FindByName("PlateGate")!;
        var crate = SceneObject.FindByName("PlateCrate")!.Get<Body2D>()!;
        // The player alone, standing on the plate.
        Put(game, new Vector2(InsideWorkshopScene.PlateAt, InsideWorkshopScene.UpperFloor + 0.8f));
        // Over a second of standing still, so a plate that sinks slowly would have had time to
        // press.
        game.Step(60, 0.02);
        Assert.False(plate.switchValue, $"pressed in {plate.sliderJoint2D!.Translation} by the player at {game.Gm.player!.Transform.Position}");
        Assert.True(gate.ActiveSelf);

        // Back left of the crate, pushing it onto the plate.
        Put(game, new Vector2(crate.Position.x - 2f, InsideWorkshopScene.UpperFloor + 0.8f));
        game.Step(20, 0.02);
        game.Input.Press(Key.D);
        game.Host.RunUntil(() => plate.switchValue, 150, 0.02, "the crate presses the plate");
        game.Input.Release(Key.D);
        // Three more seconds with no key held show that the crate's own weight keeps the plate
        // down, not the player's push.
        game.Step(150, 0.02);
        Assert.True(plate.switchValue);
        Assert.False(gate.ActiveSelf);
        // The crate's centre must rest within half a plate's width of the plate's middle.
        Assert.InRange(crate.Position.x, InsideWorkshopScene.PlateAt - HazardObjects.PlateWidth / 2f, InsideWorkshopScene.PlateAt + HazardObjects.PlateWidth / 2f);
    }

    [Fact]
    public void Swung_over_the_spike_the_rope_is_cut_and_the_level_reloads_without_a_life_lost()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var player = game.Gm.player!;
        var rope = Scenes.FindAll<RopeSystem>().Single();
        int lives = game.Gm.life;
        // A jump from under the rope's end catches it; then the player pumps left and right.
        Put(game, new Vector2(InsideWorkshopScene.RopeAnchor.x, InsideWorkshopScene.UpperFloor + 0.8f));
        game.Step(30, 0.02);
        game.Input.Press(Key.Space);
        game.Host.RunUntil(() => player.state == PlayerControl.State.Hang, 60, 0.02, "the player hangs on the rope");
        game.Input.Release(Key.Space);
        // Picked by the rope it is tied to, as the level may hold other spikes.
        var spike = Scenes.FindAll<Spike>().Single(s => s.ropeSystem == rope);
        int frame = 0;
        game.Host.RunUntil(() =>
        {
            // Integer division flips the direction every 35 frames, or 0.7 seconds: frames 0 to 34
            // give 0 and swing right, 35 to 69 give 1 and swing left. Holding one way would not
            // build up the swing.
            bool right = frame++ / 35 % 2 == 0;
            game.Input.SetKey(Key.D, right).SetKey(Key.A, !right);
            return rope.cutExternalControled != null;
        }, 900, 0.02, "the spike cuts the rope under the player");
        Assert.Equal(Spike.State.Deployed, spike.state);
        game.Input.Release(Key.D).Release(Key.A);
        // The level reloads under its own name, so the start of loading is awaited first; only
        // then does waiting for that name mean the new load.
        game.Host.RunUntil(() => game.Gm.IsLoadingInProgress(), 200, 0.02, "the level reloads");
        game.WaitForLevel(InsideWorkshopScene.SceneName, 400, 0.02);
        Assert.Equal(lives, game.Gm.life);
        // Read again through the game manager, because the player held in the local variable
        // belongs to the level before the reload.
        Assert.NotEqual(PlayerControl.State.Hang, game.Gm.player!.state);
    }

    [Fact]
    public void Swung_left_the_rope_presses_the_rope_switch_which_opens_its_gate()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var player = game.Gm.player!;
        var gate = SceneObject.FindByName("RopeGate")!;
        var ropeSwitch = Scenes.FindAll<RopeSwitch>().Single();
        Put(game, new Vector2(InsideWorkshopScene.RopeAnchor.x, InsideWorkshopScene.UpperFloor + 0.8f));
        game.Step(30, 0.02);
        game.Input.Press(Key.Space);
        game.Host.RunUntil(() => player.state == PlayerControl.State.Hang, 60, 0.02, "the player hangs on the rope");
        game.Input.Release(Key.Space);
        int frame = 0;
        game.Host.RunUntil(() =>
        {
            // The same 35-frame rhythm as in the spike test, but beginning to the left, where the
            // rope switch is.
            bool left = frame++ / 35 % 2 == 0;
            game.Input.SetKey(Key.A, left).SetKey(Key.D, !left);
            // Both are awaited together, so a switch that is pressed without opening its gate runs
            // into the frame limit.
            return ropeSwitch.switchValue && !gate.ActiveSelf;
        }, 300, 0.02, "the rope presses the switch and the gate opens");
    }

    [Fact]
    public void The_crush_block_hurts_the_player_it_slams_down_on()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var player = game.Gm.player!;
        var health = player.Get<PlayerHealth>()!;
        // Past the start's grace, under the block.
        game.Step(120, 0.02);
        var block = Scenes.FindAll<CrushBlock>().Single();
        Put(game, new Vector2(block.Transform.Position.x, InsideWorkshopScene.UpperFloor + 0.8f));
        int before = health.health;
        // At least one full hit is needed: with health 5 and damage 2, the wait ends at 3 or
        // lower.
        game.Host.RunUntil(() => health.health <= before - block.damage, 200, 0.02, "the crush block hurts the player");
    }

    [Fact]
    public void The_in_level_pipe_takes_the_player_to_its_receiver_under_the_ledge()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, frame: 0.02, animation: true);
        var player = game.Gm.player!;
        var sender = SceneObject.FindByName("SenderPipe")!.Get<TeleportPipe>()!;
        var receiver = SceneObject.FindByName("ReceiverPipe")!.Get<TeleportPipe>()!;
        // The first node of the sender's path is where the player has to stand to be offered the
        // pipe.
        var mouth = sender.pathMover!.path!.nodes![0].Position;
        game.Host.RunUntil(() =>
        {
            // Repeated on each check to hold the player at the mouth until the pipe has its
            // request and the button shows EnterPipe.
            Put(game, (Vector2)mouth);
            return sender.externalRequested != null && Interaction.ContextButton()!.TouchActionId == Orbitkin.Game.Ui.UITouchAction.TouchActionId.EnterPipe;
        }, 60, 0.02, "the pipe offers its action");
        game.Input.Press(Key.E);
        game.Step(1, 0.02);
        game.Input.Release(Key.E);
        game.Step(1, 0.02);
        Assert.True(game.Gm.pauseRefCount > 0, "the game pauses while the player travels");
        // The trip is over only when the pause is lifted and the player is out of external
        // control; checking the position earlier could catch them inside the pipe.
        game.Host.RunUntil(() => game.Gm.pauseRefCount == 0 && player.state != PlayerControl.State.ExternalControl, 300, 0.02, "out of the receiver");
        Assert.True(Vector2.Distance((Vector2)player.Transform.Position, (Vector2)receiver.Transform.Position) < 3f, $"player at {player.Transform.Position}");
    }

    [Fact]
    public void Every_placeable_template_loads_with_its_own_file_id()
    {
        EngineHost.Create();
        // No level is started here, so the content is registered by hand before templates are
        // loaded by path.
        ContentRegistry.RegisterAll();
        var ids = new List<string>();
        foreach (var (name, fileId, _) in Placeables.All)
        {
            var template = Resources.Load<SceneObject>(Placeables.Folder + name);
            Assert.NotNull(template);
            ids.Add(template!.Get<ed_MetaDataComponent>()!.metadata.fileId);
            Assert.Equal(fileId, ids[^1]);
        }
        // A shared id would shrink the distinct count: ten templates with one repeated id leave
        // nine.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}

/// <summary>
/// Checks the pipe link between the first and second levels in both directions, in one game: each
/// trip must end within half a unit of the pipe that leads back.
/// </summary>
public sealed class DomePipeTests
{
    [Fact]
    public void The_home_planets_pipe_leads_into_the_dome_and_the_domes_pipe_back_out_of_it()
    {
        using var game = new ContentGame(null, 0.02);
        game.GoThroughPipe("DomePipe", ContentRegistry.SecondLevelName);
        Assert.True(game.DistanceToPipe("EntryPipe") < 0.5f);
        Assert.Equal(TeleportPipe.TeleportMode.Enter, SceneObject.FindByName("EntryPipe")!.Get<TeleportPipe>()!.teleportMode);

        game.GoThroughPipe("EntryPipe", ContentRegistry.FirstLevelName);
        Assert.True(game.DistanceToPipe("DomePipe") < 0.5f);
    }
}
