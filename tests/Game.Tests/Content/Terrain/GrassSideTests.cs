using Orbitkin.Content;
using Orbitkin.Content.Scenes;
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

    /// <summary>The levels whose planets grow grass as the player walks.</summary>
    public static TheoryData<string> GrassLevels => new(ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires);

    /// <summary>How near an outline corner (a turn of at least <see cref="CornerTurn"/> degrees) a grass point is looked at.</summary>
    private const float CornerReach = 1.5f, CornerTurn = 15f;

    /// <summary>The part of the band the grass shows in, by its texture's v (0 on the outline): the turf and the tufts' roots.</summary>
    private const float VisibleFrom = 0.04f, VisibleTo = 0.4f;

    /// <summary>
    /// At corners, where a band piece has no one side and an edge's normal says little, the grass is judged by
    /// what is drawn: every triangle of the band belonging to a grass point near a corner of a planet's outline
    /// (its rounded fans and bevels included) is sampled where its texture shows grass, and each sample must
    /// lie in the open, off the rock the player walks on.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrassLevels))]
    public void At_every_corner_of_a_planets_outline_the_grass_shows_in_the_open_not_over_the_rock(string level)
    {
        using var game = new ContentGame(level);
        game.Step(2);
        var wrong = new List<string>();
        int looked = 0;
        foreach (var world in Scenes.FindAll<Orbitkin.Game.Worlds.World>().Where(w => w.SceneObject.Scene!.Name == level && w.grassland))
        {
            var terrain = world.Get<PolygonWorld>();
            if (terrain?.pResult == null || terrain.mesh == null || terrain.mesh.SubMeshCount < 2) continue;
            var rings = terrain.pResult.regions;
            var m = terrain.Transform.LocalToWorld;
            var corners = Corners(rings);
            var band = terrain.mesh.GetTriangles(1);
            foreach (var point in terrain.edges)
            {
                var at = (Vector2)point.position;
                if (!corners.Any(c => (c - at).Magnitude <= CornerReach)) continue;
                int shown = 0, over = 0;
                Vector2 firstOver = default;
                for (int t = 0; t + 2 < band.Length; t += 3)
                {
                    int a = band[t], b = band[t + 1], c = band[t + 2];
                    if (a < point.indexBegin || a >= point.indexEnd || b < point.indexBegin || b >= point.indexEnd || c < point.indexBegin || c >= point.indexEnd) continue;
                    foreach (var (p, v) in Samples(terrain, a, b, c))
                    {
                        if (v < VisibleFrom || v > VisibleTo) continue;
                        shown++;
                        if (!InRock(p, rings)) continue;
                        if (over++ == 0) firstOver = p;
                    }
                }
                if (shown == 0) continue;
                looked++;
                // Grass of an edge nobody walks (buried in other ground) shows nowhere: only grass with open ground beside it counts.
                if (over > 0 && over < shown)
                    wrong.Add($"{terrain.Name} at {m.MultiplyPoint3x4(point.position)}: {over} of {shown} grass samples over the rock, e.g. at {m.MultiplyPoint3x4(new Vector3(firstOver.x, firstOver.y, 0f))}");
            }
        }
        Assert.True(looked > 10, $"{level}: only {looked} grass points near corners");
        Assert.True(wrong.Count == 0, $"in {level}, {wrong.Count} of {looked} grass points near corners show grass over the rock: " + string.Join("; ", wrong.Take(8)));
    }

    /// <summary>The corners of the rings, terrain-local: points where the outline turns by at least <see cref="CornerTurn"/> degrees.</summary>
    private static List<Vector2> Corners(List<List<Vector2>> rings)
    {
        var corners = new List<Vector2>();
        foreach (var ring in rings)
            for (int i = 0; i < ring.Count; i++)
            {
                Vector2 prev = ring[(i - 1 + ring.Count) % ring.Count], cur = ring[i], next = ring[(i + 1) % ring.Count];
                if ((cur - prev).Magnitude < 1e-4f || (next - cur).Magnitude < 1e-4f) continue;
                if (Vector2.Angle(cur - prev, next - cur) >= CornerTurn) corners.Add(cur);
            }
        return corners;
    }

    /// <summary>Points spread over a band triangle, terrain-local, each with its texture's v.</summary>
    private static IEnumerable<(Vector2 At, float V)> Samples(PolygonWorld terrain, int a, int b, int c)
    {
        const int n = 8;
        for (int i = 0; i <= n; i++)
            for (int j = 0; i + j <= n; j++)
            {
                float wa = (i + 0.1f) / (n + 0.3f), wb = (j + 0.1f) / (n + 0.3f), wc = 1f - wa - wb;
                var p = (Vector2)(terrain.verts[a] * wa + terrain.verts[b] * wb + terrain.verts[c] * wc);
                float v = terrain.uvs[a].y * wa + terrain.uvs[b].y * wb + terrain.uvs[c].y * wc;
                yield return (p, v);
            }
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

    /// <summary>Whether a point, local to the terrain, lies in its own rock (the rings taken even-odd).</summary>
    private static bool InRock(Vector2 local, List<List<Vector2>> rings)
    {
        bool inside = false;
        foreach (var ring in rings)
            if (Inside(local, ring)) inside = !inside;
        return inside;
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
