using Orbitkin.Engine.Mathematics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>Vector conversion at the boundary to the solver; nothing outside this folder sees solver types.</summary>
internal static class AetherConvert
{
    public static AVec ToAether(Vector2 v) => new(v.x, v.y);

    public static Vector2 ToEngine(AVec v) => new(v.X, v.Y);

    public static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
