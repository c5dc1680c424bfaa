using System.Collections;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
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
        bool closing = isUniverseMapOpen;
        var universe = UniverseManager.Instance;
        if (!closing)
        {
            PauseGame(true);
            isUniverseMapOpen = true;
            if (universe != null)
                foreach (var c in universe.constellations)
                    if (c != null && c.detected) c.SceneObject.SetActive(true);
            Messenger.Broadcast("AddCameraModifier", cameraModifierUniverseMap);
        }
        Messenger.Broadcast("UniverseMap", !closing);

        transitionTimer.Stop();
        if (HasTransition) transitionTimer.Reset();
        var cameraInitPosition = mainCamera == null ? Vector3.Zero : mainCamera.Transform.Position;

        while (transitionTimer.running)
        {
            float t = MathF.Min(transitionTimer.elapsed / MapZoomTime, 1f);
            if (t >= 1f) transitionTimer.Stop();
            if (closing) t = 1f - t;
            float e = t < 0.5f ? 4f * t * t * t : 1f - 0.5f * MathF.Pow(2f - 2f * t, 3f);
            ZoomCamera(closing, e, cameraInitPosition);
            yield return 0;
        }

        if (closing)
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
        var now = mainCamera.Transform.Position;
        var xy = closing
            ? Vector3.Lerp(cameraRefPosition, cameraInitPosition, e)
            : now;
        var control = MainCameraControl;
        float d = control == null ? 100f : control.GetDefaultDistanceWithZoom();
        float z = Mathf.Lerp(-d, -10000f, e);
        cameraRefPosition.z = Mathf.Lerp(0f, -100f, e);
        mainCamera.Transform.Position = new Vector3(xy.x, xy.y, z);
        cameraModifierUniverseMap.factor = e;
    }

    /// <summary>
    /// One pass of the map's controls while the map is shown: "Submit" or "Map" closes it. Picking
    /// and panning over the map are not built yet.
    /// </summary>
    private void UniverseMapControls()
    {
        if (mapRoutineNode == null && (Input.ButtonPressed("Submit") || Input.ButtonPressed("Map"))) OpenUniverseMap();
    }
}
