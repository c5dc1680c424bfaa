using Orbitkin.Content;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Tests.Content.Saves;

/// <summary>A save folder the game cannot use: one warning a run, the game plays on with its saves in memory.</summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_file_where_the_save_folder_belongs_is_one_warning_through_the_start_level_changes_and_saves()
    {
        File.WriteAllText(Path.Combine(_folder.Dir, "save_games"), "");
        using var log = Log.Capture();
        // The playground, so that the home system's cinematic is not recorded as played in the folder that is not there.
        using (var game = _folder.Start(ContentRegistry.PlaygroundName, cinematic: true))
        {
            foreach (string level in new[] { ContentRegistry.SecondLevelName, ContentRegistry.PlaygroundName }) game.Load(level);
            game.Gm.SaveGame(true);
            game.Gm.SavePlayer();
            game.Step(30);
        }
        var problems = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Level + " " + e.Text).ToList();
        var warning = Assert.Single(problems);
        Assert.StartsWith("Warning saves will not be kept: ", warning);
    }
}
