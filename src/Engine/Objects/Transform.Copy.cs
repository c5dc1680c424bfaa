using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Objects;

public sealed partial class Transform
{
    /// <summary>Writes the local pose in one go (copies and scene building).</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation.Normalized;
        _localScale = scale;
        MarkChanged();
    }
}
