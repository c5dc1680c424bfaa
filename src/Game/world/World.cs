using Orbitkin.Engine.Objects;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Worlds;

/// <summary>A planet: grass cells, bubble slots and its gravity area, derived from its terrain's surface points.</summary>
public class World : Behaviour
{
    public void ComputeGrassland(VeldrinEdgePoint[] edgePoints) { }

    public void ComputeBubbles(VeldrinEdgePoint[] edgePoints) { }

    public void ComputeGravityArea() { }
}
