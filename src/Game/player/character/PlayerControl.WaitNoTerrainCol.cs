using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// After a capturing shot let the player go inside terrain: keeps the colliders off and input
    /// refused until no box (tested at 80 % of its size) or circle of the player overlaps the
    /// terrain layers, then turns them all back on. Ends untouched when input came back meanwhile.
    /// </summary>
    public IEnumerator WaitNoTerrainCol()
    {
        while (true)
        {
            if (canInputControl) yield break;
            if (!OverlapsTerrain()) break;
            yield return RoutineScheduler.NextTick;
        }
        foreach (var collider in SceneObject.GetAll<Collider>()) collider.Enabled = true;
        canInputControl = true;
    }

    /// <summary>True when one of the player's box or circle colliders (enabled or not; triggers unless skipped) overlaps the terrain layers.</summary>
    private bool OverlapsTerrain(bool skipTriggers = false)
    {
        var t = Transform;
        foreach (var collider in SceneObject.GetAll<Collider>())
        {
            if (skipTriggers && collider.IsTrigger) continue;
            switch (collider)
            {
                case BoxCollider box:
                {
                    var a = (Vector2)t.TransformPoint(box.Offset - box.Size * 0.4f);
                    var b = (Vector2)t.TransformPoint(box.Offset + box.Size * 0.4f);
                    if (Physics2D.OverlapArea(a, b, defaultTerrainLayerMask) != null) return true;
                    break;
                }
                case CircleCollider circle:
                {
                    var c = (Vector2)t.TransformPoint(circle.Offset);
                    if (Physics2D.OverlapCircle(c, circle.Radius, defaultTerrainLayerMask) != null) return true;
                    break;
                }
            }
        }
        return false;
    }
}
