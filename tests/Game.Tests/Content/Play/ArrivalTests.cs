using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Wherever a level puts the player down (its player spawn, out of the lander set down at its lander
/// spawn, out of each of its pipes, after a death's reload) the player is free to go: holding → and then ←,
/// one of them carries the body 2 units away, and a jump then lifts it, each within 5 s, in either body.
/// </summary>
public sealed class ArrivalTests
{
    private const double Step = LevelStartFixture.StepFrame;

    /// <summary>Steps in 5 s, how far a walk must carry the body and a jump lift it.</summary>
    private const int MoveSteps = 250;
    private const float WalkAway = 2f, JumpRise = 0.5f;

    public static TheoryData<string, PlayerModel.Archetype> LevelsAndBodies => ContentGame.PlayedLevelsWith(PlayerModel.Archetype.Astronaut, PlayerModel.Archetype.Kitten);

    [Theory]
    [MemberData(nameof(LevelsAndBodies))]
    public void From_every_spawn_pipe_exit_and_death_reload_the_player_walks_both_ways_and_jumps(string level, PlayerModel.Archetype body)
    {
        using var game = new ContentGame(level, Step, animation: true);
        game.Step(5, Step);
        var controller = game.Gm.loadedSceneController!;
        var trapped = new List<string>();
        int arrivals = 0;

        // Out of the lander where the level sets it down (it leaves as the astronaut; the kitten is swapped in at its feet).
        if (controller.landerAllowed && controller.landerSpawnPoints is { Length: > 0 })
        {
            var lander = game.Gm.lander!;
            lander.SetExternalControled(game.Gm.player!.SceneObject);
            game.Step(60, Step);
            lander.ResetExternalControled();
            game.Step(3, Step);
            Wear(game, body);
            Probe(game, "out of the lander at its spawn", trapped, ref arrivals);
        }

        Wear(game, body);
        // The level entered afresh: its player spawn.
        Arrive(game, level, -1, body);
        Probe(game, "at the player spawn", trapped, ref arrivals);

        // Out of each of its pipes.
        int pipes = game.Gm.loadedSceneController!.teleportPipes?.Length ?? 0;
        for (int i = 0; i < pipes; i++)
        {
            Arrive(game, level, i, body);
            var pipe = game.Gm.loadedSceneController!.teleportPipes![i];
            Probe(game, $"out of {pipe.Name} ({i})", trapped, ref arrivals);
        }

        // After a death: the level itself again, or the spawn world system.
        game.Gm.Reload();
        game.Host.RunUntil(() => !game.Gm.IsLoadingInProgress() && GameManager.postLoadLevel == -1, 900, Step, "the death's reload");
        game.Step(60, Step);
        Wear(game, body);
        Probe(game, $"after a death's reload (in {Scenes.Active.Name})", trapped, ref arrivals);

        Assert.True(arrivals >= 3, $"{level}: only {arrivals} arrivals probed");
        Assert.True(trapped.Count == 0, $"in {level}, the {body}: " + string.Join("; ", trapped));
    }

    /// <summary>Enters <paramref name="level"/> as a pipe elsewhere would send the player: out of pipe <paramref name="pipe"/>, or at its spawn for −1.</summary>
    private static void Arrive(ContentGame game, string level, int pipe, PlayerModel.Archetype body)
    {
        SceneController.spawnParam = new SceneController.SceneSpawnParam { scene = level, teleportPipeId = pipe };
        game.Load(level);
        game.Host.RunUntil(() => game.Gm.pauseRefCount == 0 && game.Gm.player!.state != PlayerControl.State.ExternalControl, 600, Step, $"out in {level}");
        game.Step(30, Step);
        Wear(game, body);
    }

    /// <summary>The player in <paramref name="body"/>, swapped at its feet where it stands.</summary>
    private static void Wear(ContentGame game, PlayerModel.Archetype body)
    {
        var player = game.Gm.player!;
        if (player.playerModel!.archetype == body) return;
        int id = Array.FindIndex(game.Gm.playerModels, m => m.archetype == body);
        player.SwapModel(player.playerModel, game.Gm.playerModels[id]);
        game.Gm.playerModelId = id;
        game.Step(2, Step);
    }

    /// <summary>Holds →, then ←, then jump, each until it has moved the body far enough or 5 s are up; a trap is described.</summary>
    private static void Probe(ContentGame game, string where, List<string> trapped, ref int arrivals)
    {
        arrivals++;
        // Nothing may take the player away meanwhile: a star's flight and sun, the end point's hold.
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);
        foreach (var end in Scenes.FindAll<TheEnd>()) end.Enabled = false;
        var player = game.Gm.player!;
        var rigid = player.rigidBody2D!;
        var from = rigid.Position;
        string Moves(Key key, bool rise, float need)
        {
            var start = rigid.Position;
            var up = -player.gravityDir;
            float gone(Vector2 d) => rise ? Vector2.Dot(d, up) : d.Magnitude;
            game.Input.Press(key);
            int steps = 0;
            while (steps < MoveSteps && gone(rigid.Position - start) < need) { game.Step(1, Step); steps++; }
            game.Input.Release(key);
            float went = gone(rigid.Position - start);
            game.Step(10, Step);
            return went >= need ? "" : $"{key} moved it {went:F2} from {start}";
        }
        // One way or the other carries it away (the other may meet a wall, or a crate pushed against one).
        string right = Moves(Key.RightArrow, false, WalkAway), left = Moves(Key.LeftArrow, false, WalkAway);
        var failed = new List<string>();
        if (right.Length > 0 && left.Length > 0) failed.Add(right + ", " + left);
        string jump = Moves(Key.Space, true, JumpRise);
        if (jump.Length > 0) failed.Add(jump);
        if (failed.Count > 0) trapped.Add($"{where} ({from}, the {player.playerModel!.archetype}): " + string.Join(", ", failed) + $", ended at {rigid.Position} in {player.state}");
    }
}
