using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Services;

/// <summary>
/// The stand-in "video" of <see cref="LocalAdsService"/>: a full-screen card with a countdown, on
/// the unscaled clock so it runs through a pause. When the time is up it answers with the planned
/// result; a key press or a click before that answers <see cref="ShowResult.Skipped"/>. It lives in
/// the persistent scene, so a level change does not cut the answer off.
/// </summary>
internal sealed class AdVideoCard : Behaviour
{
    private Action<ShowResult>? _done;
    private ShowResult _result;
    private string _placement = "";
    private float _seconds;
    private float _started;
    private Texture2D? _white;

    public static void Show(string placement, float seconds, ShowResult result, Action<ShowResult> done)
    {
        var o = new SceneObject("Ad video (local stand-in)");
        Scenes.KeepAcrossSceneLoads(o);
        var card = o.AddComponent<AdVideoCard>();
        card._placement = placement;
        card._seconds = seconds;
        card._result = result;
        card._done = done;
        card._started = Clock.UnscaledTime;
    }

    protected internal override void OnFrame()
    {
        if (_done == null) return;
        bool skipped = Clock.UnscaledTime > _started && (Input.Input.KeyPressed(Key.Space) || Input.Input.KeyPressed(Key.Escape)
            || Input.Input.KeyPressed(Key.Enter) || Input.Input.MouseButtonPressed(0) || Input.Input.ButtonPressed("Submit"));
        if (!skipped && Clock.UnscaledTime - _started < _seconds) return;
        var done = _done;
        var result = skipped ? ShowResult.Skipped : _result;
        _done = null;
        Destroy(SceneObject);
        // The answer keeps to the service's rule: a later frame, on the main thread.
        MainThread.Post(() => done(result));
    }

    protected internal override void OnGui()
    {
        if (_white == null || !_white.IsAlive) _white = TextureGenerator.Solid(1, 1, Color.white, "AdCard");
        Gui.Depth = -1000;
        var tint = Gui.Color;
        Gui.Color = new Color(0.05f, 0.05f, 0.08f, 0.95f);
        Gui.DrawTexture(new Rect(0f, 0f, Screen.Width, Screen.Height), _white);
        Gui.Color = tint;
        float left = MathF.Max(0f, _seconds - (Clock.UnscaledTime - _started));
        var style = new GuiStyle { FontSize = 24f, Alignment = TextAnchor.MiddleCenter, Padding = 0f };
        Gui.Label(new Rect(0f, 0f, Screen.Width, Screen.Height), $"Video \"{_placement}\" - local stand-in\n{MathF.Ceiling(left)} s\n(any key skips)", style);
    }
}
