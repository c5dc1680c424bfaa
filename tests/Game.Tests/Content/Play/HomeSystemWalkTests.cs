using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// The walkable path of a new game: the opening cinematic plays at the start, the scripted walk
/// takes the home system's three stars over Home and Hill on foot, the sun comes out, and a
/// restart on the same data folder opens with it out.
/// </summary>
public sealed class HomeSystemWalkTests : IDisposable
{
    private const double Frame = 0.02;
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static bool Running(ContentGame game) => game.Gm.pauseRefCount == 0 && Clock.TimeScale > 0f;

    [Fact]
    public void A_new_game_plays_the_cinematic_then_the_walk_takes_the_three_stars_and_brings_out_the_sun_which_a_restart_shows_at_once()
    {
        using (var game = _folder.Start(frame: Frame, animation: true, cinematic: true, beforeStart: () => Rng.InitState(24)))
        {
            using var log = Log.Capture();
            var cinematic = Scenes.FindFirst<CinematicIntro>()!;
            var player = game.Gm.player!;
            var system = UniverseManager.Instance!.GetCurrentWorldSystem()!;
            var achievement = Scenes.FindFirst<WorldController>()!;

            game.Host.RunUntil(() => cinematic.cinematicPlayed, 50, Frame, "the player at the start plays the cinematic");
            var entries = SaveManager.Instance!.mSaveData[ContentRegistry.FirstLevelName].saveEntries;
            Assert.Contains(entries, e => e.guid == HomeSystemScene.CinematicGuid);
            game.Host.RunUntil(() => !Running(game), 10, Frame, "the cinematic pauses the game");
            // The HUD stays hidden; the strike bursts and shakes the view before the crater shows.
            var hud = UIManager.Instance!.hud!;
            Assert.False(hud.ActiveSelf);
            var rest = cinematic.shakeFocus!.LocalPosition;
            game.Host.RunUntil(() => cinematic.impactBurst!.SceneObject.ActiveSelf, 600, Frame, "the asteroid strikes");
            Assert.False(cinematic.worldGame2!.SceneObject.ActiveSelf);
            // The cratered planet's ground was made while the level loaded: the frame the fall ends only shows it.
            var cratered = cinematic.worldGame2.SceneObject.Get<PolygonWorld>()!;
            Assert.True(cratered.verts.Count > 0 && cratered.edges.Count > 0, "the cratered planet is built before it shows");
            Assert.False(hud.ActiveSelf);
            game.Step(3, Frame);
            Assert.True(cinematic.impactBurst!.IsPlaying || cinematic.impactBurst.ParticleCount > 0, "the burst goes off");
            Assert.True((cinematic.shakeFocus.LocalPosition - rest).Magnitude > 0.05f, "the view shakes");
            game.Host.RunUntil(() => Running(game), 600, Frame, "the cinematic gives the game back");
            Assert.True(hud.ActiveSelf);
            Assert.Equal(rest, cinematic.shakeFocus.LocalPosition);
            // Home is cratered now, and the player who stood on the whole planet is still there to walk it.
            Assert.False(cinematic.worldGame!.SceneObject.ActiveSelf);
            Assert.True(cinematic.worldGame2!.SceneObject.ActiveSelf);
            Assert.True(player.SceneObject.ActiveInHierarchy);

            float t = 0f;
            int frames = 0;
            while (!(system.sun && Running(game)))
            {
                HomeSystemWalk.Apply(game.Input, t);
                game.Step(1, Frame);
                if (Running(game)) t += (float)Frame;
                Assert.True(++frames < 2000, $"after {t:F1} s of the walk: {system.stars} stars, at {player.Transform.Position}, achievement {achievement.worldAchievement}");
            }
            Assert.Equal(3, system.stars);
            Assert.True(achievement.worldAchievement);
            Assert.True(achievement.sun!.SceneObject.ActiveSelf);
            Assert.Equal(0, log.Count(LogLevel.Error));
        }

        using (var again = _folder.Start(frame: Frame, cinematic: true))
        {
            var cinematic = Scenes.FindFirst<CinematicIntro>()!;
            var achievement = Scenes.FindFirst<WorldController>()!;
            var system = UniverseManager.Instance!.GetCurrentWorldSystem()!;
            Assert.True(cinematic.cinematicPlayed);
            Assert.True(cinematic.worldGame2!.SceneObject.ActiveSelf);
            Assert.False(cinematic.worldGame!.SceneObject.ActiveSelf);
            Assert.True(achievement.worldAchievement);
            Assert.True(achievement.sun!.SceneObject.ActiveSelf);
            Assert.True(system.sun);
            Assert.Equal(3, system.stars);
            again.Step(5, Frame);
            Assert.True(Running(again), "no cinematic and no sunrise to sit through");
        }
    }
}
