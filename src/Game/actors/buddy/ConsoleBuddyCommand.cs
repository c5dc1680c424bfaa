using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The console's "buddy_call": every active buddy cat of the loaded levels is set down on the
/// player's ground a few steps beside the player, for trying a cat out without walking to it.
/// Asked while a level is still loading (a start-up line), it waits for the level.
/// </summary>
public class ConsoleBuddyCommand : ConsoleCommand
{
    /// <summary>How far beside the player the cats are set down, one after the other.</summary>
    public const float Spacing = 2.5f;

    protected internal override void OnFirstStart() =>
        RegisterNoArgumentCommand("buddy_call", "Bring the level's buddy cats beside the player", Call);

    // A call made during a load, carried out by whichever command component is alive once it is done.
    private static bool _pending;

    protected internal override void OnFrame()
    {
        if (!_pending || Loading) return;
        _pending = false;
        Log.Info(Bring());
    }

    private static bool Loading
    {
        get
        {
            var gm = GameManager.Instance;
            return gm == null || gm.IsLoadingInProgress() || GameManager.postLoadLevel != -1 || gm.loadedLevel < 0;
        }
    }

    public string? Call(string param)
    {
        if (Loading)
        {
            _pending = true;
            return "The cats will come once the level is in.";
        }
        return Bring();
    }

    private static string Bring()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.player == null) return "No player to bring the cats to.";
        var player = gm.player.Transform;
        int count = 0;
        foreach (var cat in Scenes.FindAll<BuddyControl>())
        {
            if (!cat.SceneObject.ActiveInHierarchy) continue;
            count++;
            cat.Transform.SetParent(null, worldPositionStays: true);
            cat.Transform.Position = player.Position + player.Right * (Spacing * count);
            cat.Transform.Rotation = player.Rotation;
            if (cat.rigidBody2D != null)
            {
                cat.rigidBody2D.Velocity = Vector2.Zero;
                cat.rigidBody2D.Rotation = player.EulerAngles.z;
            }
            cat.SetGroundCollider(null);
            cat.FieldCheck();
        }
        return count == 0 ? "No buddy cat in the loaded levels." : $"{count} buddy cat(s) brought beside the player.";
    }
}
