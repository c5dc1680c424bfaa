using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

// A data folder on a small file system of its own that fills up while the game plays.
public partial class RestartTests
{
    // Run in a mount namespace of its own (unshare), so the small file system is the game's alone and
    // goes with it: mounts it on the data folder ($1), plays a first start there (one star), fills
    // it to leave room for one save file but not the pair and the mark, then plays a second start
    // that changes level twice and quits; when the game says the disk is full the folder is listed
    // and the filler removed. A last start prints the progress. Says "no small file system here"
    // and stops when the mount is refused.
    private const string FullDiskScript = """
        d=$1; app=$2; first=$3; second=$4
        mount -t tmpfs -o size=512k orbitkin-full "$d" 2>/dev/null || { echo "no small file system here"; exit 0; }
        game() { dotnet "$app" --headless --fast --data-dir "$d" --exec "$1" 2>&1; }
        echo "== first start"
        game "$first"
        head -c 100000000 /dev/zero > "$d/filler" 2>/dev/null
        size=$(stat -c %s "$d/filler")
        truncate -s $(( size / 4096 * 4096 - 4096 )) "$d/filler"
        echo "== second start"
        game "$second" | while IFS= read -r line; do
          printf '%s\n' "$line"
          case $line in
            *"is full: the game is not saved"*) ls -A "$d/save_games" | sed 's/^/listed: /'; rm -f "$d/filler" ;;
          esac
        done
        echo "== next start"
        game "wait 1; progress; quit"
        """;

    /// <summary>
    /// A disk with room for one save file but not the pair: the failed save's staged files go at
    /// once, one line says saving failed for want of room (not an error at every save) and one that
    /// it works again once room is freed, "Saving game to: " stays at every save, the older pair
    /// stays, and the next start goes on from the last save. Skipped where no small file system can
    /// be mounted (no mount namespace for this user).
    /// </summary>
    [SmallFileSystemFact]
    public void A_full_disk_costs_one_line_keeps_the_older_saves_and_saving_resumes_when_room_is_freed()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-full").FullName;
        try
        {
            string first = AfterCinematic + Star1 + "wait 90; quit";
            // Star two, then to the dome (a save: refused, the disk is full; the filler goes), then home (a save that goes through).
            string second = "wait 30; " + Star2 + "wait 60; load 2; wait 200; load 1; wait 200; quit";
            var info = SmallFileSystemFactAttribute.InMountNamespace("sh", "-c", FullDiskScript, "sh", dir, AppDll, first, second);
            string output;
            using (var p = Process.Start(info)!)
            {
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
                {
                    p.Kill(entireProcessTree: true);
                    Assert.Fail("the starts on the small file system did not end within 4 minutes");
                }
                p.WaitForExit();
                output = stdout.Result + stderr.Result;
                Assert.True(p.ExitCode == 0 && !output.Contains("no small file system here", StringComparison.Ordinal),
                    $"the small file system was refused (unshare exit code {p.ExitCode}):\n{output}");
            }
            string[] parts = Regex.Split(output, "^== .*$", RegexOptions.Multiline);
            Assert.True(parts.Length == 4, "the starts did not all run:\n" + output);
            string during = parts[2], next = parts[3];

            NoErrors(during, "the second start");
            Assert.Single(Regex.Matches(during, "is full: the game is not saved"));
            Assert.Single(Regex.Matches(during, "There is room on the disk again"));
            // The dome's save was refused, the home's went through, then the end-save: each says where it saves.
            Assert.True(Regex.Matches(during, "Saving game to: .*/Preload.sav").Count >= 3, during);
            // The save that went through took home's snapshot the refused one left newer than its file: Preload counts its star.
            Assert.Matches(@"Saving game to: \S+/InsideDome.sav\r?\nSaving game to: \S+/HomeSystem.sav\r?\nThere is room on the disk again", during);
            // At the refusal the older pair stands and no staged file holds the room.
            var listed = during.Split('\n').Where(l => l.StartsWith("listed: ", StringComparison.Ordinal)).Select(l => l["listed: ".Length..].Trim()).ToList();
            Assert.Contains("Preload.sav", listed);
            Assert.Contains("HomeSystem.sav", listed);
            Assert.DoesNotContain(listed, l => l.EndsWith(".tmp", StringComparison.Ordinal) || l == "saves.pending");
            NoErrors(next, "the next start");
            Assert.Matches(TwoStarsShown, LastProgress(next, "the next start"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// A fact that needs a small file system of its own (a tmpfs mounted in a mount namespace of the
/// test's own, as root or through a user namespace): skipped, with the reason, where none can be
/// mounted, so that it never passes without having run.
/// </summary>
public sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute()
    {
        string? refused = Refusal();
        if (refused != null) Skip = "no small file system can be mounted here: " + refused;
    }

    /// <summary>The command line run in a mount namespace of its own (mapped to root for another user).</summary>
    public static ProcessStartInfo InMountNamespace(params string[] command)
    {
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Orbitkin.Engine.Assets.Files.UserId() != 0) info.ArgumentList.Add("--map-root-user");
        foreach (var a in new[] { "--mount", "--propagation", "private" }.Concat(command)) info.ArgumentList.Add(a);
        return info;
    }

    // Null when a tmpfs can be mounted in a namespace of our own, else what was said.
    private static string? Refusal()
    {
        string dir = Directory.CreateTempSubdirectory("orbitkin-mount").FullName;
        try
        {
            using var p = Process.Start(InMountNamespace("mount", "-t", "tmpfs", "-o", "size=64k", "orbitkin-probe", dir))!;
            string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"exit code {p.ExitCode}: {said.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
        finally
        {
            Directory.Delete(dir);
        }
    }
}
