using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>A pipe whose mouth opens upward offers itself to a player standing in it, in either body it admits.</summary>
public sealed class PipeMouthTests
{
    public static TheoryData<string, PlayerModel.Archetype> LevelsAndBodies => ContentGame.PlayedLevelsWith(PlayerModel.Archetype.Astronaut, PlayerModel.Archetype.Kitten);

    [Theory]
    [MemberData(nameof(LevelsAndBodies))]
    public void Standing_on_the_ground_in_a_pipes_mouth_the_player_is_offered_the_pipe(string level, PlayerModel.Archetype body)
    {
        using var game = new ContentGame(level, LevelStartFixture.StepFrame, animation: true);
        game.Step(30, LevelStartFixture.StepFrame);
        if (game.Gm.player!.playerModel!.archetype != body) game.Gm.SwitchPlayer((Vector2)game.Gm.player.Transform.Position);
        Assert.Equal(body, game.Gm.player.playerModel!.archetype);
        // The end point's pipe is offered by the end point, which holds the player first.
        var pipes = Scenes.FindAll<TeleportPipe>().Where(p => p.SceneObject.Scene!.Name == level && p.Transform.Parent!.Name != "TheEnd" && Admits(p, body)).ToList();
        var missed = new List<string>();
        foreach (var pipe in pipes)
        {
            var mouth = pipe.pathMover!.path!.nodes![0];
            var player = game.Gm.player;
            // A mouth facing down (a pipe hung under a ledge) is only ever an exit.
            game.Put((Vector2)mouth.Position);
            game.Step(5, LevelStartFixture.StepFrame);
            if (Vector2.Dot((Vector2)pipe.Transform.Up, (Vector2)player.Transform.Up) < 0.7f) continue;
            bool offered = false;
            for (int f = 0; f < 90 && !offered; f++)
            {
                game.Step(1, LevelStartFixture.StepFrame);
                offered = f > 30 && pipe.externalRequested != null && Interaction.ContextButton()!.TouchActionId == UITouchAction.TouchActionId.EnterPipe;
            }
            if (!offered) missed.Add($"{pipe.Name} (the player standing at {player.rigidBody2D!.Position}, its mouth at {mouth.Position})");
        }
        Assert.True(missed.Count == 0, $"{level}, the {body}: no offer at " + string.Join(", ", missed));
    }

