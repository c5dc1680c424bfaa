using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Armory;

/// <summary>
/// Forge's shots and bubbles: a vent on the anvil's far side spitting embers up out of the ground, an
/// arch of bubbles over the start to catch, and a swarm of sparks circling over the cinder. All of it
/// inside the planets' fields and the level's reach. Angles are degrees from a planet's top, counter-clockwise.
/// </summary>
public static class WorldSystemShots
{
    public const string VentName = "Vent", BubbleArchName = "BubbleArch", SwarmName = "Sparks";

    /// <summary>Where the vent stands on the anvil.</summary>
    public const float VentAngle = -125f;

    public static void Forge(SystemLevel level, World anvil, World cinder)
    {
        var t = level.Root.Transform;
        const float r = 10f;

        // The vent: a squat chimney on the ground, shooting straight up out of the anvil.
        var ventAt = SystemLevel.Around(Vector2.Zero, r + 0.25f, VentAngle);
        var vent = Workshop.Build.Point(t, VentName, new Vector3(ventAt.x, ventAt.y, 0f));
        vent.Transform.LocalRotation = Quaternion.Euler(0f, 0f, VentAngle);
        Shots.Vent(vent, new Vector2(0.9f, 0.7f), anvil.localGravityArea, speed: 10f, every: 2f, delay: 1.5f, limit: 4);

        // Pooled bubbles drifting out one by one along an arch over the start, each popping after a while.
        var arch = Workshop.Build.Point(t, BubbleArchName, Vector3.Zero);
        var nodes = new[] { 35f, 20f, 5f, -10f }.Select(angle => SystemLevel.Around(Vector2.Zero, r + 2f, angle));
        var bubbles = Workshop.Build.BubbleSpawner(arch, nodes, bubbleCount: 1, explodeDelay: 7f);
        bubbles.splineIncrement = 0.15f;
        bubbles.spawnTime = 1.2f;
        bubbles.spawnDelay = 2f;
        bubbles.spawnMaxLimit = 6;

        // Sparks circling a point over the cinder.
        var over = (Vector2)cinder.Transform.LocalPosition + new Vector2(0f, 6.5f);
        var swarmObject = Workshop.Build.Point(t, SwarmName, new Vector3(over.x, over.y, 0f));
        InsideArmoryScene.LightSwarm(swarmObject, new Vector2(1.5f, 0f), spawn: 10, radius: 2f, speed: 1f);
    }
}
