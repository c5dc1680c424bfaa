using System.Collections;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Core;

public partial class GameManager
{
    /// <summary>Real seconds of the camera zoom when the map opens or closes.</summary>
    public const float MapZoomTime = 1f;

    /// <summary>
    /// Toggles the universe map: starts the open or close routine unless one runs. Opening pauses
    /// the game and shows the detected constellations; closing undoes both once the zoom is done.
    /// </summary>
    public void OpenUniverseMap()
    {
        if (mapRoutineNode != null) return;
        mapRoutineNode = routineScheduler.StartRoutine(OpenUniverseMapRoutine());
    }

    private IEnumerator OpenUniverseMapRoutine()
    {
        bool resetOpenflag = isUniverseMapOpen; // true when this run closes the map
        var universe = UniverseManager.Instance;
        if (!resetOpenflag)
        {
            PauseGame(true);
            isUniverseMapOpen = true;
            if (universe != null)
                foreach (var c in universe.constellations)
                    if (c != null && c.detected) c.SceneObject.SetActive(true);
            Messenger.Broadcast("AddCameraModifier", cameraModifierUniverseMap);
            if (mainCamera != null) cameraPlayRotation = mainCamera.Transform.Rotation;
        }
        Messenger.Broadcast("UniverseMap", !resetOpenflag);

        transitionTimer.Stop();
        if (HasTransition) transitionTimer.Reset();
        var cameraInitPosition = mainCamera == null ? Vector3.Zero : mainCamera.Transform.Position;

        while (transitionTimer.running)
        {
            float t = MathF.Min(transitionTimer.elapsed / MapZoomTime, 1f);
            if (t >= 1f) transitionTimer.Stop();
            if (resetOpenflag) t = 1f - t;
            float e = t < 0.5f ? 4f * t * t * t : 1f - 0.5f * MathF.Pow(2f - 2f * t, 3f);
            ZoomCamera(resetOpenflag, e, cameraInitPosition);
            yield return RoutineScheduler.NextTick;
        }

        if (resetOpenflag)
        {
            isUniverseMapOpen = false;
            if (universe != null)
                foreach (var c in universe.constellations)
                    if (c != null) c.SceneObject.SetActive(false);
            Messenger.Broadcast("RemoveCameraModifier", cameraModifierUniverseMap);
            PauseGame(false);
        }
        mapRoutineNode = null;
        state = isUniverseMapOpen ? State.UniverseMap : State.InGame;
    }

    /// <summary>Pulls the camera back (opening) or returns it to where it stood (closing), eased by <paramref name="e"/>.</summary>
    private void ZoomCamera(bool closing, float e, Vector3 cameraInitPosition)
    {
        if (mainCamera == null) return;
        var xy = closing
            ? Vector3.Lerp(cameraRefPosition, cameraInitPosition, e)
            : MapFrameCentre() is { } frame
                ? Vector3.Lerp(cameraInitPosition, new Vector3(frame.x, frame.y, 0f), e)
                : mainCamera.Transform.Position;
        var control = MainCameraControl;
        float d = control == null ? 100f : control.GetDefaultDistanceWithZoom();
        float z = Mathf.Lerp(-d, -10000f, e);
        cameraRefPosition.z = Mathf.Lerp(0f, -100f, e);
        mainCamera.Transform.Position = new Vector3(xy.x, xy.y, z);
        // The map is read upright: the view turns from the play's rotation as it pulls back, and back again.
        mainCamera.Transform.Rotation = Quaternion.Slerp(cameraPlayRotation, Quaternion.Identity, e);
        cameraModifierUniverseMap.factor = e;
        HideLevelOnMap(e >= MapHidesLevelAt);
    }

