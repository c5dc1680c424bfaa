using Orbitkin.Content.Scenes;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Content;

/// <summary>
/// Puts the game's authored content in the engine's registries: the build list of scenes and the
/// resource templates. The app calls <see cref="RegisterAll"/> once after creating the engine host.
/// </summary>
public static class ContentRegistry
{
    /// <summary>The bootstrap scene with the scene-wide managers.</summary>
    public const int PreloadIndex = 0;

    public const string PreloadName = "Preload";

    /// <summary>The first level, loaded additively on top of the bootstrap scene.</summary>
    public const int FirstLevelIndex = 1;

    public const string FirstLevelName = "HomeSystem";

    /// <summary>Registers every scene and template. Calling it again on the same host does nothing.</summary>
    public static void RegisterAll()
    {
        if (BuildList.NameOf(PreloadIndex) == PreloadName) return;
        BuildList.Register(PreloadIndex, PreloadName, PreloadScene.Build);
        BuildList.Register(FirstLevelIndex, FirstLevelName, HomeSystemScene.Build);
    }
}
