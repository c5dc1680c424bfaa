using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Orbitkin.Desktop;
using Orbitkin.Engine.Assets;

namespace Orbitkin.App.Tests;

// What guards the saves against the machine and the player's hands: a second game on the folder,
// whatever stands in the mark's place, signals while the end-save hangs, a full disk.
public partial class RestartTests
{
    private const string OneStarShown = @"stars 1, sun no, level HomeSystem, collected \[1 0 0\]";
    private const string TwoStarsShown = @"stars 2, sun no, level HomeSystem, collected \[1 1 0\]";

    /// <summary>How the second start on a folder in use is made.</summary>
    public enum SecondStart
    {
        /// <summary>The game again.</summary>
        Game,

        /// <summary>The level editor (--authoring): it reads the saves at its start and writes them at its end as a game does.</summary>
        Editor,

        /// <summary>A level asked for by name (--scene Reef).</summary>
        Level,
    }

    private static string[] ArgumentsOf(SecondStart second) => second switch
    {
        SecondStart.Game => Array.Empty<string>(),
        SecondStart.Editor => new[] { "--authoring" },
        SecondStart.Level => new[] { "--scene", "Reef" },
        _ => throw new ArgumentOutOfRangeException(nameof(second), second, "no such start"),
    };

    /// <summary>
    /// A second start on a data folder a running game holds says so in one line, exits with its own
    /// status and touches nothing in the folder; the first game plays on and keeps its session.
    /// </summary>
    [Theory]
    [InlineData(SecondStart.Game)]
    [InlineData(SecondStart.Editor)]
    [InlineData(SecondStart.Level)]
    public void A_second_start_on_a_folder_in_use_says_so_and_touches_nothing(SecondStart second)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-twice").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            var first = StartFollowed(dir, "wait 30; " + Star2 + "wait 60; progress; wait 10000000", new[] { "progress: " });
            using (first)
            {
                Assert.True(first.Saw(0), "the first game printed no progress line:\n" + first.Output);
                var before = FolderContents(dir);

                var (exit, output) = AppSmokeTests.RunApp(new[] { "--headless", "--fast", "--data-dir", dir, "--exec", Star3 + "wait 60; quit" }.Concat(ArgumentsOf(second)).ToArray());
                Assert.True(exit == Program.FolderInUseExitCode, $"{second}: exit code {exit}:\n{output}");
                var said = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.Equal($"Orbitkin: another game is running on the data folder {dir}; close it first, or start this one on another folder with --data-dir FOLDER", Assert.Single(said, l => l.Contains(dir, StringComparison.Ordinal)));
                Assert.DoesNotContain(said, l => l.Contains("Saving game", StringComparison.Ordinal) || l.Contains("Loading game", StringComparison.Ordinal) || l.Contains("load game", StringComparison.Ordinal));
                Assert.Equal(before, FolderContents(dir));

                kill(first.Game.Id, Sigterm);
                Assert.True(first.Ends(), "the first game did not end on SIGTERM:\n" + first.Output);
                Assert.True(first.Game.ExitCode == 0, $"the first game's exit code {first.Game.ExitCode}:\n{first.Output}");
                NoErrors(first.Output, "the first game");
            }
            Assert.Matches(TwoStarsShown, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A game killed outright (kill -9, a power cut) holds its folder no longer: the next start plays on it.</summary>
    [Fact]
    public void A_game_killed_on_its_folder_leaves_it_free_for_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-killed").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            var first = StartFollowed(dir, "wait 30; progress; wait 10000000", new[] { "progress: " });
            using (first)
            {
                Assert.True(first.Saw(0), "no progress line:\n" + first.Output);
                kill(first.Game.Id, Sigkill);
                first.Game.WaitForExit();
            }
            Assert.Matches(OneStarShown, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Every entry under the folder with its size and last write, to see that nothing changed.
    private static string FolderContents(string dir) => string.Join("\n", Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => $"{Path.GetRelativePath(dir, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}"));

    /// <summary>What stands in the place of the mark beside the saves, saves.pending, at a start.</summary>
    public enum OddMark
    {
        /// <summary>A sparse file of 3 GB.</summary>
        Huge,

        /// <summary>A folder, with a file of the player's in it.</summary>
        Folder,

        /// <summary>A named pipe.</summary>
        Pipe,

        /// <summary>A symbolic link to a file outside the save folder.</summary>
        Link,

        /// <summary>A well-formed mark whose new Preload.sav is a link to a file outside the save folder.</summary>
        NamingALink,
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Whatever stands in the mark's place is said in at most one line and kept aside, no link is
    /// followed, nothing outside the folder changes, and the game saves normally from then on.
    /// </summary>
    [Theory]
    [InlineData(OddMark.Huge, "it holds 3221225472 bytes, more than a mark's 4096")]
    [InlineData(OddMark.Folder, "it is a folder")]
    [InlineData(OddMark.Pipe, "it is a named pipe, not a regular file")]
    [InlineData(OddMark.Link, "it is a symbolic link")]
    [InlineData(OddMark.NamingALink, "")]
    public void Whatever_stands_in_the_marks_place_the_game_saves_from_then_on(OddMark odd, string said)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-mark").FullName;
        try
        {
            string data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            string outside = Path.Combine(dir, "outside.txt");
            File.WriteAllText(outside, "the player's own notes");
            Run(data, AfterCinematic + Star1 + "wait 90; quit");
            string mark = Path.Combine(data, "save_games", "saves.pending");
            switch (odd)
            {
                case OddMark.Huge:
                    using (var file = File.Create(mark)) file.SetLength(3L << 30);
                    break;
                case OddMark.Folder:
                    Directory.CreateDirectory(mark);
                    File.WriteAllText(Path.Combine(mark, "keep.txt"), "the player's");
                    break;
                case OddMark.Pipe:
                    Assert.Equal(0, mkfifo(mark, Convert.ToUInt32("600", 8)));
                    break;
                case OddMark.Link:
                    File.CreateSymbolicLink(mark, outside);
                    break;
                case OddMark.NamingALink:
                    string temp = $".Preload.sav.{Guid.NewGuid():N}.tmp";
                    File.CreateSymbolicLink(Path.Combine(data, "save_games", temp), outside);
                    File.WriteAllText(mark, "files to put in place (temporary file, then the file it replaces):\n" + temp + "\tPreload.sav\n");
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(odd), odd, "no such mark");
            }

            string output = Run(data, "wait 30; " + Star2 + "wait 90; quit");
            NoErrors(output, odd.ToString());
            Assert.DoesNotContain("   at ", output);
            var lines = output.Split('\n').Where(l => l.Contains("saves.pending", StringComparison.Ordinal)).ToList();
            if (said.Length == 0) Assert.Empty(lines);
            else Assert.Contains(said, Assert.Single(lines));
            Assert.Matches(TwoStarsShown, NextStart(data));
            Assert.Equal("the player's own notes", File.ReadAllText(outside));
            if (odd == OddMark.Folder)
                Assert.Equal("the player's", File.ReadAllText(Path.Combine(Assert.Single(Directory.GetDirectories(Path.Combine(data, "save_games"), "saves.pending.odd-*")), "keep.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, int[]> SignalMixes() => new()
    {
        // the signals, in order: the first ends the game, its end-save hangs, the third ends it at once
        { "three SIGINTs", new[] { Sigint, Sigint, Sigint } },
        { "three SIGTERMs", new[] { Sigterm, Sigterm, Sigterm } },
        { "three SIGHUPs", new[] { Sighup, Sighup, Sighup } },
        { "SIGTERM, SIGHUP, SIGINT", new[] { Sigterm, Sighup, Sigint } },
        { "SIGINT, SIGINT, SIGTERM", new[] { Sigint, Sigint, Sigterm } },
        { "SIGHUP, SIGINT, SIGHUP", new[] { Sighup, Sigint, Sighup } },
    };

    /// <summary>
    /// With the end-save hung, the third termination signal of any kind and mix ends the game at
    /// once, killed by that signal (status 128 + its number, as a shell shows it), and the saves on
    /// disk stay those from before the end-save.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignalMixes))]
    public void The_third_signal_ends_a_game_whose_end_save_hangs_at_once(string mix, int[] signals)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-third").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            var game = StartFollowed(dir, "wait 30; " + Star2 + "wait 60; progress; wait 10000000", new[] { "progress: ", "write held at ", "one more signal ends it" }, WriteStep.Staged);
            using (game)
            {
                Assert.True(game.Saw(0), $"{mix}: no progress line:\n" + game.Output);
                kill(game.Game.Id, signals[0]);
                Assert.True(game.Saw(1), $"{mix}: the end-save was not held:\n" + game.Output);
                // Each signal once the one before it was heard: two of a kind pending at once would be one.
                kill(game.Game.Id, signals[1]);
                Assert.True(game.Saw(2), $"{mix}: the second signal was not heard:\n" + game.Output);
                kill(game.Game.Id, signals[2]);
                Assert.True(game.Ends(), $"{mix}: the game still ran a minute after the third signal:\n" + game.Output);
                Assert.True(game.Game.ExitCode == 128 + signals[2], $"{mix}: exit code {game.Game.ExitCode}, not {128 + signals[2]}:\n{game.Output}");
            }
            Assert.Matches(OneStarShown, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
