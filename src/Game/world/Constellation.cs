using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Worlds;

/// <summary>A group of world systems on the universe map; detected ones are shown and reachable.</summary>
public class Constellation : Behaviour
{
    public bool detected;

    /// <summary>Map position, universe units.</summary>
    public Vector2 position;

    /// <summary>The constellation's systems in index order.</summary>
    public WorldSystem[] worldSystems = Array.Empty<WorldSystem>();
}
