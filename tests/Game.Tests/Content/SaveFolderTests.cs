using Orbitkin.Content;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Tests.Content;

/// <summary>A save folder the game cannot use: one warning a run, the game plays on with its saves in memory.</summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-folder").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_file_where_the_save_folder_belongs_is_one_warning_through_the_start_level_changes_and_saves()
    {
        File.WriteAllText(Path.Combine(_dir, "save_games"), "");
        using var log = Log.Capture();
        // The playground, so that the home system's cinematic is not recorded as played in the folder that is not there.
        using (var game = new ContentGame(ContentRegistry.PlaygroundName, dataDir: _dir, cinematic: true))
        {
            foreach (string level in new[] { ContentRegistry.SecondLevelName, ContentRegistry.PlaygroundName })
            {
                game.Gm.LoadLevel(level);
                game.Host.RunUntil(() => !game.Gm.IsLoadingInProgress() && Scenes.Active.Name == level, 900, ContentGame.Frame, level + " is loaded");
            }
            game.Gm.SaveGame(true);
            game.Gm.SavePlayer();
            game.Step(30);
        }
        var problems = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Level + " " + e.Text).ToList();
        var warning = Assert.Single(problems);
        Assert.StartsWith("Warning saves will not be kept: ", warning);
    }
}
