using System.Text.RegularExpressions;
using Orbitkin.Engine.Assets;

namespace Orbitkin.App.Tests;

// The saves' own restart rows: a kill inside a save, another slot's file, the kept damaged copies.
public partial class RestartTests
{
    public static TheoryData<WriteStep, string> SaveKills() => new()
    {
        // where the end-save is held and the game killed (SIGKILL), what the next start shows: the
        // state before that save (a first start left one star) or the one it wrote (two stars)
        { WriteStep.Staged, @"stars 1, sun no, level HomeSystem, collected \[1 0 0\]" },
        { WriteStep.Marked, @"stars 2, sun no, level HomeSystem, collected \[1 1 0\]" },
        { WriteStep.Between, @"stars 2, sun no, level HomeSystem, collected \[1 1 0\]" },
    };

    /// <summary>
    /// The game is killed inside the save of the bootstrap scene's file and the level's (a power cut,
    /// an out-of-memory kill during the end-save): the next start shows the state before that save or
    /// the one it wrote, never a star counted that the level still shows to be collected.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveKills))]
    public void A_kill_during_a_save_leaves_the_two_files_in_step(WriteStep step, string shown)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-torn").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            RunUntilHeldThenKill(dir, "wait 30; " + Star2 + "wait 90; quit", step);
            string next = NextStart(dir);
            Assert.True(Regex.IsMatch(next, shown), $"killed at {step}: the next start shows '{next}'");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What the player did to the save files between two starts.</summary>
    public enum MixUp
    {
        /// <summary>HomeSystem.sav copied over Preload.sav.</summary>
        HomeOverPreload,

        /// <summary>Preload.sav and HomeSystem.sav swapped.</summary>
        PreloadAndHomeSwapped,

        /// <summary>InsideDome.sav copied over HomeSystem.sav.</summary>
        DomeOverHome,
    }

    private static void Apply(MixUp mixUp, Func<string, string> save)
    {
        switch (mixUp)
        {
            case MixUp.HomeOverPreload:
                File.Copy(save("HomeSystem"), save("Preload"), overwrite: true);
                break;
            case MixUp.PreloadAndHomeSwapped:
                File.Move(save("Preload"), save("swap"));
                File.Move(save("HomeSystem"), save("Preload"));
                File.Move(save("swap"), save("HomeSystem"));
                break;
            case MixUp.DomeOverHome:
                File.Copy(save("InsideDome"), save("HomeSystem"), overwrite: true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mixUp), mixUp, "no such mix-up");
        }
    }

    public static TheoryData<MixUp, string[], string> SlotMixUps() => new()
    {
        // what the player did to the files, the saves then reported and kept aside, what the start after that shows
        { MixUp.HomeOverPreload, new[] { "Preload" }, @"stars 0, sun no, level HomeSystem, collected \[1 0 0\]" },
        { MixUp.PreloadAndHomeSwapped, new[] { "HomeSystem", "Preload" }, @"stars 0, sun no, level HomeSystem, collected \[0 0 0\]" },
        { MixUp.DomeOverHome, new[] { "HomeSystem" }, @"stars 1, sun no, level HomeSystem, collected \[0 0 0\]" },
    };

    /// <summary>
    /// A save under another slot's name is not taken for that slot's: reported as a save that could
    /// not be loaded, kept aside before the end-save writes over it, and the other saves load as always.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotMixUps))]
    public void A_save_under_another_slots_name_is_reported_and_kept_aside(MixUp mixUp, string[] reported, string shown)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-slots").FullName;
        try
        {
            // One star at home, then into the dome: all three saves are written.
            Run(dir, AfterCinematic + Star1 + "wait 90; load 2; wait 200; quit");
            string saves = Path.Combine(dir, "save_games");
            string Save(string name) => Path.Combine(saves, name + ".sav");
            Apply(mixUp, Save);

            string output = Run(dir, "wait 1; progress; quit");
            var said = output.Split('\n').Where(l => l.Contains("could not load game : ", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == reported.Length, $"{mixUp}:\n" + output);
            foreach (string name in reported)
            {
                Assert.Contains(said, l => l.Contains($"could not load game : {Save(name)}: none of its ", StringComparison.Ordinal));
                Assert.Single(Directory.GetFiles(saves, name + ".sav.damaged-*"));
            }
            Assert.Matches(shown, NextStart(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string[], string[]> KeptCopies() => new()
    {
        // what kept copies of a damaged Preload.sav stand in the folder (their name's ends), and which of them the next keeping removes
        { "one numbered above 2^31, which the rule never writes", new[] { "20200101-000000-99999999999" }, Array.Empty<string>() },
        { "names that are no date", new[] { "20201399-000000", "20200101-000000-x" }, Array.Empty<string>() },
        { "three dated in the future", new[] { "29990101-000000", "29990101-000000-2", "29990101-000001" }, new[] { "29990101-000000" } },
        { "a year old and two in the future", new[] { "20251220-000000", "29990101-000000", "29990101-000001" }, new[] { "29990101-000000" } },
    };

    /// <summary>
    /// A damaged Preload.sav is kept aside by the next start's end-save beside copies the rule did
    /// not write, or dated in the future: the save goes through, the copy just made stays, names the
    /// rule did not write are left alone, and only the oldest of its own beyond three go.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptCopies))]
    public void Keeping_a_damaged_save_aside_keeps_the_new_copy_and_leaves_names_it_did_not_write(string standing, string[] copies, string[] removed)
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-kept").FullName;
        try
        {
            Run(dir, AfterCinematic + Star1 + "wait 90; quit");
            string preload = Path.Combine(dir, "save_games", "Preload.sav");
            File.WriteAllBytes(preload, new byte[] { 1, 2, 3 });
            foreach (string copy in copies) File.WriteAllText(preload + ".damaged-" + copy, copy);

            string output = Run(dir, "wait 1; quit");
            var kept = Regex.Match(output, @"Kept the save that could not be read as (\S+)");
            Assert.True(kept.Success, $"{standing}:\n" + output);
            Assert.True(File.Exists(kept.Groups[1].Value), $"{standing}: the copy just kept is gone:\n" + output);
            foreach (string copy in copies)
                Assert.True(File.Exists(preload + ".damaged-" + copy) != removed.Contains(copy), $"{standing}: {copy} " + (removed.Contains(copy) ? "stayed" : "went"));
            Assert.DoesNotContain("Exception", output);
            // The game went on from its defaults and saved: the next start reads the new Preload.sav.
            NextStart(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
