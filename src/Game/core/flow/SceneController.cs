using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Core;

/// <summary>
/// Every level scene carries one: it registers the scene in the game manager's scene table while the
/// scene is loaded, lists the objects whose state is saved with the scene, and when the level is
/// entered places the player (at a spawn point or out of a pipe), the camera and the lander.
/// Takes the player and the lander from the <see cref="GameManager"/>.
/// </summary>
public class SceneController : Behaviour, IGameSerializable
{
    /// <summary>The spawn request for the next level entry.</summary>
    [Serializable]
    public class SceneSpawnParam
    {
        /// <summary>The scene asked for; empty = none.</summary>
        public string scene = "";

        /// <summary>Carried with the request; the placement does not use it. -1 = none.</summary>
        public int spawnPointId = -1;

        /// <summary>Index into the entered level's pipes the player comes out of; -1 = none.</summary>
        public int teleportPipeId = -1;

        public void Reset()
        {
            scene = "";
            spawnPointId = -1;
            teleportPipeId = -1;
        }
    }

    /// <summary>The scene's name: its key in the scene table and its save name.</summary>
    public string scene = "";

    /// <summary>The scene stays loaded across level changes; its controller does not take the player and lander.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The lander may be used in this level.</summary>
    public bool landerAllowed = true;

    /// <summary>Player spawn points; the first one is used.</summary>
    public Transform[]? playerSpawnPoints;

    /// <summary>Lander spawn points; the first one is used.</summary>
    public Transform[]? landerSpawnPoints;

    /// <summary>Where the lander is parked, as a child, in a level that does not allow it.</summary>
    public Transform? disablePoint;

    /// <summary>The level's pipes a player can come out of.</summary>
    public TeleportPipe[]? teleportPipes;

    /// <summary>The objects whose state is saved with this scene.</summary>
    public ObjectUniqueID[]? savedObjects;

    /// <summary>Refers to the spawn request of the next level entry; a pipe leading elsewhere points it at its own record.</summary>
    public static SceneSpawnParam spawnParam = new();

    private PlayerControl? player;
    private LanderControl? lander;

    static SceneController() => Engine.Hosting.EngineHost.ResetState += () => spawnParam = new SceneSpawnParam();

    protected internal override void OnCreate()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!dontDestroyOnLoad)
        {
            player = gm.player;
            lander = gm.lander;
        }
        if (gm.sceneInfos.TryGetValue(scene, out var info)) info.sceneController = this;
        gm.loadedSceneController = this;
    }

    /// <summary>Places the player, the camera and the lander when the level is entered (not after an unfaded level switch).</summary>
    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.isLoadedLevelAdditive) return;

        if (player != null && playerSpawnPoints != null)
        {
            int pipe = spawnParam.teleportPipeId;
            if (teleportPipes != null && pipe >= 0 && pipe < teleportPipes.Length && teleportPipes[pipe] != null)
            {
                teleportPipes[pipe].teleportMode = TeleportPipe.TeleportMode.Exit;
                teleportPipes[pipe].RequestControl(player.SceneObject);
            }
            else if (playerSpawnPoints.Length > 0 && playerSpawnPoints[0] != null)
            {
                player.Transform.Position = playerSpawnPoints[0].Position;
                player.Transform.Rotation = playerSpawnPoints[0].Rotation;
            }
            var camera = gm.OrNull()?.MainCameraControl;
            if (camera != null)
            {
                var p = player.Transform.Position;
                camera.Teleport(new Vector2(p.x, p.y));
            }
        }

        if (lander != null)
        {
            if (landerAllowed && landerSpawnPoints != null)
            {
                bool remembered = gm != null && gm.SpawnLanderInScene(this);
                if (!remembered && landerSpawnPoints.Length > 0 && landerSpawnPoints[0] != null)
                {
                    lander.Transform.Position = landerSpawnPoints[0].Position;
                    lander.Transform.Rotation = landerSpawnPoints[0].Rotation;
                }
            }
            else if (disablePoint != null)
            {
                lander.Transform.Position = disablePoint.Position;
                lander.Transform.SetParent(disablePoint, worldPositionStays: true);
            }
            lander.OnAllowedInScene(landerAllowed);
        }

        spawnParam.Reset();
    }

    protected internal override void OnDestroyed()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.sceneInfos.TryGetValue(scene, out var info) && info.sceneController == this) info.sceneController = null;
    }

    /// <summary>Loads a level by build index with the faded level change (for scene-data bindings).</summary>
    public void LoadScene(int sceneIndex)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.LoadLevel(sceneIndex);
    }

    /// <summary>Loads a level by scene name with the faded level change; teleport pipes call it at their path end.</summary>
    public void LoadScene(string sceneName)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.LoadLevel(sceneName);
    }

    /// <summary>Switches to a level by build index without fade.</summary>
    public void LoadSceneAdditive(int sceneIndex)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.LoadLevelAdditive(sceneIndex);
    }

    /// <summary>Switches to a level by scene name without fade.</summary>
    public void LoadSceneAdditive(string sceneName)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.LoadLevelAdditive(sceneName);
    }

    public void Serialize(List<byte[]> data)
    {
    }

    public void Deserialize(List<byte[]> data, ref int index)
    {
    }
}
