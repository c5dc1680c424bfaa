using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Runs the editor scene while it is loaded over the bootstrap scene: the bootstrap's cameras (which
/// follow the player) are switched off so the editor camera is the main one, and the game's HUD is
/// hidden so it does not show through the editor's windows; both come back when the editor scene
/// goes. The game stands paused meanwhile: nothing of the level falls, swings or runs while it is
/// edited, so what is saved is what was placed (the editor itself runs on the unscaled clock). The
/// start level opens when the editor starts.
/// </summary>
public class ed_EditorSession : Behaviour
{
    /// <summary>The level text opened at start; empty opens nothing.</summary>
    public string startLevel = "";

    private readonly List<Camera> _switchedOff = new();

    /// <summary>The game manager whose pause this session holds, or none.</summary>
    private GameManager? _paused;

    protected internal override void OnEnabled()
    {
        // Registered before the first start-up line runs, so --exec "help" in the editor lists them.
        ed_SelectCommand.Register();
        foreach (var camera in Camera.All.ToArray())
        {
            if (camera.SceneObject.Scene == SceneObject.Scene || !camera.Enabled) continue;
            camera.Enabled = false;
            _switchedOff.Add(camera);
        }
        var ui = UIManager.Instance;
        if (ui != null) ui.SetHudVisible(false);
        var game = Singleton<GameManager>.Instance;
        if (game != null)
        {
            game.PauseGame(true);
            _paused = game;
        }
    }

    protected internal override void OnFirstStart()
    {
        if (!string.IsNullOrEmpty(startLevel)) ed_Scene.LoadLevel(startLevel);
    }

    protected internal override void OnDisabled()
    {
        foreach (var camera in _switchedOff)
            if (camera != null) camera.Enabled = true;
        _switchedOff.Clear();
        var ui = UIManager.Instance;
        if (ui != null) ui.SetHudVisible(true);
        if (_paused != null) _paused.PauseGame(false);
        else if (!ReferenceEquals(_paused, null))
        {
            // The game manager went first (the editor leaving for another scene): the clock runs again.
            Clock.TimeScale = 1f;
            Clock.StepLength = GameManager.BaseStepLength;
        }
        _paused = null;
    }
}
