using System.Diagnostics;
using System.Text;

namespace Orbitkin.App.Tests;

/// <summary>
/// The library check of the two commands a player types, <c>./run.sh</c> and <c>./test.sh</c>: each
/// script runs from a copy of itself beside stand-ins for <c>ldconfig</c> (a loader cache whose
/// listing is longer than a pipe holds, with the library first on its first line), <c>apt-get</c>
/// (which records what it was asked to install) and <c>dotnet</c> (which fails, so the script stops
/// right after its check). A present library is never installed, an absent one always is.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StartScriptTests
{
    // What each script checks, with the packages that bring each library.
    private static readonly (string Library, string[] Packages)[] Libraries =
    [
        ("libGL.so.1", ["libgl1", "libgl1-mesa-dri"]),
        ("libX11.so.6", ["libx11-6"]),
        ("libXrandr.so.2", ["libxrandr2"]),
        ("libXi.so.6", ["libxi6"]),
        ("libXcursor.so.1", ["libxcursor1"]),
        ("libXinerama.so.1", ["libxinerama1"]),
        ("libasound.so.2", ["libasound2"]),
    ];

    // More than a pipe's buffer and more than grep reads at once, after the first line.
    private const int FillerBytes = 512 * 1024;

    public static TheoryData<string, string, string> Cases => new()
    {
        // script, the library on the listing's first line, the absent library ("" for none)
        { "run.sh", "libGL.so.1", "libXi.so.6" },
        { "run.sh", "libX11.so.6", "libasound.so.2" },
        { "run.sh", "libGL.so.1", "" },
        { "test.sh", "libGL.so.1", "libXi.so.6" },
        { "test.sh", "libXinerama.so.1", "libGL.so.1" },
        { "test.sh", "libGL.so.1", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_script_installs_the_packages_of_an_absent_library_and_none_of_a_present_one(
        string script, string first, string absent)
    {
        string root = ReadmeLinkTests.RepoRoot();
        string dir = Directory.CreateTempSubdirectory("orbitkin-scripts-").FullName;
        try
        {
            string copy = Path.Combine(dir, "repo");
            Directory.CreateDirectory(Path.Combine(copy, "tools"));
            File.Copy(Path.Combine(root, script), Path.Combine(copy, script));
            File.Copy(Path.Combine(root, "tools", "libraries.sh"), Path.Combine(copy, "tools", "libraries.sh"));
            string bin = Path.Combine(dir, "bin");
            Directory.CreateDirectory(bin);
            string installs = Path.Combine(dir, "apt-get.log");
            WriteListing(Path.Combine(dir, "listing"), first, absent);
            WriteTool(bin, "ldconfig", $"cat '{Path.Combine(dir, "listing")}'\n");
            WriteTool(bin, "apt-get", $"echo \"$*\" >> '{installs}'\n");
            WriteTool(bin, "sudo", "exec \"$@\"\n");
            WriteTool(bin, "dotnet", "exit 1\n");

            var start = new ProcessStartInfo("bash", [Path.Combine(copy, script)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            using (var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await process.WaitForExitAsync(bound.Token);
            string said = await output + await error;

            // Only the library packages count: a machine without fonts or Xvfb adds those too.
            var known = Libraries.SelectMany(l => l.Packages).ToHashSet();
            var installed = (File.Exists(installs) ? File.ReadAllLines(installs) : [])
                .Where(line => line.Contains("install", StringComparison.Ordinal))
                .SelectMany(line => line.Split(' '))
                .Where(known.Contains)
                .ToHashSet();
            var expected = Libraries.Where(l => l.Library == absent).SelectMany(l => l.Packages).ToHashSet();
            Assert.True(expected.SetEquals(installed),
                $"{script} with {(absent == "" ? "every library present" : absent + " absent")} installed " +
                $"[{string.Join(' ', installed.Order())}], expected [{string.Join(' ', expected.Order())}]; it said:\n{said}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The loader cache's listing as ldconfig -p prints it: the count, the first library, a long run of
    // other libraries (one named like the absent one but longer), then the rest but the absent one.
    private static void WriteListing(string path, string first, string absent)
    {
        static string Line(string name) => $"\t{name} (libc6,x86-64) => /lib/x86_64-linux-gnu/{name}\n";
        var text = new StringBuilder("1000 libs found in cache `/etc/ld.so.cache'\n");
        text.Append(Line(first));
        if (absent != "") text.Append(Line(absent + "0"));
        for (int i = 0; text.Length < FillerBytes; i++) text.Append(Line($"libfiller{i}.so.1"));
        foreach (var (library, _) in Libraries)
            if (library != first && library != absent) text.Append(Line(library));
        File.WriteAllText(path, text.ToString());
    }

    private static void WriteTool(string bin, string name, string body)
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
