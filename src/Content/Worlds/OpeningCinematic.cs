using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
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
/// The opening cinematic of the home planet and the map hint. The cinematic starts when the player
/// first stands at the start: the planet gives way to its stand-in with a kitten figure on it, the
/// camera zooms in, an asteroid falls beside the kitten, and afterwards the planet is back with a
/// crater where it struck. The hint floats under the HUD's map button.
/// </summary>
public static class OpeningCinematic
{
    /// <summary>Seconds of the asteroid's fall (unscaled: the game is paused meanwhile).</summary>
    public const float FallTime = 2.5f;

    /// <summary>
    /// Builds the cinematic of the home planet. <paramref name="home"/> is the playable planet the
    /// player starts on (hidden once the cinematic starts), <paramref name="cratered"/> its copy
    /// with the crater, hidden until the cinematic ends; both stand at the level's origin. Between
    /// the two the planet's stand-in shows, drawn as the playable planet is, with the kitten figure beside the place where the
    /// asteroid strikes (<paramref name="impact"/>, level-local on the ground); its grass band lies
    /// as the cratered planet's does from the outline corner nearest <paramref name="bandFrom"/> on. Standing at the
    /// player's start plays it; afterwards the player and the lander start from the two given places.
    /// </summary>
    public static CinematicIntro Build(SystemLevel level, World home, World cratered, Vector2 bandFrom, Vector2 impact, Vector2 kittenAt,
        Transform start, Vector3 playerAfter, Vector3 landerAfter, string guid)
    {
        var o = Child(level.Root.Transform, "OpeningCinematic", Vector3.Zero);
        var cinematic = o.AddComponent<CinematicIntro>();

        // The planet's stand-in, drawn as the playable planet is (the dithered ground, its edge strip
        // with the grass grown where the cratered planet has it from its start, so that the swap at
        // the end shows only the crater), with the asteroid on its way in.
        var animated = Planets.LookOf(AnimatedName, o.Transform, home, cratered, bandFrom);
        var from = impact + AsteroidFrom;
        var asteroid = Child(animated.Transform, "Asteroid", new Vector3(from.x, from.y, -0.2f));
        asteroid.AddComponent<SpriteRenderer>().Sprite = SceneryArt.Rock("CinematicAsteroid", 1.4f, Palette.Ember, Palette.Flame);
        var burst = ImpactBurst(o.Transform, impact);

        var up = kittenAt.Normalized;
        var kitten = Child(o.Transform, "Kitten", new Vector3(kittenAt.x + up.x * 0.4f, kittenAt.y + up.y * 0.4f, -0.1f));
        kitten.Transform.LocalRotation = Quaternion.Euler(0f, 0f, MathF.Atan2(-up.x, up.y) * Mathf.Rad2Deg);
        kitten.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("cinematic_kitten", 0.9f, 0.8f,
            new WorldArt.Layer(WorldArt.Disc(0f, -0.05f, 0.3f), Palette.Ember, Palette.Clay),
            new WorldArt.Layer(WorldArt.Disc(0.18f, 0.22f, 0.16f), Palette.Ember, Palette.Clay),
            new WorldArt.Layer(WorldArt.Disc(0f, -0.1f, 0.14f), Palette.Sand, Palette.Clay));

        // The fall: a clip of fixed length, the asteroid reaching the ground at 90 % of it.
        string path = AnimatedName + "/Asteroid";
        var animator = o.AddComponent<Animator>();
        var controller = new AnimatorController("OpeningCinematic");
        var clip = new AnimationClip("Fall", FallTime)
            .AnimateFloat<Transform>(path, "x", (t, v) => t.LocalPosition = new Vector3(v, t.LocalPosition.y, t.LocalPosition.z), Curve.Linear(0f, from.x, FallTime * 0.9f, impact.x))
            .AnimateFloat<Transform>(path, "y", (t, v) => t.LocalPosition = new Vector3(t.LocalPosition.x, v, t.LocalPosition.z), Curve.Linear(0f, from.y, FallTime * 0.9f, impact.y));
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("Fall", clip);
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.Unscaled;
        animator.Enabled = false;

        cinematic.kitten = kitten.Transform;
        cinematic.worldGame = home.Transform;
        cinematic.worldAnim = animated.Transform;
        cinematic.worldGame2 = cratered.Transform;
        cinematic.activateOnFinish = new[] { cratered.Transform };
        cinematic.deactivateOnFinish = new[] { animated.Transform };
        cinematic.spawnPoints = new[]
        {
            Child(o.Transform, "PlayerAfter", playerAfter).Transform,
            Child(o.Transform, "LanderAfter", landerAfter).Transform,
        };
        // The camera closes in on the place of the strike while the asteroid comes.
        var focus = Child(o.Transform, "Focus", new Vector3(impact.x * 0.8f, impact.y * 0.8f, 0f));
        cinematic.cameraFovAnim = Curve.EaseInOut(0f, 15f, 3f, 20f);
        cinematic.cameraDistanceAnim = Curve.EaseInOut(0f, 110f, 3f, 60f);
        cinematic.cameraModifier = new CameraModifierValue { blendTime = 0.5f, unscaledTime = true, trackTarget = focus.Transform };
        // The strike: a burst of fire and dust where it lands, a boom, and the view shaking.
        cinematic.impactAt = 0.9f;
        cinematic.impactBurst = burst;
        cinematic.impactSound = ImpactSound;
        cinematic.shakeFocus = focus.Transform;

        // Standing at the player's start plays it.
        var trigger = Child(level.Root.Transform, "CinematicStart", start.LocalPosition);
        var area = trigger.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector2(3f, 3f);
        var play = trigger.AddComponent<Trigger>();
        play.triggerFilter = Trigger.TriggerFilter.None;
        play.playerStay.AddPersistentCall(cinematic, nameof(CinematicIntro.Play));

        level.Save(o, 0, guid);
        return cinematic;
    }

