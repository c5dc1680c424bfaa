using System.Text.RegularExpressions;

namespace Orbitkin.App.Tests;

/// <summary>
/// What the READMEs show is in the repository: every image they name exists as a PNG small enough
/// to commit, and every link to a file or folder of the repository leads somewhere. CI runs on a
/// fresh clone, so a picture left out of git (or ignored by it) fails here.
/// </summary>
public partial class ReadmeLinkTests
{
    /// <summary>Images the READMEs show stay under this size.</summary>
    private const long MaxImageBytes = 200 * 1024;

    [GeneratedRegex(@"(!?)\[[^\]]*\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    private static string RepoRoot()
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
}
