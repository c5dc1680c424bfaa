using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// The loading screen: the fade's cover stands over the view while the game's first level is on its
/// way in, so the first picture a player sees is the level itself, never the bare bootstrap scene.
/// Something of a level that needs a frame or two to put its first view together (an opening
/// cinematic that takes over the planet) holds it up a little longer, never more than
/// <see cref="LoadingScreenHoldLimit"/>.
/// </summary>
public partial class GameManager
{
    /// <summary>Real seconds a hold keeps the loading screen up at most.</summary>
    public const float LoadingScreenHoldLimit = 1f;

    private readonly HashSet<object> _loadingScreenHolds = new();
    private float _loadingScreenHeldSince;

    /// <summary>True while the loading screen covers the view.</summary>
    public bool LoadingScreenShown =>
        (postLoadLevel != -1 && Scenes.Active.BuildIndex != postLoadLevel) || (_loadingScreenHolds.Count > 0 && Clock.UnscaledTime - _loadingScreenHeldSince < LoadingScreenHoldLimit);

    /// <summary>Keeps the loading screen up until <paramref name="holder"/> lets it go (or the limit passes).</summary>
    public void HoldLoadingScreen(object holder)
    {
        if (_loadingScreenHolds.Count == 0) _loadingScreenHeldSince = Clock.UnscaledTime;
        _loadingScreenHolds.Add(holder);
    }

    /// <summary>Lets go of a hold on the loading screen; a holder that holds nothing changes nothing.</summary>
    public void ReleaseLoadingScreen(object holder) => _loadingScreenHolds.Remove(holder);
}
