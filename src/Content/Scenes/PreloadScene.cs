using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The bootstrap scene, build index 0: the holder of the scene-wide managers (they join it as the
/// game's core runtime lands) and the main camera.
/// </summary>
public static class PreloadScene
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("Managers");

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
    }
}
