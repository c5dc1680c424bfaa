using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Core;

/// <summary>A checkpoint marker for scene data: it finds the level's scene controller when first started and does nothing else.</summary>
public class Checkpoint : Behaviour
{
    public SceneController? sceneController;

    protected internal override void OnFirstStart() => sceneController = Scenes.FindFirst<SceneController>();
}