    /// <summary>The sound event of the strike.</summary>
    public const string ImpactSound = "IMPACT";

    /// <summary>A one-off burst of Flame, Ember and Sand at the strike, on real time (the game is paused), hidden until then.</summary>
    private static ParticleSystem ImpactBurst(Transform parent, Vector2 at)
    {
        var o = Child(parent, "ImpactBurst", new Vector3(at.x, at.y, -0.3f));
        var fx = Scenery.WorldParticles(o, new FloatRange(0.5f, 1.2f), new FloatRange(3f, 10f), new FloatRange(0.3f, 0.9f), Palette.Ember, Palette.Gold, Palette.Flame, Scenery.WithAlpha(Palette.Sand, 0f));
        fx.Shape = ParticleShape.Point;
        fx.Loop = false;
        fx.PlayOnStart = false;
        fx.UseUnscaledTime = true;
        fx.Duration = 0.25f;
        fx.RateOverTime = 320f;
        fx.SizeOverLifetimeEnd = 0.3f;
        Scenery.ParticleRenderer(o).SharedMaterial = Scenery.ParticleMaterial("Impact burst");
        o.SetActive(false);
        return fx;
    }

    /// <summary>The name of the planet's stand-in under the cinematic's object.</summary>
    public const string AnimatedName = "HomeAnimated";

    /// <summary>Where the asteroid starts, relative to the place it strikes.</summary>
    public static readonly Vector2 AsteroidFrom = new(-16f, 28f);

    /// <summary>
    /// Records the cinematic of <paramref name="scene"/> as played in the level's save in the data
    /// folder, as if a game had been there before: the level then opens in its after-cinematic
    /// layout. For runs that start a game without caring for the cinematic (tests, benchmarks). On a
    /// fresh folder the save holds only that record and the rest of the level starts from its
    /// defaults; a save already there (a restart on the same folder) keeps everything else it holds,
    /// the grown grass and the collected stars. A save that cannot be read is left as it is, for the
    /// game to set aside with its one message.
    /// </summary>
    public static void RecordPlayed(string scene, string guid)
    {
        var registry = Engine.Serialization.NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly);
        string file = SaveManager.GetSaveFileName(scene);
        var save = new SaveData();
        if (File.Exists(file))
        {
            if (!new Engine.Serialization.NrbfReader(registry).TryRead(File.ReadAllBytes(file), out SaveData? kept, out _) || kept.saveEntries == null) return;
            save = kept;
        }
        var entry = save.saveEntries.FirstOrDefault(e => e != null && e.guid == guid);
        if (entry == null)
        {
            entry = new SaveEntry { guid = guid };
            save.saveEntries.Add(entry);
        }
        entry.scriptData = new List<byte[]>();
        SaveManager.SerializeIntoArray(new CinematicIntro.SerializeStorage { cinematicPlayed = true }, entry.scriptData);
        save.version = 1;
        Directory.CreateDirectory(SaveManager.SaveDirectoryName());
        File.WriteAllBytes(file, new Engine.Serialization.NrbfWriter(registry).ToBytes(save));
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
