using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The fixed chameleon's tongue: a platform collider stretched from the mouth to the tongue's tip
/// bone (the player can walk on it), a damaging circle at the tip and a picture that grows with it.
/// </summary>
public class ChameleonScript : EnemyScript, ed_IPlacesPose
{
    /// <summary>The tongue's tip and look are put where the tongue reaches.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) =>
        (tongueDamageCollider != null && transform == tongueDamageCollider.Transform) || transform == tongueDamageSprite;

    public BoxCollider? tonguePlatformCollider;
    public CircleCollider? tongueDamageCollider;
    public Transform? tongueDamageSprite;
    public Transform? tongueBone;
    public Vector3 tongueDamageSpriteScale = Vector3.One;
    public Quaternion tongueDamageSpriteRotation = Quaternion.Identity;

    protected internal override void OnCreate()
    {
        if (tongueDamageSprite == null) return;
        tongueDamageSpriteScale = tongueDamageSprite.LocalScale;
        tongueDamageSpriteRotation = tongueDamageSprite.LocalRotation;
    }

    protected internal override void OnPhysicsStep()
    {
        if (tonguePlatformCollider == null || tongueDamageCollider == null || tongueBone == null || enemyControl == null) return;
        float d = Vector3.Distance(tongueBone.Position, Transform.Position);
        var offset = tonguePlatformCollider.Offset;
        tonguePlatformCollider.Offset = new Vector2(enemyControl.facingRight ? d * 0.5f : d * -0.5f, offset.y);
        tonguePlatformCollider.Size = new Vector2(d, tonguePlatformCollider.Size.y);
        tongueDamageCollider.Transform.Position = tongueBone.Position + tongueBone.Up * 0.3f;
    }

    protected internal override void OnAfterFrame()
    {
        if (tongueDamageSprite == null || tongueBone == null) return;
        tongueDamageSprite.Position = tongueBone.Position + tongueBone.Up * 0.4f;
        bool right = enemyControl == null || enemyControl.facingRight;
        tongueDamageSprite.LocalRotation = right ? tongueDamageSpriteRotation : Quaternion.Inverse(tongueDamageSpriteRotation);
        float length = tonguePlatformCollider == null ? 0f : tonguePlatformCollider.Size.Magnitude;
        tongueDamageSprite.LocalScale = tongueDamageSpriteScale * MathHelper.RangeToRatioClamped(length, 0f, 3f);
    }

    /// <summary>The tongue goes: a player standing on it is let down first.</summary>
    public void DestroyTonguePlatform()
    {
        if (tonguePlatformCollider != null)
        {
            var t = tonguePlatformCollider.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.SceneObject.CompareTag(Tags.Player)) continue;
                child.SetParent(null, worldPositionStays: true);
                break;
            }
            Destroy(tonguePlatformCollider.SceneObject);
        }
        if (tongueDamageCollider != null) Destroy(tongueDamageCollider.SceneObject);
        if (tongueDamageSprite != null) Destroy(tongueDamageSprite.SceneObject);
    }
}
