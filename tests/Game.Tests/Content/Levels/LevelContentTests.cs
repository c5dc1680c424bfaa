using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// Every level of the universe as the game builds it: no error while it loads and runs, content
/// within its reach of the origin, the scene-data rules the game relies on (fields under polygon
/// colliders, saved objects with identities, three stars and a pad in a field), and one palette.
/// </summary>
public sealed class LevelContentTests
{
    private static readonly string[] LevelNames =
    {
        ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName,
        WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires,
    };

    public static TheoryData<string> Levels => new(LevelNames);

    private static bool IsInside(string scene) => scene.StartsWith("Inside", StringComparison.Ordinal);

    private static Scene LevelScene(string name) => Scenes.LoadedScenes.Single(s => s.Name == name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_loads_and_runs_with_no_error_and_keeps_its_content_within_reach_of_its_origin(string level)
    {
        using var log = new LogCapture();
        using var game = new ContentGame(level);
        game.Step(120);

        Assert.Empty(log.TextsAt(LogLevel.Error));
        float reach = IsInside(level) ? SystemLevel.InsideReach : SystemLevel.ContentReach;
        var far = new List<string>();
        foreach (var o in ContentGame.ObjectsOf(LevelScene(level)))
        {
            // The backdrop (sun discs, clouds, drifting rocks) lies deep behind the play plane.
            if (!o.ActiveInHierarchy || o.Layer == Layers.Background || MathF.Abs(o.Transform.Position.z) > 5f) continue;
            // The opening cinematic's asteroid falls from afar while the game stands still at its start.
            if (o.FindInParents<CinematicIntro>() != null) continue;
            foreach (var c in o.GetAll<Collider>())
            {
                // A polygon's own points (a round field's box reaches further than the field).
                if (c is PolygonCollider polygon)
                    for (int i = 0; i < polygon.PathCount; i++) Check(o, polygon.GetPath(i).Select(p => (Vector2)o.Transform.TransformPoint(new Vector3(p.x, p.y, 0f))));
                else Check(o, Corners(c.Bounds));
            }
            foreach (var r in o.GetAll<Renderer>()) Check(o, Corners(r.Bounds));
        }
        Assert.True(far.Count == 0, string.Join("; ", far));

        void Check(SceneObject o, IEnumerable<Vector2> points)
        {
            foreach (var p in points)
            {
                if (p.Magnitude <= reach) continue;
                far.Add($"{GameHelper.GetPath(o.Transform, null)} reaches {p.Magnitude:F1}");
                return;
            }
        }
    }

    private static Vector2[] Corners(Bounds b) =>
        new[] { new Vector2(b.min.x, b.min.y), new Vector2(b.max.x, b.min.y), new Vector2(b.min.x, b.max.y), new Vector2(b.max.x, b.max.y) };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_levels_scene_data_follows_the_rules_the_game_relies_on(string level)
    {
        using var game = new ContentGame(level);
        var scene = LevelScene(level);
        var objects = ContentGame.ObjectsOf(scene).ToList();
        var controller = objects.Select(o => o.Get<SceneController>()).Single(c => c != null)!;
        Assert.Equal(level, controller.scene);
        Assert.True(game.Gm.sceneInfos.TryGetValue(level, out var info) && info.sceneBuildId == scene.BuildIndex);

        // Every field takes its shape from its parent's polygon collider.
        var fields = objects.SelectMany(o => o.GetAll<LocalGravity>()).ToList();
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.True(f.Transform.Parent != null && f.Transform.Parent.SceneObject.Get<PolygonCollider>() != null, $"{f.Name} is not under a polygon collider"));

        // Every saved object has a well-formed identity of its own, and every star is saved.
        var saved = controller.savedObjects ?? Array.Empty<ObjectUniqueID>();
        Assert.All(saved, id => Assert.True(id != null && Guid.TryParse(id.guidAsString, out _), $"{id?.Name}: '{id?.guidAsString}'"));
        Assert.Equal(saved.Length, saved.Select(id => id.guidAsString).Distinct().Count());
        var stars = objects.SelectMany(o => o.GetAll<StarPickup>()).ToList();
        Assert.All(stars, s => Assert.Contains(s.Get<ObjectUniqueID>()!, saved));
        if (IsInside(level))
        {
            Assert.False(controller.landerAllowed);
            Assert.NotNull(controller.disablePoint);
            return;
        }
        Assert.Equal(3, stars.Count);

        // One whole achievement over every planet, saved, and the level's own night sky.
        var achievement = objects.SelectMany(o => o.GetAll<WorldController>()).Single();
        Assert.True(achievement.spline != null && achievement.spline.nodes.Count >= 2 && achievement.starTemplate != null, "the stars' flight");
        Assert.True(achievement.sun != null && !achievement.sun.SceneObject.ActiveSelf && achievement.sun.SceneObject.GetAll<Light>().Count + achievement.sun.GetChild(0).SceneObject.GetAll<Light>().Count > 0, "a hidden sun with its light");
        Assert.True(achievement.backgroundDisc != null && achievement.cameraModifier != null, "the disc and the camera");
        Assert.Equal(objects.Where(o => o.Get<Worlds.World>() != null).Select(o => o.Get<Worlds.World>()!).ToHashSet(), achievement.worlds.ToHashSet());
        Assert.Contains(achievement.Get<ObjectUniqueID>()!, saved);
        Assert.NotEqual(achievement.backgroundTopColor, default);
        Assert.NotNull(controller.SceneObject.Get<Orbitkin.Content.Worlds.SkyColors>());

        // The lander's spawn point stands on a flat pad inside a field.
        var landerSpawn = controller.landerSpawnPoints!.Single().Position;
        var under = Physics2D.OverlapPointAll(new Vector2(landerSpawn.x, landerSpawn.y), 1 << Layers.LocalGravity);
        Assert.Contains(under, c => c.Get<LocalGravity>() != null);
        Assert.Equal("Pad", controller.landerSpawnPoints![0].Parent!.Name);
        var planets = objects.Select(o => o.Get<Worlds.World>()).Where(w => w != null).ToList();
        Assert.InRange(planets.Count, 2, 3);
        // Each planet shown completes after most of its grass has grown, and has hidden plants until
        // then (a hidden one is the stand-in of an opening cinematic).
        Assert.All(planets.Where(w => w!.SceneObject.ActiveInHierarchy), w => Assert.True(w!.grasslandCount > 1 && w.grasslandCount < w.grasslandMap.Count && w.plants.Length > 0 && w.plants.All(p => !p.SceneObject.ActiveSelf),
            $"{w.Name}: {w.grasslandCount} of {w.grasslandMap.Count} cells, {w.plants.Length} plants"));
    }

