using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// Grass a planet already has when the level starts: every cell with a surface point within
/// <see cref="radius"/> of <see cref="centre"/> (planet-local) is grown and shown at full height at once, as a
/// restored planet's cells are. Sits on the planet, after its <see cref="World"/>. The patch grows
/// as the planet is made, so it is on the ground in the first frame the planet shows, also when
/// that planet only comes out during play (as the cratered home does at the end of the opening).
/// </summary>
public sealed class StartingGrass : Behaviour
{
    /// <summary>Centre of the grown patch, planet-local.</summary>
    public Vector2 centre;

    /// <summary>Reach of the patch; infinity grows the whole planet.</summary>
    public float radius = float.PositiveInfinity;

    protected internal override void OnCreate()
    {
        var world = Get<World>();
        var terrain = Get<PolygonWorld>();
        if (world == null || terrain == null) return;
        foreach (var point in terrain.edges)
        {
            if (Vector2.Distance(point.position, centre) > radius) continue;
            world.AddFlowers(Transform.TransformPoint(point.position), Quaternion.Identity);
        }
        foreach (GrasslandAreaArray cell in world.grasslandMap.Values)
        {
            if (!cell.lifeTime.running || cell.height >= 1f) continue;
            cell.height = 1f;
            cell.lifeTime.elapsed = 1f;
        }
        world.UpdateGrassland();
    }
}
