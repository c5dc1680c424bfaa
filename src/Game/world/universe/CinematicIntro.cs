using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Serialization;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The game's opening cinematic, played once in the level that holds it (started by scene data
/// through <see cref="Play"/>): the kitten is taken over, the playable planet gives way to its
/// animated copy, the camera zooms along two curves for 3 s, then the asteroid animation of this
/// object plays with the kitten's cries, and the level switches to its after-cinematic layout, the
/// HUD's new-map indicator comes on and the game resumes. The game is paused meanwhile, so the
/// animator runs on unscaled time. Saved with the level: later loads open in the after-cinematic
/// layout with the player's and the lander's spawn points moved.
/// </summary>
public class CinematicIntro : Behaviour, IGameSerializable
{
    /// <summary>Seconds of the camera intro.</summary>
    public const float IntroTime = 3f;

    /// <summary>The asteroid phase ends once its animation passes this share.</summary>
    public const float AsteroidEnd = 0.95f;

    /// <summary>The kitten cries once as the asteroid animation passes this share.</summary>
    public const float AfraidAt = 0.65f;

    /// <summary>A lander found above this depth once the second planet shows is put on its spawn point.</summary>
    public const float LanderMaxZ = 100f;

    // The name its pause is held under (the game's end names it when it keeps the saves last taken).
    private const string PauseName = "the opening cinematic";

    [NrbfRecord("CinematicIntro+SerializeStorage", "cinematicPlayed")]
    public class SerializeStorage
    {
        public bool cinematicPlayed;
    }

    // ---- scene data ----

    /// <summary>Camera settings during the cinematic; its field of view and distance follow the two curves.</summary>
    public CameraModifierValue cameraModifier = new();
    /// <summary>Field of view over the cinematic's unscaled seconds.</summary>
    public Curve cameraFovAnim = new();
    /// <summary>Camera distance over the cinematic's unscaled seconds.</summary>
    public Curve cameraDistanceAnim = new();
    public Transform? kitten;
    /// <summary>The playable planet, hidden during and after the cinematic.</summary>
    public Transform? worldGame;
    /// <summary>The planet's animated copy; the kitten and <see cref="worldAnimChilds"/> move under it.</summary>
    public Transform? worldAnim;
    /// <summary>The second playable planet; the lander check waits for it to show.</summary>
    public Transform? worldGame2;
    public Transform[] worldAnimChilds = Array.Empty<Transform>();
    public Transform[] extraAnims = Array.Empty<Transform>();
    public Transform[] activateOnFinish = Array.Empty<Transform>();
    public Transform[] deactivateOnFinish = Array.Empty<Transform>();
    /// <summary>Entry 0: the player's spawn point after the cinematic; entry 1: the lander's.</summary>
    public Transform[] spawnPoints = Array.Empty<Transform>();

    /// <summary>The strike: at this share of the fall's clip the burst goes off, the sound plays and the view shakes.</summary>
    public float impactAt = 0.9f;
    public ParticleSystem? impactBurst;
    public string impactSound = "IMPACT";

    /// <summary>The shake: how long, and how far (world units) the camera's focus swings at first.</summary>
    public float shakeTime = 0.8f, shakeAmount = 0.8f;

    /// <summary>What the camera follows during the cinematic; it swings round its place while the view shakes.</summary>
    public Transform? shakeFocus;

    // ---- state ----

    public bool cinematicPlayed;
    [NotStored] public UnscaledTimer cinematicTimer = new();

    /// <summary>The cinematic holds one pause of the game.</summary>
    [NotStored] public bool holdsPause;

    /// <summary>The cinematic's camera modifier is pushed.</summary>
    [NotStored] public bool holdsCameraModifier;

    /// <summary>
    /// What the cinematic shows (the animated planet, and at its end the after-cinematic layout) is
    /// made while the level loads, and hidden again: a planet builds its ground (fill, grass band,
    /// collider, field) when it is first shown, which would otherwise fall in the frame the
    /// cinematic begins or the asteroid's fall ends. The shared random generator is left as it was.
    /// Until the cinematic has taken over the planet (or the save says it has played), the loading
    /// screen stays up, so the level's first picture is the cinematic's.
    /// </summary>
    protected internal override void OnCreate()
    {
        var random = Rng.State;
        // The after-cinematic layout first: the animated planet may take its look from it.
        foreach (var t in activateOnFinish)
            if (t != null && !t.SceneObject.ActiveSelf) Premake(t);
        if (worldAnim != null && !worldAnim.SceneObject.ActiveSelf) Premake(worldAnim);
        Rng.State = random;
        if (!cinematicPlayed) HoldLoadingScreen(true);
    }

    private static void Premake(Transform t)
    {
        t.SceneObject.SetActive(true);
        t.SceneObject.SetActive(false);
    }

