using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.TerrainFixtures;
using World = Orbitkin.Game.Tests.World;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// The editor's drag fill on every terrain of the played levels: a point dragged a few frames in and back gives at
/// every frame the triangles, bulge included, of a terrain made afresh with the points where they are.
/// </summary>
[Collection("Rng")]
public sealed class TerrainDragContentTests
{
    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void A_dragged_point_fills_every_terrain_as_a_terrain_made_afresh(string level)
    {
        using var game = new ContentGame(level);
        var terrains = Scenes.FindAll<PolygonWorld>().Where(t => t.mesh != null && t.polygonDatas.Count > 0 && t.polygonDatas[0].points.Count >= 3).ToList();
        Assert.NotEmpty(terrains);
        foreach (var terrain in terrains)
        {
            var points = terrain.polygonDatas[0].points;
            int k = points.Count / 3;
            Vector2 start = points[k], centre = Vector2.Zero;
            foreach (var p in points) centre += p / points.Count;
            Vector2 inward = (centre - start) * 0.01f;
            foreach (float f in new[] { 0.5f, 1f, 1.5f, 1f, 0.25f })
            {
                points[k] = start + inward * f;
                terrain.UpdatePolygon();
                bool filled = terrain.UpdatePolygonMesh();
                var fresh = World.TerrainFixtures.Terrain(t => CopyMembers(terrain, t));
                fresh.UpdateWorld();
                string where = $"{level}, {terrain.SceneObject.Name}, step {f}";
                Assert.True(filled, where);
                Assert.True(FillTriangles(fresh.mesh!).SequenceEqual(FillTriangles(terrain.mesh!)), where);
                EngineObject.Destroy(fresh.SceneObject);
            }
            points[k] = start;
            terrain.UpdateWorld();
        }
    }
}
