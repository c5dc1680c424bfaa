using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Player;

/// <summary>
/// One candidate field of a body's gravity resolution and its nearest ground point found in the last
/// resolution. A body allocates its 5 records once and reuses them every frame.
/// </summary>
public sealed class LocalGravityInfo
{
    public LocalGravity? localGravity;

    /// <summary>World position of the field's nearest ground point.</summary>
    public Vector2 nearestPosition;

    /// <summary>The 5 records a resolving body keeps, each a new record.</summary>
    public static LocalGravityInfo[] CreateSlots()
    {
        var slots = new LocalGravityInfo[LocalGravityQuery.SlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = new LocalGravityInfo();
        return slots;
    }
}
