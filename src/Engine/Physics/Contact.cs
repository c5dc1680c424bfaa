namespace Orbitkin.Engine.Physics;

/// <summary>A touching pair of colliders reported to contact callbacks, seen from the receiving object.</summary>
public sealed partial class Contact
{
}
