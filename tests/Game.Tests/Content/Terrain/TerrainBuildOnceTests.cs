using Orbitkin.Content;
using Orbitkin.Content.Armory;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Worlds.Corvex;
using Orbitkin.Game.Worlds;
using Op = Orbitkin.Game.Worlds.PolygonData.BooleanOperation;

namespace Orbitkin.Game.Tests.Content.Terrain;

/// <summary>
/// A terrain rebuilt by the component after it when created (the planets, the terrain looks) skips its own
/// creation build: it ends with the same points, mesh, surface points and collider as one built on creation and
/// then rebuilt, in every level.
/// </summary>
[Collection("Rng")]
public sealed class TerrainBuildOnceTests
{
    public static TheoryData<string> Levels => new(
        ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName,
        WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires,
        ContentRegistry.PlaygroundName, InsideWorkshopScene.SceneName, InsideLagoonScene.SceneName, BenchArenaScene.SceneName,
        DevTestsScene.SceneName, InsideArmoryScene.SceneName, InsideBestiaryScene.SceneName);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_terrain_of_a_level_matches_one_built_on_creation_and_then_rebuilt(string level)
    {
        using var game = new ContentGame(level);
        var terrains = ContentGame.ObjectsOf(Scenes.LoadedScenes.Single(s => s.Name == level))
            .Select(o => o.Get<PolygonWorld>()).Where(t => t != null && t.pResult != null).Select(t => t!).ToList();
        if (level != ContentRegistry.PlaygroundName) Assert.NotEmpty(terrains);
        foreach (PolygonWorld terrain in terrains) AssertSame(BuiltTwice(terrain), terrain);
    }

    [Fact]
    public void A_fold_that_keeps_a_polygons_own_points_ends_with_them_turned_as_the_creation_build_left_them()
    {
        EngineHost.Create();
        // A counter-clockwise ring (negative winding) kept as it is by an unknown second operation: the fill turns
        // that very list around, on creation and again on the rebuild.
        List<Vector2> Ring() => Planets.Disc(Vector2.Zero, 6f, 24);
        var o = new SceneObject("Block");
        o.SetActive(false);
        o.AddComponent<MeshHolder>();
        o.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material(BuiltinShaders.Lit), Planets.BandMaterial() };
        o.AddComponent<PolygonCollider>();
        var terrain = o.AddComponent<PolygonWorld>();
        terrain.polygonDatas = new() { Planets.Polygon(Ring()), Planets.Polygon(Planets.Disc(Vector2.Zero, 2f, 8), (Op)99) };
        o.AddComponent<ApplyPatchOnCreate>();
        o.SetActive(true);

        var fold = new BoolOperation();
        Assert.True(fold.Winding(Ring()) < 0f);
        Assert.True(fold.Winding(terrain.polygonDatas[0].points) >= 0f);
        AssertSame(BuiltTwice(terrain, Ring()), terrain);
    }

    /// <summary>A copy of the terrain's object and members, built on creation and then rebuilt, as the level loader does.</summary>
    private static PolygonWorld BuiltTwice(PolygonWorld terrain, List<Vector2>? firstPoints = null)
    {
        var o = new SceneObject(terrain.Name + " built twice");
        o.SetActive(false);
        o.AddComponent<MeshHolder>();
        var renderer = terrain.Get<MeshRenderer>();
        if (renderer != null) o.AddComponent<MeshRenderer>().SharedMaterials = renderer.SharedMaterials;
        if (terrain.Get<PolygonCollider>() != null) o.AddComponent<PolygonCollider>();
        var copy = o.AddComponent<PolygonWorld>();
        World.TerrainFixtures.CopyMembers(terrain, copy);
        if (firstPoints != null) copy.polygonDatas[0].points = firstPoints;
        o.SetActive(true);
        copy.ApplyPatch();
        return copy;
    }

    private static void AssertSame(PolygonWorld expected, PolygonWorld actual)
    {
        string name = actual.Name;
        Assert.Equal(expected.polygonDatas.Count, actual.polygonDatas.Count);
        for (int i = 0; i < expected.polygonDatas.Count; i++) Assert.Equal(expected.polygonDatas[i].points, actual.polygonDatas[i].points);
        Assert.Equal(expected.pResult!.regions, actual.pResult!.regions);
        Assert.Equal(expected.holeIndices, actual.holeIndices);
        Mesh e = expected.mesh!, a = actual.mesh!;
        Assert.True(e.Vertices.SequenceEqual(a.Vertices), name + ": fill and band vertices");
        Assert.True(e.Normals.SequenceEqual(a.Normals), name + ": normals");
        Assert.True(e.Uv.SequenceEqual(a.Uv), name + ": uvs");
        // The band's colours are the grass's to set (grown cells, a look's top band): the fill's are compared.
        int fill = e.SubMeshCount == 0 ? 0 : e.GetTriangles(0).DefaultIfEmpty(-1).Max() + 1;
        Assert.True(e.Colors.Take(fill).SequenceEqual(a.Colors.Take(fill)), name + ": fill colours");
        Assert.Equal(e.Colors.Length, a.Colors.Length);
        Assert.Equal(e.SubMeshCount, a.SubMeshCount);
        for (int s = 0; s < e.SubMeshCount; s++) Assert.True(e.GetTriangles(s).SequenceEqual(a.GetTriangles(s)), $"{name}: triangles of submesh {s}");
        Assert.Equal(e.Bounds, a.Bounds);
        Assert.Equal(expected.edges.Select(p => p.position), actual.edges.Select(p => p.position));
        PolygonCollider? ec = expected.polygonCollider, ac = actual.polygonCollider;
        Assert.Equal(ec == null, ac == null);
        if (ec == null || ac == null) return;
        Assert.Equal(ec.PathCount, ac.PathCount);
        for (int i = 0; i < ec.PathCount; i++) Assert.Equal(ec.GetPath(i), ac.GetPath(i));
    }
}
