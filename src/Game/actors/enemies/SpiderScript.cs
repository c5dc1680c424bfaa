using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Hangs a spider on a thread from its anchor and runs its climb cycle, shortening and paying out
/// the thread's joint step by step; or, with no climb distance, keeps a spider on the end of a rope,
/// which dies when a character grabs the rope.
/// </summary>
public class SpiderScript : EnemyScript
{
    public enum AnchorMoveState
    {
        IdleDown = 0,
        MoveUp = 1,
        IdleUp = 2,
        MoveDown = 3,
    }

    /// <summary>One step of the climb cycle: how long it lasts and what the thread does.</summary>
    [Serializable]
    public struct AnchorSynchro
    {
        public float synchroTime;
        public AnchorMoveState anchorMoveState;

        public AnchorSynchro(float synchroTime, AnchorMoveState anchorMoveState)
        {
            this.synchroTime = synchroTime;
            this.anchorMoveState = anchorMoveState;
        }
    }

    public Transform? anchor;
    /// <summary>How far the spider climbs up its thread; 0: it hangs on a rope's end.</summary>
    public float anchorMoveDistance;
    public AnchorSynchro[] anchorSynchros = Array.Empty<AnchorSynchro>();
    public bool destroyAnchor = true;
    public float anchorDistance;
    public float anchorMinDistance = 1f;
    public float anchorMaxDistance;
    public float synchroTime;
    [NotStored] public LineRenderer? lineRenderer;
    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public DistanceJoint? distanceJoint2D;
    public int anchorSynchroId;

    [NotStored] private RopeSystem? _rope;

    protected internal override void OnCreate()
    {
        if (anchor == null) return;
        lineRenderer = anchor.SceneObject.Get<LineRenderer>();
        rigidBody2D = Get<Body2D>();
        distanceJoint2D = anchor.SceneObject.Get<DistanceJoint>();
        anchorMaxDistance = Vector3.Distance(anchor.Position, Transform.Position);
        anchorMinDistance = MathF.Max(anchorMaxDistance - anchorMoveDistance, 1.5f);
        if (distanceJoint2D != null)
        {
            distanceJoint2D.Distance = anchorMaxDistance;
            anchorDistance = anchorMaxDistance;
        }
    }

    protected internal override void OnEnabled()
    {
        if (anchor == null || anchorMoveDistance != 0f) return;
        _rope = anchor.SceneObject.Get<RopeSystem>();
        if (_rope != null) _rope.OnRopeControled += OnRopeControled;
    }

    protected internal override void OnDisabled()
    {
        if (_rope != null) _rope.OnRopeControled -= OnRopeControled;
        _rope = null;
    }

    protected internal override void OnFrame()
    {
        if (lineRenderer != null && lineRenderer.PositionCount > 1)
            lineRenderer.SetPosition(1, lineRenderer.UseWorldSpace ? Transform.Position : lineRenderer.Transform.InverseTransformPoint(Transform.Position));
    }

    protected internal override void OnAfterFrame()
    {
        if (anchor == null || anchorMoveDistance != 0f || distanceJoint2D != null) return;
        if (enemyControl == null || enemyControl.health <= 0f) return;
        Transform.Position = anchor.Position;
        if (rigidBody2D != null) rigidBody2D.Velocity = Vector2.Zero;
    }

    protected internal override void OnPhysicsStep()
    {
        if (distanceJoint2D == null || enemyControl == null || enemyControl.state != EnemyControl.State.Climb) return;
        StepCycle(Clock.Delta);
    }

    /// <summary>One physics step of the climb cycle: the thread length of the current step, then the cycle clock moves on.</summary>
    public void StepCycle(float dt)
    {
        if (synchroTime >= 0f && anchorSynchros.Length > 0)
        {
            var step = anchorSynchros[anchorSynchroId];
            if (synchroTime > step.synchroTime)
            {
                synchroTime -= step.synchroTime;
                anchorSynchroId = (anchorSynchroId + 1) % anchorSynchros.Length;
                step = anchorSynchros[anchorSynchroId];
            }
            // A moving step without a length counts as already finished.
            float t = step.synchroTime > 0f ? synchroTime / step.synchroTime : 1f;
            anchorDistance = step.anchorMoveState switch
            {
                AnchorMoveState.IdleDown => anchorMaxDistance,
                AnchorMoveState.MoveUp => anchorMaxDistance - t * anchorMoveDistance,
                AnchorMoveState.IdleUp => anchorMinDistance,
                _ => anchorMaxDistance - anchorMoveDistance * (1f - t),
            };
            if (distanceJoint2D != null) distanceJoint2D.Distance = Mathf.Clamp(anchorDistance, anchorMinDistance, anchorMaxDistance);
        }
        synchroTime += dt;
    }

    /// <summary>0 still, 1 climbing up, 2 dropping down.</summary>
    public int GetClimbSubStep()
    {
        if (synchroTime < 0f || (uint)anchorSynchroId >= (uint)anchorSynchros.Length) return 0;
        return anchorSynchros[anchorSynchroId].anchorMoveState switch
        {
            AnchorMoveState.MoveDown => anchorDistance > anchorMinDistance ? 2 : 0,
            AnchorMoveState.MoveUp => anchorDistance > anchorMinDistance ? 1 : 0,
            _ => 0,
        };
    }

    public void DestroyAnchor()
    {
        if (anchor != null && destroyAnchor) Destroy(anchor.SceneObject);
    }

    /// <summary>A character took the rope: the spider on its end takes 10 damage.</summary>
    public void OnRopeControled()
    {
        Messenger.Send<DamageEvent>(SceneObject, "Damage", new DamageEvent { damageAmount = 10, damageType = DamageEvent.DamageType.Undefined });
    }
}
