using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The HUD radar's marker: it points from the tracked object toward a position in universe units
/// (the target world system). The universe map sets <see cref="universePosition"/>; the sweep and
/// the marker's movement are not built yet.
/// </summary>
public class PointOfInterest : Behaviour
{
    /// <summary>The tracked object; the marker shows the direction from it.</summary>
    public Transform? trackTransform;

    /// <summary>The position pointed at, universe units.</summary>
    public Vector2 universePosition;

    /// <summary>The target's marker on the universe map.</summary>
    public Transform? universeTransform;

    /// <summary>Per-axis scale of the marker's offset on the radar.</summary>
    public Vector2 displayOffset = new(1f, 1f);

    /// <summary>Largest offset of the marker from the radar's centre.</summary>
    public float maxDistance = 10f;
}
