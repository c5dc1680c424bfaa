using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// A button that shows a rewarded video and grants its reward through <see cref="onAdsFinished"/>
/// (handlers in scene data). The reward is lost only when the video fails while the device is
/// offline; a skipped video, a failure while online, and a skippable button (no video at all) grant it.
/// </summary>
public class RewardedAdButton : Behaviour
{
    [Serializable]
    public sealed class AdsFinishedvent : SceneEvent
    {
    }

    [Serializable]
    public sealed class AdsFaileddvent : SceneEvent
    {
    }

    /// <summary>The reward may be had without watching.</summary>
    public bool adSkipable;

    /// <summary>The placement to show; empty means "rewardedVideo" (and becomes it on the first click).</summary>
    public string zoneId = "";

    /// <summary>Grants the reward.</summary>
    public AdsFinishedvent onAdsFinished = new();

    /// <summary>No reward is granted.</summary>
    public AdsFinishedvent onAdsFailed = new();

    /// <summary>The button on the same object, taken at start.</summary>
    [NotStored] public UiButton? m_Button;

    // A video is on its way: further clicks wait for its result, so one video grants one reward.
    [NotStored] private bool _showing;

    protected internal override void OnFirstStart()
    {
        m_Button = Get<UiButton>();
        if (m_Button != null) m_Button.OnClick.AddListener(ShowAdPlacement);
    }

    /// <summary>The click: grants at once when skippable, otherwise shows <see cref="zoneId"/>.</summary>
    [Bindable]
    public void ShowAdPlacement()
    {
        if (string.IsNullOrEmpty(zoneId)) zoneId = AdsManager.RewardedPlacement;
        if (adSkipable)
        {
            onAdsFinished.Invoke();
            return;
        }
        if (_showing) return;
        var ads = PlatformServices.Ads;
        if (!ads.IsReady(zoneId))
        {
            HandleShowResult(ShowResult.Failed);
            return;
        }
        _showing = true;
        ads.Show(zoneId, HandleShowResult);
    }

    /// <summary>The video's result: the reward, unless it failed while offline.</summary>
    public void HandleShowResult(ShowResult result)
    {
        _showing = false;
        AdsManager.LogResult(result, this);
        var manager = AdsManager.Instance;
        bool granted = result != ShowResult.Failed || (manager != null && manager.IsInternetConnectionAvailable());
        if (granted) onAdsFinished.Invoke();
        else onAdsFailed.Invoke();
    }
}
