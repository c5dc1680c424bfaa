using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Moves its object along a <see cref="PathDefinition"/>: straight segments at a constant speed or by
/// lerping, Bezier segments at a constant speed along the curve. An optional child rolls like a wheel.
/// Runs at each physics step, or each frame on the unscaled clock so that it keeps moving while the
/// game is paused (the teleport pipes carry their passengers so). <see cref="pathEnd"/> is raised
/// once when a walk without loop finishes.
/// </summary>
public class FollowPath : Behaviour, ed_IPlacesPose
{
    /// <summary>The follower puts its object on its path.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) => transform == Transform;

    public enum FollowType
    {
        MoveTowards = 0,
        Lerp = 1,
    }

    public enum UpdateMode
    {
        /// <summary>At each physics step, by the step's length.</summary>
        Normal = 0,

        /// <summary>Each frame, by the unscaled frame time.</summary>
        UnscaledTime = 1,
    }

    /// <summary>Raised when a walk finishes.</summary>
    [Serializable]
    public class FollowPathEvent : SceneEvent
    {
    }

    public FollowType followType = FollowType.MoveTowards;
    public PathDefinition? path;
    public bool loopPath = true;

    /// <summary>Start direction: +1 forward, -1 backward.</summary>
    public int directionPath = 1;

    /// <summary>Units per second, or the lerp rate per second with <see cref="FollowType.Lerp"/>.</summary>
    public float speed = 1f;

    /// <summary>At start, whole segments to skip; the fraction is the start parameter on a Bezier segment.</summary>
    public float nodeOffset;

    /// <summary>Arrival radius on straight segments.</summary>
    public float maxDistanceToGoal = 0.1f;

    /// <summary>When set, the walk starts at the node nearest to it and the object is not snapped to that node.</summary>
    public Transform? followTransform;

    /// <summary>A child rolled like a wheel of <see cref="animateRadius"/> as the object moves.</summary>
    public Transform? animateTransform;

    public float animateRadius = 1f;
    public UpdateMode updateMode = UpdateMode.Normal;

    /// <summary>Sound event looped while moving along straight segments.</summary>
    public string? audioEventMove;

    public FollowPathEvent pathEnd = new();

    /// <summary>The node last left.</summary>
    public Transform? currentNode;

    /// <summary>Yields the node being approached; none once the walk has finished.</summary>
    public IEnumerator<Transform>? targetNode;

    public PathRuntimeParams? pathParams;

    /// <summary>Axis of the last rolling step.</summary>
    public Vector3 animateAxis;

    public AudioEmitter? audioEmitterMove;

    private bool IsBezierWalk => path != null && path.IsBezier;

    protected internal override void OnFirstStart()
    {
        if (path == null)
        {
            Log.Error("Path cannot be null", this);
            return;
        }
        StartWalk(skipSegments: true);
    }

    /// <summary>Restarts the walk from the current <see cref="directionPath"/>, without skipping segments.</summary>
    public void Reset()
    {
        if (path == null) return;
        StartWalk(skipSegments: false);
    }

    /// <summary>Turns the walk round: a different direction is stored and the walk restarts.</summary>
    [Bindable]
    public void ResetDirection(int direction)
    {
        if (direction == directionPath) return;
        directionPath = direction;
        Reset();
    }

    private void StartWalk(bool skipSegments)
    {
        Vector3? start = followTransform != null ? followTransform.Position : null;
        pathParams = new PathRuntimeParams { direction = directionPath };
        targetNode = path!.GetPathEnumerator(start, loopPath, pathParams);
        currentNode = null;
        if (!targetNode.MoveNext()) return;
        if (IsBezierWalk)
        {
            currentNode = targetNode.Current;
            targetNode.MoveNext();
        }
        if (skipSegments)
        {
            while (nodeOffset >= 1f)
            {
                currentNode = targetNode.Current;
                targetNode.MoveNext();
                nodeOffset -= 1f;
            }
        }
        if (followTransform == null && !IsBezierWalk) Transform.Position = targetNode.Current.Position;
    }

    protected internal override void OnPhysicsStep()
    {
        if (updateMode == UpdateMode.Normal) UpdatePath(Clock.Delta);
    }

    protected internal override void OnFrame()
    {
        if (updateMode == UpdateMode.UnscaledTime) UpdatePath(Clock.UnscaledDelta);
    }

    /// <summary>One move of <paramref name="dt"/> seconds along the walk.</summary>
    public void UpdatePath(float dt)
    {
        if (targetNode == null || targetNode.Current == null || path == null) return;
        var target = targetNode.Current;
        Vector3 before = Transform.Position;
        if (IsBezierWalk) MoveOnCurve(target, dt);
        else MoveStraight(target, dt);
        Roll(before);
    }

    private void MoveStraight(Transform target, float dt)
    {
        Vector3 goal = target.Position;
        Vector3 at = Transform.Position;
        at = followType == FollowType.Lerp ? Vector3.Lerp(at, goal, speed * dt) : Vector3.MoveTowards(at, goal, speed * dt);
        Transform.Position = at;
        if ((goal - at).SqrMagnitude < maxDistanceToGoal * maxDistanceToGoal)
        {
            currentNode = target;
            if (!targetNode!.MoveNext()) Finish();
            return;
        }
        if (audioEmitterMove == null && !string.IsNullOrEmpty(audioEventMove))
        {
            var audio = AudioManager.Instance;
            if (audio != null) audioEmitterMove = audio.Play(audioEventMove, SceneObject);
        }
    }

    private void MoveOnCurve(Transform target, float dt)
    {
        if (currentNode == null) return;
        PathDefinition.BezierSegment(currentNode, target, path!.bezierCPOffset, false, out var p0, out var p1, out var p2, out var p3);
        Transform.Position = MathHelper.MoveOnBezierCurve(p0, p1, p2, p3, ref nodeOffset, speed * dt);
        if (nodeOffset < 1f) return;
        currentNode = target;
        if (targetNode!.MoveNext()) nodeOffset = 0f;
        else Finish();
    }

    private void Finish()
    {
        targetNode = null;
        if (audioEmitterMove != null)
        {
            audioEmitterMove.Stop();
            audioEmitterMove = null;
        }
        pathEnd.Invoke();
    }

    private void Roll(Vector3 before)
    {
        if (animateTransform == null || animateRadius <= 0f) return;
        float d = Vector3.Distance(Transform.Position, before);
        if (d <= 1e-5f || currentNode == null) return;
        animateAxis = currentNode.Right;
        animateTransform.Rotation = Quaternion.AngleAxis(d / animateRadius * 57.29578f, animateAxis) * animateTransform.Rotation;
    }
}
