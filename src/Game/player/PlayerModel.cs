using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Player;

/// <summary>
/// One of the player's two bodies (the astronaut or the kitten): an object under the player that
/// <see cref="PlayerControl.SwapModel"/> switches on and off. Its archetype picks the sound set.
/// </summary>
public class PlayerModel : Behaviour
{
    public enum Archetype
    {
        Astronaut = 0,
        Kitten = 1,
    }

    public Archetype archetype;

    /// <summary>The body's trail and jetpack trail, whose local pose enabling the body restores.</summary>
    public Transform? trail;
    public Transform? jetpackTrail;

    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)? _trailPose;
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)? _jetpackTrailPose;

    /// <summary>Records the local pose of both trails so that enabling the body later can restore them.</summary>
    public void InitParams()
    {
        _trailPose = PoseOf(trail);
        _jetpackTrailPose = PoseOf(jetpackTrail);
    }

    /// <summary>Puts both trails back at the local pose recorded by <see cref="InitParams"/>.</summary>
    public void RestoreParams()
    {
        Apply(trail, _trailPose);
        Apply(jetpackTrail, _jetpackTrailPose);
    }

    private static (Vector3, Quaternion, Vector3)? PoseOf(Transform? t) =>
        t == null ? null : (t.LocalPosition, t.LocalRotation, t.LocalScale);

    private static void Apply(Transform? t, (Vector3 Position, Quaternion Rotation, Vector3 Scale)? pose)
    {
        if (t == null || pose is not { } p) return;
        t.LocalPosition = p.Position;
        t.LocalRotation = p.Rotation;
        t.LocalScale = p.Scale;
    }
}
