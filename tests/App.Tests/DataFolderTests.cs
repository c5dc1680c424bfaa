using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// Real starts of the game without --data-dir, with HOME set for the game to a place that cannot
/// hold its data folder: the game starts, says in one line where it keeps the game instead, and
/// ends with exit code 0. The fallback is a folder of the user's own in the temporary folder (the
/// game's TMPDIR is the test's own folder), never one someone else could have put there first.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderTests
{
    [DllImport("libc")]
    private static extern uint geteuid();

    private const string AfterCinematic = "wait 660; ", Star1 = "player_position 3.15 12.6; ";

    public static TheoryData<string, string> Homes() => new()
    {
        // what HOME is, and what stands where the fallback goes before the start
        { "/proc", "nothing" },
        { "a file", "nothing" },
        { "a read-only folder", "nothing" },
        { "/proc", "a link to another folder" },
        { "/proc", "a folder others may use" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void A_home_folder_that_cannot_hold_the_data_leaves_the_game_in_a_private_folder(string home, string before)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-home").FullName;
        try
        {
            string tmp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
            string fallback = Path.Combine(tmp, $"orbitkin-{geteuid()}");
            string elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
            if (before == "a link to another folder") File.CreateSymbolicLink(fallback, elsewhere);
            if (before == "a folder others may use") Directory.CreateDirectory(fallback).UnixFileMode = (UnixFileMode)Convert.ToInt32("777", 8);
            string homePath = home switch
            {
                "a file" => Path.Combine(dir, "home-file"),
                "a read-only folder" => Directory.CreateDirectory(Path.Combine(dir, "home")).FullName,
                _ => home,
            };
            if (home == "a file") File.WriteAllText(homePath, "not a folder");

            var (exit, output) = Start(homePath, tmp, home == "a read-only folder", AfterCinematic + Star1 + "wait 90; quit");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Unhandled exception", output);
            if (before == "nothing")
            {
                Assert.Contains($"; keeping it in {fallback}/Orbitkin instead", output);
                Assert.Equal((UnixFileMode)Convert.ToInt32("700", 8), File.GetUnixFileMode(fallback));
                // Kept there: the next start goes on from the star.
                var (again, next) = Start(homePath, tmp, home == "a read-only folder", "wait 1; progress; quit");
                Assert.True(again == 0, next);
                Assert.Contains("stars 1, sun no, level HomeSystem, collected [1 0 0]", next);
            }
            else
            {
                Assert.Matches($@"nor in {Regex.Escape(fallback)} \(.+\); this session is kept in {Regex.Escape(tmp)}/orbitkin-\w+ only and the next start will not find it", output);
                // What stood there is left as it was: nothing written through the link or into the open folder.
                Assert.Empty(Directory.GetFileSystemEntries(before == "a link to another folder" ? elsewhere : fallback));
                // The session's own folder went with it: no start leaves one more behind.
                Assert.Equal(new[] { fallback }, Directory.GetFileSystemEntries(tmp));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The game with HOME and TMPDIR set, no XDG_CONFIG_HOME (the tests' runner sets one); a
    /// read-only HOME is made so in a way its user honours: for root, which writes in any folder
    /// whatever its mode, a read-only file system mounted over it in a mount namespace of the
    /// game's own; for anyone else, a folder without write permission.
    /// </summary>
    private static (int Exit, string Output) Start(string home, string tmp, bool readOnly, string script) =>
        AppSmokeTests.RunApp(info =>
        {
            if (readOnly && geteuid() == 0)
            {
                // unshare --mount sh -c 'mount ... && exec "$@"' sh dotnet Orbitkin.dll ...
                var around = new[] { "--mount", "sh", "-c", "mount -t tmpfs -o ro none \"$HOME\" && exec \"$@\"", "sh", info.FileName };
                for (int i = 0; i < around.Length; i++) info.ArgumentList.Insert(i, around[i]);
                info.FileName = "unshare";
            }
            else if (readOnly)
            {
                File.SetUnixFileMode(home, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            info.Environment["HOME"] = home;
            info.Environment["TMPDIR"] = tmp;
            info.Environment.Remove("XDG_CONFIG_HOME");
        }, "--headless", "--fast", "--exec", script);
}
