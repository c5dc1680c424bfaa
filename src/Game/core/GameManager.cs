using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// The game's flow: states, level loading, pause and clocks. Lives on the bootstrap scene with the
/// other managers and owns the player and the lander.
/// </summary>
[ExecutionOrder(-90)]
public partial class GameManager : Behaviour
{
    /// <summary>The table of all level scenes, filled in scene data.</summary>
    public SceneInfoMap sceneInfos = new();

    /// <summary>The level last requested by a load; -1 before any.</summary>
    public int loadedLevel = -1;

    /// <summary>The scene controller created last.</summary>
    public SceneController? loadedSceneController;

    public static GameManager? Instance => Singleton<GameManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<GameManager>.Register(this)) return;
    }

    protected internal override void OnDestroyed() => Singleton<GameManager>.Unregister(this);
}
