using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Raylib;

namespace Orbitkin.Desktop;

/// <summary>Puts the game's systems and first scene in place on a fresh engine host.</summary>
internal sealed class GameBootstrap
{
    private readonly LaunchOptions _options;

    public GameBootstrap(LaunchOptions options) => _options = options;

    public void Start(EngineHost host, RaylibWindow? window)
    {
        MediaSystems.AddTo(host, _options, windowed: window != null);
        if (window != null) window.DrawScene = PlaceholderScene.Draw;

        // The bootstrap scene is in place in the first frame; its game manager loads the level.
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(_options.Scene, _options.Authoring);
    }
}
