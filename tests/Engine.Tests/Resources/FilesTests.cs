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

    private const string Heading = "files to put in place (temporary file, then the file it replaces):";

    public static TheoryData<string, string, string> Marks() => new()
    {
        // what the mark holds (after its heading; {t} is a temporary file of a.sav), what a.sav then holds, what the log says
        { "{t}\ta.sav", "new", "" },
        // Its temporary file gone (moved before the write was cut short): nothing is moved.
        { ".a.sav.00000000000000000000000000000000.tmp\ta.sav", "old", "" },
        // Names that leave the folder, or a temporary file not of the file it replaces, are not followed.
        { "{t}\t../a.sav", "old", "is not a mark" },
        { "{t}\tb.sav", "old", "is not a mark" },
        { "{t}", "old", "is not a mark" },
    };

    /// <summary>A mark left by a cut short write is finished, or, when it names anything but its own folder's files, removed.</summary>
    [Theory]
    [MemberData(nameof(Marks))]
    public void A_mark_left_by_a_cut_short_write_puts_its_files_in_place_and_nothing_else(string marked, string after, string warning)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-files").FullName;
        string temp = ".a.sav." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(Path.Combine(dir, "a.sav"), "old");
        File.WriteAllText(Path.Combine(dir, temp), "new");
        string mark = Path.Combine(dir, "saves.pending");
        File.WriteAllText(mark, Heading + "\n" + marked.Replace("{t}", temp) + "\n");
        using var log = Log.Capture();

        Files.FinishCutShortReplacement(mark, ".sav");

        Assert.Equal(after, File.ReadAllText(Path.Combine(dir, "a.sav")));
        Assert.False(File.Exists(mark));
        if (warning.Length > 0) Assert.True(log.HasContaining(LogLevel.Warning, warning));
        else Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    /// <summary>What stands in a mark's place that is no mark.</summary>
    public enum OddMark
    {
        /// <summary>A sparse file larger than an int can count.</summary>
        Huge,

        /// <summary>A file one byte past a mark's bound, holding a mark's heading.</summary>
        JustTooLong,

        /// <summary>A folder with a file in it.</summary>
        Folder,

        /// <summary>A link to a well-formed mark outside the folder.</summary>
        LinkToAMark,

        /// <summary>A link to a folder outside the folder.</summary>
        LinkToAFolder,
    }

    /// <summary>
    /// Anything but a small regular file in the mark's place is moved aside with one warning, nothing
    /// it names is moved, no link is followed, and a write of the pair goes through after it.
    /// </summary>
    [Theory]
    [InlineData(OddMark.Huge, "it holds 3221225472 bytes, more than a mark's 4096")]
    [InlineData(OddMark.JustTooLong, "it holds 4097 bytes, more than a mark's 4096")]
    [InlineData(OddMark.Folder, "it is a folder")]
    [InlineData(OddMark.LinkToAMark, "it is a symbolic link")]
    [InlineData(OddMark.LinkToAFolder, "it is a symbolic link")]
    public void Anything_but_a_small_file_in_the_marks_place_is_moved_aside_and_the_next_write_goes_through(OddMark odd, string why)
    {
        string root = Directory.CreateTempSubdirectory("orbitkin-files").FullName;
        string dir = Directory.CreateDirectory(Path.Combine(root, "saves")).FullName;
        string temp = ".a.sav." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(Path.Combine(dir, "a.sav"), "old");
        File.WriteAllText(Path.Combine(dir, temp), "new");
        string mark = Path.Combine(dir, "saves.pending");
        string marked = Heading + "\n" + temp + "\ta.sav\n";
        switch (odd)
        {
            case OddMark.Huge:
                using (var file = File.Create(mark)) file.SetLength(3L << 30);
                break;
            case OddMark.JustTooLong:
                File.WriteAllText(mark, marked + new string('#', Files.MarkMaxBytes + 1 - marked.Length));
                break;
            case OddMark.Folder:
                Directory.CreateDirectory(mark);
                File.WriteAllText(Path.Combine(mark, "keep.txt"), "the player's");
                break;
            case OddMark.LinkToAMark:
                File.WriteAllText(Path.Combine(root, "elsewhere"), marked);
                File.CreateSymbolicLink(mark, Path.Combine(root, "elsewhere"));
                break;
            case OddMark.LinkToAFolder:
                Directory.CreateDirectory(Path.Combine(root, "away"));
                File.WriteAllText(Path.Combine(root, "away", "keep.txt"), "the player's");
                File.CreateSymbolicLink(mark, Path.Combine(root, "away"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(odd), odd, "no such mark");
        }
        using var log = Log.Capture();

        Assert.Equal(0, Files.FinishCutShortReplacement(mark, ".sav"));
        Assert.True(Files.ReplaceTogether(mark, new[] { (Path.Combine(dir, "a.sav"), "newer"u8.ToArray()), (Path.Combine(dir, "b.sav"), "b"u8.ToArray()) }, out var failure), failure?.Reason);

        Assert.Contains(why, Assert.Single(log.TextsAt(LogLevel.Warning)));
        Assert.Equal("newer", File.ReadAllText(Path.Combine(dir, "a.sav")));
        Assert.Equal(PathKind.Missing, Files.InspectEntry(mark, out _, out _));
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "saves.pending.odd-*"));
        if (odd == OddMark.Folder) Assert.Equal("the player's", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        if (odd == OddMark.LinkToAMark) Assert.Equal(marked, File.ReadAllText(Path.Combine(root, "elsewhere")));
        if (odd == OddMark.LinkToAFolder) Assert.Equal("the player's", File.ReadAllText(Path.Combine(root, "away", "keep.txt")));
        Directory.Delete(root, recursive: true);
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RegularFileTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("a file", PathKind.File, "")]
    [InlineData("nothing", PathKind.Missing, "")]
    [InlineData("a folder", PathKind.Folder, "a folder stands in its place")]
    [InlineData("a named pipe", PathKind.Special, "it is a named pipe, not a regular file")]
    [InlineData("a file as its folder", PathKind.Unreachable, "a part of its folder path is a file, not a folder")]
    public void Only_a_regular_file_is_opened_and_anything_else_is_named(string what, PathKind kind, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-files").FullName;
        string path = Path.Combine(dir, "level.json");
        switch (what)
        {
            case "a file": File.WriteAllText(path, "{}"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "a file as its folder":
                File.WriteAllText(Path.Combine(dir, "levels"), "");
                path = Path.Combine(dir, "levels", "level.json");
                break;
        }

        // A pipe opened for reading would wait for a writer for ever: it must be refused unopened.
        Assert.Equal(kind, Files.OpenRegularFile(path, out var stream, out string why));
        using (stream) Assert.Equal(kind == PathKind.File, stream != null);
        Assert.Equal(reason, why);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_named_pipe_in_the_content_folder_loads_as_null_with_one_error_line()
    {
        Orbitkin.Engine.Hosting.EngineHost.Create();
        string root = Directory.CreateTempSubdirectory("orbitkin-content").FullName;
        string pipe = Path.Combine(root, "Levels", "Home.json");
        Directory.CreateDirectory(Path.GetDirectoryName(pipe)!);
        Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("644", 8)));
        Resources.ContentRoot = root;
        using var log = Log.Capture();

        Assert.Null(Resources.Load<TextAsset>("Levels/Home"));

        Assert.Equal(new[] { $"Resources: could not read '{pipe}': it is a named pipe, not a regular file" }, log.TextsAt(LogLevel.Error));
        Assert.All(log.Entries, e => Assert.Null(e.Exception));
        Directory.Delete(root, recursive: true);
    }
}
