using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Tests.Assets;

public class FilesTests
{
    [Fact]
    public void Replacing_writes_the_new_bytes_creates_the_folder_and_leaves_no_temporary_file()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-files").FullName;
        string path = Path.Combine(dir, "save_games", "Preload.sav");

        Assert.True(Files.ReplaceAtomically(path, new byte[] { 1, 2, 3 }));
        Assert.True(Files.ReplaceAtomically(path, "level"));

        Assert.Equal("level"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(new[] { "Preload.sav" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_replace_keeps_what_was_there_and_logs_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-files").FullName;
        // The target is a folder with content: the final move cannot replace it.
        string path = Path.Combine(dir, "level.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "player's data");
        using var log = Log.Capture();

        Assert.False(Files.ReplaceAtomically(path, "new"));

        Assert.True(log.HasContaining(LogLevel.Error, $"Could not write '{path}'"));
        Assert.Equal("player's data", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Equal(new[] { "level.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }
}
