using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Terrain;

/// <summary>
/// Grass grows where the player walks: on every edge of every played level's terrain with open ground
/// on one side and rock on the other, the grass band lies on the open side, and so do the grass's
/// surface normals, which the bubbles rise along.
/// </summary>
public sealed class GrassSideTests
{
    /// <summary>How far off an edge its two sides are looked at, and the radius of the look.</summary>
    private const float Off = 0.3f, Look = 0.1f;

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void Every_walkable_edges_grass_band_and_bubbles_lie_on_its_open_side(string level)
    {
        using var game = new ContentGame(level);
        game.Step(2);
        var wrong = new List<string>();
        int looked = 0;
        foreach (var terrain in Scenes.FindAll<PolygonWorld>().Where(t => t.SceneObject.Scene!.Name == level && t.pResult != null))
        {
            var rings = terrain.pResult!.regions;
            var m = terrain.Transform.LocalToWorld;
            foreach (var point in terrain.edges)
            {
                // A straight piece of the band: the outline at its two last corners, the band's far edge at its first two.
                int i = point.indexBegin;
                if (point.indexEnd - i != 4) continue;
                Vector3 far = terrain.verts[i], near = terrain.verts[i + 3];
                if (((near + terrain.verts[i + 2]) / 2f - point.position).Magnitude > 1e-3f) continue;
                var local = (Vector2)point.position;
                var band = ((Vector2)(far - near)).Normalized;
                bool bandSideOpen = Open(local + band * Off, rings, m), otherSideOpen = Open(local - band * Off, rings, m);
                // Rock on both sides (the edge buried in other ground) or air on both (a sliver): nobody walks it.
                if (bandSideOpen == otherSideOpen) continue;
                looked++;
                bool bubblesOpen = Vector2.Dot((Vector2)point.normal, bandSideOpen ? band : -band) > 0f;
                if (!bandSideOpen || !bubblesOpen)
                    wrong.Add($"{terrain.Name} at {m.MultiplyPoint3x4(point.position)}: band {(bandSideOpen ? "open" : "in the rock")}, bubbles {(bubblesOpen ? "open" : "in the rock")}");
            }
        }
        Assert.True(looked > 20, $"{level}: only {looked} walkable pieces");
        Assert.True(wrong.Count == 0, $"in {level}, {wrong.Count} of {looked} pieces grow on the wrong side: " + string.Join("; ", wrong.Take(8)));
    }

    private static readonly List<Collider> Hits = new();

    /// <summary>
    /// Whether a point, local to the terrain, is open: outside its own rock (the rings taken even-odd) and
    /// clear of anything else solid the player stands on.
    /// </summary>
    private static bool Open(Vector2 local, List<List<Vector2>> rings, Matrix4x4 toWorld)
    {
        bool inside = false;
        foreach (var ring in rings)
            if (Inside(local, ring)) inside = !inside;
        if (inside) return false;
        var world = (Vector2)toWorld.MultiplyPoint3x4(new Vector3(local.x, local.y, 0f));
        Physics2D.OverlapCircleNonAlloc(world, Look, Hits, PlayerControl.TerrainLayers);
        foreach (var c in Hits) if (!c.IsTrigger) return false;
        return true;
    }

    private static bool Inside(Vector2 p, List<Vector2> ring)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            Vector2 a = ring[i], b = ring[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }
}
