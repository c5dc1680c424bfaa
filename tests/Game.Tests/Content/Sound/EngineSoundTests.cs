/*
 * Restarts a looping engine sound soon after its stop and checks that the new one is not lost with
 * the old. Both tests step a ContentGame through the same path: start, hold, stop, wait the
 * theory's gap in frames, start again, then look at the new emitter's source some frames later.
 * The lander is driven by key input, the jetpack by direct AudioManager calls.
 */
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>The engines' looping sounds in the real game: a burn started again while the last one fades out still sounds.</summary>
public sealed class EngineSoundTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(17)]
    public void The_lander_sounds_when_it_burns_again_during_the_fade_of_its_last_burn(int gap)
    {
        using var game = new ContentGame();
        var lander = game.Gm.lander!;
        lander.SetExternalControled(game.Gm.player!.SceneObject);
        game.Step(5);
        lander.rigidBody2D!.BodyType = BodyType.Kinematic;

        game.Input.Press(Key.Space);
        game.Step(30);
        Assert.True(lander.landerAudio?.Source?.IsPlaying, "the first burn sounds");
        game.Input.Release(Key.Space);
        game.Step(gap);
        game.Input.Press(Key.Space);
        game.Step(1);
        // Kept so that the check 40 frames on can tell this burn's own emitter from a replacement,
        // which would pass IsPlaying alone.
        var again = lander.landerAudio;
        Assert.True(again?.Source?.IsPlaying, $"a burn {gap} frames after a stop sounds");
        game.Step(40);
        Assert.Same(again, lander.landerAudio);
        Assert.True(again!.Source?.IsPlaying, "and goes on sounding for the whole burn");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(11)]
    public void The_jetpack_sounds_when_it_thrusts_again_during_the_fade_of_its_last_thrust(int gap)
    {
        using var game = new ContentGame();
        var audio = AudioManager.Instance!;
        var player = game.Gm.player!.SceneObject;
        // As the player's exhaust does: stop the last emitter, play a new one.
        var first = audio.Play("JETPACK", player);
        Assert.NotNull(first);
        game.Step(20);
        audio.Stop(first);
        game.Step(gap);
        var again = audio.Play("JETPACK", player);
        Assert.NotNull(again);
        // Waiting before the check catches an emitter that starts but is cut off as the first
        // one's fade ends.
        game.Step(30);
        Assert.True(again!.Source?.IsPlaying, $"a thrust {gap} frames after a stop sounds and goes on");
    }
}
