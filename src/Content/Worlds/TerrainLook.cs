using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The terrain's look on a block that is not a planet: its outline drawn as the planets' ground is,
/// in a dithered fill with the grass band along its top and the level's lighting, on a child of its
/// own, so the block keeps its collider, tag and layer.
/// </summary>
public static class TerrainLook
{
    /// <summary>The look of <paramref name="outline"/> (in <paramref name="host"/>'s frame) in <paramref name="fill"/>.</summary>
    public static SceneObject Add(SceneObject host, string name, IEnumerable<Vector2> outline, Material fill)
    {
        var look = new SceneObject(name);
        look.SetActive(false);
        look.Transform.SetParent(host.Transform, worldPositionStays: false);
        look.AddComponent<MeshHolder>();
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { fill, Planets.BandMaterial() };
        renderer.SortingOrder = Planets.GroundSortingOrder;
        var terrain = look.AddComponent<PolygonWorld>();
        terrain.subdivide = 3f;
        terrain.extrude = 1f;
        terrain.polygonDatas = new List<PolygonData> { Planets.Polygon(outline.ToList()) };
        look.AddComponent<ApplyPatchOnCreate>();
        // Grass stands along the top from the start: none grows on it, as it does on a planet's.
        var points = outline.ToList();
        look.AddComponent<TopBand>().fromHeight = points.Max(p => p.y) - 0.05f;
        look.SetActive(true);
        return look;
    }
}
