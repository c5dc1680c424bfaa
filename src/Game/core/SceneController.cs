using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// Every level scene carries one: it registers the scene in the game manager's scene table while
/// the scene is loaded and lists the objects whose state is saved with the scene.
/// </summary>
public class SceneController : Behaviour, IGameSerializable
{
    /// <summary>The scene's name: its key in the scene table and its save name.</summary>
    public string scene = "";

    /// <summary>The scene stays loaded across level changes.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The lander may be used in this level.</summary>
    public bool landerAllowed = true;

    public Transform[]? playerSpawnPoints;
    public Transform[]? landerSpawnPoints;
    public Transform? disablePoint;

    /// <summary>The objects whose state is saved with this scene.</summary>
    public ObjectUniqueID[]? savedObjects;

    protected internal override void OnCreate()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.sceneInfos.TryGetValue(scene, out var info)) info.sceneController = this;
        gm.loadedSceneController = this;
    }

    protected internal override void OnDestroyed()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.sceneInfos.TryGetValue(scene, out var info) && info.sceneController == this) info.sceneController = null;
    }

    public void Serialize(List<byte[]> data)
    {
    }

    public void Deserialize(List<byte[]> data, ref int index)
    {
    }
}
