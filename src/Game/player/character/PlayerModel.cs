using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Player;

/// <summary>
/// One of the player's two bodies (the astronaut or the kitten): its movement tuning, its pattern
/// colliders, its materials and its parts (trail, jetpack exhaust, animated figure). While the body
/// is worn its parts ride on the player; otherwise they rest below this object at their own poses.
/// </summary>
public class PlayerModel : Behaviour
{
    public enum Archetype
    {
        Astronaut = 0,
        Kitten = 1,
    }

    public Archetype archetype;
    public float moveForce = 365f;
    public float maxHorizontalSpeed = 8f;
    public float maxSpeedLimit = 10f;
    public int jumpLimit = 1;
    public float jumpForce = 1000f;
    public float wallJumpForce = 600f;
    public float jetPackForce = 100f;
    public Curve? jetPackForceBySpeed;
    public bool wallClimb;
    public bool jetPackRigged = true;
    public float jetPackTime = 1f;
    /// <summary>The body throws bubbles with the gun instead of a melee attack.</summary>
    public bool gunRigged = true;
    public bool groundOrient;
    public Vector2 groundRaycastOffset;
    public float groundFacingOffset = -0.3f;
    public Vector2 gravityCheckOffset;
    /// <summary>Pattern colliders, copied onto the player when the body is worn (circle first).</summary>
    public Collider?[] bodyColliders = Array.Empty<Collider?>();
    public Collider? triggerCollider;
    /// <summary>0 normal, 1 see-through, 2 crushed.</summary>
    public Material?[] materials = Array.Empty<Material?>();
    public float buoyancyFactor = 1f;
    public ParticlesController? trail;
    public ParticleSystem? jetpackTrail;
    public Animator? anim;
    public Transform? groundCheck;
    public Transform? wallCheck;

    public Vector3 trailLocalPosition;
    public Quaternion trailLocalRotation;
    public Vector3 trailLocalScale;
    public Vector3 jetpackTrailLocalPosition;
    public Quaternion jetpackTrailLocalRotation;
    public Vector3 jetpackTrailLocalScale;
    public Vector3 animLocalPosition;
    public Quaternion animLocalRotation;
    public Vector3 animLocalScale;
    [NotStored] public Renderer[] renderers = Array.Empty<Renderer>();

    /// <summary>Remembers the poses of the parts and collects the renderers drawn with the normal material.</summary>
    public void InitParams()
    {
        if (trail != null) Remember(trail.Transform, out trailLocalPosition, out trailLocalRotation, out trailLocalScale);
        if (jetpackTrail != null) Remember(jetpackTrail.Transform, out jetpackTrailLocalPosition, out jetpackTrailLocalRotation, out jetpackTrailLocalScale);
        if (anim != null) Remember(anim.Transform, out animLocalPosition, out animLocalRotation, out animLocalScale);
        var normal = materials.Length > 0 ? materials[0] : null;
        renderers = SceneObject.FindAllInChildren<Renderer>(includeInactive: true)
            .Where(r => normal != null && ReferenceEquals(r.SharedMaterial, normal)).ToArray();
    }

    /// <summary>Puts the parts onto <paramref name="player"/> and gives it this body's tuning.</summary>
    public void EnableModel(PlayerControl player)
    {
        var parent = player.Transform;
        if (trail != null) Place(trail.Transform, parent, trailLocalPosition, trailLocalRotation, trailLocalScale);
        if (jetpackTrail != null) Place(jetpackTrail.Transform, parent, jetpackTrailLocalPosition, jetpackTrailLocalRotation, jetpackTrailLocalScale);
        if (anim != null) Place(anim.Transform, parent, animLocalPosition, animLocalRotation, animLocalScale);
        SetMaterial(0);
        player.moveForce = moveForce;
        player.maxHorizontalSpeed = maxHorizontalSpeed;
        player.maxSpeedLimit = maxSpeedLimit;
        player.groundRaycastOffset = groundRaycastOffset;
        player.groundFacingOffset = groundFacingOffset;
        player.gravityCheckOffset = gravityCheckOffset;
        player.jumpForce = jumpForce;
        player.wallJumpForce = wallJumpForce;
        player.jumpLimit = jumpLimit;
        player.wallClimb = wallClimb;
        player.jetPackForce = jetPackForce;
        player.jetPackForceBySpeed = jetPackForceBySpeed;
        player.jetPackRigged = jetPackRigged;
        player.jetPackTime = jetPackTime;
        player.buoyancyFactor = buoyancyFactor;
    }

    /// <summary>Takes the parts back below this body at their own poses, the trails no longer emitting.</summary>
    public void DisableModel(PlayerControl player)
    {
        if (trail != null)
        {
            Place(trail.Transform, Transform, trailLocalPosition, trailLocalRotation, trailLocalScale);
            var system = trail.Get<ParticleSystem>();
            if (system != null) system.EmissionEnabled = false;
        }
        if (jetpackTrail != null)
        {
            Place(jetpackTrail.Transform, Transform, jetpackTrailLocalPosition, jetpackTrailLocalRotation, jetpackTrailLocalScale);
            jetpackTrail.EmissionEnabled = false;
        }
        if (anim != null) Place(anim.Transform, Transform, animLocalPosition, animLocalRotation, animLocalScale);
    }

    /// <summary>Draws the body with material <paramref name="index"/> (0 normal, 1 see-through, 2 crushed).</summary>
    public void SetMaterial(int index)
    {
        if (renderers.Length == 0 || index < 0 || index >= materials.Length) return;
        var material = materials[index];
        if (ReferenceEquals(renderers[0].SharedMaterial, material)) return;
        foreach (var renderer in renderers) renderer.SharedMaterial = material;
    }

    /// <summary>Puts the trail back at its own pose below whatever carries it now.</summary>
    public void ResetTrail()
    {
        if (trail == null) return;
        var t = trail.Transform;
        t.LocalPosition = trailLocalPosition;
        t.LocalRotation = trailLocalRotation;
        t.LocalScale = trailLocalScale;
    }

    private static void Remember(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = t.LocalPosition;
        rotation = t.LocalRotation;
        scale = t.LocalScale;
    }

    private static void Place(Transform t, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
    }
}