    /// <summary>
    /// Where the open map is centred, in the main camera's (x, y): the middle of the box around the
    /// map places of the detected constellations' systems and of the current one. So all the known
    /// universe is in view together, wherever in a system the map was opened. Null when the universe
    /// has no system to show.
    /// </summary>
    public Vector2? MapFrameCentre()
    {
        var universe = UniverseManager.Instance;
        if (universe == null) return null;
        var origin = universe.GetCurrentWorldSystemPosition();
        var current = universe.GetCurrentWorldSystem();
        Vector2 min = new(float.PositiveInfinity, float.PositiveInfinity), max = -min;
        foreach (var constellation in universe.constellations)
        {
            if (constellation == null) continue;
            foreach (var system in constellation.worldSystems)
            {
                if (system == null || !(constellation.detected || ReferenceEquals(system, current))) continue;
                // Placed as the constellation places itself: its position and the system's, in world units about the current system.
                var p = (constellation.position + system.position) * constellation.scaleFactor - origin;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return min.x <= max.x ? (min + max) * 0.5f : null;
    }

    /// <summary>Share of the map's zoom past which the level is no longer drawn: the map's constellations stand in front of nothing of it.</summary>
    public const float MapHidesLevelAt = 0.5f;

    // The main camera's layers while the level is hidden by the map; -1 while it is shown.
    private int _levelLayersUnderMap = -1;

    /// <summary>
    /// While the map is pulled back far enough the main camera draws nothing of the level (its planets,
    /// rocks and the lander would stand in front of the constellations at the middle of the map); the
    /// backdrop and the map, drawn by the background camera, stay.
    /// </summary>
    private void HideLevelOnMap(bool hide)
    {
        if (mainCamera == null) return;
        if (hide && _levelLayersUnderMap == -1)
        {
            _levelLayersUnderMap = mainCamera.CullingMask;
            mainCamera.CullingMask = 0;
        }
        else if (!hide && _levelLayersUnderMap != -1)
        {
            mainCamera.CullingMask = _levelLayersUnderMap;
            _levelLayersUnderMap = -1;
        }
    }

    /// <summary>
    /// How far a drag pans the map for each pixel, against the view it was tuned for (a 15° field of
    /// view at the map's distance): a narrower map view pans as much less, so the map follows the finger alike.
    /// </summary>
    private float MapDragScale()
    {
        float fov = mainCamera == null ? BaseMapFieldOfView : mainCamera.FieldOfView;
        return MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) / MathF.Tan(BaseMapFieldOfView * 0.5f * Mathf.Deg2Rad);
    }

    private const float BaseMapFieldOfView = 15f;

    // ---- the map's controls (state of the UniverseMap state routine) ----

    /// <summary>Stick deflection beyond which an axis counts (on either axis).</summary>
    public const float StickDeadZone = 0.5f;

    /// <summary>Widest angle, degrees, between the stick and a system the stick may pick.</summary>
    public const float StickPickAngle = 45f;

    /// <summary>Unscaled frame times at or below this leave the panning speed as it was.</summary>
    public const float MinMapFrameTime = 1e-5f;

    /// <summary>Radius of the circle a tap picks world systems with, background world units.</summary>
    public const float TapPickRadius = 2f;

    /// <summary>The follow camera moved by the map's panning; taken when the map state starts.</summary>
    public CameraControl? cameraControl;

    /// <summary>Panning velocity of the main camera, world units per second.</summary>
    public Vector3 camDeltaSpeed;

    /// <summary>Seconds until the stick may pick again.</summary>
    public float joystickTimer;

    /// <summary>Seconds between two stick picks.</summary>
    public float timeBetweenInputs = 0.2f;

    /// <summary>
    /// One pass of the map's controls while the map is shown. With a gamepad the stick picks the
    /// system it points at, the view glides towards the target, and "Submit" or "Map" closes the
    /// map; a drag pans the view, a tap on a system picks it, and the view otherwise slows down.
    /// </summary>
    private void UniverseMapControls(bool firstPass)
    {
        if (firstPass)
        {
            var main = Camera.Main;
            if (main == null) main = mainCamera;
            cameraControl = main.OrNull()?.Get<CameraControl>();
            camDeltaSpeed = Vector3.Zero;
            joystickTimer = 0f;
            timeBetweenInputs = 0.2f;
        }

        var axis = GetJoystickAxis();
        float dt = Clock.UnscaledDelta;
        // A frame that took no time would make the speed infinite: such a pass keeps the last speed.
        bool timed = dt > MinMapFrameTime;
        var input = InputManager.Instance;
        var ui = UIManager.Instance;
        var poi = ui.OrNull()?.radarPOI;
        var universe = UniverseManager.Instance;

        if (input != null && input.hasGamepad == true && poi != null && mapRoutineNode == null)
        {
            var target = universe.OrNull()?.GetTargetWorldSystem();
            if (joystickTimer == 0f && axis != Vector2.Zero && universe != null)
            {
                var best = PickByStick(universe, poi, target, axis);
                if (best != null)
                {
                    SetWorldSystemPoi(best);
                    target = best;
                    joystickTimer = timeBetweenInputs;
                }
            }
            joystickTimer = joystickTimer > 0f ? joystickTimer - dt : 0f;

            if (target != null && backgroundCamera != null && timed)
            {
                var delta = target.Transform.Position - backgroundCamera.Transform.Position;
                camDeltaSpeed = 0.8f * camDeltaSpeed + 0.2f * new Vector3(delta.x, delta.y, 0f) / dt;
            }
            if (Input.ButtonPressed("Submit") || Input.ButtonPressed("Map")) OpenUniverseMap();
        }

        if (input != null && input.tap == InputManager.Tap.Moved)
        {
            float drag = -8f * MapDragScale();
            if (timed) camDeltaSpeed = (camDeltaSpeed + new Vector3(drag * input.tapDeltaPosition.x, drag * input.tapDeltaPosition.y, 0f) / dt) * 0.5f;
        }
        else
        {
            if (input != null && (input.tap == InputManager.Tap.Single || input.tap == InputManager.Tap.Double) && universe != null)
            {
                var picked = PickByTap(universe, input.tapPosition);
                if (picked != null) SetWorldSystemPoi(picked);
            }
            camDeltaSpeed = Vector3.Lerp(camDeltaSpeed, Vector3.Zero, dt * 4f);
        }

        if (cameraControl != null) cameraControl.Transform.Position += camDeltaSpeed * dt;
    }

    /// <summary>
    /// The system of a detected constellation that the stick points at from the radar marker's map
    /// place: within 45° of the stick, scored by distance weighted up to 1 at the widest angle
    /// (0.6 straight ahead); the target itself is skipped and the first of equal scores wins.
    /// </summary>
    private static WorldSystem? PickByStick(UniverseManager universe, PointOfInterest poi, WorldSystem? target, Vector2 axis)
    {
        if (poi.universeTransform == null) return null;
        var from = poi.universeTransform.Position;
        WorldSystem? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var constellation in universe.constellations)
        {
            if (constellation == null || !constellation.detected) continue;
            foreach (var system in constellation.worldSystems)
            {
                if (system == null || ReferenceEquals(system, target)) continue;
                var p = system.Transform.Position;
                var d = new Vector2(p.x - from.x, p.y - from.y);
                float dist = MathHelper.Vector2GetMagnitudeAndNormalize(ref d);
                float angle = MathF.Abs(MathHelper.Vector2GetAngle(axis, d));
                if (!(angle < StickPickAngle)) continue;
                float score = dist * (angle / StickPickAngle * 0.4f + 0.6f);
                if (!(score < bestScore)) continue;
                best = system;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The world system under a tap (screen pixels), looked up on the background camera's map plane; null when none.</summary>
    private WorldSystem? PickByTap(UniverseManager universe, Vector2 tapPosition)
    {
        if (backgroundCamera == null || universe.constellations.Length == 0 || universe.constellations[0] == null) return null;
        float depth = universe.constellations[0].Transform.Position.z - backgroundCamera.Transform.Position.z;
        var world = backgroundCamera.ScreenToWorld(tapPosition.x, tapPosition.y, depth);
        var hit = Physics2D.OverlapCircle(new Vector2(world.x, world.y), TapPickRadius, 1 << Layers.Background);
        return hit.OrNull()?.SceneObject.Get<WorldSystem>();
    }

    /// <summary>
    /// The stick's direction on the map, from the raw axes (game input is closed while the map is
    /// open): a unit vector once either axis passes 0.5, else zero.
    /// </summary>
    public Vector2 GetJoystickAxis()
    {
        float vertical = Input.Axis("Vertical");
        float horizontal = Input.Axis("Horizontal");
        if (MathF.Abs(vertical) > StickDeadZone || MathF.Abs(horizontal) > StickDeadZone)
        {
            var v = new Vector2(horizontal, vertical);
            MathHelper.Vector2GetMagnitudeAndNormalize(ref v);
            return v;
        }
        return Vector2.Zero;
    }

    /// <summary>Makes a world system the target: the radar marker and its map marker go to it (the map's shown from now on), and the universe takes it as target.</summary>
    public void SetWorldSystemPoi(WorldSystem worldSystem)
    {
        if (worldSystem == null) return;
        var constellation = worldSystem.FindInParents<Constellation>();
        if (constellation == null) return;
        var ui = UIManager.Instance;
        var poi = ui.OrNull()?.radarPOI;
        if (poi != null)
        {
            poi.universePosition = constellation.position + worldSystem.position;
            if (poi.universeTransform != null)
            {
                poi.universeTransform.LocalPosition = new Vector3(poi.universePosition.x, poi.universePosition.y, 0f);
                // The map's target ring shows a pick once one is made; until then it shows nothing.
                poi.universeTransform.SceneObject.SetActive(true);
            }
        }
        var universe = UniverseManager.Instance;
        if (universe != null) universe.SetTargetWorldSystem(worldSystem);
    }
}
