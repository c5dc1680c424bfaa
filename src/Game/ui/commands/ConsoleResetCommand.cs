using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>The console's "reset": erases every save and starts again from the bootstrap scene.</summary>
public class ConsoleResetCommand : ConsoleCommand
{
    protected internal override void OnFirstStart() => RegisterCommand("reset", "Reset game progression", ResetGame, null);

    public string? ResetGame(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager: nothing to reset.";
        gm.ResetGame();
        return null;
    }
}
