using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// Moves the player from <paramref name="oldModel"/> (may be null) into <paramref name="newModel"/>:
    /// the foot point stays where it was, the new body's parts and tuning come onto the player
    /// (mirrored when it faces left), ignored contacts are switched back on, and the body's pattern
    /// colliders are copied onto the player in place of the old ones.
    /// </summary>
    public void SwapModel(PlayerModel? oldModel, PlayerModel? newModel)
    {
        if (newModel == null)
        {
            Log.Error("PlayerControl: SwapModel needs a body to swap to.", this);
            return;
        }
        if (oldModel != null) oldModel.DisableModel(this);

        if (groundCheck != null && newModel.groundCheck != null)
        {
            var p = (Vector2)groundCheck.Position;
            groundCheck.LocalPosition = newModel.groundCheck.LocalPosition;
            var q = (Vector2)groundCheck.Position;
            var at = (Vector2)Transform.Position + (p - q);
            Transform.Position = new Vector3(at.x, at.y, 0f);
        }
        if (wallCheck != null && newModel.wallCheck != null) wallCheck.LocalPosition = newModel.wallCheck.LocalPosition;

        newModel.EnableModel(this);
        trail = newModel.trail;
        jetpackTrail = newModel.jetpackTrail;

        var oldRelay = anim.OrNull()?.Get<AnimEventListener>();
        if (oldRelay != null) oldRelay.animEventMethod -= OnAnimEvent;
        anim = newModel.anim;
        var relay = anim.OrNull()?.Get<AnimEventListener>();
        if (relay != null) relay.animEventMethod += OnAnimEvent;

        if (!facingRight)
        {
            MirrorX(wallCheck);
            if (jetpackTrail != null) MirrorX(jetpackTrail.Transform);
            MirrorAnimator();
        }

        ShowTouchAction(3, newModel.gunRigged ? UITouchAction.TouchActionId.ThrowBubble : UITouchAction.TouchActionId.Attack);

        foreach (var ignored in ignoreCollisions)
            foreach (var collider in bodyColliders)
                if (collider != null) PhysicsHelper.IgnoreCollision(ignored.collider, collider, false);
        ignoreCollisions.Clear();

        foreach (var collider in bodyColliders) Discard(collider);
        bodyColliders = new Collider?[newModel.bodyColliders.Length];
        for (int i = 0; i < bodyColliders.Length; i++) bodyColliders[i] = CopyCollider(newModel.bodyColliders[i]);

        Discard(triggerCollider);
        triggerCollider = CopyCollider(newModel.triggerCollider);
        if (triggerCollider != null) triggerCollider.IsTrigger = true;

        playerModel = newModel;
    }

    private static void Discard(Collider? collider)
    {
        if (collider == null) return;
        collider.Enabled = false;
        EngineObject.Destroy(collider);
    }

    /// <summary>A copy of a circle or box pattern on the player object; null for other kinds.</summary>
    private Collider? CopyCollider(Collider? pattern)
    {
        switch (pattern)
        {
            case CircleCollider circle when circle != null:
            {
                var copy = SceneObject.AddComponent<CircleCollider>();
                copy.Radius = circle.Radius;
                copy.Offset = circle.Offset;
                copy.Material = circle.Material;
                return copy;
            }
            case BoxCollider box when box != null:
            {
                var copy = SceneObject.AddComponent<BoxCollider>();
                copy.Size = box.Size;
                copy.Offset = box.Offset;
                copy.Material = box.Material;
                return copy;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Taken over (true): rides frozen under the controller at its origin, colliders off, releasing any
    /// rope first; refused while parenting is not allowed. Given back (false): free on the play plane,
    /// idle; after a capturing shot inside terrain the colliders and input stay off until clear.
    /// </summary>
    private void OnExternalControl(SceneObject controller, bool control)
    {
        if (control)
        {
            if (!canParent)
            {
                Log.Error("Can not parent on ExternalControl", this);
                return;
            }
            if (ropeControl != null) ropeControl.ReleaseControl();
            if (rigidBody2D != null) rigidBody2D.IsKinematic = true;
            Transform.SetParent(controller.Transform, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            SetAllColliders(false);
            canUpdate = false;
            if (rigidBody2D != null) rigidBody2D.Velocity = Vector2.Zero;
            externalForcePending.Clear();
            canInputControl = false;
            inWater = false;
            state = State.ExternalControl;
            return;
        }

        var p = Transform.Position;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = new Vector3(p.x, p.y, 0f);
        if (rigidBody2D != null) rigidBody2D.IsKinematic = false;
        canInputControl = true;
        if (controller != null && controller.CompareTag(Tags.Bullet) && OverlapsTerrain(skipTriggers: true))
        {
            canInputControl = false;
            routineScheduler.StartRoutine(WaitNoTerrainCol());
        }
        else SetAllColliders(true);
        externalForce = Vector2.Zero;
        externalForceTimer.Stop();
        canUpdate = true;
        state = State.Idle;
    }

    /// <summary>
    /// A rope takes the player (true): the hang routine carries it to the rope's end. Let go (false):
    /// back on the play plane, idle, taking input, its body colliders on again however early the
    /// release came.
    /// </summary>
    private void OnAttachToRope(RopeSystem rope, bool attach)
    {
        if (attach)
        {
            ropeControl = rope;
            canInputControl = false;
            state = State.Hang;
            ShowTouchAction(3, UITouchAction.TouchActionId.ClimbDown);
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, 0f);
        ropeControl = null;
        SetBodyColliders(true);
        canInputControl = true;
        state = State.Idle;
        ShowTouchAction(3, AttackAction);
    }
}
