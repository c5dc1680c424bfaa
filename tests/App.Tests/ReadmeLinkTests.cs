using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// What the READMEs show is in the repository: every image they name exists as a PNG small enough
/// to commit, every link to a file or folder of the repository leads somewhere, and so does every
/// path they name in backticks. CI runs on a fresh clone, so a picture left out of git (or ignored
/// by it) fails here.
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
        string root = RepoRoot();
        var broken = new List<string>();
        int images = 0;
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
                if (!image)
                {
                    if (!File.Exists(path) && !Directory.Exists(path)) broken.Add(where + " (missing)");
                    continue;
                }
                images++;
                if (!File.Exists(path)) { broken.Add(where + " (missing image)"); continue; }
                byte[] head = new byte[8];
                using (var f = File.OpenRead(path)) f.ReadExactly(head);
                if (!head.AsSpan().SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) broken.Add(where + " (not a PNG)");
                long size = new FileInfo(path).Length;
                if (size > MaxImageBytes) broken.Add($"{where} ({size / 1024} KB, over {MaxImageBytes / 1024} KB)");
            }
        }
        Assert.True(images > 0, "the README shows no image: the pattern no longer finds them");
        Assert.True(broken.Count == 0, "README links that lead nowhere:\n" + string.Join("\n", broken));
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
        string root = RepoRoot();
        var extensions = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(p => !InBuildOutput(Path.GetRelativePath(root, p)))
            .Select(Path.GetExtension).Where(e => e is { Length: > 1 }).ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        int paths = 0;
        foreach (string readme in Readmes(root))
        {
            string text = CodeBlock().Replace(File.ReadAllText(readme), "");
            foreach (Match m in InlineCode().Matches(text))
            {
                string name = m.Groups[1].Value;
                if (!PathCharacters().IsMatch(name)) continue;
                if (!name.Contains('/') && !extensions.Contains(Path.GetExtension(name))) continue;
                if (name[0] is '/' or '~' || InBuildOutput(name)) continue;
                paths++;
                if (!Exists(Path.GetDirectoryName(readme)!, name) && !Exists(root, name))
                    missing.Add($"{Path.GetRelativePath(root, readme)}: `{name}`");
            }
        }
        Assert.True(paths > 0, "the READMEs name no path in backticks: the pattern no longer finds them");
        Assert.True(missing.Count == 0, "README paths that are not in the repository:\n" + string.Join("\n", missing));
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.*~/-]+$")]
    private static partial Regex PathCharacters();

    private static bool InBuildOutput(string path) =>
        path.Split('/', Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git");

    // The path from a folder, a "*" in its last name matching any characters.
    private static bool Exists(string from, string name)
    {
        string path = Path.GetFullPath(Path.Combine(from, name.TrimEnd('/')));
        if (!name.Contains('*')) return File.Exists(path) || Directory.Exists(path);
        string? folder = Path.GetDirectoryName(path);
        return folder != null && Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path)).Any();
    }
}
