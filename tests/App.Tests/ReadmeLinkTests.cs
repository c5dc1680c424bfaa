using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// What the READMEs show is in the repository: every image they name is a PNG in git, small enough
/// to commit, every link to a file or folder of the repository leads to something git tracks, and so
/// does every path they name in backticks. CI runs on a fresh clone, so a file that is only on this
/// disk (left out of git, or ignored by it) fails here, not there.
/// </summary>
public partial class ReadmeLinkTests
{
    /// <summary>Images the READMEs show stay under this size.</summary>
    private const long MaxImageBytes = 200 * 1024;

    [GeneratedRegex(@"(!?)\[[^\]]*\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    // Inline code outside a link's text: `a/b`, `Name.cs`, `Part*.cs`.
    [GeneratedRegex(@"(?<!\[)`([^`\s]+)`(?!\]\()")]
    private static partial Regex InlineCode();

    [GeneratedRegex(@"^```.*?^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlock();

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Orbitkin.sln"))) dir = dir.Parent;
        Assert.True(dir != null, $"no Orbitkin.sln above {AppContext.BaseDirectory}");
        return dir!.FullName;
    }

    private static IEnumerable<string> Readmes(string root) =>
        Directory.EnumerateFiles(root, "README.md", SearchOption.AllDirectories)
            .Where(p => !p.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git"));

    [Fact]
    public void Every_image_and_local_link_of_the_readmes_is_in_the_repository()
    {
        var broken = BrokenLinks(RepoRoot(), out int images);
        Assert.True(images > 0, "the README shows no image: the pattern no longer finds them");
        Assert.True(broken.Count == 0, "README links that lead to nothing in git:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void A_file_on_disk_that_git_does_not_track_is_reported_where_a_readme_links_or_names_it()
    {
        string root = Directory.CreateTempSubdirectory("orbitkin-readme").FullName;
        try
        {
            Git(root, "init", "-q");
            File.WriteAllText(Path.Combine(root, "Orbitkin.sln"), "");
            Directory.CreateDirectory(Path.Combine(root, "docs"));
            File.WriteAllBytes(Path.Combine(root, "docs", "kept.png"), Png);
            File.WriteAllBytes(Path.Combine(root, "docs", "left.png"), Png);
            File.WriteAllText(Path.Combine(root, "notes.md"), "");
            File.WriteAllText(Path.Combine(root, "README.md"),
                "![kept](docs/kept.png) ![left](docs/left.png) [notes](notes.md) [docs](docs/)\n`docs/kept.png` and `notes.md`\n");
            Git(root, "add", "Orbitkin.sln", "README.md", "docs/kept.png");

            var broken = BrokenLinks(root, out int images);
            var missing = MissingPaths(root, out int paths);
            Assert.Equal(2, images);
            Assert.Equal(new[] { "README.md: docs/left.png (not in git)", "README.md: notes.md (not in git)" }, broken);
            Assert.Equal(2, paths);
            Assert.Equal(new[] { "README.md: `notes.md`" }, missing);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // The smallest file that starts as a PNG does.
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // Each link of the READMEs below root that leads to nothing git tracks there, and how many images they show.
    private static List<string> BrokenLinks(string root, out int images)
    {
        var tracked = TrackedFiles.Read(root);
        var broken = new List<string>();
        images = 0;
        foreach (string readme in Readmes(root))
        {
            string text = File.ReadAllText(readme);
            foreach (Match m in Link().Matches(text))
            {
                string target = m.Groups[2].Value;
                if (target.Contains("://", StringComparison.Ordinal) || target.StartsWith('#')) continue;
                string path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(readme)!, target.Split('#')[0]));
                string where = $"{Path.GetRelativePath(root, readme)}: {target}";
                bool image = m.Groups[1].Value == "!";
                if (image) images++;
                if (!File.Exists(path) && !Directory.Exists(path)) { broken.Add(where + (image ? " (missing image)" : " (missing)")); continue; }
                if (!tracked.Has(Path.GetRelativePath(root, path))) { broken.Add(where + " (not in git)"); continue; }
                if (!image) continue;
                byte[] head = new byte[8];
                using (var f = File.OpenRead(path)) f.ReadExactly(head);
                if (!head.AsSpan().SequenceEqual(Png)) broken.Add(where + " (not a PNG)");
                long size = new FileInfo(path).Length;
                if (size > MaxImageBytes) broken.Add($"{where} ({size / 1024} KB, over {MaxImageBytes / 1024} KB)");
            }
        }
        return broken;
    }

    /// <summary>
    /// A name in backticks is taken for a path of the repository when it has a "/" or ends in an
    /// extension that the repository's own files have, and is made of path characters only. It is
    /// found from the README's folder or from the top (a "*" matches within a name). Paths outside
    /// the repository (from "/" or "~"), build outputs (a bin or obj folder) and command blocks are
    /// not looked for.
    /// </summary>
    [Fact]
    public void Every_path_the_readmes_name_in_backticks_is_in_the_repository()
    {
        var missing = MissingPaths(RepoRoot(), out int paths);
        Assert.True(paths > 0, "the READMEs name no path in backticks: the pattern no longer finds them");
        Assert.True(missing.Count == 0, "README paths that are not in the repository:\n" + string.Join("\n", missing));
    }

    // Each path the READMEs below root name in backticks that git does not track there, and how many they name.
    private static List<string> MissingPaths(string root, out int paths)
    {
        var tracked = TrackedFiles.Read(root);
        var missing = new List<string>();
        paths = 0;
        foreach (string readme in Readmes(root))
        {
            string text = CodeBlock().Replace(File.ReadAllText(readme), "");
            string folder = Path.GetRelativePath(root, Path.GetDirectoryName(readme)!);
            foreach (Match m in InlineCode().Matches(text))
            {
                string name = m.Groups[1].Value;
                if (!PathCharacters().IsMatch(name)) continue;
                if (!name.Contains('/') && !tracked.Extensions.Contains(Path.GetExtension(name))) continue;
                if (name[0] is '/' or '~' || InBuildOutput(name)) continue;
                paths++;
                if (!tracked.Has(Path.Combine(folder, name)) && !tracked.Has(name))
                    missing.Add($"{Path.GetRelativePath(root, readme)}: `{name}`");
            }
        }
        return missing;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.*~/-]+$")]
    private static partial Regex PathCharacters();

    private static bool InBuildOutput(string path) =>
        path.Split('/', Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git");

    /// <summary>
    /// The files git tracks in a checkout (its index, as <c>git ls-files</c> lists them), read once,
    /// and the folders that hold them: what a fresh clone has.
    /// </summary>
    private sealed class TrackedFiles
    {
        private readonly HashSet<string> _files = new(StringComparer.Ordinal);
        private readonly HashSet<string> _folders = new(StringComparer.Ordinal) { "" };

        /// <summary>The endings the tracked files' names have (".cs", ".md", ...).</summary>
        public HashSet<string> Extensions { get; } = new(StringComparer.Ordinal);

        public static TrackedFiles Read(string root)
        {
            string listing = Git(root, "ls-files", "-z");
            var tracked = new TrackedFiles();
            foreach (string file in listing.Split('\0', StringSplitOptions.RemoveEmptyEntries))
            {
                tracked._files.Add(file);
                if (Path.GetExtension(file) is { Length: > 1 } extension) tracked.Extensions.Add(extension);
                for (int slash = file.LastIndexOf('/'); slash > 0; slash = file.LastIndexOf('/', slash - 1))
                    if (!tracked._folders.Add(file[..slash])) break;
            }
            return tracked;
        }

        /// <summary>
        /// True when git tracks the file, or a file below the folder, at <paramref name="path"/> (relative to
        /// the checkout; a "*" in its last name matches any characters, a "/" at its end is left off).
        /// </summary>
        public bool Has(string path)
        {
            string name = Normalized(path);
            if (name.StartsWith("../", StringComparison.Ordinal) || name == "..") return false;
            if (!name.Contains('*')) return _files.Contains(name) || _folders.Contains(name);
            var pattern = new Regex("^" + Regex.Escape(LastName(name)).Replace(@"\*", "[^/]*") + "$");
            return _files.Concat(_folders).Any(f => FolderOf(f) == FolderOf(name) && pattern.IsMatch(LastName(f)));
        }

        private static string FolderOf(string path) => path.LastIndexOf('/') is var slash and >= 0 ? path[..slash] : "";

        private static string LastName(string path) => path[(path.LastIndexOf('/') + 1)..];

        // "a/./b/../c/" as "a/c", with "/" between names; "" for the top.
        private static string Normalized(string path)
        {
            var parts = new List<string>();
            foreach (string part in path.Replace(Path.DirectorySeparatorChar, '/').Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                if (part == ".." && parts.Count > 0 && parts[^1] != "..") parts.RemoveAt(parts.Count - 1);
                else parts.Add(part);
            }
            return string.Join('/', parts);
        }
    }

    // Runs git in a folder and gives what it printed; a git that fails fails the test with what it said.
    private static string Git(string folder, params string[] arguments)
    {
        var info = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        Process git;
        try
        {
            git = Process.Start(info)!;
        }
        catch (Win32Exception e)
        {
            Assert.Fail($"git could not be started ({e.Message}): these tests ask git which files a clone has; install git or put it on PATH");
            throw;
        }
        using var _ = git;
        var error = git.StandardError.ReadToEndAsync();
        string output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, $"git {string.Join(' ', arguments)} in {folder} failed ({git.ExitCode}): {error.Result.Trim()}");
        return output;
    }
}
