using Orbitkin.Engine.Developer;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Dev;

/// <summary>
/// A developer command of the app, not a game command: "death_reload" makes the reload a death makes
/// (an "Inside" level starts again, elsewhere the spawn world system), so that reload can be tried
/// and measured from the console or --exec without dying.
/// </summary>
public static class DeathReload
{
    public static void Install() =>
        DevConsole.RegisterNoArgument("death_reload", "Developer: reload as after the player's death", Reload);

    public static string? Reload(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager: nothing to reload.";
        gm.Reload();
        return null;
    }
}