    public static TheoryData<string, string, string> Entrances
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var (inside, system, pipe) in InsideEntrances.All) data.Add(inside, system, pipe);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Entrances))]
    public void Come_out_of_an_inside_levels_way_back_pipe_the_player_standing_there_is_offered_it_and_use_takes_it_back(string inside, string system, string pipeName)
    {
        using var game = new ContentGame(system, LevelStartFixture.StepFrame, animation: true);
        game.Step(30, LevelStartFixture.StepFrame);
        game.GoThroughPipe(pipeName, inside);
        var pipe = SceneObject.FindByName(pipeName)!.Get<TeleportPipe>()!;
        // Standing where the pipe let the player out.
        game.Step(60, LevelStartFixture.StepFrame);
        Assert.NotNull(pipe.externalRequested);
        Assert.Equal(UITouchAction.TouchActionId.EnterPipe, Interaction.ContextButton()!.TouchActionId);
        game.Input.Press(Key.E);
        game.Step(1, LevelStartFixture.StepFrame);
        game.Input.Release(Key.E);
        game.Host.RunUntil(() => Scenes.Active.Name == system && !game.Gm.IsLoadingInProgress() && game.Gm.pauseRefCount == 0
            && game.Gm.player!.state != PlayerControl.State.ExternalControl, 400, LevelStartFixture.StepFrame, "back out in " + system);
    }

    /// <summary>The pipes a loose crate can be pushed into: the level, the pipe, the crate, and where the pipe leads (its pipe there).</summary>
    public static TheoryData<string, string, string, string, string> CratePipes => new()
    {
        { ContentRegistry.SecondLevelName, "EntryPipe", "Crate", ContentRegistry.FirstLevelName, "DomePipe" },
        { Orbitkin.Content.Workshop.InsideWorkshopScene.SceneName, InsideEntrances.WorkshopPipe, "Crate0", WorldSystemScenes.Spires, InsideEntrances.WorkshopPipe },
        { InsideLagoonScene.SceneName, InsideEntrances.LagoonPipe, "Crate", WorldSystemScenes.Reef, InsideEntrances.LagoonPipe },
    };

    /// <summary>
    /// A crate pushed into a pipe's mouth does not close the pipe: walked up to, the pipe is offered
    /// with the crate in it and takes the player; coming back out of it (the crate kept there by the
    /// level's save, or back where it lay), the player walks away and is offered the pipe again.
    /// </summary>
    [Theory]
    [MemberData(nameof(CratePipes))]
    public void A_crate_parked_in_a_pipes_mouth_keeps_no_player_from_it_or_in_it(string level, string pipeName, string crateName, string other, string otherPipe)
    {
        const double step = LevelStartFixture.StepFrame;
        using var game = new ContentGame(level, step, animation: true);
        game.Step(30, step);
        var pipe = SceneObject.FindByName(pipeName)!.Get<TeleportPipe>()!;
        var up = (Vector2)pipe.Transform.Up;
        var right = new Vector2(up.y, -up.x);
        // The crate on the floor in the pipe, as a push leaves it.
        var crate = Scenes.FindAll<Engine.Physics.Body2D>().First(b => b.SceneObject.Name == crateName);
        var foot = (Vector2)pipe.Transform.Position - up * 0.7f;
        crate.Position = foot + up * 0.5f;
        crate.Velocity = Vector2.Zero;
        game.Step(60, step);
        Assert.True((crate.Position - foot).Magnitude < 1f, $"the crate settled at {crate.Position}, out of the pipe at {foot}");

        var player = game.Gm.player!;
        Assert.True(WalkIn(game, pipe, foot + up * 1.2f - right * 3f, Key.RightArrow), $"walking up to {pipeName} with the crate in it, no offer; the player at {player.rigidBody2D!.Position}");
        game.GoThroughPipe(pipeName, other);
        game.Step(30, step);
        game.GoThroughPipe(otherPipe, level);
        pipe = SceneObject.FindByName(pipeName)!.Get<TeleportPipe>()!;
        var outAt = player.rigidBody2D!.Position;
        game.Input.Press(Key.RightArrow);
        game.Step(50, step);
        game.Input.Release(Key.RightArrow);
        Assert.True((player.rigidBody2D.Position - outAt).Magnitude > 2f, $"out of {pipeName} at {outAt}, the player is still at {player.rigidBody2D.Position}");
        Assert.True(WalkIn(game, pipe, player.rigidBody2D.Position, Key.LeftArrow), $"walking back to {pipeName}, no offer; the player at {player.rigidBody2D.Position}");
    }

    /// <summary>From <paramref name="from"/>, holding <paramref name="key"/> until the pipe is offered (at most 3 s).</summary>
    private static bool WalkIn(ContentGame game, TeleportPipe pipe, Vector2 from, Key key)
    {
        game.Put(from);
        game.Step(20, LevelStartFixture.StepFrame);
        game.Input.Press(key);
        bool offered = false;
        for (int f = 0; f < 150 && !offered; f++)
        {
            game.Step(1, LevelStartFixture.StepFrame);
            offered = pipe.externalRequested != null && Interaction.ContextButton()!.TouchActionId == UITouchAction.TouchActionId.EnterPipe;
        }
        game.Input.Release(key);
        game.Step(5, LevelStartFixture.StepFrame);
        return offered;
    }

    private static bool Admits(TeleportPipe pipe, PlayerModel.Archetype body) => pipe.teleportFilter switch
    {
        TeleportPipe.TeleportFilter.Astronaut => body == PlayerModel.Archetype.Astronaut,
        TeleportPipe.TeleportFilter.Kitten => body == PlayerModel.Archetype.Kitten,
        _ => true,
    };
}