    [Fact]
    public void Saved_identities_are_unique_across_the_game_and_the_same_in_every_build()
    {
        var first = SavedIdentities();
        var second = SavedIdentities();
        Assert.Equal(first, second);
        Assert.Equal(first.Count, first.Select(p => p.Guid).Distinct().Count());
        // The identities saves already use stay as they were.
        Assert.Contains(first, p => p.Guid == HomeSystemScene.StarGuids[0]);
        Assert.Contains(first, p => p.Guid == InsideDomeScene.CrateGuid);
        Assert.Equal(SystemLevel.DeriveGuid("Reef", "Atoll/Star 1"), first.Single(p => p.Path == "Reef/Atoll/Star 1").Guid);
    }

    /// <summary>(scene/path, GUID) of every saved object of every level, each level built on its own host.</summary>
    private static List<(string Path, string Guid)> SavedIdentities()
    {
        var result = new List<(string, string)>();
        foreach (var level in LevelNames)
        {
            using var game = new ContentGame(level);
            var controller = ContentGame.ObjectsOf(LevelScene(level)).Select(o => o.Get<SceneController>()).Single(c => c != null)!;
            result.AddRange(controller.savedObjects!.Select(id => (level + "/" + GameHelper.GetPath(id.Transform, controller.Transform), id.guidAsString)));
        }
        return result;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_colour_the_level_and_the_bootstrap_scene_draw_is_a_palette_colour(string level)
    {
        using var game = new ContentGame(level);
        game.Step(30);
        var wrong = new HashSet<string>();
        foreach (var scene in Scenes.LoadedScenes)
        foreach (var o in ContentGame.ObjectsOf(scene))
        {
            foreach (var sprite in o.GetAll<SpriteRenderer>())
                if (sprite.Sprite?.Texture is Texture2D texture) CheckTexture(texture);
            foreach (var renderer in o.GetAll<MeshRenderer>())
            foreach (var material in renderer.SharedMaterials)
            {
                if (material == null) continue;
                CheckColour(material.Name, material.Color);
                if (material.HasProperty(FillShader.SecondColorProperty)) CheckColour(material.Name, material.GetColor(FillShader.SecondColorProperty));
                if (material.MainTexture is Texture2D texture) CheckTexture(texture);
            }
            // Where the vertex colour is the colour drawn (flat shapes), it is a palette colour too.
            var mesh = o.Get<MeshHolder>()?.SharedMesh;
            bool flat = o.Get<MeshRenderer>()?.SharedMaterial?.Shader.Name == BuiltinShaders.UnlitVertexColorName;
            if (flat && mesh?.Colors != null) foreach (var c in mesh.Colors) CheckColour(o.Name + " mesh", c);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        void CheckColour(string what, Color c)
        {
            // White is the identity tint; clear or faded tints are alpha over a palette colour.
            Color32 q = c;
            if (q.r == 255 && q.g == 255 && q.b == 255) return;
            if (!Palette.Contains(q)) wrong.Add($"{what}: ({q.r}, {q.g}, {q.b})");
        }

        void CheckTexture(Texture2D texture)
        {
            if (texture.Name.StartsWith("Orbitkin/", StringComparison.Ordinal)) return;
            foreach (var p in texture.GetPixels32())
            {
                if (p.a != 255 || Palette.Contains(p)) continue;
                wrong.Add($"{texture.Name}: ({p.r}, {p.g}, {p.b})");
                return;
            }
        }
    }
}
