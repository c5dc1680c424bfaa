using Orbitkin.Engine.Objects;
using System.Globalization;
using System.Text;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The console's session commands. "progress": one line of what the player has in the running game
/// — the current world system with its star count and sun, the loaded level's stars (collected or
/// not), the grown cells of each shown planet, the lives, the oxygen bubbles and whether the buddy
/// has joined; for checking a save by eye, or from a script after a restart. "quit": ends the game
/// as the pause menu's quit does. "player_hurt N": the player takes a hit of N bubbles (a hit of
/// all of them is a death).
/// </summary>
public class ConsoleSessionCommand : ConsoleCommand
{
    protected internal override void OnFirstStart()
    {
        RegisterNoArgumentCommand("progress", "Show the player's progress: stars, grass, lives, oxygen, buddy", Report);
        RegisterNoArgumentCommand("quit", "Quit the game (the session is saved)", Quit);
        RegisterCommand("player_hurt", "Hit the player for a number of bubbles", Hurt, "Usage: player_hurt [bubbles]");
    }

    public string? Quit(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager.";
        gm.QuitGame();
        return "Quitting after this frame.";
    }

    public string? Hurt(string param)
    {
        var gm = GameManager.Instance;
        var health = gm.OrNull()?.player.OrNull()?.Get<PlayerHealth>();
        if (health == null) return "No player.";
        if (!ConsoleNumbers.TryParseInt(param, out int amount) || amount < 1)
            return "Didn't understand your input, remember to enter a number of bubbles above 0 after player_hurt!";
        var hit = new DamageEvent { damageAmount = amount, damageSender = gm!.SceneObject };
        var refusal = health.RefusalOf(hit);
        health.OnTakeDamage(hit);
        return hit.damageHandled ? "The player now has " + health.health.ToString(CultureInfo.InvariantCulture) + " bubbles" : "The hit was not taken: " + Why(refusal, health) + ".";
    }

    private static string Why(PlayerHealth.HitRefusal refusal, PlayerHealth health)
    {
        string period = health.repeatDamagePeriod.ToString("0.##", CultureInfo.InvariantCulture);
        string left = health.RepeatGuardLeft.ToString("0.0", CultureInfo.InvariantCulture);
        return refusal switch
        {
            PlayerHealth.HitRefusal.GameStart => $"no hit lands in the game's first {period} s ({left} s to go)",
            PlayerHealth.HitRefusal.RecentHit => $"no hit lands within {period} s of the last hit or of bubbles taken in ({left} s to go)",
            PlayerHealth.HitRefusal.Invulnerable => "the player's attack keeps enemies' hits off",
            PlayerHealth.HitRefusal.Down => "the player is down",
            _ => "the player did not take it",
        };
    }

    public string? Report(string param)
    {
        var gm = GameManager.Instance;
        if (gm == null) return "No game manager: no progress.";
        var text = new StringBuilder("progress:");
        var system = UniverseManager.Instance?.GetCurrentWorldSystem();
        text.Append(" system ").Append(system == null ? "none" : system.scene);
        text.Append(", stars ").Append(system == null ? 0 : system.stars);
        text.Append(", sun ").Append(system != null && system.sun ? "yes" : "no");

        var level = LoadedLevel(gm);
        text.Append(", level ").Append(level == null ? "none" : level.scene);
        var collected = new List<string>();
        var grass = new List<string>();
        foreach (var id in level?.savedObjects ?? Array.Empty<ObjectUniqueID>())
        {
            if (id == null) continue;
            var star = id.Get<StarPickup>();
            if (star != null) collected.Add(star.collected ? "1" : "0");
            var world = id.Get<World>();
            // Only the planet that is shown: a planet's stand-in copy hidden by the level does not count.
            if (world != null && world.SceneObject.ActiveInHierarchy)
                grass.Add(world.Name + " " + world.grasslandMap.Values.Count(cell => cell.lifeTime.running).ToString(CultureInfo.InvariantCulture));
        }
        text.Append(", collected [").Append(string.Join(" ", collected)).Append(']');
        text.Append(", grass [").Append(string.Join(", ", grass)).Append(']');
        text.Append(", lives ").Append(gm.life);
        var health = gm.player.OrNull()?.Get<PlayerHealth>();
        text.Append(", oxygen ").Append(health == null ? 0 : health.health);
        text.Append(", buddy ").Append(gm.isBuddyAvailable ? "yes" : "no");
        return text.ToString();
    }

    private static SceneController? LoadedLevel(GameManager gm)
    {
        foreach (var (_, info) in gm.sceneInfos)
            if (info.sceneController != null && info.sceneBuildId == gm.loadedLevel) return info.sceneController;
        return null;
    }
}
