using Orbitkin.Content.Art;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The opening cinematic of a level and the map hint. The cinematic starts when the player first
/// stands at the level's start: a kitten by a standing rock; the rock gives way to its animated
/// copy, the camera zooms in, an asteroid falls onto it, and afterwards a crater is left and the
/// player's and lander's starts move beside it. The hint floats under the HUD's map button.
/// </summary>
public static class OpeningCinematic
{
    /// <summary>Seconds of the asteroid's fall (unscaled: the game is paused meanwhile).</summary>
    public const float FallTime = 2.5f;

    /// <summary>Builds the cinematic under <paramref name="root"/> around <paramref name="spot"/> (on the ground); returns its saved identity.</summary>
    public static ObjectUniqueID Build(SceneObject root, Vector3 spot, Transform startPoint, string guid)
    {
        var o = Child(root.Transform, "OpeningCinematic", spot);
        var cinematic = o.AddComponent<CinematicIntro>();

        var rockLook = SceneryArt.Rock("CinematicRock", 2.2f, Palette.Clay, Palette.Rock);
        var rock = Child(o.Transform, "Rock", new Vector3(0f, 1f, 0f));
        rock.AddComponent<SpriteRenderer>().Sprite = rockLook;
        var animated = Child(o.Transform, "RockAnimated", new Vector3(0f, 1f, 0f));
        animated.AddComponent<SpriteRenderer>().Sprite = rockLook;
        var asteroid = Child(animated.Transform, "Asteroid", new Vector3(14f, 30f, 0f));
        var asteroidLook = asteroid.AddComponent<SpriteRenderer>();
        asteroidLook.Sprite = SceneryArt.Rock("CinematicAsteroid", 1.4f, Palette.Ember, Palette.Flame);
        animated.SetActive(false);

        var kitten = Child(o.Transform, "Kitten", new Vector3(-2f, 0.4f, 0f));
        kitten.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("cinematic_kitten", 0.9f, 0.8f,
            new WorldArt.Layer(WorldArt.Disc(0f, -0.05f, 0.3f), Palette.Ember, Palette.Clay),
            new WorldArt.Layer(WorldArt.Disc(0.18f, 0.22f, 0.16f), Palette.Ember, Palette.Clay),
            new WorldArt.Layer(WorldArt.Disc(0f, -0.1f, 0.14f), Palette.Sand, Palette.Clay));

        var crater = Child(o.Transform, "Crater", new Vector3(0f, 0.2f, 0f));
        crater.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("cinematic_crater", 3f, 0.6f,
            new WorldArt.Layer(WorldArt.Box(0f, 0f, 1.4f, 0.22f), Palette.Basalt, Palette.Ink));
        crater.SetActive(false);

        // The fall: the asteroid drops onto the rock in the first 90 % of the clip.
        var animator = o.AddComponent<Animator>();
        var controller = new AnimatorController("OpeningCinematic");
        var clip = new AnimationClip("Fall", FallTime)
            .AnimateFloat<Transform>("RockAnimated/Asteroid", "x", (t, v) => t.LocalPosition = new Vector3(v, t.LocalPosition.y, 0f), Curve.Linear(0f, 14f, FallTime * 0.9f, 0f))
            .AnimateFloat<Transform>("RockAnimated/Asteroid", "y", (t, v) => t.LocalPosition = new Vector3(t.LocalPosition.x, v, 0f), Curve.Linear(0f, 30f, FallTime * 0.9f, 0f));
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("Fall", clip);
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.Unscaled;
        animator.Enabled = false;

        cinematic.kitten = kitten.Transform;
        cinematic.worldGame = rock.Transform;
        cinematic.worldAnim = animated.Transform;
        cinematic.worldGame2 = root.Transform;
        cinematic.activateOnFinish = new[] { crater.Transform };
        cinematic.deactivateOnFinish = new[] { animated.Transform };
        cinematic.spawnPoints = new[]
        {
            Child(o.Transform, "PlayerAfter", new Vector3(-3.5f, 0.5f, 0f)).Transform,
            Child(o.Transform, "LanderAfter", new Vector3(4f, 0f, 0f)).Transform,
        };
        cinematic.cameraFovAnim = Curve.Linear(0f, 15f, 3f, 22f);
        cinematic.cameraDistanceAnim = Curve.Linear(0f, 100f, 3f, 60f);
        cinematic.cameraModifier = new CameraModifierValue { blendTime = 0.5f, unscaledTime = true, trackTarget = o.Transform };

        // Standing at the level's start plays it.
        var start = Child(root.Transform, "CinematicStart", startPoint.LocalPosition);
        var area = start.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector2(3f, 3f);
        var trigger = start.AddComponent<Trigger>();
        trigger.triggerFilter = Trigger.TriggerFilter.None;
        trigger.playerStay.AddPersistentCall(cinematic, nameof(CinematicIntro.Play));

        var id = o.AddComponent<ObjectUniqueID>();
        id.guidAsString = guid;
        id.serializableFlags = 0;
        return id;
    }

    /// <summary>The map hint of a planet: a Gold ring that floats under the HUD's map button while the lander flies away from it.</summary>
    public static MapTutorial MapHint(Transform planet)
    {
        var o = Child(planet, "MapHint", Vector3.Zero);
        var ring = Child(o.Transform, "Ring", Vector3.Zero);
        ring.Transform.LocalScale = Vector3.One * 3f;
        ring.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("map_hint", 1.2f, 1.2f,
            new WorldArt.Layer((x, y) => MathF.Abs(MathF.Sqrt(x * x + y * y) - 0.45f) - 0.07f, Palette.Gold, Palette.Ember));
        ring.SetActive(false);
        var hint = o.AddComponent<MapTutorial>();
        hint.text = ring.Transform;
        return hint;
    }

    private static SceneObject Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        return o;
    }
}
