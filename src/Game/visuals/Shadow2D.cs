using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// A blob shadow: projects its sprite from the owner onto the terrain along the owner's local
/// gravity (asked with "GetLocalGravity"), fading and shrinking with the distance to the ground.
/// Expects a sprite renderer on its own object.
/// </summary>
public class Shadow2D : Behaviour
{
    /// <summary>The shadow sits this far beyond the hit point along gravity, so it lies on the ground.</summary>
    private const float GroundInset = 0.1f;

    /// <summary>The object that casts the shadow (scene data).</summary>
    public Transform? ownerObject;
    /// <summary>Length of the ground probe, world units.</summary>
    public float maxShadowDistance = 20f;

    public SpriteRenderer? shadowSprite;
    public Vector3 startingLocation;
    public float startingAlpha;
    public Vector3 originalScale;
    public int defaultTerrainLayerMask;

    protected internal override void OnFirstStart()
    {
        shadowSprite = Get<SpriteRenderer>();
        if (ownerObject != null) startingLocation = Transform.Position - ownerObject.Position;
        startingAlpha = shadowSprite == null ? 1f : shadowSprite.Color.a;
        originalScale = Transform.LocalScale;
        defaultTerrainLayerMask = Layers.Mask("Ground");
    }

    protected internal override void OnFrame()
    {
        if (ownerObject == null) return;
        // An owner that does not answer gives no gravity: a zero-length probe that finds nothing.
        var g = (Vector3)Messenger.Send<Vector2>(ownerObject.SceneObject, "GetLocalGravity");
        var start = ownerObject.Position + startingLocation;
        var end = start + g * maxShadowDistance;
        var hit = PhysicsHelper.Linecast2D(start, end, defaultTerrainLayerMask, false, false);
        if (hit.Collider != null)
        {
            float f = hit.Fraction;
            if (shadowSprite != null) shadowSprite.Color = new Color(1f, 1f, 1f, (1f - f) * startingAlpha);
            Transform.LocalScale = originalScale * (1f - f);
            Transform.Rotation = Quaternion.LookRotation(Vector3.Forward, -g);
            var p = (Vector3)hit.Point + g * GroundInset;
            Transform.Position = new Vector3(p.x, p.y, 0f);
        }
        else
        {
            if (shadowSprite != null) shadowSprite.Color = Color.clear;
            Transform.Position = end;
        }
    }
}
