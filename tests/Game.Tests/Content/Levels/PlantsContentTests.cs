/*
 * Plays the home level to check the tree's bending from start to finish. The player is set down
 * beside the tree, walks through it with D held, and is then left alone while the bones swing
 * back. BoneTurns measures the bones against their bind rotations throughout, and the last bone
 * stands for the top.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>Home's tree as a player meets it: walked through, it bends where one can see it and swings back.</summary>
public sealed class PlantsContentTests
{
    /// <summary>Degrees each bone of the tree is turned from where it was built.</summary>
    private static float[] BoneTurns(TreePlant tree) =>
        tree.bones.Select((b, i) => Quaternion.Angle(tree.bindRotations[i], b.LocalRotation)).ToArray();

    [Fact]
    public void Walking_through_Homes_tree_bends_its_top_bone_10_degrees_and_it_is_at_rest_again_within_12_s()
    {
        using var game = new ContentGame();
        var tree = Scenes.FindAll<Orbitkin.Game.Core.SceneController>().Single(c => c.scene == Orbitkin.Content.ContentRegistry.FirstLevelName).FindInChildren<TreePlant>()!;
        var home = (Vector2)SceneObject.FindByName(HomeSystemScene.HomeName)!.Transform.Position;
        // Angles run counterclockwise round the planet's centre from straight up. With the tree at
        // 30 degrees, the player starts at 39 and walks right until 21.
        float treeAngle = Vector2.SignedAngle(Vector2.Up, (Vector2)tree.Transform.Position - home);

        // The player stands on the ground 9 degrees round from the tree and walks right, through it.
        var player = game.Gm.player!;
        var place = SystemLevel.Around(home, HomeSystemScene.PlanetRadius + 0.9f, treeAngle + 9f);
        var body = player.Get<Body2D>()!;
        // Transform and body are both moved and the velocity cleared, so physics does not carry on
        // from the old place.
        player.Transform.Position = new Vector3(place.x, place.y, 0f);
        player.Transform.Rotation = Quaternion.Euler(0f, 0f, treeAngle + 9f);
        body.Position = place;
        body.Rotation = treeAngle + 9f;
        body.Velocity = Vector2.Zero;
        game.Gm.MainCameraControl!.Teleport(place);
        game.Step(30);

        float top = 0f;
        game.Input.Press(Key.D);
        int frames = 0;
        // Running out of time leaves frames at 361, which the assertion after the loop catches.
        while (frames++ < 6 * 60 && Vector2.SignedAngle(Vector2.Up, (Vector2)player.Transform.Position - home) > treeAngle - 9f)
        {
            game.Step();
            top = MathF.Max(top, BoneTurns(tree)[^1]);
        }
        game.Input.Release(Key.D);
        Assert.True(frames < 6 * 60, "the player did not get past the tree");
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            top = MathF.Max(top, BoneTurns(tree)[^1]);
        }
        Assert.True(top >= 10f, $"the top bone bent {top:0.0} degrees at most");

        // Sixty frames have already passed since the key was released, so these 660 complete 12 s
        // at 60 frames a second.
        game.Step(12 * 60 - 60);
        Assert.False(tree.isRebounding, $"still swinging 12 s after: {tree.spring.pos}");
        Assert.All(BoneTurns(tree), turn => Assert.True(turn < 0.5f, $"a bone is still turned {turn:0.00} degrees"));
    }
}
