using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Pins its object to another transform after each frame's updates, at a world offset plus an
/// offset in the target's frame; optionally turning with the target, or keeping its own start rotation
/// (which wins).
/// </summary>
public class FollowTransform : Behaviour
{
    /// <summary>World offset.</summary>
    public Vector3 offset;

    /// <summary>Offset in the target's frame: rotated and scaled by it.</summary>
    public Vector3 localOffset;

    public Transform? target;
    public bool freezeRotation;
    public bool followRotation;

    /// <summary>Own world rotation when created.</summary>
    public Quaternion rotation = Quaternion.Identity;

    protected internal override void OnCreate() => rotation = Transform.Rotation;

    protected internal override void OnAfterFrame()
    {
        if (target != null)
        {
            Transform.Position = target.Position + target.TransformVector(localOffset) + offset;
            if (followRotation) Transform.Rotation = target.Rotation * rotation;
        }
        if (freezeRotation) Transform.Rotation = rotation;
    }
}
