using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Platform;

namespace Orbitkin.Game.Tests.Content;

/// <summary>
/// A test's own data folder and the games started on it: each game finds what the ones before it
/// left, as a restart of the app does. When the test ends, a game still running ends and the folder goes.
/// </summary>
public sealed class GameFolder : IDisposable
{
    private readonly List<ContentGame> _games = new();

    /// <summary>The folder's path.</summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("orbitkin-folder").FullName;

    /// <summary>A new game on the folder; see <see cref="ContentGame"/> for the rest.</summary>
    public ContentGame Start(string? scene = null, double frame = ContentGame.Frame, bool animation = false, Action? beforeStart = null, bool cinematic = false,
        bool physics = true, bool loaded = true, EngineSystem[]? systems = null) =>
        Keep(new ContentGame(scene, frame, animation, beforeStart, cinematic, Dir, physics, loaded, systems));

    /// <summary>The game as a player meets its menus, on the folder; see <see cref="ContentGame.Menus"/>.</summary>
    public ContentGame Menus(Engine.Input.InputMode mode = Engine.Input.InputMode.Mouse, Action? beforeStart = null, bool physics = false) =>
        Keep(ContentGame.Menus(mode, Dir, beforeStart, physics));

    private ContentGame Keep(ContentGame game)
    {
        _games.Add(game);
        return game;
    }

    public void Dispose()
    {
        foreach (var game in _games) game.Dispose();
        App.PersistentDataPath = "";
        Directory.Delete(Dir, recursive: true);
    }
}
