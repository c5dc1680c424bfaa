using System.Globalization;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Dev;

/// <summary>
/// Developer commands of the app for playing a place by script (--exec) and seeing what the player
/// does there: "key_hold" holds keys down as if on the keyboard, "key_release" lets them go, and
/// "player_state" prints where the player is and what it stands on, "player_body" puts the player in
/// the astronaut or the kitten. They are not game commands.
/// </summary>
public static class PlayerCommands
{
    /// <summary>Registers the four commands (once: the console refuses a name that is taken).</summary>
    public static void Install()
    {
        if (DevConsole.Find("key_hold") != null) return;
        DevConsole.Register("key_hold", "Hold keys down from the next frame on, as if on the keyboard", Hold, "Usage: key_hold KEY [KEY ...] (RightArrow, LeftArrow, Space, E, ...)");
        DevConsole.Register("key_release", "Let go of keys held by key_hold; alone, of all of them", Release, "Usage: key_release [KEY ...]");
        DevConsole.RegisterNoArgument("player_state", "Where the player is, how fast, its state and what it stands on", State);
        DevConsole.Register("player_body", "Put the player in a body: astronaut or kitten", Body, "Usage: player_body [astronaut|kitten]");
    }

    public static string? Hold(string param) => Keys(param, down: true);

    public static string? Release(string param)
    {
        if (param.Trim().Length > 0) return Keys(param, down: false);
        Input.ReleaseHeldKeys();
        return "Every held key let go";
    }

    private static string? Keys(string param, bool down)
    {
        var names = param.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return "Name a key, e.g. key_hold RightArrow";
        var keys = new List<Key>();
        foreach (var name in names)
        {
            if (!Enum.TryParse(name, ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(name, out _))
                return $"No key '{name}': keys go by name (RightArrow, LeftArrow, UpArrow, DownArrow, Space, E, A, D, ...)";
            keys.Add(key);
        }
        foreach (var key in keys)
            if (!Input.HoldKey(key, down)) return "No input system: nothing to hold.";
        return (down ? "Holding " : "Let go of ") + string.Join(" ", keys);
    }

    /// <summary>Alone: the body the player is in. With a body's name: the player takes that body where it stands.</summary>
    public static string? Body(string param)
    {
        var gm = GameManager.Instance;
        var player = gm == null ? null : gm.player;
        if (gm == null || player == null || player.playerModel == null) return "No player.";
        var name = param.Trim();
        if (name.Length == 0) return "Current player_body: " + player.playerModel.archetype.ToString().ToLowerInvariant();
        int index = Array.FindIndex(gm.playerModels, m => m != null && string.Equals(m.archetype.ToString(), name, StringComparison.OrdinalIgnoreCase));
        if (index < 0) return $"No body '{name}': astronaut or kitten";
        if (gm.playerModels[index] != player.playerModel) player.SwapModel(player.playerModel, gm.playerModels[index]);
        gm.playerModelId = index;
        return "The player is the " + name.ToLowerInvariant();
    }

    /// <summary>One line: the level, position, velocity, state, ground, wall, water and body of the player.</summary>
    public static string? State(string param)
    {
        var gm = GameManager.Instance;
        var player = gm == null ? null : gm.player;
        if (player == null || player.rigidBody2D == null) return "No player.";
        var body = player.rigidBody2D;
        string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        string Name(Collider? c) => c == null ? "none" : c.SceneObject.Name;
        var model = player.playerModel;
        return $"player at {F(body.Position.x)} {F(body.Position.y)}, velocity {F(body.Velocity.x)} {F(body.Velocity.y)}, "
            + $"state {player.state}, ground {Name(player.groundCollider)}, wall {Name(player.wallCollider)}, "
            + $"in water {(player.inWater ? "yes" : "no")}, body {(model == null ? "none" : model.archetype.ToString())}, "
            + $"level {Engine.SceneManagement.Scenes.Active.Name}";
    }
}
