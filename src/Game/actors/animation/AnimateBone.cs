using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Keeps bones at the offsets from their reference transforms they had when created, after each
/// frame's updates: bones[i] follows transforms[i] as it moves and turns. Only the positions are
/// kept; the bones turn on their own.
/// </summary>
public class AnimateBone : Behaviour
{
    public Transform[] transforms = Array.Empty<Transform>();
    public Transform[] bones = Array.Empty<Transform>();
    public Vector3[] localPositions = Array.Empty<Vector3>();
    public Quaternion[] localRotations = Array.Empty<Quaternion>();

    protected internal override void OnCreate()
    {
        int n = Math.Min(transforms.Length, bones.Length);
        if (n == 0) return;
        localPositions = new Vector3[n];
        localRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            if (transforms[i] == null || bones[i] == null) continue;
            localPositions[i] = transforms[i].InverseTransformPoint(bones[i].Position);
            localRotations[i] = Quaternion.Inverse(transforms[i].Rotation) * bones[i].Rotation;
        }
    }

    protected internal override void OnAfterFrame()
    {
        int n = Math.Min(localPositions.Length, Math.Min(transforms.Length, bones.Length));
        for (int i = 0; i < n; i++)
            if (transforms[i] != null && bones[i] != null) bones[i].Position = transforms[i].TransformPoint(localPositions[i]);
    }
}
