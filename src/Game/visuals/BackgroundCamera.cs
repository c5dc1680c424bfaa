using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Moves the background camera's rig with the main camera by a perspective rule: looking straight
/// at the game manager's reference point the rig sits on it; as the main camera moves or zooms
/// away, the rig follows the view ray to that point, scaled to depth 500. Runs after the follow
/// camera and the game manager, so it reads this frame's pose and reference point.
/// </summary>
[ExecutionOrder(100)]
public class BackgroundCamera : Behaviour
{
    /// <summary>Depth along the main camera's view at which its ray to the reference point is measured.</summary>
    public const float RayDepth = 500f;

    protected internal override void OnEnabled() => Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnAfterFrame()
    {
        var gm = GameManager.Instance;
        var main = VisualsHelper.MainCamera;
        if (gm == null || main == null) return;
        var r = new Vector3(gm.cameraRefPosition.x, gm.cameraRefPosition.y, 0f);
        var v = main.WorldToViewport(r);
        var f = main.ViewportToWorld(v.x, v.y, RayDepth);
        var d = main.Transform.Position - f;
        Transform.Position = r + new Vector3(d.x, d.y, 0f);
    }

    private void OnUniverseOffset(Vector3 offset) => Transform.Position += offset;
}
