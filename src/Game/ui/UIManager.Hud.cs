using System.Collections;
using System.Globalization;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Ui;

public partial class UIManager
{
    /// <summary>Writes the bubble count without flash or sound.</summary>
    public void InitBubbleCount(int bubble)
    {
        if (bubbles == null) return;
        bubbles.Text = bubble.ToString(CultureInfo.InvariantCulture);
        bubbleCount = bubble;
    }

    /// <summary>Writes the life count without flash or sound.</summary>
    public void initLifeCount(int life)
    {
        if (lives == null) return;
        lives.Text = life.ToString(CultureInfo.InvariantCulture);
        lifeCount = life;
    }

    /// <summary>Shows the bubble count; 9 or fewer starts the low-bubble alarm, 21 or more hides the ads panel.</summary>
    public void SetBubbleCount(int bubble)
    {
        if (bubbles == null) return;
        bubbles.Text = bubble.ToString(CultureInfo.InvariantCulture);
        bubbleCount = bubble;
        if (bubble <= 9)
        {
            if (bubbleRoutine == null && SceneObject.ActiveInHierarchy)
            {
                // A count of 0 ends the flash in its first step, before the handle comes back.
                var handle = RunRoutine(BubbleFlash());
                if (handle != null && !handle.IsDone) bubbleRoutine = handle;
            }
        }
        else if (bubble >= 21 && adsPanel != null && adsPanel.State == UIPanel.UIState.Active)
        {
            adsPanel.Activate(false);
        }
    }

    /// <summary>Shows the life count and flashes it when it changed ("1UP" on a gain, "1DOWN" after 0.6 s on a loss).</summary>
    public void SetLifeCount(int life)
    {
        if (lives == null) return;
        lives.Text = life.ToString(CultureInfo.InvariantCulture);
        if (life == lifeCount) return;
        if (lifeRoutine == null && SceneObject.ActiveInHierarchy)
        {
            // The flash's first step runs now, while lifeCount still holds the old value.
            var handle = RunRoutine(LifeFlash(life));
            if (handle != null && !handle.IsDone) lifeRoutine = handle;
        }
        lifeCount = life;
    }

    /// <summary>Shows as many star icons as the current world system has stars.</summary>
    public void OnStarCollected()
    {
        foreach (var star in stars)
            if (star != null) star.SceneObject.SetActive(false);
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        if (system == null) return;
        int shown = Math.Min(stars.Length, system.stars);
        for (int i = 0; i < shown; i++)
            if (stars[i] != null) stars[i].SceneObject.SetActive(true);
    }

    private IEnumerator BubbleFlash()
    {
        while (bubbleCount >= 1 && bubbleCount <= 9)
        {
            Play("ALARM");
            SetLabel(bubbles, false);
            yield return RoutineScheduler.WaitForRealSeconds(0.3f);
            SetLabel(bubbles, true);
            yield return RoutineScheduler.WaitForRealSeconds(0.7f);
        }
        SetLabel(bubbles, true);
        bubbleRoutine = null;
    }

    private IEnumerator LifeFlash(int life)
    {
        if (lifeCount >= life)
        {
            yield return RoutineScheduler.WaitForRealSeconds(0.6f);
            Play("1DOWN");
        }
        else
        {
            Play("1UP");
        }
        for (int i = 0; i < 5; i++)
        {
            SetLabel(lives, i % 2 == 1);
            yield return RoutineScheduler.WaitForRealSeconds(0.3f);
        }
        SetLabel(lives, true);
        lifeRoutine = null;
    }

    /// <summary>After a scene load: waits for the end of the frame, then for the player to come within 10 universe units of the current system.</summary>
    private IEnumerator UpdateUI()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            var universe = UniverseManager.Instance;
            if (universe != null)
            {
                var d = universe.GetPlayerScaledPosition() - universe.GetCurrentWorldSystemScaledPosition();
                if (d.SqrMagnitude < 100f) break;
            }
            yield return null;
        }
        yield return null;
        OnStarCollected();
    }

    private void Play(string sound)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(sound, SceneObject);
    }

    private static void SetLabel(Engine.UI.UiText? label, bool shown)
    {
        if (label != null) label.Enabled = shown;
    }

    /// <summary>The jetpack gauge follows the player's remaining flight time, 1 full and 0 empty.</summary>
    private void UpdateJetpackGauge()
    {
        if (jetpackGauge == null) return;
        var gm = GameManager.Instance;
        var player = gm.OrNull()?.player;
        jetpackGauge.FillAmount = player == null ? 1f : FlyGauge(player);
    }

    /// <summary>The player's remaining jetpack flight, 0 to 1.</summary>
    private static float FlyGauge(PlayerControl player) => player.FlyGaugeFill;
}
