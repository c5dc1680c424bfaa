using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;

namespace Orbitkin.Game.Tests.Content.Terrain;

/// <summary>
/// Spires' colliders that change shape while the level plays, the tongue chameleon's platform and the
/// marble maze's faces, keep the fixtures they were built with: their new corners are taken in place.
/// </summary>
public sealed class ChangingCollidersTests
{
    [Fact]
    public void The_tongue_platform_and_the_maze_faces_keep_their_fixtures_through_tongue_attacks_and_maze_turns()
    {
        using var game = new ContentGame(WorldSystemScenes.Spires, animation: true);
        var tongue = ContentGame.Get<BoxCollider>("TonguePlatform");
        var maze = ContentGame.Get<MarbleMaze>("MarbleMaze");
        var changing = new HashSet<Collider>(maze.mazeColliders) { tongue };
        game.Step(30);
        int rebuilds = 0;
        PhysicsScene.Current.FixturesBuilding = (c, _) =>
        {
            if (changing.Contains(c)) rebuilds++;
        };
        float shortest = tongue.Size.x, longest = tongue.Size.x;
        int turningFrames = 0, faces = 0;
        int face = maze.mazeFace;
        for (int i = 0; i < 1500; i++)
        {
            game.Step();
            shortest = MathF.Min(shortest, tongue.Size.x);
            longest = MathF.Max(longest, tongue.Size.x);
            if (maze.state == MarbleMaze.MazeState.SwapOrient) turningFrames++;
            if (maze.mazeFace != face) faces++;
            face = maze.mazeFace;
        }

        Assert.True(longest - shortest > 2f, $"the tongue only went from {shortest} to {longest}");
        Assert.True(faces >= 1 && turningFrames > 30, $"the maze turned {faces} times in {turningFrames} frames");
        // Each turn switches the faces: the one coming on builds its fixtures, once.
        Assert.Equal(faces, rebuilds);
    }
}
