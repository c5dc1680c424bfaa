using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Start;

/// <summary>
/// The opening of a new game as a player sees it: the loading screen until the cinematic has taken
/// the planet over, then the cinematic's planet drawn as the playable planet is, and at the end a
/// swap to the cratered planet that changes nothing but the crater.
/// </summary>
public sealed class OpeningLookTests
{
    [Fact]
    public void Every_frame_of_a_new_game_shows_the_loading_screen_or_the_cinematic_never_the_bare_start()
    {
        using var game = new ContentGame(animation: true, cinematic: true, loaded: false);
        var host = game.Host;
        int shown = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            host.RunFrames(1, 1.0 / 60.0);
            var gm = GameManager.Instance!;
            if (gm.LoadingScreenShown) continue;
            var cinematic = Scenes.FindFirst<CinematicIntro>();
            Assert.True(cinematic != null, $"frame {frame} shows a scene without the home level's cinematic ({Scenes.Active.Name})");
            Assert.True(cinematic!.worldAnim!.SceneObject.ActiveInHierarchy && !cinematic.worldGame!.SceneObject.ActiveInHierarchy,
                $"frame {frame} shows the playable planet before the cinematic took it over");
            Assert.False(UIManager.Instance!.hud!.ActiveInHierarchy, $"frame {frame} shows the HUD over the cinematic");
            shown++;
        }
        // The loading screen goes within a few frames.
        Assert.True(shown >= 55, $"only {shown} of 60 frames were shown");
    }

    /// <summary>The edge strip's vertices (submesh 1) of a terrain that show grass: place, texture place and alpha.</summary>
    private static List<(Vector3 At, float U, byte Alpha)> Grass(SceneObject terrain)
    {
        var mesh = terrain.Get<MeshHolder>()!.Mesh;
        var vertices = mesh.Vertices;
        var colours = mesh.Colors32;
        var uvs = mesh.Uv;
        return mesh.GetTriangles(1).Distinct().Where(i => colours[i].a > 0).Select(i => (vertices[i], uvs[i].x, colours[i].a)).ToList();
    }

    /// <summary>Every grass vertex of <paramref name="a"/> is one of <paramref name="b"/>, at its place and texture place with its alpha.</summary>
    private static void AllIn(List<(Vector3 At, float U, byte Alpha)> a, List<(Vector3 At, float U, byte Alpha)> b, string what)
    {
        foreach (var v in a)
            Assert.True(b.Any(w => (w.At - v.At).Magnitude < 0.002f && MathF.Abs(w.U - v.U) < 0.002f && w.Alpha == v.Alpha),
                $"{what}: grass at ({v.At.x}, {v.At.y}), u {v.U}, alpha {v.Alpha}");
    }

    [Fact]
    public void The_cinematic_planet_has_the_playable_planets_fill_grass_band_and_edge_strip_and_the_swap_moves_no_grass()
    {
        using var game = new ContentGame(animation: true, cinematic: true);
        var cinematic = Scenes.FindFirst<CinematicIntro>()!;
        var stand = cinematic.worldAnim!.SceneObject;
        var cratered = cinematic.worldGame2!.SceneObject;
        game.Host.RunUntil(() => stand.ActiveInHierarchy, 10, ContentGame.Frame, "the cinematic takes the planet over");

        // Fill (the system's dithered ground), grass band and bulge are the playable planet's own.
        var look = stand.Get<MeshRenderer>()!.SharedMaterials;
        var playable = cratered.Get<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(2, look.Length);
        Assert.Same(playable[0], look[0]);
        Assert.Same(playable[1]!.MainTexture, look[1]!.MainTexture);
        Assert.Equal(cratered.Get<PolygonWorld>()!.extrude, stand.Get<PolygonWorld>()!.extrude);
        Assert.Equal(2, stand.Get<MeshHolder>()!.Mesh.SubMeshCount);

        // The last frame before the swap, and the frame of the swap.
        var before = Grass(stand);
        game.Host.RunUntil(() =>
        {
            if (cratered.ActiveInHierarchy) return true;
            before = Grass(stand);
            return false;
        }, 600, ContentGame.Frame, "the cinematic ends");
        var after = Grass(cratered);

        // The grass band shows the same grass, tuft for tuft, on the edge strip of both.
        Assert.True(before.Count > 20, $"only {before.Count} strip vertices show grass on the stand-in");
        AllIn(before, after, "on the stand-in before the swap, not on the planet in the frame of the swap");
        AllIn(after, before, "on the planet in the frame of the swap, not on the stand-in before it");
    }
}
