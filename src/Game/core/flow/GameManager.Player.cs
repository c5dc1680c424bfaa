using Orbitkin.Engine.Objects;
using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Core;

public partial class GameManager
{
    /// <summary>Scaled seconds that must pass after a body switch before the next.</summary>
    public const float SwitchPlayerCooldown = 0.2f;

    /// <summary>True when the buddy is available, the next body's figure is shown and the last switch is more than 0.2 s (scaled) ago.</summary>
    public bool CanSwitchPlayer()
    {
        if (!isBuddyAvailable || playerCines.Length == 0) return false;
        var next = playerCines[(playerModelId + 1) % playerCines.Length];
        return next != null && next.SceneObject.ActiveSelf && Clock.Time - playerSwitchTime > SwitchPlayerCooldown;
    }

    /// <summary>
    /// The player takes the next body: it moves to <paramref name="position"/> (or to where the new
    /// body's figure stands), the bodies swap, the new body's figure hides and the old body's figure
    /// appears in its place.
    /// </summary>
    public void SwitchPlayer(Vector2? position = null)
    {
        int count = playerModels.Length;
        var oldModel = playerModels[playerModelId];
        playerModelId = (playerModelId + 1) % count;
        var newModel = playerModels[playerModelId];
        var newFigure = playerCines[playerModelId];

        if (player != null)
        {
            var to = position ?? new Vector2(newFigure.Position.x, newFigure.Position.y);
            player.Transform.Position = new Vector3(to.x, to.y, 0f);
            player.SwapModel(oldModel, newModel);
        }

        newFigure.SceneObject.SetActive(false);
        var oldFigure = playerCines[(playerModelId + 1) % count];
        oldFigure.SceneObject.SetActive(true);
        SetFigureState(oldFigure, 0);
        playerSwitchTime = Clock.Time;
    }

    /// <summary>
    /// Shows the buddy's figure after 0.5 s, when none is pending, the buddy is available, the lander
    /// is active with nobody aboard and the current level allows the lander.
    /// </summary>
    public void SpawnBuddy()
    {
        if (spawnBuddyNode != null || !isBuddyAvailable) return;
        if (lander == null || !lander.SceneObject.ActiveInHierarchy || lander.GetExternalControled() != null) return;
        if (loadedSceneController != null && !loadedSceneController.landerAllowed) return;
        spawnBuddyNode = routineScheduler.StartRoutine(SpawnBuddyRoutine(0.5f, 0));
    }

    /// <summary>Hides the buddy's figure and cancels a pending appearance.</summary>
    public void DespawnBuddy()
    {
        if (playerCines.Length > 0)
        {
            var figure = playerCines[(playerModelId + 1) % playerCines.Length];
            if (figure != null) figure.SceneObject.SetActive(false);
        }
        if (spawnBuddyNode == null) return;
        routineScheduler.StopRoutine(spawnBuddyNode);
        spawnBuddyNode = null;
    }

    /// <summary>After <paramref name="delay"/> real seconds shows the figure of the body after the current one.</summary>
    private IEnumerator SpawnBuddyRoutine(float delay, int animState)
    {
        yield return delay;
        if (playerCines.Length > 0)
        {
            var figure = playerCines[(playerModelId + 1) % playerCines.Length];
            if (figure != null)
            {
                figure.SceneObject.SetActive(true);
                SetFigureState(figure, animState);
            }
        }
        spawnBuddyNode = null;
    }

    /// <summary>The buddy has joined: remembered and saved with the player record.</summary>
    public void EmbarkBuddy()
    {
        isBuddyAvailable = true;
        isBuddyLent = false;
        SavePlayer();
    }

    // A save that fails is logged here and the game goes on, so callers in the middle of a sequence
    // (a level change paused behind its fade, a death before its reload) never stop half-way. When
    // the disk refuses the write (disk full, save folder not writable) the files keep their previous
    // saves and the progress stays in memory, where the next read of that save finds it. When the
    // scene data cannot be saved (a malformed GUID text) the error names the fault for the designer.

    /// <summary>Rewrites this object's record in the "Preload" save.</summary>
    public void SavePlayer()
    {
        var saves = SaveManager.Instance;
        if (saves == null) return;
        try
        {
            saves.SavePlayer();
        }
        catch (Exception e)
        {
            LogSaveFailure(e);
        }
    }

    /// <summary>Snapshots the saves in memory; with <paramref name="saveToDisc"/> also writes them.</summary>
    public void SaveGame(bool saveToDisc)
    {
        var saves = SaveManager.Instance;
        if (saves == null) return;
        try
        {
            saves.SaveGame(saveToDisc);
        }
        catch (Exception e)
        {
            LogSaveFailure(e);
            // A write may have failed before the level was snapshotted: take both snapshots again.
            if (IsDiskFailure(e)) saves.SaveGame(false);
        }
    }

    private static bool IsDiskFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    // A full disk was said once by the save manager; it says when saving works again.
    private void LogSaveFailure(Exception e)
    {
        if (e is SaveDiskFullException) return;
        Log.Write(new LogEntry(LogLevel.Error, "could not save game : " + e.Message, this, IsDiskFailure(e) ? null : e));
    }

    /// <summary>
    /// Boarding (true) hides the buddy. Leaving (false) gives the player back the first body and
    /// shows the buddy's figure again after 1 s.
    /// </summary>
    private void OnLanderControl(bool control)
    {
        if (control)
        {
            DespawnBuddy();
            return;
        }
        if (playerModelId != 0 && playerModels.Length > 0)
        {
            int next = (playerModelId + 1) % playerModels.Length;
            if (player != null) player.SwapModel(playerModels[playerModelId], playerModels[next]);
            playerModelId = next;
        }
        if (spawnBuddyNode == null && isBuddyAvailable) spawnBuddyNode = routineScheduler.StartRoutine(SpawnBuddyRoutine(1f, 1));
    }

    // ---- save record ----

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { life = life, bubble = PlayerBubbles, buddyAvailable = isBuddyAvailable && !isBuddyLent }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        var ui = UIManager.Instance;
        if (record != null)
        {
            life = record.life;
            var health = player.OrNull()?.Get<PlayerHealth>();
            if (health != null) health.health = record.bubble;
            isBuddyAvailable = record.buddyAvailable || isBuddyLent;
            if (isBuddyAvailable) SpawnBuddy();
            if (ui != null) ui.InitBubbleCount(record.bubble);
        }
        if (ui != null) ui.initLifeCount(life);
    }
}
