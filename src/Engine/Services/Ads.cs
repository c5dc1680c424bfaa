using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Services;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// The video-advertising service: whether a placement has a video ready, and showing one. The
/// result always arrives later, on the main thread.
/// </summary>
public interface IAdsService
{
    /// <summary>True when the placement (null or empty: the default one) has a video ready.</summary>
    bool IsReady(string? placement);

    /// <summary>Shows the placement (null or empty: the default one); <paramref name="done"/> is called once, on a later frame.</summary>
    void Show(string? placement, Action<ShowResult> done);
}

/// <summary>
/// The game's local stand-in for the ads service: no video is ever fetched or played. Placements
/// in <see cref="ReadyPlacements"/> are ready; a shown placement answers with the next entry of
/// <see cref="ScriptedResults"/> (or <see cref="DefaultResult"/>) after <see cref="ResultDelayFrames"/>
/// frames, or, with <see cref="VideoSeconds"/> above 0, after a stand-in "video" card has been on
/// the screen that long (any key or a click skips it). A placement that is not ready answers
/// <see cref="ShowResult.Failed"/>, also later.
/// </summary>
public sealed class LocalAdsService : IAdsService
{
    /// <summary>The placement an empty id stands for.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>The placement of rewarded videos.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>Placements with a video ready; both of the game's placements by default.</summary>
    public HashSet<string> ReadyPlacements { get; } = new(StringComparer.Ordinal) { DefaultPlacement, RewardedPlacement };

    /// <summary>Results handed out in order, one per shown video.</summary>
    public Queue<ShowResult> ScriptedResults { get; } = new();

    /// <summary>The result once the scripted ones are used up.</summary>
    public ShowResult DefaultResult { get; set; } = ShowResult.Finished;

    /// <summary>Frames until the result arrives (at least 1).</summary>
    public int ResultDelayFrames { get; set; } = 1;

    /// <summary>Unscaled seconds the stand-in video card shows; 0 shows none.</summary>
    public float VideoSeconds { get; set; }

    /// <summary>The placements shown so far, in order (empty ids as the default placement).</summary>
    public List<string> Shown { get; } = new();

    public bool IsReady(string? placement) => ReadyPlacements.Contains(Resolve(placement));

    public void Show(string? placement, Action<ShowResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string id = Resolve(placement);
        Shown.Add(id);
        if (!ReadyPlacements.Contains(id))
        {
            MainThread.Post(() => done(ShowResult.Failed), ResultDelayFrames);
            return;
        }
        var result = ScriptedResults.Count > 0 ? ScriptedResults.Dequeue() : DefaultResult;
        Log.Info($"Local ads: showing placement '{id}' (no real video).");
        if (VideoSeconds > 0f && result != ShowResult.Failed) AdVideoCard.Show(id, VideoSeconds, result, done);
        else MainThread.Post(() => done(result), ResultDelayFrames);
    }

    private static string Resolve(string? placement) => string.IsNullOrEmpty(placement) ? DefaultPlacement : placement;
}
