using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class PhysicsHelperTerrainTests
{
    private static Transform Body(float degrees = 0f)
    {
        Transform body = new SceneObject("body").Transform;
        body.Position = new Vector3(7f, 7f, 2f);
        body.Rotation = Quaternion.Euler(0f, 0f, degrees);
        return body;
    }

    [Theory]
    [InlineData(-1f, 0f, 1f, 0f, 0f)]    // flat
    [InlineData(-1f, -1f, 1f, 1f, 45f)]  // rising to the right
    [InlineData(-1f, 1f, 1f, -1f, 315f)] // falling to the right: brought into [0, 360)
    [InlineData(0f, -1f, 0f, 1f, 90f)]   // a wall on the right
    [InlineData(1f, 0f, -1f, 0f, 180f)]  // a ceiling: the ground's normal points down
    [InlineData(2f, 2f, 2f, 2f, 0f)]     // both probes on one point: no direction, no turn
    public void RotationTurnsUpOntoTheGroundNormal(float lx, float ly, float rx, float ry, float expected)
    {
        EngineHost.Create();
        PhysicsHelper.PositionOnTerrain(Body(), V(lx, ly), V(rx, ry), 1f, 1f, out _, out float rotation);
        Assert.InRange(rotation, 0f, 359.9999f);
        Equal(0f, Mathf.DeltaAngle(expected, rotation), 1e-3f);
    }

    [Fact]
    public void RotationBlendsFromTheCurrentRotationByTheFactor()
    {
        EngineHost.Create();
        PhysicsHelper.PositionOnTerrain(Body(), V(-1f, -1f), V(1f, 1f), 0.5f, 1f, out _, out float rotation);
        Equal(22.5f, rotation, 1e-3f);
        PhysicsHelper.PositionOnTerrain(Body(), V(-1f, -1f), V(1f, 1f), 0f, 1f, out _, out rotation);
        Equal(0f, rotation, 1e-3f);
        PhysicsHelper.PositionOnTerrain(Body(30f), V(-1f, 0f), V(1f, 0f), 0.5f, 1f, out _, out rotation);
        Equal(15f, rotation, 1e-3f);
    }

    [Fact]
    public void PositionIsTheMidpointRaisedAlongTheTurnedUpAxis()
    {
        EngineHost.Create();

        // Flat ground: straight up by the offset, at the body's depth.
        PhysicsHelper.PositionOnTerrain(Body(), V(-1f, 3f), V(1f, 3f), 1f, 1f, out Vector3 position, out _);
        Equal(new Vector3(0f, 4f, 2f), position);

        // 45° ground: along the turned up axis (−√½, √½), scaled by the offset, not by the angle in degrees.
        PhysicsHelper.PositionOnTerrain(Body(), V(-1f, -1f), V(1f, 1f), 1f, 2f, out position, out _);
        Equal(new Vector3(-MathF.Sqrt(2f), MathF.Sqrt(2f), 2f), position, 1e-4f);

        // Half-way turned: the up axis of the out rotation (22.5°), not of the ground.
        PhysicsHelper.PositionOnTerrain(Body(), V(-1f, -1f), V(1f, 1f), 0.5f, 1f, out position, out float rotation);
        Equal(22.5f, rotation, 1e-3f);
        Equal(new Vector3(-MathF.Sin(22.5f * Mathf.Deg2Rad), MathF.Cos(22.5f * Mathf.Deg2Rad), 2f), position, 1e-4f);
    }
}
