using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Serialization;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Shaders;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A world system's achievement. Once all three stars of the system are collected (and their HUD
/// icons shown), it plays the sequence once with the game paused and input blocked: the stars fly in
/// from the HUD along <see cref="spline"/>, the sun rises with its light, the sky takes the system's
/// colours and the planets' grass and plants spread in a wave from the sun. The result is saved; a
/// load of the achieved system shows the end state at once. All waits count real seconds.
/// </summary>
public class WorldController : Behaviour, IGameSerializable
{
    public const string BackgroundTopProperty = GameShaders.BackgroundTopProperty;
    public const string BackgroundHorizonProperty = GameShaders.BackgroundHorizonProperty;
    public const string BackgroundBottomProperty = GameShaders.BackgroundBottomProperty;

    /// <summary>Seconds before the first check, and between checks, on the scaled clock.</summary>
    public const float CheckDelay = 2f, CheckPeriod = 1f;

    /// <summary>Depth in front of the main camera at which the flight starts under the HUD's middle star.</summary>
    public const float StarStartDepth = 60f;

    /// <summary>The share of the flight a star must pass to count as arrived.</summary>
    public const float StarArrival = 0.95f;

    [NrbfRecord("WorldController+SerializeStorage", "worldAchievement")]
    public class SerializeStorage
    {
        public bool worldAchievement;
    }

    // ---- scene data ----

    /// <summary>Camera settings pushed while the sequence holds the game.</summary>
    public CameraModifierValue cameraModifier = new();
    /// <summary>The stars' path; its first node moves to the start of the flight.</summary>
    public Spline? spline;
    public SceneObject? starTemplate;
    public World[] worlds = Array.Empty<World>();

    // ---- the star flight ----

    /// <summary>Real seconds from the start to the flight.</summary>
    public float starSpawnDelay = 1f;
    /// <summary>Spline factor per real second.</summary>
    public float starMoveSpeed = 0.2f;
    /// <summary>Spline factor by which each star follows the one before.</summary>
    public float starMoveDelay = 0.1f;
    public float splineFactor;

    // ---- the sun, the sky and the plants ----

    /// <summary>The sun, hidden until it rises; its first child carries the sun's light.</summary>
    public Transform? sun;
    /// <summary>Real seconds from the sunrise to the end of the sequence.</summary>
    public float sunSpawnDelay = 2f;
    public Color sunAmbientLight = new(0.784f, 0.784f, 0.784f, 1f);
    public AnimateSpawn[] plants = Array.Empty<AnimateSpawn>();
    /// <summary>Growth of the wave's radius, units per real second.</summary>
    public float plantSpawnSpeed = 20f;
    /// <summary>Shown with the sun; the sky colours change only when it is given.</summary>
    public AnimateSpawn? backgroundDisc;
    public Color backgroundTopColor;
    public Color backgroundHorizonColor;
    public Color backgroundBottomColor;

    // ---- state ----

    /// <summary>The achievement has started, or was restored achieved.</summary>
    public bool worldAchievement;
    /// <summary>The sequence holds the pause, the input block and the camera modifier.</summary>
    [NotStored] public bool spawnAchievementPending;
    [NotStored] public Transform[]? stars;

    /// <summary>Scene data lacks what the sequence needs: the controller never starts (logged once at creation).</summary>
    [NotStored] public bool invalidSetup;

    protected internal override void OnCreate()
    {
        string? missing = MissingSceneData();
        if (missing != null)
        {
            invalidSetup = true;
            Log.Error($"WorldController '{SceneObject.Name}': {missing}; the system's achievement will not start.", this);
            return;
        }
        InvokeEvery(nameof(CheckWorldAchievement), CheckDelay, CheckPeriod);
    }

    protected internal override void OnDisabled()
    {
        // An unloaded level must not keep the game paused or blocked.
        if (spawnAchievementPending) FinishAchievement();
    }

    // ---- the check ----

