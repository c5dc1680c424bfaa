using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Runs the editor scene while it is loaded over the bootstrap scene: the bootstrap's cameras (which
/// follow the player) are switched off so the editor camera is the main one, and the game's HUD is
/// hidden so it does not show through the editor's windows; both come back when the editor scene
/// goes. The start level opens when the editor starts.
/// </summary>
public class ed_EditorSession : Behaviour
{
    /// <summary>The level text opened at start; empty opens nothing.</summary>
    public string startLevel = "";

    private readonly List<Camera> _switchedOff = new();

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
    }
}
