using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The pieces a world-system level places on its planets: the three collectable stars, the
/// satellite with its interaction point, and the achievement's controller with its hidden sun.
/// </summary>
public static class SystemFeatures
{
    /// <summary>Reach of the sun's light, world units, and its brightness at full sun.</summary>
    public const float SunLightRange = 60f, SunLightIntensity = 1.5f;

    /// <summary>How far the camera backs off while the stars fly and the sun rises, world units.</summary>
    public const float AchievementCameraDistance = 150f;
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
            ids[i] = Star(planet, i + 1, angles[i], height);
            ids[i].guidAsString = guids[i];
        }
        return ids;
    }

    /// <summary>
    /// A star over a planet at an angle (degrees from the top, counter-clockwise), <paramref name="height"/>
    /// from its centre: a saved object (no pose or active flag) still to be given its identity.
    /// </summary>
    public static ObjectUniqueID Star(Transform planet, int number, float angle, float height)
    {
        var star = new SceneObject("Star " + number);
        star.Transform.SetParent(planet, worldPositionStays: false);
        star.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        star.Transform.LocalPosition = star.Transform.LocalRotation * new Vector3(0f, height, 0f);
        var trigger = star.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = StarRadius;
        // Saved in memory the moment it is taken, so a death before the next save cannot give it back.
        star.AddComponent<StarPickup>().saveOnPickup = true;
        Spinner(star);
        var id = star.AddComponent<ObjectUniqueID>();
        id.serializableFlags = 0;
        return id;
    }

    /// <summary>Degrees per second a star's look turns about its upright axis while it waits.</summary>
    public const float StarSpin = 120f;

    /// <summary>The star's look on a child that turns slowly like a coin; the star speeds it up when taken.</summary>
    public static OrbitControl Spinner(SceneObject star)
    {
        var spinner = new SceneObject("Spinner");
        spinner.Transform.SetParent(star.Transform, worldPositionStays: false);
        var look = spinner.AddComponent<SpriteRenderer>();
        look.Sprite = WorldArt.Star;
        look.SortingLayerName = "Character";
        var orbit = spinner.AddComponent<OrbitControl>();
        orbit.localAngularSpeed = new Vector3(0f, StarSpin, 0f);
        return orbit;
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

    /// <summary>
    /// The system's achievement: a controller whose stars fly from the HUD to a hidden sun at
    /// <paramref name="sunPlace"/>, which rises with its light; the <paramref name="disc"/> (the
    /// level's projected sun disc) shows with it under the sunlit sky, and the planets and the extra
    /// <paramref name="plants"/> fill in. A saved object with the given identity.
    /// </summary>
    public static ObjectUniqueID Achievement(SceneObject root, World[] worlds, AnimateSpawn[] plants, SceneObject disc, Vector3 sunPlace, string guid)
    {
        var o = new SceneObject("WorldController");
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        var controller = o.AddComponent<WorldController>();
        controller.worlds = worlds;
        controller.plants = plants;

        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(o.Transform, worldPositionStays: false);
        sun.Transform.LocalPosition = sunPlace;
        sun.Transform.LocalScale = Vector3.One * 2.5f;
        sun.AddComponent<SpriteRenderer>().Sprite = SceneryArt.SunDisc("Sun");
        var lamp = new SceneObject("SunLight");
        lamp.Transform.SetParent(sun.Transform, worldPositionStays: false);
        lamp.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = SunLightRange;
        light.Intensity = SunLightIntensity;
        light.Color = Palette.Gold;
        sun.AddComponent<AnimateSpawn>().spawnAnimation = Engine.Animation.Curve.EaseInOut(0f, 0f, 1.5f, 1f);
        sun.SetActive(false);
        controller.sun = sun.Transform;

        // The stars' path: from under the HUD's middle icon (the first node moves there) round to the sun.
        var path = new SceneObject("StarPath");
        path.Transform.SetParent(o.Transform, worldPositionStays: false);
        var spline = path.AddComponent<Spline>();
        foreach (var p in new[] { new Vector3(0f, 20f, 0f), new Vector3(sunPlace.x * 0.3f, sunPlace.y + 12f, 0f), sunPlace })
        {
            var node = new SceneObject("Node");
            node.Transform.SetParent(path.Transform, worldPositionStays: false);
            node.Transform.LocalPosition = p;
            spline.nodes.Add(node.Transform);
        }
        controller.spline = spline;

        var star = new SceneObject("FlyingStar");
        star.Transform.SetParent(o.Transform, worldPositionStays: false);
        star.Transform.LocalScale = Vector3.One * 1.5f;
        var look = star.AddComponent<SpriteRenderer>();
        look.Sprite = WorldArt.Star;
        look.SortingLayerName = "Character";
        star.SetActive(false);
        controller.starTemplate = star;

        var rise = disc.AddComponent<AnimateSpawn>();
        rise.spawnAnimation = Engine.Animation.Curve.EaseInOut(0f, 0f, 1f, 1f);
        disc.SetActive(false);
        controller.backgroundDisc = rise;
        controller.backgroundTopColor = Scenery.SunSkyTop;
        controller.backgroundHorizonColor = Scenery.SunSkyHorizon;
        controller.backgroundBottomColor = Scenery.SunSkyBottom;
        controller.sunAmbientLight = Scenery.SunAmbient;
        controller.cameraModifier = new CameraModifierValue
        {
            fieldOfView = 0f,
            distance = AchievementCameraDistance,
            trackOffset = 0f,
            trackVelocity = 0f,
            blendTime = 1f,
            unscaledTime = true,
            easeType = Interpolate.EaseType.InOutQuad,
        };

        return Workshop.Build.SavedId(o, guid);
    }

    /// <summary>Hidden sprouts standing round a planet at the given angles (degrees from the top), <paramref name="radius"/> from its centre, shown by a spawn.</summary>
    public static AnimateSpawn[] Sprouts(Transform planet, float radius, float[] angles, Sprite look)
    {
        var plants = new List<AnimateSpawn>();
        foreach (float angle in angles)
        {
            var plant = new SceneObject("Plant");
            plant.Transform.SetParent(planet, worldPositionStays: false);
            plant.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
            plant.Transform.LocalPosition = plant.Transform.LocalRotation * new Vector3(0f, radius, 0f);
            plant.AddComponent<SpriteRenderer>().Sprite = look;
            plants.Add(plant.AddComponent<AnimateSpawn>());
            plant.SetActive(false);
        }
        return plants.ToArray();
    }
}