    /// <summary>The periodic check: starts the sequence once all three stars are in and nothing holds it back.</summary>
    public void CheckWorldAchievement()
    {
        if (worldAchievement || spawnAchievementPending || invalidSetup)
        {
            CancelTimedCalls(nameof(CheckWorldAchievement));
            return;
        }
        var gm = GameManager.Instance;
        if (gm == null || gm.IsLoadingInProgress()) return;
        if (SceneObject.Scene.BuildIndex != gm.loadedLevel) return;
        if (gm.pauseRefCount > 0) return;
        var health = gm.player.OrNull()?.Get<PlayerHealth>();
        if (health == null || health.health < 2) return;
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        if (system == null || system.stars < 3) return;
        var ui = UIManager.Instance;
        if (ui != null)
            foreach (var icon in ui.stars)
                if (icon == null || !icon.SceneObject.ActiveSelf) return;
        SpawnWorldAchievement();
    }

    /// <summary>Starts the sequence: the flight, the pause, the input block and the camera.</summary>
    public void SpawnWorldAchievement()
    {
        worldAchievement = true;
        RunRoutine(SpawnStars());
        var gm = GameManager.Instance;
        if (gm != null) gm.PauseGame(true);
        var ui = UIManager.Instance;
        if (ui != null) ui.OpenPanel(UIManager.UIPanelType.BlockInput);
        // The sequence's view frames the player upright, whichever side of the planet it stands on.
        if (cameraModifier.trackTarget == null && gm != null && gm.player != null) cameraModifier.trackTarget = gm.player.Transform;
        Messenger.Broadcast("AddCameraModifier", cameraModifier);
        spawnAchievementPending = true;
    }

