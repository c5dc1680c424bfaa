using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A sphere whose centre (its parent) can leave the play plane: only the circle where the sphere
/// cuts the plane collides, and none once the centre is a radius or more away.
/// </summary>
public class Boulder : Behaviour
{
    [NotStored] public CircleCollider? circleCollider;

    /// <summary>The sphere's radius: the collider's radius when created.</summary>
    public float boulderRadius;

    protected internal override void OnCreate()
    {
        circleCollider = Get<CircleCollider>();
        if (circleCollider != null) boulderRadius = circleCollider.Radius;
    }

    protected internal override void OnFrame()
    {
        var parent = Transform.Parent;
        float z = parent != null ? parent.Position.z : 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, 0f);
        if (circleCollider == null) return;
        if (boulderRadius > MathF.Abs(z))
        {
            circleCollider.Radius = MathF.Sqrt(boulderRadius * boulderRadius - z * z);
            circleCollider.Enabled = true;
        }
        else circleCollider.Enabled = false;
    }
}
