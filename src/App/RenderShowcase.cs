using Orbitkin.Content;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Desktop;

/// <summary>
/// Gives the content scenes what their own art does not bring yet. When the bootstrap scene loads, its
/// "Main Camera" gets a camera that draws over the background camera.
/// </summary>
internal static class RenderShowcase
{
    /// <summary>Dresses the content scenes as they load.</summary>
    public static void Install() => Scenes.Loaded += OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        // What is made here belongs to the scene that loaded, so it goes when that scene unloads.
        var previous = Scenes.Active;
        Scenes.SetActive(scene);
        try
        {
            if (scene.Name == ContentRegistry.PreloadName) DressPreload(scene);
        }
        finally
        {
            Scenes.SetActive(previous);
        }
    }

    private static SceneObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.GetRootObjects())
            foreach (var t in root.FindAllInChildren<Transform>(includeInactive: true))
                if (t.Name == name) return t.SceneObject;
        return null;
    }

    private static void DressPreload(Scene scene)
    {
        var main = Find(scene, "Main Camera");
        if (main == null) return;
        // The follow camera places the main camera and sets its field of view.
        var camera = main.Get<Camera>();
        if (camera == null) camera = main.AddComponent<Camera>();
        // The background camera clears the screen; the main camera draws over it.
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.CullingMask = ~(1 << Layers.Background);
    }

    private static Sprite Sprite(Texture2D texture, float pixelsPerUnit) => Engine.Rendering.Sprite.Create(texture, pixelsPerUnit);

    private static SceneObject Place(string name, Sprite sprite, Vector3 position, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        return o;
    }
}
