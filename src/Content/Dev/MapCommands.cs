using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Dev;

/// <summary>
/// Developer commands of the app for looking at the universe map and the lander's flight in the
/// running game (screenshots with --exec): "map_open" opens or closes the map, "map_target" picks
/// a world system as the target, "lander_position" puts the player aboard the lander somewhere.
/// They are not game commands.
/// </summary>
public static class MapCommands
{
    /// <summary>Registers the three commands (once: the console refuses a name that is taken).</summary>
    public static void Install()
    {
        if (DevConsole.Find("map_open") != null) return;
        DevConsole.RegisterNoArgument("map_open", "Open or close the universe map", OpenMap);
        DevConsole.Register("map_target", "Pick a world system of the map as the target", PickTarget, "Usage: map_target [world system's level name]");
        DevConsole.Register("lander_position", "Put the player aboard the lander and the lander at a point of the level", SetLanderPosition, "Usage: lander_position [x] [y]");
    }

    /// <summary>Alone: where the lander is. With two numbers: the player boards the lander (unless aboard already) and the lander is put there at rest.</summary>
    public static string? SetLanderPosition(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.lander == null || gm.player == null) return "No lander.";
        var lander = gm.lander;
        var p = lander.Transform.Position;
        if (param.Length == 0) return "Current lander_position: " + DevConsole.Format(p.x) + " " + DevConsole.Format(p.y);
        var parts = param.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !DevConsole.TryParseFloat(parts[0], out float x) || !DevConsole.TryParseFloat(parts[1], out float y))
            return "Didn't understand your input, remember to enter two values after lander_position!";
        if (lander.GetExternalControled() == null) lander.SetExternalControled(gm.player.SceneObject);
        lander.Transform.Position = new Vector3(x, y, p.z);
        if (lander.rigidBody2D != null)
        {
            lander.rigidBody2D.Position = new Vector2(x, y);
            lander.rigidBody2D.Velocity = Vector2.Zero;
        }
        return "The lander is at " + DevConsole.Format(x) + " " + DevConsole.Format(y);
    }

    /// <summary>Opens the universe map, or closes it when it is open (as the "Map" button does).</summary>
    public static string? OpenMap(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager: no map to open.";
        bool open = gm.isUniverseMapOpen;
        gm.OpenUniverseMap();
        return open ? "The map closes" : "The map opens";
    }

    /// <summary>Alone: the target's name. With a world system's level name: that system becomes the target.</summary>
    public static string? PickTarget(string param)
    {
        var universe = UniverseManager.Instance;
        var gm = GameManager.Instance;
        if (universe == null || gm == null) return "No universe manager: no map to aim.";
        if (param.Length == 0)
        {
            var target = universe.GetTargetWorldSystem();
            return "Current map_target: " + (target == null ? "none" : target.scene);
        }
        var system = universe.GetWorldSystem(param);
        if (system == null) return "No world system of the map is called " + param;
        gm.SetWorldSystemPoi(system);
        return "The target is " + system.scene;
    }
}