    private void HoldLoadingScreen(bool hold)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (hold) gm.HoldLoadingScreen(this);
        else gm.ReleaseLoadingScreen(this);
    }

    /// <summary>Starts the cinematic, once: it is marked played (in the in-memory save) before anything shows.</summary>
    [Bindable]
    public void Play()
    {
        if (cinematicPlayed) return;
        string? missing = MissingSceneData();
        if (missing != null)
        {
            Log.Error($"CinematicIntro '{SceneObject.Name}': {missing}; the cinematic does not play.", this);
            HoldLoadingScreen(false);
            return;
        }
        RunRoutine(PendingCinematic());
        cinematicPlayed = true;
        var gm = GameManager.Instance;
        if (gm != null) gm.SaveGame(false);
    }

    // ---- the strike ----

    [NotStored] private UnscaledTimer _shakeTimer = new();
    [NotStored] private Vector3 _focusRest;
    [NotStored] private bool _shaking;

    /// <summary>The asteroid strikes: the burst at its place, the sound, and the shake begins.</summary>
    public void Impact()
    {
        if (impactBurst != null)
        {
            impactBurst.SceneObject.SetActive(true);
            impactBurst.Play();
        }
        var audio = AudioManager.Instance;
        if (audio != null && !string.IsNullOrEmpty(impactSound)) audio.Play(impactSound, null);
        if (shakeFocus == null || shakeTime <= 0f) return;
        if (!_shaking) _focusRest = shakeFocus.LocalPosition;
        _shaking = true;
        _shakeTimer.Reset();
    }

    /// <summary>The focus swings round its place, fading out over <see cref="shakeTime"/> (a fixed pattern: no shared randomness).</summary>
    private void Shake()
    {
        if (!_shaking || shakeFocus == null) return;
        float t = _shakeTimer.elapsed;
        if (t >= shakeTime)
        {
            StopShake();
            return;
        }
        float a = shakeAmount * (1f - t / shakeTime);
        shakeFocus.LocalPosition = _focusRest + new Vector3(MathF.Sin(t * 61f), MathF.Cos(t * 47f), 0f) * a;
    }

    private void StopShake()
    {
        if (!_shaking) return;
        _shaking = false;
        if (shakeFocus != null) shakeFocus.LocalPosition = _focusRest;
    }

    private static void ShowHud(bool show)
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.SetHudVisible(show);
    }

    protected internal override void OnDisabled()
    {
        // Unloaded mid-way: the routines end with the object, the pause, the hidden HUD, the camera and the loading screen must not stay.
        HoldLoadingScreen(false);
        StopShake();
        if (holdsCameraModifier) ShowHud(true);
        ReleaseCameraModifier();
        ReleasePause();
    }

    // The camera modifier and the game's pause, each let go once, and only while the cinematic holds it.
    private void ReleaseCameraModifier()
    {
        if (!holdsCameraModifier) return;
        holdsCameraModifier = false;
        Messenger.Broadcast("RemoveCameraModifier", cameraModifier);
    }

    private void ReleasePause()
    {
        if (!holdsPause) return;
        holdsPause = false;
        var gm = GameManager.Instance;
        if (gm != null) gm.ReleaseSequencePause(PauseName);
    }

    // ---- the cinematic ----

    public IEnumerator PendingCinematic()
    {
        var gm = GameManager.Instance;
        // One frame each at most: not until the load ends, nor until the game runs again.
        if (gm != null && gm.IsLoadingInProgress()) yield return null;
        if (Clock.TimeScale == 0f) yield return null;

        Messenger.Send(kitten!.SceneObject, "ExternalControl", SceneObject, true);
        kitten.SetParent(worldAnim, worldPositionStays: true);
        ReleaseRiders(worldGame!);
        worldGame!.SceneObject.SetActive(false);
        worldAnim!.SceneObject.SetActive(true);
        foreach (var child in worldAnimChilds)
            if (child != null) child.SetParent(worldAnim, worldPositionStays: true);
        SetActive(extraAnims, true);
        ShowHud(false);
        HoldLoadingScreen(false);
        RunRoutine(PlayCinematicIntro());
        if (gm != null)
        {
            gm.HoldSequencePause(PauseName);
            holdsPause = true;
        }
    }

    public IEnumerator PlayCinematicIntro()
    {
        cinematicTimer.Reset();
        Messenger.Broadcast("AddCameraModifier", cameraModifier);
        holdsCameraModifier = true;
        while (cinematicTimer.elapsed < IntroTime)
        {
            UpdateCameraModifier();
            yield return null;
        }
        PlayOnKitten("CAT");
        var animator = Get<Animator>();
        if (animator != null) animator.Enabled = true;
        RunRoutine(PlayCinematicAsteroid());
    }

    public IEnumerator PlayCinematicAsteroid()
    {
        var animator = Get<Animator>();
        // Without an animation to play the phase ends at once rather than holding the pause for good.
        if (animator != null && animator.Controller == null) animator = null;
        float normalizedTime = animator == null ? AsteroidEnd : animator.CurrentState(0).NormalizedTime;
        while (normalizedTime < AsteroidEnd)
        {
            float now = animator!.CurrentState(0).NormalizedTime;
            if (normalizedTime <= AfraidAt && now > AfraidAt) PlayOnKitten(AudioManager.MakeEvent("AFRAID", "CAT"));
            if (normalizedTime < impactAt && now >= impactAt) Impact();
            normalizedTime = now;
            Shake();
            // The curves go on being read past the intro.
            UpdateCameraModifier();
            yield return null;
        }

        ReleaseCameraModifier();
        StopShake();
        ShowHud(true);
        SetActive(activateOnFinish, true);
        SetActive(deactivateOnFinish, false);
        var ui = UIManager.Instance;
        if (ui != null && ui.newMap != null) ui.newMap.SetActive(true);
        ReleasePause();
    }

    /// <summary>Only on loads of a level whose cinematic has not played: a lander left high above the level is put on its spawn point.</summary>
    public IEnumerator CheckLanderPosition()
    {
        while (worldGame2 != null && !worldGame2.SceneObject.ActiveSelf) yield return null;
        var gm = GameManager.Instance;
        if (gm != null && gm.lander != null && gm.lander.Transform.Position.z > LanderMaxZ) ResetLanderPosition();
    }

    /// <summary>The camera record follows the two curves at the cinematic's time (the camera keeps the record itself).</summary>
    public void UpdateCameraModifier()
    {
        float t = cinematicTimer.elapsed;
        cameraModifier.fieldOfView = cameraFovAnim.Evaluate(t);
        cameraModifier.distance = cameraDistanceAnim.Evaluate(t);
    }

    public void ResetLanderPosition()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.lander == null || spawnPoints.Length < 2 || spawnPoints[1] == null) return;
        gm.lander.Transform.Position = spawnPoints[1].Position;
    }

    // ---- save ----

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { cinematicPlayed = cinematicPlayed }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        cinematicPlayed = record.cinematicPlayed;
        if (cinematicPlayed) HoldLoadingScreen(false);
        if (!cinematicPlayed)
        {
            if (SceneObject.ActiveInHierarchy) RunRoutine(CheckLanderPosition());
            return;
        }
        // Straight to the after-cinematic layout.
        foreach (var t in new[] { kitten, worldGame, worldAnim })
            if (t != null) t.SceneObject.SetActive(false);
        SetActive(activateOnFinish, true);
        SetActive(deactivateOnFinish, false);
        var level = FindInParents<SceneController>();
        if (level == null || spawnPoints.Length < 2) return;
        var players = level.playerSpawnPoints;
        if (players != null && players.Length > 0 && players[0] != null && spawnPoints[0] != null)
            players[0].Position = spawnPoints[0].Position;
        var landers = level.landerSpawnPoints;
        if (landers != null && landers.Length > 0 && landers[0] != null && spawnPoints[1] != null)
            landers[0].Position = spawnPoints[1].Position;
    }

    // ---- helpers ----

    /// <summary>
    /// Lets go of what rides on the planet before it is hidden: the player, the lander or a crate
    /// standing on it hang from it as their ground, and would be hidden along with it. They stay
    /// where they are and take the next ground they touch.
    /// </summary>
    private static void ReleaseRiders(Transform planet)
    {
        for (int i = planet.ChildCount - 1; i >= 0; i--)
        {
            var child = planet.GetChild(i);
            if (child.SceneObject.Get<Engine.Physics.Body2D>() != null) child.SetParent(null, worldPositionStays: true);
        }
    }

    private string? MissingSceneData()
    {
        var lacks = new List<string>();
        if (kitten == null) lacks.Add("the kitten");
        if (worldGame == null || worldAnim == null || worldGame2 == null) lacks.Add("the planets");
        var animator = Get<Animator>();
        if (animator == null || animator.Controller == null) lacks.Add("an animator with its asteroid animation");
        if (spawnPoints.Length < 2) lacks.Add("two spawn points");
        return lacks.Count == 0 ? null : "missing " + string.Join(", ", lacks);
    }

    private void PlayOnKitten(string sound)
    {
        var audio = AudioManager.Instance;
        if (audio != null && kitten != null) audio.Play(sound, kitten.SceneObject);
    }

    private static void SetActive(Transform[] objects, bool active)
    {
        foreach (var t in objects)
            if (t != null) t.SceneObject.SetActive(active);
    }
}
