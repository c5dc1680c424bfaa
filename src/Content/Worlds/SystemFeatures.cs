using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The pieces a world-system level places on its planets: the three collectable stars and the
/// satellite with its interaction point.
/// </summary>
public static class SystemFeatures
{
    /// <summary>Reach of a star's pickup trigger, world units.</summary>
    public const float StarRadius = 0.5f;

    /// <summary>Reach of the satellite's interaction point around its foot, world units.</summary>
    public const float InteractRadius = 1.6f;

    /// <summary>
    /// Three stars standing on a planet at the given angles (degrees from the top, counter-clockwise),
    /// <paramref name="height"/> from its centre; each a saved object with the given identity.
    /// </summary>
    public static ObjectUniqueID[] Stars(Transform planet, float height, float[] angles, string[] guids)
    {
        var ids = new ObjectUniqueID[angles.Length];
        for (int i = 0; i < angles.Length; i++)
        {
            var star = new SceneObject("Star " + (i + 1));
            star.Transform.SetParent(planet, worldPositionStays: false);
            star.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angles[i]);
            star.Transform.LocalPosition = star.Transform.LocalRotation * new Vector3(0f, height, 0f);
            var look = star.AddComponent<SpriteRenderer>();
            look.Sprite = WorldArt.Star;
            look.SortingLayerName = "Character";
            var trigger = star.AddComponent<CircleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = StarRadius;
            star.AddComponent<StarPickup>();
            var id = star.AddComponent<ObjectUniqueID>();
            id.guidAsString = guids[i];
            id.serializableFlags = 0;
            ids[i] = id;
        }
        return ids;
    }

    /// <summary>A satellite standing on a planet at an angle (degrees from the top), its foot on the surface <paramref name="radius"/> from the centre.</summary>
    public static Satellite Satellite(Transform planet, float radius, float angle)
    {
        var o = new SceneObject("Satellite");
        o.Transform.SetParent(planet, worldPositionStays: false);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        o.Transform.LocalPosition = o.Transform.LocalRotation * new Vector3(0f, radius + WorldArt.SatelliteHeight / 2f - 0.1f, 0f);
        o.AddComponent<SpriteRenderer>().Sprite = WorldArt.Satellite;
        Scenery.ScanRingLook(o.AddComponent<LineMeshRenderer>());
        var satellite = o.AddComponent<Satellite>();

        var point = new SceneObject("Interaction");
        point.Transform.SetParent(o.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(0f, -WorldArt.SatelliteHeight / 2f + 0.6f, 0f);
        var trigger = point.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = InteractRadius;
        point.AddComponent<BasicInteract>().interactAction = BasicInteract.InteractAction.Satellite;
        return satellite;
    }
}
