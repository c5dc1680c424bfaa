using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>The console's "load" (a level by build index, or a reload) and "teleport" (to the system picked on the map).</summary>
public class ConsoleLoadCommand : ConsoleCommand
{
    protected internal override void OnFirstStart()
    {
        RegisterCommand("load", "Load a level (no param for reload)", LoadLevel, "Usage: load [level to load]");
        RegisterCommand("teleport", "Load selected level in map", TeleportToLevel, null);
    }

    /// <summary>
    /// Empty: reloads the active level. A level's build index: loads it. The bootstrap scene (0) is
    /// always loaded and is no level, so it is refused with the other bad values.
    /// </summary>
    public string? LoadLevel(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager: nothing to load.";
        if (param.Length == 0)
        {
            gm.LoadLevel(Scenes.Active.BuildIndex);
            return null;
        }
        if (ConsoleNumbers.TryParseInt(param, out int level) && level >= 1 && level < BuildList.Count)
        {
            gm.LoadLevel(level);
            return null;
        }
        return "Didn't understand your param, set a value between 1 and " + ConsoleNumbers.Format(BuildList.Count - 1);
    }

    public string? TeleportToLevel(string param)
    {
        var universe = UniverseManager.Instance;
        if (universe == null) return "No universe manager: nowhere to teleport.";
        universe.TeleportToTargetWorldSystem();
        return null;
    }
}
