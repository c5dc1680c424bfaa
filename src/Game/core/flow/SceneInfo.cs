namespace Orbitkin.Game.Core;

/// <summary>One entry of the scene table: a level's build index and its controller while it is loaded.</summary>
[Serializable]
public class SceneInfo
{
    public int sceneBuildId;

    /// <summary>The scene's controller while the scene is loaded, else null.</summary>
    public SceneController? sceneController;
}

/// <summary>The table of all level scenes, by scene name (which is also the level's save name).</summary>
[Serializable]
public class SceneInfoMap : SerializableDictionary<string, SceneInfo>
{
}
