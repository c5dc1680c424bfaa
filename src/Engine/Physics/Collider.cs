using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>Base of the 2D collider shapes attached to scene objects.</summary>
public abstract partial class Collider : Component
{
}
