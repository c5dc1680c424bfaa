/*
 * Starts a separate game for each level and reads what really stands in its loaded scene, then
 * compares that with lists of names that must occur somewhere in the universe. The census gathers
 * component type names into one set per group of levels: the level objects have to come from the
 * systems alone, the effects from the systems and the Inside levels together. The second test
 * walks a player through each entrance and back, taking its cases from InsideEntrances, so an
 * entrance added there is tested as well.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Tests.Content;

/// <summary>
/// The universe a player travels: every level-object kind is met in the five world systems, and
/// the effects and helpers in the systems or their Inside levels.
/// </summary>
public sealed class UniverseContentTests
{
    private static readonly string[] Systems =
    {
        ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires,
    };

    private static readonly string[] InsideLevels =
    {
        ContentRegistry.SecondLevelName, "InsideWorkshop", "InsideArmory", "InsideBestiary", "InsideLagoon",
    };

    /// <summary>The names of the component types placed in each level, as the game builds it.</summary>
    private static HashSet<string> ComponentsIn(IEnumerable<string> levels)
    {
        var found = new HashSet<string>();
        foreach (var level in levels)
        {
            // The game is disposed at the end of each pass of the loop, before the next level is
            // built, so one level's objects cannot count for another.
            using var game = new ContentGame(level);
            game.Step(2);
            var scene = Scenes.LoadedScenes.Single(s => s.Name == level);
            foreach (var o in ContentGame.ObjectsOf(scene))
                foreach (var c in o.GetAll<Component>())
                {
                    // The name is that of the runtime type: a subclass is counted under its own
                    // name and does not stand in for its base class.
                    found.Add(c.GetType().Name);
                    // The spine's pinned points are records on the enemy.
                    if (c is Orbitkin.Game.Actors.EnemyControl { snapSpineIK.Length: > 0 }) found.Add("SnapSpineIK");
                }
        }
        return found;
    }

    [Fact]
    public void The_five_systems_place_every_level_object_kind_and_the_effects_are_met_in_the_universe()
    {
        var systems = ComponentsIn(Systems);
        string[] levelObjects =
        {
            "Gun", "LayBombs", "StarPickup", "PickupSpawner", "Spawner", "ProjectileSpawner", "Swarm", "Wave",
            "PathDefinition", "FollowPath", "FollowPlayer", "FollowTransform", "OrbitControl", "Trigger",
            "TriggerCounter", "TriggerEvent", "ZOffsetControl", "TriggerSwitch", "GravitySwitch", "BasicInteract",
            "TeleportPipe", "TheEnd", "SpringSwitch", "WeightSwitch", "RopeSwitch", "Spike", "CrushBlock",
            "DamageZone", "AnimateTransform", "AnimateTransformEvent", "AnimateKeyTransform", "AnimateBone",
            "Boulder", "TreadWheel", "MarbleMaze",
        };
        var missing = levelObjects.Where(n => !systems.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not in the systems: " + string.Join(", ", missing));

        // A copy, to which the Inside levels are then added; an effect may therefore be found in
        // either group.
        var universe = new HashSet<string>(systems);
        universe.UnionWith(ComponentsIn(InsideLevels));
        string[] effects = { "SnapSpineIK", "ParticlesAttractor", "SetParticleSortingLayer", "FontFilterModePoint", "LocalizedTextMesh", "AnimateTextureUVs" };
        missing = effects.Where(n => !universe.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not in the universe: " + string.Join(", ", missing));
    }

    public static TheoryData<string> Entrances => new(InsideEntrances.All.Select(e => e.Inside));

    [Theory]
    [MemberData(nameof(Entrances))]
    public void An_inside_level_is_entered_through_a_pipe_of_its_system_and_left_back_out_of_it(string inside)
    {
        // Single also demands that an Inside level has exactly one entrance; a second row for the
        // same level fails here.
        var (_, system, pipe) = InsideEntrances.All.Single(e => e.Inside == inside);
        using var game = new ContentGame(system, 0.02);
        game.GoThroughPipe(pipe, inside);
        Assert.True(game.DistanceToPipe(pipe) < 0.5f);
        // The pipe of the same name on this side has to be ready to be entered again, since the
        // way back uses it.
        Assert.Equal(Orbitkin.Game.Actors.TeleportPipe.TeleportMode.Enter, SceneObject.FindByName(pipe)!.Get<Orbitkin.Game.Actors.TeleportPipe>()!.teleportMode);

        game.GoThroughPipe(pipe, system);
        Assert.True(game.DistanceToPipe(pipe) < 0.5f);
    }
}
