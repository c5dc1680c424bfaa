/*
 * Puts save files into a bad state between two runs of the game and checks what the next run logs
 * and leaves on disk. Start builds a two-level game on the test's scratch folder, and Go changes
 * level, which writes Preload.sav and the file of the level being left. Damage then replaces one
 * of those files and returns a digest, which is compared with the copy KeptCopy finds after a
 * second Start and Go. Other tests cover a blocked save folder, the limit on kept copies and
 * leftover temporary files.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Xunit.Sdk;

namespace Orbitkin.Game.Tests.Core;

/// <summary>
/// Save files damaged or replaced between two runs, each taken through a start-up and one level
/// change on a scratch data folder: the game starts, says once what is wrong with the file, and
/// the player's bytes are still on disk afterwards.
/// </summary>
/// <remarks>The named pipe and permission cases need a Unix file system.</remarks>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// Fixed rather than generated, because the second run builds a new object that has to match
    /// the GUID the first run saved.
    /// </summary>
    private const string CounterGuid = "00000000-0000-0000-0000-0000000000c1";
    private readonly List<GameFixture> _games = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-damaged").FullName;

    public DamagedSaveTests() => SaveManager.UseExtraStorageTypes(typeof(CounterStorage));

    public void Dispose()
    {
        // The recursive delete also copes with a save left without permissions, since on Unix
        // removing a file depends on the rights to its folder.
        foreach (var g in _games) g.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Home (1, the spawn system, with a saved counter) and Moon (2), saving into the scratch folder.</summary>
    private GameFixture Start()
    {
        var game = GameFixture.Start(null, _dir,
            new GameFixture.Level("Home", (root, controller) =>
            {
                var thing = new SceneObject("Thing");
                thing.Transform.SetParent(root.Transform, worldPositionStays: false);
                thing.AddComponent<Counter>().count = 4;
                controller.savedObjects = new[] { GameFixture.Id(thing, CounterGuid, ObjectUniqueID.SerializableFlags.ActiveSelf) };
            }),
            new GameFixture.Level("Moon"));
        _games.Add(game);
        return game;
    }

    private static void Go(GameFixture game, int level)
    {
        game.Gm.LoadLevel(level);
        game.FinishLoading();
    }

    private string SaveFile(string name) => Path.Combine(_dir, "save_games", name + ".sav");

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static string Digest(string file)
    {
        // Hashed from the stream, so the 100 MB case is not held in one array.
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
    }

    /// <summary>Replaces the save with the damaged form; returns the digest of what must still be on disk afterwards (null: not a file).</summary>
    private static string? Damage(string file, string damage)
    {
        byte[] good = File.ReadAllBytes(file);
        // Forms that are just other bytes are made here. Null sends the name on to the second
        // switch, for damage that needs another kind of file, a size or a permission; a name
        // unknown to both ends in the exception.
        byte[]? bytes = damage switch
        {
            "intact" => good,
            "empty" => Array.Empty<byte>(),
            "first byte only" => good[..1],
            "cut in half" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "random bytes" => RandomBytes(4096),
            "record class name altered" => AlterOneByteOf(good, "+SerializeStorage"),
            "foreign type name" => Rename(good, "SaveData", "System.IO.FileSystemInfo"),
            _ => null,
        };
        if (bytes != null)
        {
            File.WriteAllBytes(file, bytes);
            return Digest(file);
        }
        File.Delete(file);
        switch (damage)
        {
            case "100 MB":
                using (var stream = File.Create(file))
                {
                    // The valid save stays at the front, so the beginning reads as good and only
                    // the length, 104,857,600 bytes, is out of the ordinary. SetLength extends the
                    // file without writing the remainder.
                    stream.Write(good);
                    stream.SetLength(100L * 1024 * 1024);
                }
                return Digest(file);
            case "a folder":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                return null;
            case "a named pipe":
                // C# has no octal literals, so the mode is parsed: 644 in base 8 is 420. A pipe
                // gets no digest, since opening one for reading blocks until something opens it
                // for writing.
                Assert.Equal(0, mkfifo(file, Convert.ToUInt32("644", 8)));
                return null;
            case "no read permission":
                File.WriteAllBytes(file, good);
                File.SetUnixFileMode(file, UnixFileMode.None);
                // Hashed from memory, because the file can no longer be opened; the test gives the
                // kept copy its read right back before comparing.
                return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(good));
        }
        throw new ArgumentException("unknown damage " + damage);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(16).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Changes the last letter of the first record class name that ends in <paramref name="ending"/>.</summary>
    private static byte[] AlterOneByteOf(byte[] stream, string ending)
    {
        var copy = (byte[])stream.Clone();
        int at = copy.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ending));
        Assert.True(at > 0, $"no record class name ending in '{ending}' in the save");
        // Flipping the lowest bit turns the final 'e' (0x65) into 'd' (0x64). The length is
        // unchanged, so the layout around the name stays readable and only the name is wrong.
        copy[at + ending.Length - 1] ^= 0x01;
        return copy;
    }

    /// <summary>Renames a class record in place, length prefix included (names under 128 characters).</summary>
    private static byte[] Rename(byte[] stream, string name, string other)
    {
        // Searching with the length byte, 8 for "SaveData", keeps the match from landing inside a
        // longer class name.
        var prefixed = new[] { (byte)name.Length }.Concat(Encoding.ASCII.GetBytes(name)).ToArray();
        int at = stream.AsSpan().IndexOf(prefixed);
        Assert.True(at >= 0, $"no class named '{name}' in the save");
        // For "System.IO.FileSystemInfo" the length byte becomes 24 and the stream grows by 16
        // bytes. With the old length a reader would lose its place before it met the foreign type.
        return [.. stream[..at], (byte)other.Length, .. Encoding.ASCII.GetBytes(other), .. stream[(at + prefixed.Length)..]];
    }

    /// <summary>
    /// Looks at files and folders alike, as a replaced save may be either. SingleOrDefault gives
    /// null for no copy and throws for two, so the call also checks that the save was set aside at
    /// most once.
    /// </summary>
    private static string? KeptCopy(string file) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".damaged-*").SingleOrDefault();

    [Theory]
    [InlineData("Preload", "intact")]
    [InlineData("Preload", "empty")]
    [InlineData("Preload", "first byte only")]
    [InlineData("Preload", "cut in half")]
    [InlineData("Preload", "last byte missing")]
    [InlineData("Preload", "random bytes")]
    [InlineData("Preload", "100 MB")]
    [InlineData("Preload", "a folder")]
    [InlineData("Preload", "a named pipe")]
    [UnlessRoot("Preload", "no read permission")]
    [InlineData("Preload", "record class name altered")]
    [InlineData("Preload", "foreign type name")]
    [InlineData("Home", "cut in half")]
    [InlineData("Home", "record class name altered")]
    [InlineData("Home", "a named pipe")]
    public void A_damaged_save_is_reported_once_and_kept_through_start_up_and_a_level_change(string save, string damage)
    {
        Go(Start(), 2); // writes Preload and Home
        string file = SaveFile(save);
        string? original = Damage(file, damage);

        // Capturing starts after the first run and the damage, so only the damaged start and its
        // level change are counted.
        using var log = Log.Capture();
        var game = Start();
        Assert.Equal("Home", Scenes.Active.Name);
        Go(game, 2);
        Assert.Equal("Moon", Scenes.Active.Name);

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Covers the whole log, not just lines naming the file: bad outside data has to be
        // reported in words, with no exception attached.
        Assert.All(errors, e => Assert.True(e.Exception == null, "outside data logged a stack trace: " + e.Text));
        var aboutFile = errors.Where(e => e.Text.Contains(file, StringComparison.Ordinal)).Select(e => e.Text).ToList();
        string? kept = KeptCopy(file);
        if (damage == "intact")
        {
            Assert.Empty(aboutFile);
            Assert.Null(kept);
            return;
        }
        Assert.True(aboutFile.Count == 1, $"{aboutFile.Count} error lines about the file:\n" + string.Join("\n", aboutFile));
        Assert.True(kept != null, "the unreadable save was not kept aside");
        // With a digest the copy is compared by content. Null means a folder, whose inner file is
        // read, or a pipe, of which only the kind is checked.
        if (original != null)
        {
            if (damage == "no read permission") File.SetUnixFileMode(kept, UnixFileMode.UserRead);
            Assert.Equal(original, Digest(kept));
        }
        else if (damage == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside.txt")));
        else Assert.Equal(PathKind.Special, Files.Inspect(kept, out _));
        Assert.True(log.HasContaining(LogLevel.Warning, "Kept the save that could not be read as " + kept));
        // A fresh save stands in its place, and the next start reads it without a word.
        Assert.Equal(PathKind.File, Files.Inspect(file, out _));
        using var again = Log.Capture();
        Start();
        Assert.DoesNotContain(again.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_file_where_the_save_folder_should_be_is_the_reason_given_and_is_left_alone()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "save_games"), "not a folder");
        using var log = Log.Capture();
        Start();
        Assert.True(log.HasContaining(LogLevel.Warning, $"saves will not be kept: {Path.Combine(_dir, "save_games")}: "));
        // The warning is the one message of the fault: the reads it fails are noted, not reported again.
        Assert.Contains(log.TextsAt(LogLevel.Info), t => t.StartsWith($"could not load game : {SaveFile("Preload")}: a part of its folder path is a file", StringComparison.Ordinal));
        Assert.Empty(log.TextsAt(LogLevel.Error));
        // The message for a save that is merely absent would hide the real cause, so it must not
        // appear.
        Assert.DoesNotContain(log.TextsAt(LogLevel.Info), t => t.Contains("file does not exists", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_dir, "save_games")));
    }

    [Fact]
    public void Only_the_newest_kept_copies_stay_and_a_reset_leaves_them()
    {
        Go(Start(), 2);
        string file = SaveFile("Preload");
        string folder = Path.GetDirectoryName(file)!;
        // These four copies and the one made from the three bytes below make five. The 2020 and
        // 2021 copies must go, so the test holds only while KeptDamagedCopies is at most 3. The
        // "-2" name shares its stamp with another copy and must outlast both older years.
        foreach (var stamp in new[] { "20200101-000000", "20210101-000000", "20220101-000000", "20220101-000000-2" })
            File.WriteAllText(file + ".damaged-" + stamp, stamp);
        File.WriteAllBytes(file, [1, 2, 3]);

        var game = Start();
        Go(game, 2);
        var kept = Directory.GetFiles(folder, "Preload.sav.damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(SaveManager.KeptDamagedCopies, kept.Count);
        Assert.DoesNotContain("Preload.sav.damaged-20200101-000000", kept);
        Assert.DoesNotContain("Preload.sav.damaged-20210101-000000", kept);
        Assert.Contains("Preload.sav.damaged-20220101-000000-2", kept);

        SaveManager.Instance!.ResetGame();
        Assert.Empty(Directory.GetFiles(folder, "*.sav"));
        Assert.Equal(kept, Directory.GetFiles(folder, "Preload.sav.damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Start_up_removes_the_temporary_files_of_interrupted_saves_and_nothing_else()
    {
        string folder = Path.Combine(_dir, "save_games");
        Directory.CreateDirectory(folder);
        string[] orphans = [$".Preload.sav.{Guid.NewGuid():N}.tmp", $".Home.sav.{Guid.NewGuid():N}.tmp"];
        // Near misses that must survive: the second name lacks the GUID, the third goes on after
        // .tmp and the fourth does not belong to a .sav file.
        string[] others = ["notes.txt", ".Preload.sav.tmp", $".Preload.sav.{Guid.NewGuid():N}.tmp.bak", $".level.json.{Guid.NewGuid():N}.tmp", "Preload.sav.damaged-20200101-000000"];
        foreach (var name in orphans.Concat(others)) File.WriteAllText(Path.Combine(folder, name), name);
        // A folder with a fitting name must stay too, and the logged count of 2 leaves it out.
        Directory.CreateDirectory(Path.Combine(folder, $".Moon.sav.{Guid.NewGuid():N}.tmp"));

        using var log = Log.Capture();
        Start();

        Assert.True(log.Has(LogLevel.Info, $"Removed 2 temporary file(s) of interrupted saves from {folder}"));
        foreach (var name in orphans) Assert.False(File.Exists(Path.Combine(folder, name)), name + " was left");
        foreach (var name in others) Assert.Equal(name, File.ReadAllText(Path.Combine(folder, name)));
        Assert.Single(Directory.GetDirectories(folder));
    }
}

/// <summary>One row of a theory that is skipped when the tests run as root, who may read any file.</summary>
public sealed class UnlessRootAttribute : DataAttribute
{
    private readonly object[] _row;

    public UnlessRootAttribute(params object[] row)
    {
        _row = row;
        // Set on this row's attribute alone, so the theory's other rows still run.
        if (Environment.IsPrivilegedProcess) Skip = "running as root: file permissions cannot refuse a read";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { _row };
}
