using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The console's tuning commands: the camera's field of view, world gravity on the player, the
/// jetpack time, unlocking the universe map and putting the player somewhere. The values live in memory only.
/// </summary>
public class ConsoleSettingsCommand : ConsoleCommand
{
    protected internal override void OnFirstStart()
    {
        RegisterCommand("camera_fov", "Set Camera Field Of View", SetCameraFOV, "Usage: camera_fov [value in angle]");
        RegisterCommand("global_gravity", "Enable the global gravity, value 0 or 1", EnableGlobalGravity, "Usage: global_gravity [value 0 or 1]");
        RegisterCommand("jetpack_time", "Duration of the jet pack, -1 for infinite", SetJetPackTime, "Usage: jetpack_time [value in seconds]");
        RegisterCommand("map_unlock", "Unlock map", UnlockMap, "Usage: map_unlock [value]");
        RegisterCommand("player_position", "Put the player at a point of the level", SetPlayerPosition, "Usage: player_position [x] [y]");
    }

    /// <summary>How far from the origin the player may be put: far past any level, well inside what a float places to the centimetre (as level files' positions).</summary>
    public const float MaxPlayerPosition = 1e7f;

    /// <summary>Alone: where the player is. With two numbers: the player is put there at rest, and the camera with it.</summary>
    public string? SetPlayerPosition(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.player == null) return "No player.";
        var p = gm.player.Transform.Position;
        if (param.Length == 0) return "Current player_position: " + ConsoleNumbers.Format(p.x) + " " + ConsoleNumbers.Format(p.y);
        var parts = param.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !ConsoleNumbers.TryParseFloat(parts[0], out float x) || !ConsoleNumbers.TryParseFloat(parts[1], out float y))
            return "Didn't understand your input, remember to enter two values after player_position!";
        // A point the game cannot hold (its background tiles, the camera and the physics lose it) is refused.
        if (MathF.Abs(x) > MaxPlayerPosition || MathF.Abs(y) > MaxPlayerPosition)
            return "Didn't understand your input, remember to enter two values between -10000000 and 10000000 after player_position!";
        var place = new Vector2(x, y);
        gm.player.Transform.Position = new Vector3(x, y, p.z);
        var body = gm.player.Get<Body2D>();
        if (body != null)
        {
            body.Position = place;
            body.Velocity = Vector2.Zero;
        }
        var follow = gm.MainCameraControl;
        if (follow != null) follow.Teleport(place);
        return "The player is now at " + ConsoleNumbers.Format(x) + " " + ConsoleNumbers.Format(y);
    }

    /// <summary>
    /// The main camera's field of view. The follow camera writes the view every frame from its
    /// default record and modifiers, so the record takes the value too and it stays. Only an angle
    /// strictly between 0 and 180 degrees makes a view: anything else would turn the picture inside out.
    /// </summary>
    public string? SetCameraFOV(string param)
    {
        var camera = Camera.Main;
        if (camera == null) return "No main camera.";
        if (param.Length == 0) return "Current camera_fov: " + ConsoleNumbers.Format(camera.FieldOfView);
        if (!ConsoleNumbers.TryParseFloat(param, out float fov) || fov <= 0f || fov >= 180f) return "Didn't understand your input, remember to enter a value after camera_fov!";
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