    /// <summary>Saves and gives the game back: resume, camera, input.</summary>
    private void FinishAchievement()
    {
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.SaveGame(true);
            gm.PauseGame(false);
        }
        Messenger.Broadcast("RemoveCameraModifier", cameraModifier);
        var ui = UIManager.Instance;
        if (ui != null) ui.ClosePanel(UIManager.UIPanelType.BlockInput);
        spawnAchievementPending = false;
    }

    // ---- the sequence ----

    public IEnumerator SpawnStars()
    {
        yield return RoutineScheduler.WaitForRealSeconds(starSpawnDelay);
        PlaySound("ACHIEVEMENT");
        bool starsAtDestination = false;
        splineFactor = 0f;

        var start = FlightStart();
        spline!.nodes[0].Position = start;
        stars = new Transform[3];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = Instantiate(starTemplate!, start, Quaternion.Identity);
            star.Transform.SetParent(Transform, worldPositionStays: true);
            stars[i] = star.Transform;
        }

        while (!starsAtDestination)
        {
            starsAtDestination = true;
            for (int i = 0; i < stars.Length; i++)
            {
                float t = MathF.Max(splineFactor - starMoveDelay * i, 0f);
                if (t > 0f && t < 1f && stars[i] != null)
                {
                    stars[i].LocalPosition = spline.GetSplinePosition(t);
                    stars[i].SceneObject.SetActive(true);
                }
                starsAtDestination = starsAtDestination && t > StarArrival;
            }
            splineFactor += starMoveSpeed * Clock.UnscaledDelta;
            yield return null;
        }

        if (!sun!.SceneObject.ActiveSelf) RunRoutine(SpawnSun());
        // The sun was out already: there is no sunrise to wait for.
        else if (spawnAchievementPending) FinishAchievement();

        yield return RoutineScheduler.WaitForRealSeconds(1f);
        foreach (var star in stars)
            if (star != null) star.SceneObject.SetActive(false);
    }

    public IEnumerator SpawnSun()
    {
        sun!.SceneObject.SetActive(true);
        var rise = sun.FindInChildren<AnimateSpawn>(includeInactive: true);
        if (rise != null) rise.Spawn();
        AddSunLight(blendLight: true);
        if (backgroundDisc != null)
        {
            SetSkyColors();
            backgroundDisc.Spawn();
        }
        PlaySound(AudioManager.MakeEvent("SUN", "ACHIEVEMENT"));
        var audio = AudioManager.Instance;
        if (audio != null) audio.ResetMusicVolume();
        RunRoutine(SpawnPlants());

        yield return RoutineScheduler.WaitForRealSeconds(sunSpawnDelay);
        if (!spawnAchievementPending) yield break;
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        if (system != null && system.stars > 2) system.sun = true;
        FinishAchievement();
    }

    public IEnumerator SpawnPlants()
    {
        int spawnCount = 0;
        float plantSpawnRadius = 0f;
        foreach (var world in worlds)
            if (world != null) world.SpawnWorldGrassland();
        yield return null;

        while (spawnCount < plants.Length + worlds.Length)
        {
            spawnCount = 0;
            plantSpawnRadius += plantSpawnSpeed * Clock.UnscaledDelta;
            var origin = sun!.Position;
            float reach = plantSpawnRadius * plantSpawnRadius;
            foreach (var plant in plants)
            {
                if (plant == null) continue;
                // A plant started in this frame counts from the next one on.
                if (plant.SceneObject.ActiveSelf) spawnCount++;
                else if ((plant.Transform.Position - origin).SqrMagnitude <= reach) plant.Spawn();
            }
            foreach (var world in worlds)
                if (world != null && world.SpawnWorldPlants(origin, reach)) spawnCount++;
            yield return null;
        }
    }

    // ---- save ----

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { worldAchievement = worldAchievement }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        worldAchievement = record.worldAchievement;
        if (!worldAchievement || MissingSceneData() != null) return;
        // The achieved state at once: no flight, no scale-in, no fade of the light.
        sun!.SceneObject.SetActive(true);
        AddSunLight(blendLight: false);
        if (backgroundDisc != null)
        {
            SetSkyColors();
            backgroundDisc.SceneObject.SetActive(true);
        }
        foreach (var plant in plants)
            if (plant != null) plant.SceneObject.SetActive(true);
    }

    // ---- helpers ----

    /// <summary>What the scene data lacks for the sequence, or null when nothing.</summary>
    private string? MissingSceneData()
    {
        var lacks = new List<string>();
        if (spline == null || spline.nodes.Count == 0 || spline.nodes[0] == null) lacks.Add("a spline with a first node");
        if (starTemplate == null) lacks.Add("a star template");
        if (sun == null) lacks.Add("a sun");
        else
        {
            if (SunLight() == null) lacks.Add("a light on the sun's first child");
            if (sun.FindInChildren<AnimateSpawn>(includeInactive: true) == null) lacks.Add("an AnimateSpawn on the sun");
        }
        return lacks.Count == 0 ? null : "missing " + string.Join(", ", lacks);
    }

    private Light? SunLight()
    {
        if (sun == null || sun.ChildCount == 0) return null;
        var light = sun.GetChild(0).SceneObject.Get<Light>();
        return light.OrNull();
    }

    private void AddSunLight(bool blendLight)
    {
        var lighting = LightingManager.Instance;
        var light = SunLight();
        if (lighting != null && light != null) lighting.AddSunLight(light, sunAmbientLight, blendLight);
    }

    private void SetSkyColors()
    {
        Shader.SetGlobalColor(BackgroundTopProperty, backgroundTopColor);
        Shader.SetGlobalColor(BackgroundHorizonProperty, backgroundHorizonColor);
        Shader.SetGlobalColor(BackgroundBottomProperty, backgroundBottomColor);
    }

    /// <summary>Under the HUD's middle star icon, <see cref="StarStartDepth"/> in front of the main camera.</summary>
    private Vector3 FlightStart()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        var camera = gm.OrNull()?.mainCamera;
        if (ui == null || ui.stars.Length < 2 || ui.stars[1] == null || camera == null) return Transform.Position;
        var screen = ui.stars[1].Position;
        return camera.ScreenToWorld(screen.x, screen.y, StarStartDepth);
    }

    private static void PlaySound(string name)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(name, null);
    }
}
