using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Worlds;

/// <summary>One node of the universe map: a world system, whose level is the scene <see cref="scene"/>. Placed under its constellation.</summary>
public class WorldSystem : Behaviour
{
    /// <summary>The level scene of this system (its key in the game manager's scene table).</summary>
    public string scene = "";

    /// <summary>Map position relative to the constellation, universe units.</summary>
    public Vector2 position;

    /// <summary>Stars collected here, 0 to 3.</summary>
    public int stars;

    /// <summary>The system's sun has come out.</summary>
    public bool sun;
}
