using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// Makes the edge strip of a stand-in terrain the strip of <see cref="planet"/>, with its grass, from
/// the outline corner nearest <see cref="from"/> (in both terrains' frames) on along the ring, as
/// far as the two outlines run alike. A strip's texture runs on along its ring from the ring's first
/// point, so a change of shape anywhere before a place shifts its pieces and tufts there; started
/// at a corner with the value the planet's strip comes there with, the stand-in's is the planet's,
/// piece for piece, and every vertex shows the planet's grass. Showing the one in place of the other
/// then moves no grass. Sits on the stand-in after its terrain's build; the planet must be built,
/// its starting grass grown, first (otherwise nothing changes).
/// </summary>
public sealed class MatchBand : Behaviour
{
    public PolygonWorld? planet;
    public Vector2 from;

    protected internal override void OnCreate()
    {
        var terrain = Get<PolygonWorld>();
        if (terrain == null || planet == null || planet.mesh == null || !TryBandAt(planet, from, out var corner, out float u, out int first)) return;
        terrain.edgeStartPoint = corner;
        terrain.edgeUvStart = u;
        terrain.UpdateWorld();
        if (terrain.mesh != null && terrain.edges.Count > 0) CopyGrass(planet.mesh, first, terrain.mesh, terrain.edges[0].indexBegin);
    }

    /// <summary>
    /// The outline corner nearest <paramref name="at"/>, the strip's u where it comes to it (the
    /// start of the corner's fan) and the fan's first vertex.
    /// </summary>
    private static bool TryBandAt(PolygonWorld terrain, Vector2 at, out Vector2 corner, out float u, out int first)
    {
        corner = default;
        u = 0f;
        first = -1;
        var rings = terrain.pResult?.regions;
        var uvs = terrain.mesh?.Uv;
        if (rings == null || uvs == null) return false;
        float best = float.PositiveInfinity;
        foreach (var ring in rings)
            foreach (var p in ring)
                if ((p - at).SqrMagnitude < best)
                {
                    best = (p - at).SqrMagnitude;
                    corner = p;
                }
        foreach (var point in terrain.edges)
        {
            if (((Vector2)point.position - corner).SqrMagnitude > 1e-8f || point.indexBegin + 1 >= uvs.Length) continue;
            u = uvs[point.indexBegin + 1].x;
            first = point.indexBegin;
            return true;
        }
        return false;
    }

    /// <summary>
    /// From the two strips' vertices <paramref name="fromFirst"/> and <paramref name="toFirst"/> on,
    /// pair by pair while they lie at the same place and texture place, the stand-in's vertex takes
    /// the planet's grass.
    /// </summary>
    private static void CopyGrass(Mesh from, int fromFirst, Mesh to, int toFirst)
    {
        var fromVertices = from.Vertices;
        var fromUvs = from.Uv;
        var fromColours = from.Colors32;
        var vertices = to.Vertices;
        var uvs = to.Uv;
        var colours = to.Colors32;
        for (int i = fromFirst, j = toFirst; i < fromVertices.Length && j < vertices.Length; i++, j++)
        {
            if ((fromVertices[i] - vertices[j]).SqrMagnitude > Near * Near || (fromUvs[i] - uvs[j]).SqrMagnitude > Near * Near) break;
            colours[j].a = fromColours[i].a;
        }
        to.Colors32 = colours;
    }

    // How near two vertices and their texture places must lie to count as the same.
    private const float Near = 0.002f;
}
