using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The console's tuning commands: the camera's field of view, world gravity on the player, the
/// jetpack time and unlocking the universe map. The values live in memory only.
/// </summary>
public class ConsoleSettingsCommand : ConsoleCommand
{
    protected internal override void OnFirstStart()
    {
        RegisterCommand("camera_fov", "Set Camera Field Of View", SetCameraFOV, "Usage: camera_fov [value in angle]");
        RegisterCommand("global_gravity", "Enable the global gravity, value 0 or 1", EnableGlobalGravity, "Usage: global_gravity [value 0 or 1]");
        RegisterCommand("jetpack_time", "Duration of the jet pack, -1 for infinite", SetJetPackTime, "Usage: jetpack_time [value in seconds]");
        RegisterCommand("map_unlock", "Unlock map", UnlockMap, "Usage: map_unlock [value]");
    }

    /// <summary>
    /// The main camera's field of view. The follow camera writes the view every frame from its
    /// default record and modifiers, so the record takes the value too and it stays.
    /// </summary>
    public string? SetCameraFOV(string param)
    {
        var camera = Camera.Main;
        if (camera == null) return "No main camera.";
        if (param.Length == 0) return "Current camera_fov: " + ConsoleNumbers.Format(camera.FieldOfView);
        if (!ConsoleNumbers.TryParseFloat(param, out float fov)) return "Didn't understand your input, remember to enter a value after camera_fov!";
        camera.FieldOfView = fov;
        var follow = camera.Get<CameraControl>();
        if (follow != null) follow.defaultModifier.fieldOfView = fov;
        return "The camera Field Of View is now " + ConsoleNumbers.Format(fov);
    }

    public string? EnableGlobalGravity(string param)
    {
        var settings = GameplaySettings.Instance;
        if (settings == null) return "No gameplay settings.";
        if (param.Length == 0) return "Current global_gravity: " + (settings.globalGravity ? "True" : "False");
        if (!ConsoleNumbers.TryParseInt(param, out int n) || n is not (0 or 1))
            return "Didn't understand your input, remember to enter a value between 0 and 1 after global_gravity!";
        settings.globalGravity = n == 1;
        return "The global_gravity is now " + ConsoleNumbers.Format(n);
    }

    public string? SetJetPackTime(string param)
    {
        var settings = GameplaySettings.Instance;
        if (settings == null) return "No gameplay settings.";
        if (param.Length == 0) return "Current jetpack_time: " + ConsoleNumbers.Format(settings.jetpackkTime);
        if (!ConsoleNumbers.TryParseFloat(param, out float seconds)) return "Didn't understand your input, remember to enter a value after jetpack_time!";
        settings.jetpackkTime = seconds;
        return "The jetpack_time is now " + ConsoleNumbers.Format(seconds);
    }

    /// <summary>
    /// Alone: every constellation becomes detected. With a whole number: the constellation after the
    /// current one becomes detected (the number picks nothing yet); the reply says whether one did.
    /// </summary>
    public string? UnlockMap(string param)
    {
        var universe = UniverseManager.Instance;
        if (universe == null) return "No universe manager: no map to unlock.";
        if (param.Length == 0)
        {
            universe.DetectAllConstellations();
            return "All map unlocked";
        }
        if (!ConsoleNumbers.TryParseInt(param, out int n)) return "Didn't understand your input, remember to enter a value after map_unlock!";
        int before = DetectedCount(universe);
        universe.DetectConstellation();
        return DetectedCount(universe) > before
            ? "The map " + ConsoleNumbers.Format(n) + " is now unlocked"
            : "No map was unlocked: the next constellation is known already, or there is none";
    }

    private static int DetectedCount(UniverseManager universe) => universe.constellations.Count(c => c != null && c.detected);
}
