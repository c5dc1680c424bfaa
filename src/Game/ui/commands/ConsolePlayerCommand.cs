using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The console's "player_goto": puts the player at a point of the level, for looking round a level
/// being built. Given while a level is still loading (an --exec line at start-up), it waits for the
/// level to be in and its player spawned first.
/// </summary>
public class ConsolePlayerCommand : ConsoleCommand
{
    /// <summary>Frames a loaded level is left to spawn its player before a waiting move is made.</summary>
    public const int SettleFrames = 10;

    private Vector2? _target;
    private int _settled;

    protected internal override void OnFirstStart() => RegisterCommand("player_goto", "Put the player at a point of the level", Goto, "Usage: player_goto [x] [y]");

    public string? Goto(string param)
    {
        var parts = param.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !ConsoleNumbers.TryParseFloat(parts[0], out float x) || !ConsoleNumbers.TryParseFloat(parts[1], out float y))
            return "Didn't understand your input, remember to enter two numbers (x and y) after player_goto!";
        _target = new Vector2(x, y);
        _settled = 0;
        return "The player goes to " + ConsoleNumbers.Format(x) + ", " + ConsoleNumbers.Format(y);
    }

    protected internal override void OnFrame()
    {
        if (_target is not Vector2 target) return;
        var gm = GameManager.Instance;
        if (gm == null || gm.player == null || GameManager.postLoadLevel != -1 || gm.IsLoadingInProgress())
        {
            _settled = 0;
            return;
        }
        if (++_settled < SettleFrames) return;
        var at = gm.player.Transform.Position;
        gm.player.Transform.Position = new Vector3(target.x, target.y, at.z);
        _target = null;
    }
}
